using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Content;
using CityPatrol.Traffic;
using Xunit.Abstractions;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>
/// Every step of a route is one a car can drive: a lane link, a lane change, a U-turn way, or the jump
/// to the goal within the arrival radius (the last step forwards, the first backwards); no point twice in a row.
/// </summary>
public class NavigationRouteStepTests(ITestOutputHelper output)
{
    /// <summary>Why the route breaks the step rule, or null.</summary>
    internal static string? BrokenStep(TrafficNavigatorMap map, IReadOnlyList<LaneWaypoint> route)
    {
        var waypoints = map.SceneData!.Waypoints;
        if (route.Count == 2 && !NavigationGridRouteTests.IsLaneStep(waypoints, route[0], route[1])) return null; // a two-point answer
        for (int s = 0; s + 1 < route.Count; s++)
        {
            var (a, b) = (route[s], route[s + 1]);
            if (a == b) return $"step {s}: {a} twice";
            if (NavigationGridRouteTests.IsLaneStep(waypoints, a, b)) continue;
            if (map.Nodes.Any(n => n.EnterWaypoint == a && n.Ways.Any(w => w.IsUTurn && w.Finish == b))) continue;
            bool end = s == 0 || s == route.Count - 2;
            if (end && Vector3.Distance(a.Position, b.Position) <= TrafficNavigatorMap.MinExtendLimitDistance) continue;
            return $"step {s} of {route.Count}: {a} -> {b} ({Vector3.Distance(a.Position, b.Position):0} m)";
        }
        return null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Both_queries_on_the_city_take_only_drivable_steps(int seed)
    {
        var lanes = GameContent.CityLanes(seed);
        var map = new TrafficNavigatorMap();
        Assert.True(map.Rebuild(lanes));
        var random = new Random(seed);
        Vector3 Place()
        {
            var p = lanes.Waypoints[random.Next(lanes.Waypoints.Length)].Position;
            return p + new Vector3((float)random.NextDouble() * 16f - 8f, 0f, (float)random.NextDouble() * 16f - 8f);
        }
        var broken = new List<string>();
        int twoPoint = 0;
        const int pairs = 150;
        for (int i = 0; i < pairs; i++)
        {
            var (from, to) = (Place(), Place());
            foreach (var (query, route) in new[] { ("GetPathEx", map.GetPathEx(from, to)), ("GetPath", map.GetPath(from, to, null, 0, true)) })
            {
                if (BrokenStep(map, route) is { } why) broken.Add($"{query} {from} -> {to}: {why}");
                else if (route.Count == 2 && !NavigationGridRouteTests.IsLaneStep(lanes.Waypoints, route[0], route[1])) twoPoint++;
            }
        }
        output.WriteLine($"seed {seed}: {broken.Count} routes break the step rule, {twoPoint} of {2 * pairs} are two-point answers");
        Assert.True(broken.Count == 0, string.Join(Environment.NewLine, broken.Take(10)));
    }

    /// <summary>
    /// Two lanes side by side from two junctions, s1 (lane a) and s2 (lane b), with one lane change a2 -> b3.
    /// Lane a ends at m, which leads round to s2; s1 also feeds s2 by a short link k1; lane b leads round to s1.
    /// </summary>
    private sealed class Parallel
    {
        public readonly LaneFixture Lanes = new();
        public readonly int S1, J1, A2, A4, A5, M, M1, M2, S2, J2, B1, B2, B3, B4;

        public Parallel()
        {
            var l = Lanes;
            S1 = l.Add(0, 0);
            J1 = l.Add(10, 0);
            int a1 = l.Add(20, 0);
            A2 = l.Add(30, 0);
            int a3 = l.Add(40, 0);
            A4 = l.Add(50, 0);
            A5 = l.Add(60, 0);
            M = l.Add(70, 0);
            int dead = l.Add(80, 0);
            (M1, M2) = (l.Add(70, 40), l.Add(-10, 40));
            S2 = l.Add(0, 4);
            J2 = l.Add(10, 4);
            (B1, B2, B3, B4) = (l.Add(20, 4), l.Add(30, 4), l.Add(40, 4), l.Add(50, 4));
            int b5 = l.Add(60, 4);
            int k1 = l.Add(-5, 2);
            var (e1, e2) = (l.Add(70, -40), l.Add(-10, -40));
            l.Chain(S1, J1, a1, A2, a3, A4, A5, M).Chain(M, dead).Chain(M, M1, M2, S2).Chain(S1, k1, S2)
                .Chain(S2, J2, B1, B2, B3, B4, b5, e1, e2, S1).OtherLane(A2, B3);
        }

        public LaneWaypoint this[int i] => Lanes[i];
    }

    [Fact]
    public void A_lane_change_left_behind_is_replaced_by_the_lanes_driven_instead_of_a_jump_back()
    {
        // The node search leads from s1 to s2 by the lane change at a2, which the start a4 has passed.
        var street = new Parallel();
        var map = new TrafficNavigatorMap();
        Assert.True(map.Rebuild(street.Lanes.Build()));

        var route = map.GetWays(street[street.A4], street[street.B4], 0, Vector3.Zero, Vector3.Zero);

        Assert.Equal(street.Lanes.Of(street.A4, street.A5, street.M, street.M1, street.M2, street.S2, street.J2, street.B1, street.B2, street.B3, street.B4), route);
        Assert.Null(BrokenStep(map, route));
    }
}
