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

    /// <summary>Revolutions above which the automatic clutch may engage, rpm.</summary>
    public float EngageRPM = 1000f;

    /// <summary>0 = engaged, 1 = disengaged.</summary>
    public float Value { get; private set; } = 1f;

    /// <summary>Torque passed to the gearbox this step, N·m.</summary>
    public float ProducedTorqueAsNM { get; private set; }

    private float _clutchInputRaw = 1f;
    private float _temp;

    /// <summary>The value the clutch is moving towards (0 = engaged).</summary>
    public float Target => _clutchInputRaw;

    public void Update(CarControl control, float torqueAsNM, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (AutomaticClutch)
        {
            if (control.EngineRpm > EngageRPM)
            {
                _clutchInputRaw = control.ThrottleInput >= MinThrottleInput || control.AbsSpeedKmH > MinSpeedKmH ? 0f : 1f;
            }
            else
            {
                _clutchInputRaw = 1f;
                // A stalling engine lets go at once rather than being dragged down by the car.
                if (control.EngineRpm < HalfRpm * EngageRPM)
                {
                    Value = 1f;
                    _temp = 0f;
                }
            }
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

        ProducedTorqueAsNM = (1f - Value) * torqueAsNM;
    }

    public void Reload()
    {
        Value = 1f;
        _clutchInputRaw = 1f;
        _temp = 0f;
        ProducedTorqueAsNM = 0f;
    }
}
