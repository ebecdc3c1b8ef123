/*
 * Lets the car simulation drive an engine Rigidbody through ICarBody by passing each call straight
 * to the wrapped body, with no state kept here but that reference.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>The engine's rigid body as the car simulation sees it.</summary>
public sealed class RigidbodyCarBody : ICarBody
{
    public RigidbodyCarBody(Rigidbody body) => Body = body ?? throw new ArgumentNullException(nameof(body));

    public Rigidbody Body { get; }

    public Vector3 Position => Body.Position;
    public Quaternion Rotation => Body.Rotation;

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public float Mass => Body.Mass;

    public float AngularDamping
    {
        get => Body.AngularDrag;
        set => Body.AngularDrag = value;
    }

    public void AddRelativeForce(Vector3 force) => Body.AddRelativeForce(force);

    /// <summary>
    /// The acceleration mode makes the engine read the vector as rad/s² rather than as a torque.
    /// </summary>
    public void AddRelativeAngularAcceleration(Vector3 acceleration) => Body.AddRelativeTorque(acceleration, ForceMode.Acceleration);

    public void AddForceAtPosition(Vector3 force, Vector3 position) => Body.AddForceAtPosition(force, position);

    /// <summary>
    /// The velocity-change mode applies the vector directly as m/s, so 2 adds 2 m/s whatever the
    /// mass.
    /// </summary>
    public void AddVelocityChange(Vector3 change) => Body.AddForce(change, ForceMode.VelocityChange);
}
