/*
 * Exercises the parked patrol car in a headless city without traffic and measures what the player
 * would notice: the view on sitting in, the turn under A, and standing still with no pedal. Each
 * test builds its own world, gets the player seated, lets some simulated time pass, then compares
 * headings or positions from before and after. Two tests seat the player at once with a forced
 * sit; the first goes through the boarding call, because the moment the vehicle camera switches on
 * is what it times from.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>The patrol car driven through the keys as a player would, and the view he gets on sitting in.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleKeyDrivingTests
{
    private static float Heading(SceneObject obj) => MathX.EulerAngles(obj.Rotation).Y;

    [Fact]
    public void Boarded_from_the_side_the_view_is_behind_the_car_half_a_second_after_sitting()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        var drive = world.PlayerAtDoor(car);
        world.Run(1.0);
        GameControl.manager!.GetInVehicle();
        // Waiting for the camera itself, not for a fixed time, makes the half second below start
        // at sitting, however long boarding takes.
        world.Host.RunUntil(() => GameControl.manager.VehicleCamera is { Enabled: true }, 10, "the body to sit");
        var camera = GameControl.manager.VehicleCamera!;
        // The on-foot view kept at boarding: the walker looked across the car at its door.
        camera._freeLookCamera!.SetOrientation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) * car.Object.Rotation);
        // Read before another frame runs, so nothing has had time to swing the view back. The 30
        // degree floor checked below stops the test from passing on a view that was behind the car
        // all along.
        float before = MathF.Abs(MathX.DeltaAngle(Heading(camera.Object), Heading(car.Object)));
        world.Run(0.5);
        float after = MathF.Abs(MathX.DeltaAngle(Heading(camera.Object), Heading(car.Object)));
        Assert.True(before > 30f, $"the test starts with the view across the car ({before:0} degrees off)");
        Assert.True(after < 15f, $"{after:0} degrees off the car's heading 0.5 s after sitting");
    }

    [Fact]
    public void At_walking_pace_A_held_for_0_8_s_turns_the_patrol_car_briskly()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Run(0.5);
        var body = car.GetComponent<Rigidbody>()!;
        world.Keys.Held.Add(Key.W);
        // Velocity is in m/s, so 10 km/h is reached at about 2.8 m/s.
        world.Host.RunUntil(() => body.Velocity.Length() * 3.6f >= 10f, 10, "10 km/h");
        // W is let go before A goes down, so the turn is measured without throttle.
        world.Keys.Held.Remove(Key.W);
        float start = Heading(car.Object);
        world.Keys.Held.Add(Key.A);
        world.Run(0.8);
        world.Keys.Held.Remove(Key.A);
        float turned = MathF.Abs(MathX.DeltaAngle(start, Heading(car.Object)));
        Assert.True(turned >= 15f, $"turned {turned:0.0} degrees left");
    }

    [Fact]
    public void Seated_with_no_pedal_the_release_brake_holds_the_car_against_its_creep()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Run(0.5);
        var body = car.GetComponent<Rigidbody>()!;
        // Taken after the half second of settling, so sinking onto the suspension does not count
        // as creep.
        var start = car.Object.Position;
        world.Run(5);
        Assert.True(Vector3.Distance(start, car.Object.Position) < 0.05f, $"moved {Vector3.Distance(start, car.Object.Position):0.00} m");
        // A slipping clutch shows the drivetrain is still pushing, so the car stands because it is
        // braked and not because nothing drives it.
        Assert.True(car.Physic!.Clutch.IsSlipping, "in drive at idle the clutch creeps");
        Assert.True(body.Velocity.Length() < 0.05f);
    }
}
