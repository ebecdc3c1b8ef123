/*
 * Checks what a driver does about vehicles and people in or near its lane: a car turning off, one
 * halfway through a lane change, the player's car or the player on foot, and a full departure
 * lane. Each test builds its own city through Quiet and disposes of it at the end. Most fix the
 * cars' ways with RouteThrough before the first step, since a car left to choose might avoid the
 * situation. Results are read from speed, standing reason, bump count and stuck time.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.Traffic;

/// <summary>What a driver sees ahead: cars leaving its lane, cars coming into it, the player's car, and gaps for a lane change.</summary>
[Collection(RuntimeCollection.Name)]
public sealed class TrafficSensingTests
{
    private static readonly CityOptions Small = new() { Seed = 11, Size = 600f };

    /// <summary>
    /// Settings passed in replace the default ones as a whole, so a caller has to repeat Density =
    /// 0. A caller that leaves out StuckRecoverySeconds gets the value TrafficSettings itself
    /// starts with, which the jam test relies on.
    /// </summary>
    private static CityRuntime Quiet(TrafficSettings? settings = null)
    {
        var city = new CityRuntime(Small, settings ?? new TrafficSettings { Density = 0, StuckRecoverySeconds = 120f });
        city.LookAway();
        city.Traffic.ManagePopulation = false;
        return city;
    }

    private static JunctionPath PathFrom(CityRuntime city, LaneWaypoint exit, bool straight)
    {
        var junction = city.City.Lanes.Junctions[exit.JunctionId];
        // Arms are numbered round the junction, so the opposite one is two further on, modulo 4:
        // from arm 3 it is (3 + 2) % 4 = 1. With straight false the first path to any other arm is
        // taken. First throws if there is none.
        return junction.Paths.First(p => p.From == exit.Index && (p.ToArm == (p.FromArm + 2) % 4) == straight);
    }

    [Fact]
    public void A_car_turning_off_a_shared_approach_lane_is_followed_without_contact()
    {
        using var city = Quiet();
        var exit = city.SingleLaneApproach(90f);
        var junction = city.City.Lanes.Junctions[exit.JunctionId];
        var turn = junction.Paths.Where(p => p.From == exit.Index && p.ToArm != (p.FromArm + 2) % 4).MaxBy(p => p.Length)!;
        var straight = PathFrom(city, exit, straight: true);
        city.Traffic.Focus = new SceneObject("Focus") { Position = exit.Position };
        // The two centres start 14 m apart on the same lane, so the follower is already close when
        // the leader slows for its turn.
        var leader = city.Traffic.SpawnAt(city.Back(exit, 28f)!, city.Template("Van"))!;
        var follower = city.Traffic.SpawnAt(city.Back(exit, 42f)!, city.Template("Sedan"))!;
        // The cars need different ways out. If both turned, or both went straight on, the leader's
        // tail would not be left in the path of a car going elsewhere.
        Assert.True(city.Traffic.RouteThrough(leader, city.Waypoints[turn.To]));
        Assert.True(city.Traffic.RouteThrough(follower, city.Waypoints[straight.To]));

        // The turning car stops just into its turn (for someone crossing, say), its tail still in the follower's way.
        city.Host.RunUntil(() => leader.PreviousWaypoint == exit && Vector3.Distance(leader.Position, exit.Position) > 2f, 20, "the leader starts its turn");
        city.Traffic.StopVehicle(leader);
        city.RunSeconds(10f);

        Assert.True(MathF.Abs(follower.Speed) < 0.2f, $"the follower still moves at {follower.Speed:0.0} m/s");
        Assert.Equal(0, city.Traffic.Bumps);
        Assert.Equal(TrafficVehicleState.Queued, follower.State);

        city.Traffic.ReleaseVehicle(leader);
        // Reaching the departure point of the straight path means that the follower got past the
        // place where the leader had stood.
        city.Host.RunUntil(() => follower.PreviousWaypoint == city.Waypoints[straight.To], 25, "the follower drives straight through once the leader has turned off");
        Assert.Equal(0, city.Traffic.Bumps);
    }

    [Fact]
    public void A_follower_keeps_behind_a_car_standing_in_the_middle_of_a_lane_change_out_of_its_lane()
    {
        using var city = Quiet();
        var change = city.LaneChangePoint();
        // OtherLanes holds waypoint indexes, here that of the point in the lane to change into.
        var into = city.Waypoints[change.OtherLanes[0]];
        city.Traffic.Focus = new SceneObject("Focus") { Position = change.Position };
        var changer = city.Traffic.SpawnAt(city.Back(change, 20f)!, city.Template("Sedan"))!;
        Assert.True(city.Traffic.RouteThrough(changer, into));
        // More than 3 m past the change point but not yet at the next waypoint, so the car is
        // stopped between the two lanes.
        city.Host.RunUntil(() => changer.PreviousWaypoint == change && Vector3.Distance(changer.Position, change.Position) > 3f, 10, "the car starts its lane change");
        city.Traffic.StopVehicle(changer);
        // Behind it in the lane it is leaving, where its tail still stands.
        var follower = city.Traffic.SpawnAt(city.Back(change, 40f)!, city.Template("Van"))!;
        city.RunSeconds(15f);

        Assert.True(MathF.Abs(follower.Speed) < 0.2f, $"the follower still moves at {follower.Speed:0.0} m/s");
        Assert.Equal(0, city.Traffic.Bumps);
        // Measured along the lane, the centres must be further apart than both half lengths
        // together. A follower that had drawn level beside the changer would fail here, even
        // without a bump.
        Assert.True(Vector3.Dot(changer.Position - follower.Position, change.Forward) > follower.HalfLength + changer.HalfLength, "the follower stays behind");
    }

    [Fact]
    public void A_car_stops_behind_the_players_car_parked_on_the_curve_of_a_turn()
    {
        using var city = Quiet();
        var exit = city.SingleLaneApproach(90f);
        var turn = PathFrom(city, exit, straight: false);
        // The middle point of the turn: of five points, index 5 / 2 = 2.
        var bend = city.Waypoints[turn.Points[turn.Points.Length / 2]];
        var parked = CityRuntime.ParkedCar(bend.Position, bend.Rotation);
        city.Traffic.Focus = parked;
        var car = city.Traffic.SpawnAt(city.Back(exit, 60f)!, city.Template("Sedan"))!;
        Assert.True(city.Traffic.RouteThrough(car, city.Waypoints[turn.To]));

        city.RunSeconds(15f);

        Assert.True(MathF.Abs(car.Speed) < 0.2f, $"the car still moves at {car.Speed:0.0} m/s");
        Assert.Equal(StandingReason.Player, car.Reason);
        // Straight-line distance between the centres, less the car's half length and 2.3 m for the
        // parked one.
        float apart = Vector3.Distance(car.Position, parked.Position) - car.HalfLength - 2.3f;
        Assert.True(apart > 0.5f, $"the car came within {apart:0.0} m of the parked one");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lane_change_waits_for_a_gap_a_fast_car_close_behind_does_not_leave(bool fastCarBehind)
    {
        // A chance of 1 takes luck out of it: only the gap can decide whether the car changes
        // lanes.
        using var city = Quiet(new TrafficSettings { Density = 0, StuckRecoverySeconds = 120f, LaneChangeChance = 1f });
        var change = city.LaneChangePoint(60f);
        var into = city.Waypoints[change.OtherLanes[0]];
        city.Traffic.Focus = new SceneObject("Focus") { Position = change.Position };
        var car = city.Traffic.SpawnAt(city.Back(change, 45f)!, city.Template("Sedan"))!;
        // Sideways axis of the lane: up crossed with forward, so forward (0, 0, 1) gives (1, 0,
        // 0). The target lane's offset along it is signed, and a lane at x = -3 gives side = -3.
        var lateral = Vector3.Cross(Vector3.UnitY, change.Forward);
        float side = Vector3.Dot(into.Position - change.Position, lateral);
        var fast = fastCarBehind ? CityRuntime.ParkedCar(car.Position, change.Rotation, moving: true).GetComponent<Rigidbody>()! : null;

        float along = 0f;
        // The loop starts from a placeholder of 0. The first step replaces it with the true value,
        // which is negative until the car reaches the change point. It ends 25 m beyond, where a
        // change must be complete.
        while (along < 25f)
        {
            // Placed anew before each step, so the gap stays 12 m whatever the car does. The
            // velocity is set as well, because position alone would not show a driver how fast the
            // other car is coming.
            if (fast is not null)
            {
                // 12 m behind, in the lane the car would change to, at 50 km/h.
                fast.Position = car.Position + lateral * side - change.Forward * 12f + Vector3.UnitY * 0.9f;
                fast.Velocity = change.Forward * 14f;
            }
            city.Host.Step();
            along = Vector3.Dot(car.Position - change.Position, change.Forward);
            // The loop has no step limit of its own, so this check ends it if the car gets stuck.
            Assert.True(Clock.FixedTime < 30f, "the car never passed the lane change");
        }

        // On the same axis as side: near 0 the car kept its lane, near side it changed over.
        float offset = Vector3.Dot(car.Position - change.Position, lateral);
        if (fastCarBehind) Assert.True(MathF.Abs(offset) < 1f, $"the car moved {offset:0.0} m over in front of the fast car");
        else Assert.True(MathF.Abs(offset - side) < 1f, $"the car should have changed lanes (it is {offset:0.0} m over)");
    }

    [Fact]
    public void A_car_the_player_stops_waits_for_him_and_stays_while_he_walks_round_to_its_door_unseen()
    {
        // Short jam patience: a car waiting for the player must still never count as stuck, nor leave.
        using var city = Quiet(new TrafficSettings { Density = 0, StuckRecoverySeconds = 2f });
        var exit = city.SingleLaneApproach(90f);
        var block = city.Back(exit, 30f)!;
        var player = CityRuntime.Walker(block.Position);
        player.Tag = Tags.Player;
        city.Traffic.Focus = player;
        var car = city.Traffic.SpawnAt(city.Back(exit, 70f)!, city.Template("Sedan"))!;
        city.RunSeconds(12f);
        Assert.True(MathF.Abs(car.Speed) < 0.2f);
        Assert.Equal(StandingReason.Player, car.Reason);
        // The car has stood for longer than the 2 s of patience, so a zero here shows that waiting
        // for the player is not counted.
        Assert.Equal(0f, car.StuckSeconds);

        // He walks round to the driver's door while the camera looks elsewhere.
        var door = car.HandleTrigger!.Position;
        // 150 steps, with the fraction running from 0 to 149/150. Checking on each step tells when
        // the car vanished, which a single check at the end could not.
        for (int frame = 0; frame < 50 * 3; frame++)
        {
            player.Position = Vector3.Lerp(block.Position, door, frame / 150f) + new Vector3(0f, 0.9f, 0f);
            city.Host.Step();
            Assert.True(car.IsAlive, $"the car vanished {frame * CityRuntime.Step:0.00} s into his walk");
        }
        city.RunSeconds(5f);
        Assert.True(car.IsAlive);
        Assert.Equal(0, city.Traffic.RemovedCount);
    }

    [Fact]
    public void A_jam_in_view_at_a_junction_with_no_room_is_cleared_by_another_way_within_twenty_seconds()
    {
        using var city = Quiet(new TrafficSettings { Density = 0 });
        var exit = city.SingleLaneApproach(90f);
        var straight = PathFrom(city, exit, straight: true);
        var blocked = city.Waypoints[straight.To];
        // Parked 2 m past the start of the departure lane, it leaves no room for a car to clear
        // the junction going straight on.
        CityRuntime.ParkedCar(blocked.Position + blocked.Forward * 2f, blocked.Rotation);
        city.Camera.Object.Position = exit.Position + Vector3.UnitY * 25f - exit.Forward * 30f;
        city.Camera.Object.LookAt(exit.Position);
        var car = city.Traffic.SpawnAt(city.Back(exit, 50f)!, city.Template("Sedan"))!;
        // The car is sent towards the blocked lane on purpose. It has to give up this route by
        // itself for the test to pass.
        Assert.True(city.Traffic.RouteThrough(car, blocked));

        city.Host.RunUntil(() => car.PreviousWaypoint!.JunctionId == exit.JunctionId && car.PreviousWaypoint != exit, 20, "the waiting car takes another way through the junction");

        // The waypoint it has passed is not on the straight path, so it entered by another way and
        // did not squeeze in behind the parked car.
        Assert.DoesNotContain(car.PreviousWaypoint!.Index, straight.Points);
        // The lower bound shows that the car really waited out its patience, give or take 0.5 s,
        // and did not turn off at once. The upper bound is the twenty seconds allowed.
        Assert.InRange(city.Traffic.MaxStuckSeconds, city.Traffic.Settings.StuckRecoverySeconds - 0.5f, 20f);
        Assert.True(car.IsAlive);
    }
}
