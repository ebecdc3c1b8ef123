using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>The two route queries on hand-built lanes: routes, fallbacks and their log lines.</summary>
public class NavigationRouteQueryTests
{
    private static TrafficNavigatorMap Build(LaneFixture lanes)
    {
        var map = new TrafficNavigatorMap();
        Assert.True(map.Rebuild(lanes.Build()));
        return map;
    }

    public static TheoryData<int, int, int[]> SameNodeCases => new()
    {
        { 2, 6, new[] { 2, 3, 4, 5, 6 } },            // ahead on one way
        { 8, 1, new[] { 8, 9, -2, 0, 1 } },           // behind: round the loop, over the junction and the point after it
        { 3, 3, new[] { 3 } },                        // start equals destination
        { -1, 3, new[] { -1, -2, 0, 1, 2, 3 } },      // from the junction itself, through the point after it
        { 4, -1, new[] { 4, 5, 6, 7, 8, -1 } },       // to the junction itself: driven there, not started there
    };

    /// <summary>Indices into the figure-eight's first loop; -1 is the junction, -2 the point after it (walked over by the way's record).</summary>
    [Theory]
    [MemberData(nameof(SameNodeCases))]
    public void Routes_within_one_node_are_slices_of_its_ways(int from, int to, int[] expected)
    {
        var (lanes, junction, loop, _) = NavigationRoadGraphTests.FigureEight();
        var map = Build(lanes);
        var way = map.Nodes[0].Ways[0];
        LaneWaypoint At(int i) => i == -1 ? lanes[junction] : i == -2 ? way.Entry! : way.Path.Points[i];

        var route = map.GetWays(At(from), At(to), 0, Vector3.Zero, Vector3.Zero);
        Assert.Equal(expected.Select(At), route);
        Assert.Same(lanes[loop[9]], lanes[junction]);
    }

    /// <summary>
    /// A split s feeding two parallel lanes (a1..a4 and b1..b4, with one lane change each way)
    /// that merge at m, and a return road m, r1, r2, r3 back to s.
    /// </summary>
    private sealed class Street
    {
        public readonly LaneFixture Lanes = new();
        public readonly int S, M, J1, A1, A2, A3, A4, K1, B1, B2, B3, B4, K2, R1, R2, R3;

        public Street()
        {
            var l = Lanes;
            S = l.Add(-10, 2);
            int j1 = J1 = l.Add(0, 0);
            (A1, A2, A3, A4, K1) = (l.Add(10, 0), l.Add(20, 0), l.Add(30, 0), l.Add(40, 0), l.Add(50, 0));
            int j2 = l.Add(0, 4);
            (B1, B2, B3, B4, K2) = (l.Add(10, 4), l.Add(20, 4), l.Add(30, 4), l.Add(40, 4), l.Add(50, 4));
            M = l.Add(60, 2);
            (R1, R2, R3) = (l.Add(60, -60), l.Add(20, -60), l.Add(-10, -60));
            l.Chain(S, j1, A1, A2, A3, A4, K1, M).Chain(S, j2, B1, B2, B3, B4, K2, M).Chain(M, R1, R2, R3, S);
            l.OtherLane(A2, B3).OtherLane(B2, A3);
        }

        public LaneWaypoint this[int i] => Lanes[i];
        public LaneWaypoint[] Of(params int[] i) => Lanes.Of(i);
    }

    [Fact]
    public void A_route_changes_lane_within_one_node()
    {
        var street = new Street();
        var map = Build(street.Lanes);

        var route = map.GetWays(street[street.A1], street[street.B4], 0, Vector3.Zero, Vector3.Zero);
        Assert.Equal(street.Of(street.A1, street.A2, street.B3, street.B4), route);
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(8, null)]
    [InlineData(7, "Broke 3")]
    [InlineData(5, "Broke 2")]
    public void A_node_route_is_unfolded_into_waypoints_up_to_the_point_limit(int maxPoints, string? broke)
    {
        var street = new Street();
        var map = Build(street.Lanes);
        using var log = new LogCapture();

        var route = map.GetWays(street[street.A1], street[street.R2], maxPoints, Vector3.Zero, Vector3.Zero);

        Assert.Contains("Count: 2 (0,1)", log.Lines);
        if (broke is null)
        {
            // The way from the start waypoint, the last node's junction, the point after it, then the destination.
            Assert.Equal(street.Of(street.A1, street.A2, street.A3, street.A4, street.K1, street.M, street.R1, street.R2), route);
            Assert.DoesNotContain(log.Lines, l => l.StartsWith("Broke", StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal(street.Of(street.A1, street.R2), route);
            Assert.Contains(broke, log.Lines);
        }
    }

    [Fact]
    public void A_destination_the_node_search_cannot_reach_gives_the_two_waypoints()
    {
        var street = new Street();
        var (eight, _, loop, _) = NavigationRoadGraphTests.FigureEight();
        // Both networks in one scene, far apart and unconnected.
        int offset = street.Lanes.Count;
        for (int i = 0; i < eight.Count; i++)
        {
            var p = eight[i].Position;
            int added = street.Lanes.Add(p.X + 1000, p.Z);
            Assert.Equal(offset + i, added);
        }
        for (int i = 0; i < eight.Count; i++)
            foreach (int n in eight[i].Next) street.Lanes.Chain(offset + i, offset + n);
        var map = Build(street.Lanes);

        var target = street[offset + loop[4]];
        Assert.Equal(new[] { street[street.A1], target }, map.GetWays(street[street.A1], target, 0, Vector3.Zero, Vector3.Zero));
        Assert.Equal(new[] { street[street.A1], target }, map.GetPathEx(street[street.A1].Position, target.Position));
    }

    [Fact]
    public void Without_waypoints_near_enough_both_queries_answer_with_two_free_points()
    {
        var street = new Street();
        var map = Build(street.Lanes);
        var from = new Vector3(500, 1, 500);
        var to = new Vector3(20, 0, 0);
        using var log = new LogCapture();

        var unbuilt = new TrafficNavigatorMap();
        foreach (var (route, a, b) in new[] { (map.GetPath(from, to, null, 0, true), from, to), (map.GetPathEx(from, to), from, to), (unbuilt.GetPathEx(to, from), to, from) })
        {
            Assert.Equal(new[] { -1, -1 }, route.Select(w => w.Index));
            Assert.Equal(new[] { a, b }, route.Select(w => w.Position));
        }
        Assert.Equal(3, log.Lines.Count(l => l == "Not valid points!"));
    }

    [Fact]
    public void Ignoring_the_direction_retries_both_waypoints_without_the_filter()
    {
        var street = new Street();
        var map = Build(street.Lanes);
        // Against the driving direction of both lanes: no waypoint passes the direction filter near the start.
        var from = new Vector3(44, 0, 1);
        var to = new Vector3(12, 0, 1);
        using var log = new LogCapture();

        var strict = map.GetPath(from, to);
        Assert.Equal(new[] { from, to }, strict.Select(w => w.Position));
        Assert.Contains("Not valid points!", log.Lines);

        // Nearest waypoints a4 and a1, one way: a1 lies behind a4, so the route drives round by the lanes.
        var relaxed = map.GetPath(from, to, null, 0, ignoreDirection: true);
        Assert.Equal(street.Of(street.A4, street.K1, street.M, street.R1, street.R2, street.R3, street.S, street.J1, street.A1), relaxed);
    }

    [Fact]
    public void The_enter_direction_chooses_the_start_waypoint()
    {
        var street = new Street();
        var map = Build(street.Lanes);
        var from = new Vector3(30, 0, -40);
        var to = new Vector3(50, 0, 1);

        // Heading towards the destination picks the lane at (30, 0); entering westwards picks the nearer return road.
        Assert.Equal(street.Of(street.A3, street.A4, street.K1), map.GetPath(from, to));
        Assert.Equal(street.Of(street.R2, street.R3, street.S, street.J1, street.A1, street.A2, street.A3, street.A4, street.K1),
            map.GetPath(from, to, enterDirection: -Vector3.UnitX));
    }

    /// <summary>A junction, then one way whose recorded points lie on the x axis at the given places, then a junction at 80.</summary>
    private static (LaneFixture Lanes, int[] Points) Line(params float[] xs)
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(-20, 0);
        int walkedOver = lanes.Add(-10, 0);
        var points = xs.Select(x => lanes.Add(x, 0)).ToArray();
        int k = lanes.Add(80, 0);
        lanes.Chain(new[] { j, walkedOver }.Concat(points).Append(k).ToArray());
        lanes.Chain(j, lanes.Add(-20, 10)).Chain(k, lanes.Add(80, 10)).Chain(k, lanes.Add(90, 0));
        return (lanes, points);
    }

    public static TheoryData<float[], float[]> ForwardBackwardCases => new()
    {
        // Points of the way -> the route returned (as x positions).
        { new[] { 0f, 5, 10, 30, 50 }, new[] { 0f, 10, 30, 50 } },              // backward: 4 points against 5
        { new[] { 0f, 20, 40, 45, 50 }, new[] { 0f, 20, 40, 50 } },             // forward: 4 points against 5
        { new[] { 0f, 5, 10, 30, 45, 50, 60 }, new[] { 0f, 10, 30, 45, 50, 60 } }, // 6 each: the backward one
    };

    [Theory]
    [MemberData(nameof(ForwardBackwardCases))]
    public void The_waypoint_route_is_the_shorter_of_the_forward_and_backward_searches(float[] xs, float[] expected)
    {
        var (lanes, _) = Line(xs);
        var map = Build(lanes);
        using var log = new LogCapture();

        var route = map.GetPathEx(new Vector3(xs[0], 0, 1), new Vector3(xs[^1], 0, -1));
        Assert.Equal(expected, route.Select(w => w.Position.X));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Count wp in path: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_route_found_in_one_direction_beats_the_other_directions_two_point_answer()
    {
        // The destination is reached only by a lane change out of a dead-end stub, which the forward
        // search never offers (no next waypoint there) and the backward search follows.
        var lanes = new LaneFixture();
        int f = lanes.Add(0, 0);
        int stub = lanes.Add(30, 0);
        int t = lanes.Add(30, 25); // beyond the 20 m arrival radius of the stub
        lanes.Chain(f, stub).Chain(f, lanes.Add(0, 10)).Chain(t, lanes.Add(40, 25)).Chain(t, lanes.Add(40, 29)).OtherLane(stub, t);
        var map = Build(lanes);

        Assert.Equal(lanes.Of(f, stub, t), map.GetPathEx(lanes[f].Position, lanes[t].Position));
    }

    [Fact]
    public void The_waypoint_searches_change_lanes_and_arrive_within_twenty_metres()
    {
        var street = new Street();
        var map = Build(street.Lanes);

        // Forward: a1, a2, a3, then b4 within 20 m. Backward from b4: b3, b2, then a1 within 20 m
        // (equal priorities keep the lane before the lane change). Four points each: the backward one.
        var route = map.GetPathEx(street[street.A1].Position, street[street.B4].Position + new Vector3(0, 0, 1));
        Assert.Equal(street.Of(street.A1, street.B2, street.B3, street.B4), route);
    }

    [Fact]
    public void The_navigator_wrapper_answers_waypoint_routes_over_its_own_graph()
    {
        var street = new Street();
        var navigator = new TrafficNavigator();
        var sceneData = street.Lanes.Build();
        Assert.True(navigator.UseCache(sceneData));

        var from = street[street.A1].Position;
        var to = street[street.K1].Position;
        Assert.Equal(navigator.Map.GetPathEx(from, to), navigator.PathFindFromCacheMap(sceneData, from, to, Vector3.UnitZ, 3, true));
    }
}
