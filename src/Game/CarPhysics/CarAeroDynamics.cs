using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>Speed-dependent down force, air resistance and a small rolling resistance under throttle.</summary>
public sealed class CarAeroDynamics
{
    public const float MinResistanceForce = 0f;
    public const float MaxResistanceForce = 50f;
    public const float ScaleSpeedKmHToLerpResistanceForce = 1f / 180f;
    public const float MinCorrectedWheelForce = 0f;
    public const float MaxCorrectedWheelForce = 15f;

    /// <summary>Down force per km/h, N.</summary>
    public float DownForce = 10f;

    /// <summary>Air resistance scale: the force reaches 50 × this at 180 km/h, N.</summary>
    public float AirResistance = 10f;

    /// <summary>Rolling resistance under throttle, N.</summary>
    public float WheelResistance = 10f;

    /// <summary>The force of this step in the body's own frame (x right, y up, z forward), N.</summary>
    public Vector3 RelativeForce(CarControl control, bool isGrounded)
    {
        ArgumentNullException.ThrowIfNull(control);
        float speed = control.AbsSpeedKmH;
        var force = new Vector3(0f, -DownForce * speed, 0f);
        float air = AirResistance * MathX.Lerp(MinResistanceForce, MaxResistanceForce, speed * ScaleSpeedKmHToLerpResistanceForce);
        force.Z -= air * control.Direction;
        if (isGrounded && control.ThrottleInput > 0f && speed > 0f)
        {
            force.Z -= MathX.Clamp01(speed) * MathX.Clamp01(control.ThrottleInput / MaxCorrectedWheelForce) * WheelResistance * control.Direction;
        }
        return force;
    }

    public void Update(CarControl control, bool isGrounded, ICarBody rigidbody)
    {
        ArgumentNullException.ThrowIfNull(rigidbody);
        var force = RelativeForce(control, isGrounded);
        if (force != Vector3.Zero) rigidbody.AddRelativeForce(force);
    }
}
