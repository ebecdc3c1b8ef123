using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>The engine stage: fuel, revolutions over the torque curve, rev limiter, starter and turbo.</summary>
public sealed class CarEngine
{
    public const float MinRpmToIdleRpm = 1.33f;
    public const float StarterTimeSec = 1f;
    public const float MultiWheelRpmToEngineRpm = 5f;
    public const float CutFuelFromMaxRpm = 0.975f;
    public const float HalfRpm = 0.5f;

    /// <summary>Idle revolutions, rpm.</summary>
    public float MinEngineRPM = 750f;

    /// <summary>Highest revolutions, rpm.</summary>
    public float MaxEngineRPM = 7000f;

    /// <summary>Torque fraction (of <see cref="MaximumTorqueAsNM"/>) over revolutions.</summary>
    public Curve NMCurve = Curve.FromPoints((750f, 0.8f), (4500f, 1.0f), (7000f, 0.85f));

    /// <summary>Torque at curve value 1, N·m.</summary>
    public float MaximumTorqueAsNM = 300f;

    public bool EngineRevLimiter = true;

    /// <summary>Smoothing time of the revolutions, s.</summary>
    public float EngineInertia = 0.15f;

    /// <summary>Revolutions lost per second as a fraction of <see cref="MaxEngineRPM"/>.</summary>
    public float EngineFriction = 0.2f;

    public bool TurboCharged;

    /// <summary>Boost at full load and high revolutions, psi.</summary>
    public float MaxTurboChargePsi = 12f;

    /// <summary>Torque factor at full boost.</summary>
    public float TurboChargerCoEfficient = 1.75f;

    public bool IsRunning { get; private set; } = true;
    public bool IsStarting { get; private set; }

    /// <summary>Revolutions after this step, rpm.</summary>
    public float EngineRPM { get; private set; }

    /// <summary>Boost this step, psi.</summary>
    public float TurboChargePsi { get; private set; }

    /// <summary>The throttle closed while the boost was falling (for the blow-off sound).</summary>
    public bool TurboBlowOut { get; private set; }

    /// <summary>Torque delivered to the clutch this step, N·m.</summary>
    public float ProducedTorqueAsNM { get; private set; }

    private float _startingTimerSec;
    private float _wantedEngineRpmRaw;
    private float _engineVelocity;
    private bool _cutFuel;
    private float _turboChargePsiPrevios;
    private float _multiplier = 1f;
    private float _fuelInput;
    private float _idleFuelInput;

    /// <summary>Fuel this step, 0..1 (throttle plus idle fuel, cut at the limiter).</summary>
    public float FuelInput => _fuelInput;

    /// <summary>The idle controller's share of the fuel this step, 0..1.</summary>
    public float IdleFuelInput => _idleFuelInput;

    public bool IsFuelCut => _cutFuel;

    public void Update(CarControl control, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(control);
        float max = MaxEngineRPM;

        if (IsStarting)
        {
            _startingTimerSec += deltaTime;
            if (_startingTimerSec >= StarterTimeSec)
            {
                IsRunning = true;
                IsStarting = false;
            }
        }

        float rpm = EngineRPM;
        float idleLimit = MinEngineRPM * MinRpmToIdleRpm;
        _idleFuelInput = rpm <= idleLimit ? 1f - MathX.Clamp01(rpm / idleLimit) : 0f;
        if (!IsRunning)
        {
            _idleFuelInput = 0f;
            _fuelInput = 0f;
        }
        else if (rpm >= max || _cutFuel)
        {
            _fuelInput = 0f;
        }
        else
        {
            _fuelInput = MathX.Clamp01(_idleFuelInput + control.ThrottleInput);
        }

        float clutch = control.ClutchInput;
        float gear = control.GearInput;
        float wanted;
        if (control.ClutchHoldRpm > 0f && gear > 0f)
        {
            // A slipping automatic clutch loads the engine to its launch revolutions instead of dragging it to the wheels'.
            wanted = _wantedEngineRpmRaw + (control.ClutchHoldRpm - _wantedEngineRpmRaw) * MathX.Clamp01(MultiWheelRpmToEngineRpm * deltaTime);
        }
        else
        {
            wanted = _wantedEngineRpmRaw + max * _fuelInput * MathX.Clamp01(clutch + 1f - gear) * deltaTime;
            wanted += (1f - clutch) * gear * (control.TractionWheelToEngineRpm - wanted) * MultiWheelRpmToEngineRpm * deltaTime
                      - max * EngineFriction * deltaTime;
        }
        wanted = MathX.Clamp(wanted, 0f, max);
        _wantedEngineRpmRaw = wanted;
        EngineRPM = MathX.SmoothDamp(EngineRPM, wanted, ref _engineVelocity, EngineInertia, deltaTime);
        _cutFuel = EngineRevLimiter && EngineRPM >= CutFuelFromMaxRpm * max;

        if (IsRunning && TurboCharged)
        {
            float load = MathX.Clamp01(2f * MathX.Clamp01(EngineRPM / max) - 1f);
            TurboChargePsi = MaxTurboChargePsi * MathX.Clamp01(_fuelInput * load);
            TurboBlowOut = _fuelInput == 0f && TurboChargePsi < _turboChargePsiPrevios;
        }
        else
        {
            TurboChargePsi = 0f;
            TurboBlowOut = false;
        }
        _turboChargePsiPrevios = TurboChargePsi;

        float torque = NMCurve.Evaluate(EngineRPM) * MaximumTorqueAsNM * _fuelInput * _multiplier;
        if (IsRunning && TurboCharged)
            torque *= 1f + (TurboChargerCoEfficient - 1f) * MathX.Clamp01(TurboChargePsi / MaxTurboChargePsi);
        _multiplier = 1f;

        // The wheels spinning the engine faster than it turns leave it nothing to push with.
        torque *= 1f - MathX.Clamp01((control.TractionWheelToEngineRpm - EngineRPM) / (HalfRpm * max));
        ProducedTorqueAsNM = torque;
    }

    public void StartEngine()
    {
        if (IsRunning || IsStarting) return;
        IsStarting = true;
        _startingTimerSec = 0f;
    }

    public void StopEngine()
    {
        IsRunning = false;
        IsStarting = false;
    }

    /// <summary>Scales the torque of the next step only.</summary>
    public void Multiply(float multiplier) => _multiplier = multiplier;

    public void Reload()
    {
        ProducedTorqueAsNM = 0f;
        _fuelInput = 0f;
        _idleFuelInput = 0f;
        TurboChargePsi = 0f;
        _turboChargePsiPrevios = 0f;
        TurboBlowOut = false;
        _cutFuel = false;
        _multiplier = 1f;
        IsStarting = false;
        _startingTimerSec = 0f;
        EngineRPM = IsRunning ? MinEngineRPM : 0f;
        _wantedEngineRpmRaw = EngineRPM;
        _engineVelocity = 0f;
    }

    /// <summary>Puts the revolutions at a value at once (tests and car hand-over).</summary>
    internal void SetRpm(float rpm)
    {
        EngineRPM = rpm;
        _wantedEngineRpmRaw = rpm;
        _engineVelocity = 0f;
        _cutFuel = EngineRevLimiter && rpm >= CutFuelFromMaxRpm * MaxEngineRPM;
    }
}
