using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>How lanes are condensed into junction nodes and ways, and the graph's lookups.</summary>
public class NavigationRoadGraphTests
{
    private static TrafficNavigatorMap Build(LaneFixture lanes)
    {
        var map = new TrafficNavigatorMap();
        Assert.True(map.Rebuild(lanes.Build()));
        return map;
    }

    [Fact]
    public void Splits_and_merges_become_nodes_and_ways_run_between_them()
    {
        var lanes = new LaneFixture();
        int split = lanes.Add(0, 0);
        int left = lanes.Add(-5, 10);
        int right = lanes.Add(5, 10);
        int merge = lanes.Add(0, 20);
        int a = lanes.Add(0, 30);
        int b = lanes.Add(0, 40, 3);
        int c = lanes.Add(0, 50);
        lanes.Chain(split, left, merge).Chain(split, right, merge).Chain(merge, a, b, c, split);
        var map = Build(lanes);

        Assert.Equal(lanes.Of(split, merge), map.Nodes.Select(n => n.EnterWaypoint));
        var splitNode = map.Nodes[0];
        var mergeNode = map.Nodes[1];

        // A branch of two waypoints: only the junction reached is recorded, its length is the one segment.
        Assert.Equal(2, splitNode.Ways.Count);
        var viaLeft = splitNode.Ways[0];
        Assert.Equal(lanes.Of(merge), viaLeft.Path.Points);
        Assert.Equal(Vector3.Distance(lanes[left].Position, lanes[merge].Position), viaLeft.Path.TotalDistance, 4);
        Assert.Same(mergeNode, viaLeft.Node);
        Assert.Same(lanes[split], viaLeft.Start);
        Assert.Same(lanes[merge], viaLeft.Finish);

        // The junction's own next waypoint is walked over; distances run from it, in three dimensions.
        var back = Assert.Single(mergeNode.Ways);
        Assert.Equal(lanes.Of(b, c, split), back.Path.Points);
        float ab = Vector3.Distance(lanes[a].Position, lanes[b].Position);
        float bc = ab + Vector3.Distance(lanes[b].Position, lanes[c].Position);
        float total = bc + 50f;
        Assert.Equal(new[] { ab, bc, total }, back.Path.Distance.ToArray());
        Assert.Equal(total, back.Path.TotalDistance);
        Assert.Equal(new[] { 0, 1, 2 }, lanes.Of(b, c, split).Select(p => back.Path.WpToIndexCache[p]));

        // Every point but a way's last belongs to the way; the walked-over waypoint belongs to none.
        Assert.Same(back, map.WaypointToWay[lanes[b]]);
        Assert.Same(back, map.WaypointToWay[lanes[c]]);
        Assert.False(map.WaypointToWay.ContainsKey(lanes[split]));
        Assert.False(map.WaypointToWay.ContainsKey(lanes[a]));
        Assert.Same(lanes[b], map.CheckValidWP(lanes[a]));
        Assert.Same(mergeNode, map.GetNode(lanes[c]));
        Assert.Same(splitNode, map.GetNode(lanes[split]));
    }

    [Fact]
    public void Branches_that_cannot_reach_a_junction_produce_no_way()
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(0, 0);
        int innerSplit = lanes.Add(0, 10);
        int x1 = lanes.Add(-5, 20);
        int x2 = lanes.Add(5, 20);
        int deadA = lanes.Add(10, 0);
        int deadB = lanes.Add(20, 0);
        int good = lanes.Add(0, -10);
        int goodEnd = lanes.Add(0, -20);
        lanes.Chain(j, innerSplit).Chain(innerSplit, x1).Chain(innerSplit, x2); // next is itself a split
        lanes.Chain(j, deadA, deadB);                                              // dead end
        lanes.Chain(j, good, goodEnd, j);
        var map = Build(lanes);

        var node = map.Nodes[0];
        var way = Assert.Single(node.Ways);
        Assert.Equal(lanes.Of(goodEnd, j), way.Path.Points);
        Assert.Null(map.GetNode(lanes[deadB]));
        Assert.Null(map.CheckValidWP(lanes[deadA]));
    }

    [Theory]
    [InlineData(1000, 2)]
    [InlineData(1001, 1)]
    public void A_stretch_longer_than_a_thousand_steps_is_dropped(int steps, int expectedWays)
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(0, 0);
        var loop = lanes.Line(new Vector3(1, 0, 0), new Vector3(1, 0, 0), steps);
        int shortcut = lanes.Add(0, -1);
        lanes.Chain(j, loop[0]).Chain(loop[^1], j).Chain(j, shortcut, j);
        var map = Build(lanes);

        Assert.Equal(expectedWays, map.Nodes[0].Ways.Count);
    }

    /// <summary>Two junctions whose first next waypoints set their driving directions; their branches are dead ends.</summary>
    private static (LaneFixture Lanes, int First, int Second) OppositeJunctions(Vector3 offset, float dot)
    {
        var lanes = new LaneFixture();
        int first = lanes.Add(0, 0);
        int firstAhead = lanes.Add(0, 10);
        int firstOther = lanes.Add(3, 10);
        var e = new Vector3(MathF.Sqrt(1f - dot * dot), 0f, dot);
        int second = lanes.Add(offset.X, offset.Z, offset.Y);
        var ahead = offset + e * 10f;
        int secondAhead = lanes.Add(ahead.X, ahead.Z, ahead.Y);
        int secondOther = lanes.Add(ahead.X + 3, ahead.Z, ahead.Y);
        lanes.Chain(first, firstAhead).Chain(first, firstOther).Chain(second, secondAhead).Chain(second, secondOther);
        return (lanes, first, second);
    }

    [Theory]
    [InlineData(15f, 0f, -0.9f, true)]
    [InlineData(0f, 15f, -0.9f, true)]
    [InlineData(15f, 0f, -0.8f, false)]
    [InlineData(25f, 0f, -1f, false)]
    [InlineData(-20f, 0f, -1f, true)]  // the low edge of the square is inside
    [InlineData(20f, 0f, -1f, false)]  // the high edge is not
    public void Close_opposite_junctions_are_joined_by_U_turn_ways(float dx, float dz, float dot, bool linked)
    {
        var (lanes, first, second) = OppositeJunctions(new Vector3(dx, 0, dz), dot);
        var map = Build(lanes);

        var firstNode = map.Nodes[0];
        var secondNode = map.Nodes[1];
        if (!linked)
        {
            Assert.Empty(firstNode.Ways);
            return;
        }
        var uTurn = Assert.Single(firstNode.Ways);
        float d = Vector3.Distance(lanes[first].Position, lanes[second].Position);
        Assert.Same(secondNode, uTurn.Node);
        Assert.Equal(lanes.Of(second), uTurn.Path.Points);
        Assert.Equal(new[] { d }, uTurn.Path.Distance);
        Assert.Equal(d, uTurn.Path.TotalDistance);
        Assert.Equal(0, uTurn.Path.WpToIndexCache[lanes[second]]);
        // Half-open square: seen from the second junction the first lies on the high edge at dx = -20.
        Assert.Equal(dx == -20f ? 0 : 1, secondNode.Ways.Count);
    }

    [Fact]
    public void The_nearest_U_turn_partner_wins_and_walked_ways_come_first()
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(0, 0);
        int a = lanes.Add(0, 5);
        // Two opposite junctions; the nearer one comes later in the array.
        int far = lanes.Add(5, 12);
        int near = lanes.Add(8, 0);
        lanes.Chain(j, a, far).Chain(j, lanes.Add(3, 10));
        lanes.Chain(far, lanes.Add(5, 2)).Chain(far, lanes.Add(8, 2));
        lanes.Chain(near, lanes.Add(8, -10)).Chain(near, lanes.Add(11, -10));
        var map = Build(lanes);

        var node = map.Nodes.Single(n => n.EnterWaypoint == lanes[j]);
        Assert.Equal(2, node.Ways.Count);
        Assert.Same(lanes[far], node.Ways[0].Finish);
        Assert.Same(lanes[near], node.Ways[1].Finish);
    }

    [Fact]
    public void Lane_changes_link_ways_and_the_reverse_table_lists_their_sources()
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(0, 0);
        var lower = lanes.Line(new Vector3(10, 0, 0), new Vector3(10, 0, 0), 4);
        var upper = lanes.Line(new Vector3(10, 0, 4), new Vector3(10, 0, 0), 4);
        int stray = lanes.Add(50, 50);
        lanes.Chain(j, lower[0]).Chain(j, upper[0]).Chain(lower[^1], j).Chain(upper[^1], j);
        lanes.OtherLane(lower[1], upper[2]).OtherLane(upper[1], lower[2]).OtherLane(upper[2], upper[1]).OtherLane(lower[2], stray);
        var map = Build(lanes);

        var node = map.Nodes[0];
        var (lowerWay, upperWay) = (node.Ways[0], node.Ways[1]);
        Assert.Equal(new[] { upperWay }, lowerWay.OtherLines); // the stray waypoint is off the graph
        Assert.True(upperWay.OtherLines.SetEquals(new[] { lowerWay, upperWay })); // a way may list itself
        Assert.Equal(lanes.Of(lower[1]), map.FromOtherLines[lanes[upper[2]]]);
        Assert.Equal(lanes.Of(upper[2]), map.FromOtherLines[lanes[upper[1]]]);
        Assert.Equal(lanes.Of(lower[2]), map.FromOtherLines[lanes[stray]]);
    }

    /// <summary>A junction with a loop of ten recorded points (the last is the junction) and a second loop.</summary>
    internal static (LaneFixture Lanes, int Junction, int[] Loop, int[] Other) FigureEight()
    {
        var lanes = new LaneFixture();
        int j = lanes.Add(0, 0);
        int[] Ring(float side)
        {
            // Ten waypoints after the junction on a circle through it; the first is walked over,
            // so the way records the other nine and the junction.
            var ring = new int[10];
            for (int i = 0; i < ring.Length; i++)
            {
                float angle = (i + 1) * 2f * MathF.PI / 11f;
                ring[i] = lanes.Add(side * (30f - 30f * MathF.Cos(angle)), 30f * MathF.Sin(angle));
            }
            lanes.Chain(j, ring[0]).Chain(ring).Chain(ring[^1], j);
            return ring[1..].Append(j).ToArray();
        }
        var loop = Ring(1f);
        var other = Ring(-1f);
        return (lanes, j, loop, other);
    }

    public static TheoryData<int, int, int[]> Slices => new()
    {
        { 2, 5, new[] { 2, 3, 4 } },
        { 5, 2, new[] { 2, 3, 4 } },   // behind, plain span shorter
        { 8, 1, new[] { 8, 9, 0 } },   // behind, the wrap over the end is shorter
        { 3, 3, Array.Empty<int>() },
        { 9, 0, new[] { 9 } },
    };

    [Theory]
    [MemberData(nameof(Slices))]
    public void Way_slices_between_two_points(int from, int to, int[] expected)
    {
        var (lanes, _, loop, _) = FigureEight();
        var map = Build(lanes);
        var way = map.Nodes[0].Ways[0];
        Assert.Equal(lanes.Of(loop), way.Path.Points);
        var points = way.Path.Points;
        Assert.Equal(10, points.Count);

        Assert.Equal(expected.Select(i => points[i]), way.GetPath(points[from], points[to]));
        Assert.Equal(points.Take(to), way.GetPath(points[to]));
        Assert.Equal(points.Skip(from), way.GetPathFromIndex(from));
        Assert.Throws<ArgumentException>(() => way.GetPath(lanes[loop[0]], new LaneWaypoint()));
    }

    private static (LaneFixture Lanes, int[] Top, int[] Bottom) NearestFixture()
    {
        // A junction at the origin with a loop east: (10,0) walked over, then (20,0), (30,0), (30,10), (20,10), (10,10), back.
        var lanes = new LaneFixture();
        int j = lanes.Add(0, 0);
        int a1 = lanes.Add(10, 0);
        int a2 = lanes.Add(20, 0);
        int a3 = lanes.Add(30, 0);
        int a4 = lanes.Add(30, 10);
        int a5 = lanes.Add(20, 10);
        int a6 = lanes.Add(10, 10);
        lanes.Chain(j, a1, a2, a3, a4, a5, a6, j);
        int w = lanes.Add(-10, 0);
        lanes.Chain(j, w, j);
        int deadMerge = lanes.Add(60, 0); // a junction with no next waypoint
        lanes.Chain(lanes.Add(60, -10), deadMerge).Chain(lanes.Add(60, 10), deadMerge);
        return (lanes, new[] { j, a1, a2, a3 }, new[] { a4, a5, a6 });
    }

    public static TheoryData<float, float, float, float, float, float, int?> NearestCases => new()
    {
        // x, z, direction x, direction z, dotLimit, range -> index in the fixture or none
        { 25, 0, 0, 0, -1, 5, 2 },     // (20,0) on the low edge is in, (30,0) on the high edge is out
        { 29, 0, 0, 0, -1, 1, null },  // exactly on the high edge
        { 31, 0, 0, 0, -1, 1, 3 },     // exactly on the low edge
        { 10, 0, 0, 0, -1, 1, null },  // the waypoint after a junction is off the graph
        { 60, 0, 0, 0, -1, 1, null },  // a junction without a next waypoint
        { 20, 0, 0, 1, 0.25f, 1, null }, // drives across the wanted direction
        { 20, 0, 0, 1, -1, 1, 2 },     // ... which -1 ignores
        { 20, 0, 1, 0, 0.25f, 1, 2 },
        { 20, 5, 0, 0, -1, 10, 2 },    // equal distance to (20,0) and (20,10): the earlier waypoint wins
        { 20, 40, 0, 0, -1, 10, null },
    };

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void Nearest_graph_waypoint_in_a_half_open_square(float x, float z, float dx, float dz, float dotLimit, float range, int? expected)
    {
        var (lanes, _, _) = NearestFixture();
        var sceneData = lanes.Build();
        var map = new TrafficNavigatorMap();
        map.Rebuild(sceneData);

        var found = map.GetNearlyWayPoint(sceneData, new Vector3(x, 7, z), new Vector3(dx, 0, dz), dotLimit, range);
        Assert.Same(expected is null ? null : lanes[expected.Value], found);
        if (dotLimit <= -1f) Assert.Same(found, map.GetNearlyWayPoint(sceneData, new Vector3(x, 7, z), range));
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(11, false)]
    public void Moving_forward_onto_the_graph_gives_up_after_ten_waypoints(int stepsBefore, bool found)
    {
        var (lanes, top, _) = NearestFixture();
        var feeder = lanes.Line(new Vector3(-100, 0, -100), new Vector3(1, 0, 0), stepsBefore);
        lanes.Chain(feeder[^1], top[0]);
        var map = Build(lanes);

        Assert.Same(found ? lanes[top[0]] : null, map.CheckValidWP(lanes[feeder[0]]));
    }

    [Fact]
    public void Rebuild_replaces_every_table()
    {
        var (lanes, top, bottom) = NearestFixture();
        var map = Build(lanes);
        Assert.Equal(2, map.Nodes.Count);

        // The same waypoint objects relinked: the junction at the origin becomes a plain lane point.
        var oldJunction = lanes[top[0]];
        oldJunction.Next.RemoveAt(1);
        oldJunction.Previous.RemoveAt(1);
        Assert.True(map.Rebuild(lanes.Build()));

        Assert.Single(map.Nodes);
        Assert.False(map.EnterToNode.ContainsKey(oldJunction));
        Assert.Null(map.GetNode(oldJunction));
        Assert.Null(map.GetNode(lanes[bottom[0]]));
        Assert.Empty(map.WaypointToWay);
        Assert.Null(map.GetNearlyWayPoint(lanes.Build(), oldJunction.Position, 1f));

        // Reused on an unrelated network, it keeps nothing of the first.
        var (eight, _, loop, _) = FigureEight();
        Assert.True(map.Rebuild(eight.Build()));
        Assert.Single(map.Nodes);
        Assert.All(map.EnterToNode.Keys.Concat(map.WaypointToWay.Keys), wp => Assert.Contains(wp, eight.Of(Enumerable.Range(0, eight.Count).ToArray())));
        Assert.Same(map.Nodes[0], map.GetNode(eight[loop[3]]));
    }

    [Fact]
    public void Broken_lane_data_is_reported_and_leaves_an_empty_graph()
    {
        var (lanes, top, _) = NearestFixture();
        lanes[top[2]].Next.Add(999);
        var map = new TrafficNavigatorMap();
        using var log = new LogCapture();

        Assert.False(map.Rebuild(lanes.Build()));
        Assert.Contains(log.Lines, l => l.Contains("next waypoint 999", StringComparison.Ordinal));
        Assert.Empty(map.Nodes);
        var route = map.GetPathEx(new Vector3(20, 0, 0), new Vector3(30, 0, 10));
        Assert.Equal(new[] { -1, -1 }, route.Select(w => w.Index));
    }
}
