using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>One axle: steers its two wheels at a limited rate, holds the anti-roll bar and shares out drive and brakes.</summary>
public sealed class CarAxle
{
    public const float ScaleTimeForSteering = 150f;

    /// <summary>Handbrake input from which the axle's handbrake acts.</summary>
    public const float MinHandbrakeInput = 0.2f;

    private CarWheel _leftWheel = new();
    private CarWheel _rightWheel = new();

    public bool IsPower;
    public bool IsSteer;
    public bool IsBrake;
    public bool IsHandbrake;
    public float PowerMultiplier = 1f;
    public float SteerMultiplier = 1f;
    public float BrakeMultiplier = 1f;
    public float HandbrakeMultiplier = 1f;

    /// <summary>Anti-roll force per unit of travel difference between the wheels, N.</summary>
    public float AntirollForce = 500f;

    /// <summary>Steering rate factor: degrees per second = SteerSpeed × 150.</summary>
    public float SteerSpeed = 1f;

    /// <summary>Brake torque of the whole axle at full pedal, N·m.</summary>
    public float MaxBrakeTorque = 3500f;

    /// <summary>Steering lock, degrees.</summary>
    public float MaxSteerAngle = 40f;

    /// <summary>Current steering angle, degrees.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>Either wheel is on the ground.</summary>
    public bool IsGrounded { get; internal set; }

    public bool IsFront { get; private set; }

    /// <summary>Factor 0..1 on the wheels' sideways stiffness, written by the traction helper.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float TractionHelpedSidewaysStiffness { get; set; } = 1f;

    public CarWheel LeftWheel => _leftWheel;
    public CarWheel RightWheel => _rightWheel;

    /// <summary>Gives the axle its two wheels (done by whoever builds the car, before set-up).</summary>
    public void SetWheels(CarWheel left, CarWheel right)
    {
        _leftWheel = left ?? throw new ArgumentNullException(nameof(left));
        _rightWheel = right ?? throw new ArgumentNullException(nameof(right));
    }

    public void Setup(bool useFixedWheelColliders, float massKg, bool fronAxle)
    {
        IsFront = fronAxle;
        _leftWheel.Setup(useFixedWheelColliders, massKg, this, CarWheel.WheelSide.Left);
        _rightWheel.Setup(useFixedWheelColliders, massKg, this, CarWheel.WheelSide.Right);
    }

    /// <summary>The steering angle one step later: towards input × lock at SteerSpeed × 150 degrees per second.</summary>
    public static float StepSteering(float steerAngle, float steerInput, float maxSteerAngle, float steerSpeed, float deltaTime) =>
        MathX.MoveTowards(steerAngle, steerInput * maxSteerAngle, steerSpeed * deltaTime * ScaleTimeForSteering);

    /// <summary>The anti-roll bar's force from both wheels' travel (0 compressed, 1 extended), N.</summary>
    public static float AntiRollForce(float leftTravel, float rightTravel, float antirollForce) => (leftTravel - rightTravel) * antirollForce;

    /// <summary>One physics step: steering, anti-roll bar, and this step's drive, brake and handbrake torques for both wheels.</summary>
    public void Update(bool isParcking, float leftTorqueAsNM, float rightTorqueAsNM, ICarBody rigidbody, CarControl control, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(rigidbody);
        ArgumentNullException.ThrowIfNull(control);
        IsGrounded = _leftWheel.IsGrounded || _rightWheel.IsGrounded;
        SteerAngle = StepSteering(SteerAngle, control.SteerInput, MaxSteerAngle, SteerSpeed, deltaTime);

        if (_leftWheel.IsGrounded && _rightWheel.IsGrounded)
        {
            float leftTravel = _leftWheel.GetTravel(out var leftUp, out var leftPosition);
            float rightTravel = _rightWheel.GetTravel(out var rightUp, out var rightPosition);
            float force = AntiRollForce(leftTravel, rightTravel, AntirollForce);
            if (force != 0f && float.IsFinite(force))
            {
                rigidbody.AddForceAtPosition(leftUp * -force, leftPosition);
                rigidbody.AddForceAtPosition(rightUp * force, rightPosition);
            }
        }

        if (IsPower)
        {
            _leftWheel.AddMotorTorque(PowerMultiplier * leftTorqueAsNM);
            _rightWheel.AddMotorTorque(PowerMultiplier * rightTorqueAsNM);
        }
        if (IsSteer)
        {
            float steering = SteerMultiplier * SteerAngle;
            _leftWheel.ApplySteering(steering);
            _rightWheel.ApplySteering(steering);
        }
        if (IsBrake)
        {
            float brake = 0.5f * (isParcking ? MaxBrakeTorque : BrakeMultiplier * control.BrakeInput * MaxBrakeTorque);
            _leftWheel.AddBrakeTorque(brake);
            _rightWheel.AddBrakeTorque(brake);
        }
        if (IsHandbrake && control.HandbrakeInput >= MinHandbrakeInput)
        {
            float handbrake = 0.5f * (isParcking ? MaxBrakeTorque : HandbrakeMultiplier * MaxBrakeTorque * control.HandbrakeInput);
            _leftWheel.AddHandbrakeTorque(handbrake);
            _rightWheel.AddHandbrakeTorque(handbrake);
        }
    }

    public void Reload()
    {
        SteerAngle = 0f;
        TractionHelpedSidewaysStiffness = 1f;
        _leftWheel.Reload();
        _rightWheel.Reload();
    }
}
