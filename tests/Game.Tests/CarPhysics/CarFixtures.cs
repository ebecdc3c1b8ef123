/*
 * Builds cars and wheels for the car physics tests without a physics world behind them. The
 * simulation drives a recording body, which sums the forces and velocity changes it is asked for
 * but never integrates them. Position and Velocity therefore move only when something sets them
 * directly. The sums are never cleared, so a test that measures a single update hands that update
 * a fresh body.
 */
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.CarPhysics;

/// <summary>A body that only records what the simulation asks of it.</summary>
internal sealed class RecordingBody : ICarBody
{
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Mass { get; set; } = 1500f;
    public float AngularDamping { get; set; }
    public Vector3 RelativeForce;
    public Vector3 RelativeAngularAcceleration;
    public Vector3 VelocityChange;
    public readonly List<(Vector3 Force, Vector3 Position)> ForcesAtPosition = [];

    public void AddRelativeForce(Vector3 force) => RelativeForce += force;
    public void AddRelativeAngularAcceleration(Vector3 acceleration) => RelativeAngularAcceleration += acceleration;
    public void AddForceAtPosition(Vector3 force, Vector3 position) => ForcesAtPosition.Add((force, position));
    public void AddVelocityChange(Vector3 change) => VelocityChange += change;
}

internal static class CarFixtures
{
    /// <summary>A wheel on its own object (no physics world: it never touches ground).</summary>
    public static CarWheel Wheel(float x = -0.8f, float z = 1.3f)
    {
        var obj = new SceneObject("Wheel") { LocalPosition = new Vector3(x, 0.5f, z) };
        return new CarWheel(obj.AddComponent(new WheelCollider()));
    }

    /// <summary>A car component on four free wheels, bound to a recording body, behaviour selected.</summary>
    public static (CarPhysic Car, RecordingBody Body) Car(CarTuning? tuning = null, CarPhysicSettings? settings = null)
    {
        var car = new CarPhysic();
        car.SetWheels(Wheel(-0.8f, 1.3f), Wheel(0.8f, 1.3f), Wheel(-0.8f, -1.3f), Wheel(0.8f, -1.3f));
        car.Configure(tuning ?? CarTuning.Reference(), settings ?? new CarPhysicSettings());
        var body = new RecordingBody();
        // The body is bound before the behaviour is selected, because selecting one writes its
        // angular drag to the body's AngularDamping. An unknown behaviour name is logged during
        // that last step, inside this helper.
        car.Initialize(body, new Vector3(1.8f, 1.3f, 4.4f));
        car.ResetVehicle();
        car.SelectConfiguredBehavior();
        return (car, body);
    }
}
