/*
 * Checks that a car's path obstacle follows its motion, both through its own flag and through the
 * runtime's live obstacle set that is queried by position. The test parks the car, forces a series
 * of speeds onto its body one step at a time, then switches the controller off. The cases run in
 * sequence on one car, so each speed also tests the change from the one before.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>A car's path obstacle: walkers plan round it while it stands, not while it drives.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleObstacleTests
{
    [Fact]
    public void The_obstacle_is_on_while_the_car_stands_or_its_controller_is_off_and_off_while_it_moves()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        var obstacle = car.GetComponent<NavObstacle>()!;
        var body = car.GetComponent<Rigidbody>()!;
        var live = NavObstacles.Of(world.Runtime)!;
        world.Run(0.5);
        Assert.True(obstacle.Enabled, "parked");
        Assert.Contains(obstacle, live.At(car.Object.Position + Vector3.UnitY * 0.8f));
        // Three metres to the side is clear, so the obstacle covers the car and not the space
        // around it.
        Assert.Empty(live.At(car.Object.Position + car.Object.Right * 3f + Vector3.UnitY * 0.8f));

        // The threshold is a squared speed of 2.5 m²/s², about 1.6 m/s.
        foreach (var (speed, standing) in new[] { (1f, true), (5f, false), (0.5f, true), (8f, false) })
        {
            // Speeds 1 and 0.5 square to 1 and 0.25, under the threshold; 5 and 8 square to 25 and
            // 64, over it.
            body.Velocity = car.Object.Forward * speed;
            world.Host.Step();
            Assert.True(obstacle.Enabled == standing, $"at {speed} m/s the obstacle should be {(standing ? "on" : "off")}");
        }
        Assert.False(obstacle.Enabled, "moving");
        Assert.DoesNotContain(obstacle, live.Live);

        // The loop ended at 8 m/s with the obstacle off. No step runs after this line, so
        // disabling the controller must itself bring the obstacle back.
        car.Enabled = false;
        Assert.True(obstacle.Enabled, "a car without its controller stands in the way");
        Assert.Contains(obstacle, live.Live);
    }
}
