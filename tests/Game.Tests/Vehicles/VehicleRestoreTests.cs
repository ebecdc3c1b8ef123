/*
 * Puts cars where they cannot drive and checks that the controller restores them. Cars are spawned
 * overturned or under the city, and time is run in two parts: one that ends before the restore
 * delay is up, to prove the car really was stranded, and one that passes it. The other tests call
 * the restore directly, to check the pose it leaves, and run without traffic, to count failed
 * attempts.
 */
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>Cars that end up on their roof, on their side or below the city are put back.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleRestoreTests
{
    // Both drive models: the car simulation's and the controller's own (the Pickup).
    [Theory]
    [InlineData("Sedan")]
    [InlineData("Pickup")]
    public void A_car_on_its_roof_goes_back_to_the_nearest_road_three_metres_up(string name)
    {
        using var world = new VehicleWorld();
        using var log = new LogCapture();
        var bay = world.City.Places.Office.CarSpawn;
        // Eight metres out along the bay's forward axis and two metres up, rolled by 180 degrees
        // so that it drops onto its roof.
        var car = world.Spawn(name, bay.Position + Vector3.Transform(new Vector3(0f, 0f, 8f), bay.Rotation) + Vector3.UnitY * 2f,
            bay.Rotation * MathX.Euler(0f, 0f, 180f));
        // Must end before the restore delay does, or the roof check below would see a car already
        // upright.
        world.Run(2.5);
        var upsideDown = car.Object.Position;
        Assert.True(car.Object.Up.Y < -0.5f, "the car lies on its roof");

        // Brings the total to 4 s, past the delay.
        world.Run(1.5);
        Assert.True(log.Has(LogLevel.Message, "Respawn car '" + car.Name + "' by restore!"));
        Assert.True(car.Object.Up.Y > 0.95f, "the car stands upright");
        Assert.True(Vector3.Distance(car.Object.Position, upsideDown) < 40f, "restored near where it lay");
        // The restore leaves the car in the air, so it needs time to come down before the wheels
        // and the road are checked.
        world.Run(3);
        Assert.True(car.IsGrounded, "and lands on its wheels");
        Assert.True(world.City.IsDrivable(car.Object.Position), $"on a road at {car.Object.Position}");
    }

    [Fact]
    public void A_car_fallen_below_the_city_is_put_back_on_a_road()
    {
        using var world = new VehicleWorld();
        var bay = world.City.Places.Office.CarSpawn;
        var car = world.Spawn("Sedan", bay.Position - Vector3.UnitY * 30f, bay.Rotation);
        world.Run(2.5);
        // Confirms the car is still below the city 2.5 s in, so the height found a second later
        // comes from the restore.
        Assert.True(car.Object.Position.Y < -5f);
        world.Run(1);
        Assert.True(car.Object.Position.Y > -1f, $"restored, at {car.Object.Position}");
        world.Run(3);
        Assert.True(car.Physic!.IsGrounded && world.City.IsDrivable(car.Object.Position), $"on a road at {car.Object.Position}");
    }

    [Fact]
    public void Restoring_in_place_lifts_the_car_and_keeps_only_its_heading()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        world.Run(1);
        Assert.True(car.Physic!.IsGrounded);
        var before = car.Object.Position;
        float yaw = MathX.EulerAngles(car.Object.Rotation).Y;
        // Multiplied on the right, so the 4 degrees of pitch and 3 of roll act about the car's own
        // axes.
        car.Body!.Rotation = car.Body.Rotation * MathX.Euler(4f, 0f, 3f);
        car.RestoreCar(simple: true);
        Assert.Equal(before.Y + car.RestoreHeight, car.Object.Position.Y, 2);
        var euler = MathX.EulerAngles(car.Object.Rotation);
        Assert.Equal(yaw, euler.Y, 1);
        // With the tilt left in, Up.Y would be about cos 4 x cos 3 = 0.996 and fail; 0.9999 allows
        // less than one degree.
        Assert.True(car.Object.Up.Y > 0.9999f);
    }

    [Fact]
    public void Without_a_respawn_waypoint_a_stranded_car_retries_once_per_delay()
    {
        using var world = new VehicleWorld(traffic: false);
        using var log = new LogCapture();
        var bay = world.City.Places.Office.CarSpawn;
        var car = world.Spawn("Sedan", bay.Position + Vector3.UnitY * 2f, bay.Rotation * MathX.Euler(0f, 0f, 180f));
        world.Run(10);
        // Filtering by the car's name leaves out errors from other cars.
        int errors = log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("Can't find nearest waypoint for respawn by restore! Car: " + car.Name));
        // Upside down from about 1 s in: failed attempts near 4 s, 7 s and 10 s, never one per step.
        Assert.InRange(errors, 2, 3);
    }
}
