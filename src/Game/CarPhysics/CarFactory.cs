using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>Builds a drivable car from a tuning: body, rigid body, four wheel colliders, the model and the car component.</summary>
public static class CarFactory
{
    /// <summary>
    /// A car at <paramref name="position"/> (the point between its wheels on the ground) facing along
    /// <paramref name="rotation"/>. The tuning's stage objects become the car's own.
    /// </summary>
    public static CarPhysic Build(CarTuning tuning, CarPhysicSettings settings, Vector3 position, Quaternion rotation, SceneObject? parent = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        ArgumentNullException.ThrowIfNull(settings);
        var wheels = tuning.Wheels;
        var root = new SceneObject(name ?? tuning.Name, parent);
        // Stand the car on its wheels with the springs about as compressed as the car's weight makes them.
        float restCompression = MathX.Clamp(tuning.Body.MassKg * 9.81f / 4f / wheels.Spring - wheels.TargetPosition * wheels.SuspensionDistance, 0f, wheels.SuspensionDistance);
        float drop = wheels.SuspensionDistance - restCompression;
        float rideHeight = wheels.Radius + drop - wheels.MountHeight;
        root.SetPositionAndRotation(position + Vector3.Transform(new Vector3(0f, rideHeight, 0f), rotation), rotation);

        var box = root.AddComponent<BoxCollider>();
        box.Size = tuning.Body.Size;
        box.Center = tuning.Body.Center;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = tuning.Body.MassKg;

        var model = CarModel.Build(tuning, root, drop);
        var carWheels = new CarWheel[4];
        int i = 0;
        foreach (var (wheelName, x, z) in CarModel.WheelPlacements(tuning))
        {
            var mount = new SceneObject("Collider_" + wheelName, root) { LocalPosition = new Vector3(x, wheels.MountHeight, z) };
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
            car.CenterOfMass = new SceneObject("CenterOfMass", root) { LocalPosition = centre };
        car.Model = model;
        root.AddComponent(car);
        return car;
    }
}
