using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>The player plays it through: walks to the patrol car, gets in, drives down a street and stops.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleCityDriveTests
{
    /// <summary>A driver's hands on keyboard and stick: keys held, and the stick's steering axis.</summary>
    private sealed class Hands : IInputSource
    {
        public HashSet<Key> Keys { get; } = new();
        public float Steer { get; set; }

        public void Poll(InputFrame frame, double unscaledTime)
        {
            // A source's frame keeps what it was last told: write every key, released ones too.
            Array.Clear(frame.Keys);
            foreach (var key in Keys) frame.Keys[(int)key] = true;
            frame.PadAxes[(int)PadAxis.LeftX] = Steer;
            frame.HasPad = true;
        }
    }

    [Fact]
    public void The_player_walks_to_the_parked_car_gets_in_drives_300_m_down_a_street_and_stops_on_the_road()
    {
        using var world = new VehicleWorld(traffic: false);
        var hands = new Hands();
        Input.AddSource(hands);
        var car = world.ParkedCar;
        var handle = car.GetComponent<CarComponents>()!.handleTrigger!;
        var body = world.Player;
        var camera = PlayerCamera.Current!;

        // On foot along the office's path to its parking, round the car's bonnet, up to the driver's door.
        var walk = world.City.Places.Tutorial.PathToCar.Skip(1).Take(1).ToList();
        walk.Add(new Vector3(164.9f, 0f, handle.Position.Z + 0.5f));
        walk.Add(handle.Position - handle.Forward * 0.4f);
        hands.Keys.Add(Key.W);
        foreach (var point in walk)
        {
            world.Host.RunUntil(() =>
            {
                var to = (point - body.Object.Position).Flat();
                camera.SetOrientation(MathX.LookRotation(to));
                return to.Length() < 0.4f || DriveVehicle.CanGetVehicle && point == walk[^1];
            }, 30, $"the player to walk to {point}");
        }
        hands.Keys.Clear();
        Assert.True(DriveVehicle.CanGetVehicle, "at the door, the prompt shows");

        hands.Keys.Add(Key.F);
        world.Run(0.2);
        hands.Keys.Clear();
        world.Host.RunUntil(() => DriveVehicle.PlayerInCar, 10, "the player to sit in the car");
        world.Host.Step();
        Assert.Same(car, DriveVehicle.CurrentVehicle);
        Assert.Equal(VehicleControl.VehicleStatus.Player, car._vehicleStatus);

        // Out of the car park through the driveway, right onto the kerb lane heading south, then down the street.
        var lanes = world.Scene.GetData<TrafficSceneData>()!;
        var route = new List<Vector3> { new(176f, 0f, 13.5f), new(186f, 0f, 17.5f), new(193f, 0f, 17f) };
        var lane = lanes.Waypoints.Where(w => Vector3.Transform(Vector3.UnitZ, w.Rotation).Z < -0.9f)
            .OrderBy(w => Vector3.Distance(w.Position, route[^1] + new Vector3(1.8f, 0f, -10f))).First();
        for (int i = 0; i < 60 && lane is not null; i++)
        {
            route.Add(lane.Position);
            var heading = Vector3.Transform(Vector3.UnitZ, lane.Rotation);
            lane = lane.Next.Select(n => lanes.Waypoints[n]).OrderByDescending(n => Vector3.Dot(MathX.SafeNormalize(n.Position - lane.Position), heading)).FirstOrDefault();
        }
        var streetStart = route[3];

        int target = 0;
        float worst = 0f;
        bool offRoad = false;
        var start = car.Object.Position;
        world.Host.RunUntil(() =>
        {
            var position = car.Object.Position;
            while (target < route.Count - 1 && Vector3.Distance(position.Flat(), route[target].Flat()) < 6f) target++;
            SteerTowards(hands, car, route[target]);
            float wanted = target < 3 ? 20f : 40f;
            hands.Keys.Clear();
            if (car.speed < wanted - 3f) hands.Keys.Add(Key.W);
            if (car.speed > wanted + 8f) hands.Keys.Add(Key.S);
            offRoad |= !world.City.IsDrivable(position);
            if (target > 3) worst = MathF.Max(worst, MathF.Abs(position.X - streetStart.X));
            return target > 3 && Vector3.Distance(position.Flat(), streetStart.Flat()) > 300f;
        }, 60, "the car to cover 300 m of the street");
        Assert.False(offRoad, "the car kept to drivable ground");
        Assert.True(worst < 2.5f, $"kept its lane: at most {worst:0.0} m off the kerb lane's line");

        // Brake to a stop and hold it.
        hands.Steer = 0f;
        hands.Keys.Clear();
        hands.Keys.Add(Key.S);
        world.Host.RunUntil(() => car.speed < 2f, 10, "the car to stop");
        hands.Keys.Clear();
        hands.Keys.Add(Key.Space);
        world.Run(2);
        Assert.True(car.SpeedMs < 0.2f, $"stands still ({car.SpeedMs:0.00} m/s)");
        Assert.True(car.Physic!.IsGrounded && car.Object.Up.Y > 0.99f, "on its wheels");
        Assert.True(world.City.IsDrivable(car.Object.Position), $"on the road at {car.Object.Position}");
        Assert.True(Vector3.Distance(start, car.Object.Position) > 300f);
        Assert.True(DriveVehicle.PlayerInCar);
    }

    /// <summary>Stick steering towards a point, proportional to the heading error, full lock at 30 degrees.</summary>
    private static void SteerTowards(Hands hands, VehicleControl car, Vector3 point)
    {
        var forward = car.Object.Forward.Flat();
        var to = (point - car.Object.Position).Flat();
        float angle = MathX.SignedAngle(forward, to, Vector3.UnitY);
        hands.Steer = MathX.Clamp(angle / 30f, -1f, 1f);
    }
}
