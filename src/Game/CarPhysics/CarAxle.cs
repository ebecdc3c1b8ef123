using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>One axle: steers its two wheels at a limited rate, holds the anti-roll bar and shares out drive and brakes.</summary>
public sealed partial class CarAxle
{
    public const float ScaleTimeForSteering = 150f;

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

    /// <summary>The steering angle one step later: towards input × lock at SteerSpeed × 150 degrees per second.</summary>
    public static float StepSteering(float steerAngle, float steerInput, float maxSteerAngle, float steerSpeed, float deltaTime) =>
        MathX.MoveTowards(steerAngle, steerInput * maxSteerAngle, steerSpeed * deltaTime * ScaleTimeForSteering);

    /// <summary>The force of the anti-roll bar from both wheels' suspension travel (0 = compressed, 1 = extended).</summary>
    public static float AntiRollForce(float leftTravel, float rightTravel, float antirollForce) => (leftTravel - rightTravel) * antirollForce;
}
