/*
 * Walks the player up to a stopped traffic car and checks at every frame that the car is still
 * there. The nearest traffic car is halted, the player is placed six metres out on the door's
 * side, and W is held while the camera is turned towards the door, since the camera sets the
 * walking direction. A short log of each frame is kept for the failure message.
 */
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>A traffic car the player walks up to stays where it stands.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleTrafficDoorTests
{
    [Fact]
    public void A_stopped_traffic_car_stays_while_the_player_walks_to_its_door()
    {
        using var world = new VehicleWorld();
        world.Run(3);
        var traffic = TrafficSystem.Current!;
        var body = world.Player;
        var car = traffic.Vehicles.OrderBy(v => Vector3.Distance(v.Position, body.Object.Position)).First();
        traffic.StopVehicle(car);
        // Leaves the car time to come to rest, so the door position read next stays valid for the
        // whole walk.
        world.Run(3);
        var handle = car.HandleTrigger!;
        var door = handle.Position;
        // Up cross forward gives a sideways axis: a car facing +Z gets +X. The sign of the dot
        // product below then picks the side the handle is on.
        var side = Vector3.Cross(Vector3.UnitY, car.Forward);
        // Six metres out from the driver's door, facing it.
        var start = door + (Vector3.Dot(door - car.Position, side) >= 0f ? side : -side) * 6f;
        body.Object.SetPositionAndRotation(start with { Y = car.Position.Y + 0.2f }, MathX.LookRotation((door - start) with { Y = 0f }));
        var camera = PlayerCamera.Current!;
        world.Keys.Held.Add(Key.W);
        var log = new List<string>();
        // Fifty frames a second for 4 s, 200 in all.
        for (int frame = 0; frame < 50 * 4; frame++)
        {
            // The height is dropped so that only ground distance counts and the view stays level.
            var to = (door - body.Object.Position) with { Y = 0f };
            // Letting go half a metre out also avoids building a look direction from a near-zero
            // vector.
            if (to.Length() < 0.5f) world.Keys.Held.Clear();
            else camera.SetOrientation(MathX.LookRotation(to));
            world.Host.Step();
            // The position is read only while the car is alive, so the line can still be written
            // for the frame in which it vanishes.
            log.Add($"{frame}: body {body.Object.Position} car {car.IsAlive} {car.State} {car.Reason} {(car.IsAlive ? car.Position : default)}");
            Assert.True(car.IsAlive, $"the car vanished at frame {frame} as the player walked to it:{Environment.NewLine}{string.Join(Environment.NewLine, log.TakeLast(8))}");
        }
        world.Keys.Held.Clear();
    }
}
