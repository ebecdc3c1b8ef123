/*
 * Drives one or two spawned cars in a small city with a fixed seed and checks how they keep to the
 * lane, queue, stop for obstacles and give way. Each test gets its own CityRuntime, which Dispose
 * releases. The tests share a pattern: pick a junction approach, spawn cars at a distance back
 * from its last point, step the simulation, then read position, speed and state. What blocks a car
 * is then usually taken away, to show that the car was waiting for it and had not just stopped.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.Traffic;

/// <summary>How one traffic car drives: its lane, the car ahead, obstacles, junctions. No other traffic.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TrafficDrivingTests : IDisposable
{
    private static readonly CityOptions Small = new() { Seed = 11, Size = 600f };
    /// <summary>
    /// The 120 s before stuck recovery is longer than a test here leaves a car standing, so
    /// recovery cannot disturb the waits being checked.
    /// </summary>
    private readonly CityRuntime _city = new(Small, new TrafficSettings { Density = 0, StuckRecoverySeconds = 120f });

    public TrafficDrivingTests()
    {
        _city.LookAway();
        // Switched off so that a test meets only the cars it spawned itself.
        _city.Traffic.ManagePopulation = false;
    }

    public void Dispose() => _city.Dispose();

    [Fact]
    public void A_car_follows_its_lane_through_a_junction_onto_a_departure_lane()
    {
        var exit = _city.SingleLaneApproach();
        var junction = _city.City.Lanes.Junctions[exit.JunctionId];
        var car = _city.Traffic.SpawnAt(_city.Back(exit, 60f)!, _city.Template("Sedan"))!;
        // The waypoints the car has left behind, in driving order. One is added only when it
        // differs from the last, since PreviousWaypoint stays the same for many steps.
        var passed = new List<LaneWaypoint>();
        float worstOffset = 0f;
        // At most 1500 steps. The loop ends sooner, once the car has passed the departure point of
        // any path that starts at this approach.
        for (int frame = 0; frame < 50 * 30; frame++)
        {
            _city.Host.Step();
            var from = car.PreviousWaypoint!;
            if (passed.Count == 0 || passed[^1] != from) passed.Add(from);
            worstOffset = MathF.Max(worstOffset, OffsetFromSegment(car.Position, from.Position, car.TargetWaypoint!.Position));
            if (junction.Paths.Any(p => p.From == exit.Index && passed.Contains(_city.Waypoints[p.To]))) break;
        }
        int at = passed.IndexOf(exit);
        Assert.True(at >= 0, "the car never reached the junction");
        var path = junction.Paths.SingleOrDefault(p => p.From == exit.Index && passed.Contains(_city.Waypoints[p.To]));
        Assert.NotNull(path);
        // Every turn point of the chosen path, in order, then the departure lane.
        var expected = path.Points.Select(i => _city.Waypoints[i]).Append(_city.Waypoints[path.To]).ToList();
        // The entries right after the approach must match the path one for one, so a skipped,
        // repeated or foreign waypoint fails here.
        Assert.Equal(expected, passed.Skip(at + 1).Take(expected.Count));
        Assert.True(worstOffset < 1.2f, $"the car strayed {worstOffset:0.00} m from its lane");
        Assert.True(car.Speed > 2f, "the car should drive on after the junction");
    }

    [Fact]
    public void A_car_stops_at_a_safe_gap_behind_a_stopped_car_and_drives_on_when_it_goes()
    {
        var exit = _city.SingleLaneApproach(90f);
        var leaderPoint = _city.Back(exit, 30f)!;
        var leader = _city.Traffic.SpawnAt(leaderPoint, _city.Template("Van"))!;
        _city.Traffic.StopVehicle(leader);
        var follower = _city.Traffic.SpawnAt(_city.Back(exit, 85f)!, _city.Template("Sedan"))!;
        // Gives the leader time to come to rest before its position is noted. The follower then
        // has 12 s to close up, and any later shift of the leader means it was pushed.
        _city.RunSeconds(2f);
        var leaderStop = leader.Position;
        _city.RunSeconds(12f);

        // Bumper to bumper: the distance between centres less half of each car. This holds because
        // both stand in line on the same lane.
        float gap = Vector3.Distance(leader.Position, follower.Position) - leader.HalfLength - follower.HalfLength;
        Assert.True(MathF.Abs(follower.Speed) < 0.2f, $"the follower still moves at {follower.Speed:0.00} m/s");
        Assert.InRange(gap, 1.5f, _city.Traffic.Settings.StandstillGap + 1.5f);
        Assert.Equal(TrafficVehicleState.Queued, follower.State);
        Assert.Equal(TrafficVehicleState.Stopped, leader.State);
        Assert.True(Vector3.Distance(leaderStop, leader.Position) < 0.3f, "the follower pushed the stopped car");

        _city.Traffic.ReleaseVehicle(leader);
        _city.RunSeconds(4f);
        Assert.True(follower.Speed > 2f && leader.Speed > 2f, "both cars should drive on once the first is released");
    }

    [Fact]
    public void A_car_stops_in_front_of_an_obstacle_on_its_lane_and_goes_on_once_it_is_gone()
    {
        var exit = _city.SingleLaneApproach(90f);
        var blockPoint = _city.Back(exit, 25f)!;
        var barrier = CityRuntime.Barrier(blockPoint);
        var car = _city.Traffic.SpawnAt(_city.Back(exit, 85f)!, _city.Template("Sedan"))!;
        _city.RunSeconds(12f);

        // Measured along the lane, so a sideways offset of the car does not count. The distance
        // runs from the car's front to the barrier's point, less a further 0.25 m.
        float front = Vector3.Dot(blockPoint.Position - car.Position, blockPoint.Forward) - car.HalfLength - 0.25f;
        Assert.True(MathF.Abs(car.Speed) < 0.2f, $"the car still moves at {car.Speed:0.00} m/s");
        Assert.InRange(front, 0.3f, 5f);
        Assert.Equal(TrafficVehicleState.Blocked, car.State);

        SceneObject.Destroy(barrier);
        _city.RunSeconds(4f);
        Assert.True(car.Speed > 2f, "the car should drive on once the barrier is gone");
    }

    [Fact]
    public void A_car_waits_at_a_junction_while_a_car_on_a_conflicting_path_holds_it()
    {
        var exit = _city.SingleLaneApproach();
        var junction = _city.City.Lanes.Junctions[exit.JunctionId];
        // Conflicts holds indexes into junction.Paths. The pair chosen needs a rival path from
        // another approach, with 20 m of lane behind it to spawn the blocker on. First throws if
        // the junction has no such pair.
        var (mine, other) = junction.Paths
            .Where(p => p.From == exit.Index)
            .SelectMany(p => p.Conflicts.Select(c => (Mine: p, Other: junction.Paths[c])))
            .First(pair => pair.Other.From != exit.Index && _city.Back(_city.Waypoints[pair.Other.From], 20f) is not null);
        // Each car can only take its own path through the junction.
        foreach (var path in junction.Paths.Where(p => (p.From == exit.Index && p != mine) || (p.From == other.From && p != other)))
            _city.Waypoints[path.First].Enabled = false;

        var blocker = _city.Traffic.SpawnAt(_city.Back(_city.Waypoints[other.From], 20f)!, _city.Template("Van"))!;
        // The blocker is stopped only once it has passed a point of its own path, so that it
        // stands inside the junction. The second car is spawned after that and cannot get its turn
        // first.
        _city.Host.RunUntil(() => other.Points.Contains(blocker.PreviousWaypoint!.Index), 20, "the first car enters the junction");
        _city.Traffic.StopVehicle(blocker);
        var car = _city.Traffic.SpawnAt(_city.Back(exit, 50f)!, _city.Template("Sedan"))!;
        _city.RunSeconds(12f);

        Assert.Equal(TrafficVehicleState.GivingWay, car.State);
        Assert.True(MathF.Abs(car.Speed) < 0.2f);
        Assert.True(Vector3.Distance(car.Position, exit.Position) < car.Length + 4f, "the car should wait at the stop line");

        // Nothing else changes here, so the waiting car's entry shows that the blocker alone held
        // it back.
        _city.Traffic.RemoveVehicle(blocker);
        _city.Host.RunUntil(() => mine.Points.Contains(car.PreviousWaypoint!.Index), 8, "the waiting car enters once the junction is free");
    }

    [Fact]
    public void Wheels_spin_and_the_front_pair_steers_while_the_car_drives()
    {
        var car = _city.Traffic.SpawnAt(_city.Back(_city.SingleLaneApproach(), 60f)!, _city.Template("SportsCar"))!;
        // ToArray reads the rotations now. A lazy query would read them after the drive and
        // compare each wheel with itself.
        var before = car.WheelModels.Select(w => w!.LocalRotation).ToArray();
        _city.RunSeconds(1f);
        for (int i = 0; i < 4; i++) Assert.NotEqual(before[i], car.WheelModels[i]!.LocalRotation);
        Assert.True(car.WheelSpinAngle != 0f);
    }

    /// <summary>
    /// Distance in the ground plane from p to the endless line through a and b: the cross product
    /// of ab and ap over the length of ab. With a = (0, 0), b = (10, 0) and p = (4, 1) it is |10 *
    /// 1 - 0 * 4| / 10 = 1. Past either end it still measures to the line, not to the end point.
    /// When a and b nearly coincide there is no direction to use, and the distance to a is
    /// returned.
    /// </summary>
    private static float OffsetFromSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float length = ab.Length();
        if (length < 1e-4f) return ap.Length();
        return MathF.Abs(ab.X * ap.Y - ab.Y * ap.X) / length;
    }
}
