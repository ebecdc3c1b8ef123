using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>The clutch stage between engine and gearbox, automatic or driven by the clutch pedal.</summary>
public sealed class CarClutch
{
    public const float MinThrottleInput = 0.1f;
    public const float MinSpeedKmH = 10f;
    public const float MinCollapsClutch = 0.05f;
    public const float MaxCollapsClutch = 0.95f;
    public const float MultiInertiaClutch = 4f;
    public const float HandbrakeThresholdForClutch = 0.75f;
    public const float HalfRpm = 0.5f;

    /// <summary>Smoothing time of the clutch, s (times <see cref="MultiInertiaClutch"/>).</summary>
    public float ClutchInertia = 0.125f;

    public bool AutomaticClutch = true;
    public bool ForceToNeutralWhileShifting = true;
    public bool ForceToNeutralWhileHandbraking = true;

    /// <summary>
    /// Revolutions the automatic clutch once needed before it engaged, rpm. Kept for stored tunings: it now takes up
    /// from <see cref="MinThrottleInput"/> at any idle, slipping at <see cref="LaunchRPM"/>, so the engine never stalls in gear.
    /// </summary>
    public float EngageRPM = 1000f;

    /// <summary>Revolutions the automatic clutch holds the engine at while it slips under full throttle, rpm (idle at none).</summary>
    public float LaunchRPM = 2500f;

    /// <summary>Speed by which the automatic clutch's idle creep has faded out, km/h.</summary>
    public float CreepSpeedKmH = 6f;

    /// <summary>0 = engaged, 1 = disengaged.</summary>
    public float Value { get; private set; } = 1f;

    /// <summary>Torque passed to the gearbox this step, N·m.</summary>
    public float ProducedTorqueAsNM { get; private set; }

    /// <summary>The automatic clutch is slipping and holds the engine at <see cref="CarControl.ClutchHoldRpm"/>.</summary>
    public bool IsSlipping { get; private set; }

    private float _clutchInputRaw = 1f;
    private float _temp;

    /// <summary>The value the clutch is moving towards (0 = engaged).</summary>
    public float Target => _clutchInputRaw;

    /// <summary>The launch revolutions at a throttle: idle at none, <see cref="LaunchRPM"/> at full.</summary>
    public float LaunchRpm(float idleRpm, float throttle) => idleRpm + (MathF.Max(LaunchRPM, idleRpm) - idleRpm) * MathX.Clamp01(throttle);

    public void Update(CarControl control, float torqueAsNM, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(control);
        control.ClutchHoldRpm = 0f;
        IsSlipping = false;
        if (AutomaticClutch)
        {
            Automatic(control);
        }
        else
        {
            _clutchInputRaw = MathX.Clamp01(control.ClutchPedalInput);
        }

        if ((control.ShiftingGear && ForceToNeutralWhileShifting)
            || (control.HandbrakeInput >= HandbrakeThresholdForClutch && ForceToNeutralWhileHandbraking))
            _clutchInputRaw = 1f;

        Value = MathX.SmoothDamp(Value, _clutchInputRaw, ref _temp, ClutchInertia * MultiInertiaClutch, deltaTime);
        if (Value > MaxCollapsClutch && _clutchInputRaw > MaxCollapsClutch)
        {
            Value = 1f;
            _temp = 0f;
        }
        else if (Value < MinCollapsClutch && _clutchInputRaw < MinCollapsClutch)
        {
            Value = 0f;
            _temp = 0f;
        }

        if (_clutchInputRaw >= 1f)
        {
            control.ClutchHoldRpm = 0f;
            IsSlipping = false;
        }
        ProducedTorqueAsNM = (1f - Value) * torqueAsNM;
    }

    /// <summary>
    /// The automatic clutch: engaged once the wheels turn the engine at its launch revolutions; below that it slips,
    /// holding the engine there and passing its torque (under throttle), or at idle with a creep that fades by
    /// <see cref="CreepSpeedKmH"/> (no throttle). Coasting above <see cref="MinSpeedKmH"/> it stays engaged.
    /// </summary>
    private void Automatic(CarControl control)
    {
        float idle = control.EngineIdleRpm;
        float wheels = control.WheelToEngineRpm;
        if (control.GearInput <= 0f)
        {
            _clutchInputRaw = 1f;
        }
        else if (control.ThrottleInput >= MinThrottleInput)
        {
            float launch = LaunchRpm(idle, control.ThrottleInput);
            _clutchInputRaw = 0f;
            if (wheels < launch) Slip(control, launch);
        }
        else if (control.AbsSpeedKmH > MinSpeedKmH && wheels >= idle)
        {
            _clutchInputRaw = 0f;
        }
        else
        {
            _clutchInputRaw = MathX.Clamp01(control.AbsSpeedKmH / CreepSpeedKmH);
            Slip(control, idle);
        }
    }

    private void Slip(CarControl control, float holdRpm)
    {
        IsSlipping = true;
        control.ClutchHoldRpm = holdRpm;
    }

    public void Reload()
    {
        Value = 1f;
        _clutchInputRaw = 1f;
        _temp = 0f;
        ProducedTorqueAsNM = 0f;
    }
}
