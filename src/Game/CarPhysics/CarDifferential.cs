using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>The final drive and the split of an axle's torque between its left and right wheel.</summary>
public sealed class CarDifferential
{
    public enum DifferentialType
    {
        Open = 0,
        Limited = 1,
        FullLocked = 2,
        Direct = 3,
    }

    /// <summary>Percent to fraction.</summary>
    public const float LimitedToWheelSlipRatio = 0.01f;

    public DifferentialType Differential = DifferentialType.Limited;

    /// <summary>How much of the open split a limited-slip differential holds back, percent.</summary>
    public float LimitedSlipRatio = 80f;

    public float FinalDriveRatio = 3.73f;

    private float _leftWheelRPM;
    private float _rightWheelRPM;
    private float _wheelSlipRatio;
    private float _leftWheelSlipRatio;
    private float _rightWheelSlipRatio;

    /// <summary>Torque for the left wheel of the last axle updated, N·m.</summary>
    public float ProducedLeftTorqueAsNM { get; private set; }

    /// <summary>Torque for the right wheel of the last axle updated, N·m.</summary>
    public float ProducedRightTorqueAsNM { get; private set; }

    /// <summary>Absolute revolutions of the left and right wheel at the last split, rpm.</summary>
    public float LeftWheelRpm => _leftWheelRPM;
    public float RightWheelRpm => _rightWheelRPM;

    public float WheelSlipRatio => _wheelSlipRatio;
    public float LeftWheelSlipRatio => _leftWheelSlipRatio;
    public float RightWheelSlipRatio => _rightWheelSlipRatio;

    /// <summary>Computes the split for one axle from its two wheels' revolutions.</summary>
    public void Gears(CarAxle axle)
    {
        ArgumentNullException.ThrowIfNull(axle);
        Gears(axle.LeftWheel.Rpm, axle.RightWheel.Rpm);
    }

    /// <summary>Splits one axle's share of the gearbox torque (N·m); the axle argument is the one just geared.</summary>
    public void Update(CarAxle axle, float torqueAsNM) => Update(torqueAsNM);

    /// <summary>Computes the split for one axle from its wheels' revolutions (rpm, sign ignored).</summary>
    public void Gears(float leftWheelRpm, float rightWheelRpm)
    {
        float left = MathF.Abs(leftWheelRpm);
        float right = MathF.Abs(rightWheelRpm);
        _leftWheelRPM = left;
        _rightWheelRPM = right;
        float sum = left + right;
        float slip = sum > 0f ? MathX.Clamp01(MathF.Abs(left - right) / sum) : 0f;
        _wheelSlipRatio = slip;
        bool leftFaster = left >= right;

        switch (Differential)
        {
            case DifferentialType.Open:
                _leftWheelSlipRatio = leftFaster ? slip : -slip;
                _rightWheelSlipRatio = -_leftWheelSlipRatio;
                break;
            case DifferentialType.Limited:
                slip *= 1f - MathX.Clamp01(LimitedSlipRatio * LimitedToWheelSlipRatio);
                _wheelSlipRatio = slip;
                _leftWheelSlipRatio = leftFaster ? slip : -slip;
                _rightWheelSlipRatio = -_leftWheelSlipRatio;
                break;
            case DifferentialType.FullLocked:
                _leftWheelSlipRatio = leftFaster ? 0.5f : -0.5f;
                _rightWheelSlipRatio = -_leftWheelSlipRatio;
                break;
            default:
                _leftWheelSlipRatio = 0f;
                _rightWheelSlipRatio = 0f;
                break;
        }
    }

    /// <summary>Splits one axle's share of the gearbox torque (N·m) after the final drive; torque moves to the slower wheel.</summary>
    public void Update(float torqueAsNM)
    {
        float torque = torqueAsNM * FinalDriveRatio;
        ProducedLeftTorqueAsNM = torque * (0.5f - _leftWheelSlipRatio);
        ProducedRightTorqueAsNM = torque * (0.5f - _rightWheelSlipRatio);
    }

    public void Reload()
    {
        _leftWheelRPM = 0f;
        _rightWheelRPM = 0f;
        _wheelSlipRatio = 0f;
        _leftWheelSlipRatio = 0f;
        _rightWheelSlipRatio = 0f;
        ProducedLeftTorqueAsNM = 0f;
        ProducedRightTorqueAsNM = 0f;
    }
}
