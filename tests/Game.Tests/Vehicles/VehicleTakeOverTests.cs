using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>A traffic car taken over becomes a drivable copy that carries on as the traffic car was.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleTakeOverTests
{
    [Fact]
    public void The_drivable_copy_keeps_pose_motion_and_paint_and_the_traffic_car_is_gone()
    {
        using var world = new VehicleWorld();
        world.Run(3);
        var traffic = TrafficSystem.Current!;
        var car = traffic.Vehicles.First(v => v.Speed > 3f);
        var swap = car.GetComponent<CarToVehicleControl>();
        Assert.NotNull(swap);
        var pose = (car.Object.Position, car.Object.Rotation);
        var velocity = car.Forward * car.Speed;
        var color = car.Color;

        var copy = swap!.SwitchToVehicle()!;

        Assert.True(car.Object.IsDestroyed, "the traffic car leaves traffic at once");
        Assert.DoesNotContain(car, traffic.Vehicles);
        var control = copy.GetComponent<VehicleControl>()!;
        Assert.Equal(car.DrivableTwin, copy.Name);
        Assert.True(Vector3.Distance(pose.Position, copy.Position - Vector3.Transform(swap._vehicle!.LocalPosition, pose.Rotation)) < 1e-3f);
        Assert.True(MathX.Angle(pose.Rotation, copy.Rotation) < 0.01f);
        Assert.True(Vector3.Distance(velocity, control.Body!.Velocity) < 0.1f, $"velocity {control.Body.Velocity}, traffic car moved at {velocity}");
        Assert.Equal(color, copy.GetComponent<CarColoring>()!.SelectedColor);
        Assert.NotNull(copy.GetComponent<DestroyCar>());

        // It rolls on at the traffic car's speed instead of stopping dead: an unoccupied car holds its brakes, so it
        // slows, but no faster than its tyres (at most about 1.2 g) can stop it.
        world.Run(0.5);
        float slowest = car.Speed - 0.5f * 1.2f * 9.81f;
        Assert.True(control.SpeedMs > MathF.Max(slowest, 0.5f), $"the copy rolls at {control.SpeedMs:0.0} m/s, the traffic car drove at {car.Speed:0.0}");
    }
}
