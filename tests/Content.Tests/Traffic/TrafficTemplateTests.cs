/*
 * Spawns traffic cars from their templates and checks the parts that other code reads from a car:
 * wheels, paint, door handle, body and the name of its drivable twin. A second test puts a barrier
 * before a car and runs the city until the car either recovers or is gone. Which of the two must
 * happen depends only on where the camera was placed beforehand.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.Traffic;

/// <summary>What a take-over of a traffic car reads from it, and how a stuck car frees itself.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TrafficTemplateTests
{
    private static readonly CityOptions Small = new() { Seed = 11, Size = 600f };

    [Fact]
    public void Every_template_carries_wheels_paint_a_door_handle_zone_a_body_and_its_drivable_twin()
    {
        using var city = new CityRuntime(Small, new TrafficSettings { Density = 0 });
        // Order sorts the names, so the expected list is alphabetical; a missing, extra or doubled
        // twin fails the comparison.
        Assert.Equal(new[] { "Pickup", "PoliceCar", "Sedan", "SportsCar", "Van" }, city.Traffic.Templates.Select(t => t.Template.GetComponent<TrafficVehicle>()!.DrivableTwin).Order());
        var lane = city.Waypoints.First(w => w.IsRespawnPoint);
        foreach (var template in city.Traffic.Templates)
        {
            var car = city.Traffic.SpawnAt(lane, template.Template)!;
            Assert.Equal(GameLayers.Traffic, car.Object.Layer);
            Assert.Equal(GameTags.Vehicle, car.Object.Tag);
            Assert.All(car.WheelModels, w => Assert.True(w is not null && w.IsChildOf(car.Object)));
            Assert.Contains(car.Color, car.Palette);
            // The body shows the chosen paint.
            Assert.Contains(car.Color, car.BodyRenderer!.Mesh!.Colors);
            var handle = car.HandleTrigger!;
            Assert.Equal(GameTags.HandleTrigger, handle.Tag);
            Assert.True(handle.GetComponent<BoxCollider>()!.IsTrigger);
            // A negative dot product with the car's right vector puts the handle on its left side.
            Assert.True(Vector3.Dot(handle.Position - car.Position, car.Object.Right) < 0f, "the driver's door is on the left");
            var body = car.GetComponent<Rigidbody>()!;
            Assert.Equal(BodyType.Dynamic, body.BodyType);
            Assert.Equal(car.Mass, body.Mass);
            // The next template spawns at the same lane point, so this car has to go first.
            city.Traffic.RemoveVehicle(car);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_stuck_in_view_backs_away_and_one_out_of_view_leaves(bool inView)
    {
        using var city = new CityRuntime(Small, new TrafficSettings { Density = 0, StuckRecoverySeconds = 2f });
        // With a density of 0 a managed population could take the placed car away as surplus,
        // which would look like recovery.
        city.Traffic.ManagePopulation = false;
        var exit = city.SingleLaneApproach(90f);
        var blockPoint = city.Back(exit, 25f)!;
        // A barrier on the one lane: the car cannot pass it by changing lanes.
        CityRuntime.Barrier(blockPoint);
        // Starts 60 back from the exit with the barrier at 25, which leaves 35 to drive before it
        // is stuck.
        var car = city.Traffic.SpawnAt(city.Back(exit, 60f)!, city.Template("Sedan"))!;
        if (inView)
        {
            // From 25 above and 30 behind the barrier, the camera looks down on the place where
            // the car gets stuck.
            city.Camera.Object.Position = blockPoint.Position + Vector3.UnitY * 25f - blockPoint.Forward * 30f;
            city.Camera.Object.LookAt(blockPoint.Position);
        }
        else
        {
            city.LookAway();
        }
        // Stops at either outcome, so that the checks below decide whether it was the right one.
        city.Host.RunUntil(() => !car.IsAlive || car.State == TrafficVehicleState.Recovering, 20, "the stuck car frees itself");
        if (inView)
        {
            Assert.True(car.IsAlive, "a car in view must not vanish");
            city.RunSeconds(1f);
            // Speed is signed along the car, so below zero means reversing.
            Assert.True(car.Speed < -0.5f, $"the car should back away (speed {car.Speed:0.00})");
        }
        else
        {
            Assert.False(car.IsAlive);
            Assert.Empty(city.Traffic.Vehicles);
        }
    }
}
