using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>Builds a drivable car from a tuning: body, rigid body, four wheel colliders, the model and the car component.</summary>
public static class CarFactory
{
    /// <summary>
    /// A car standing at <paramref name="position"/> (the point on the ground between its wheels) facing along
    /// <paramref name="rotation"/>. The tuning's stage objects become the car's own.
    /// </summary>
    public static CarPhysic Build(CarTuning tuning, CarPhysicSettings settings, Vector3 position, Quaternion rotation, SceneObject? parent = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var root = new SceneObject(name ?? tuning.Name, parent);
        root.SetPositionAndRotation(position, rotation);
        return Assemble(root, tuning, settings);
    }

    /// <summary>
    /// A car template outside every scene; copies of it (<see cref="SceneObject.Instantiate(SceneObject, Vector3, Quaternion, SceneObject?)"/>)
    /// drive on their own. Its origin is the ground point between the wheels.
    /// </summary>
    public static CarPhysic BuildTemplate(CarTuning tuning, CarPhysicSettings settings, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        return Assemble(SceneObject.CreateTemplate(name ?? tuning.Name), tuning, settings);
    }

    /// <summary>How far the tuning's car frame sits above the ground: the wheels touch it with the springs about as compressed as the car's weight makes them.</summary>
    public static float RideHeight(CarTuning tuning, out float wheelDrop)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var wheels = tuning.Wheels;
        float restCompression = MathX.Clamp(tuning.Body.MassKg * 9.81f / 4f / wheels.Spring - wheels.TargetPosition * wheels.SuspensionDistance, 0f, wheels.SuspensionDistance);
        wheelDrop = wheels.SuspensionDistance - restCompression;
        return wheels.Radius + wheelDrop - wheels.MountHeight;
    }

    private static CarPhysic Assemble(SceneObject root, CarTuning tuning, CarPhysicSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var wheels = tuning.Wheels;
        float ride = RideHeight(tuning, out float drop);
        var lift = new Vector3(0f, ride, 0f);

        var box = root.AddComponent<BoxCollider>();
        box.Size = tuning.Body.Size;
        box.Center = tuning.Body.Center + lift;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Body.MassKg;

        var frame = new SceneObject("Frame", root) { LocalPosition = lift };
        var model = CarModel.Build(tuning, frame, drop);
        var carWheels = new CarWheel[4];
        int i = 0;
        foreach (var (wheelName, x, z) in CarModel.WheelPlacements(tuning))
        {
            var mount = new SceneObject("Collider_" + wheelName, frame) { LocalPosition = new Vector3(x, wheels.MountHeight, z) };
            var collider = new WheelCollider
            {
                Radius = wheels.Radius,
                Mass = wheels.MassKg,
                SuspensionDistance = wheels.SuspensionDistance,
                Spring = wheels.Spring,
                Damper = wheels.Damper,
                TargetPosition = wheels.TargetPosition,
            };
            mount.AddComponent(collider);
            carWheels[i] = new CarWheel(collider, model.Wheels[i]);
            i++;
        }

        var car = new CarPhysic();
        car.SetWheels(carWheels[0], carWheels[1], carWheels[2], carWheels[3]);
        car.Configure(tuning, settings);
        if (tuning.Body.CenterOfMass is { } centre)
            car.CenterOfMass = new SceneObject("CenterOfMass", frame) { LocalPosition = centre };
        car.Model = model;
        root.AddComponent(car);
        return car;
    }
}
