using System.Numerics;

namespace Brask.CarPhysic;

/// <summary>What the car simulation needs of its rigid body; the car component adapts the engine's body to it.</summary>
public interface ICarBody
{
    Vector3 Position { get; }
    Quaternion Rotation { get; }

    /// <summary>World linear velocity, m/s.</summary>
    Vector3 Velocity { get; set; }

    /// <summary>World angular velocity, rad/s.</summary>
    Vector3 AngularVelocity { get; set; }

    /// <summary>kg.</summary>
    float Mass { get; }

    /// <summary>Angular damping, 1/s.</summary>
    float AngularDamping { get; set; }

    /// <summary>A force in the body's own frame at its centre of mass, N (this step only).</summary>
    void AddRelativeForce(Vector3 force);

    /// <summary>An angular acceleration about the body's own axes, rad/s² (this step only; mass-independent).</summary>
    void AddRelativeAngularAcceleration(Vector3 acceleration);

    /// <summary>A world force at a world point, N (this step only).</summary>
    void AddForceAtPosition(Vector3 force, Vector3 position);

    /// <summary>An immediate change of the linear velocity, m/s.</summary>
    void AddVelocityChange(Vector3 change);
}
