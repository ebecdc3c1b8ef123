using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Traffic;
using Xunit.Abstractions;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>Routes between random places of a generated lane grid keep to the lanes.</summary>
public class NavigationGridRouteTests(ITestOutputHelper output)
{
    /// <summary>How a route step moves: along a lane, by a lane change, or otherwise.</summary>
    internal static bool IsLaneStep(LaneWaypoint[] waypoints, LaneWaypoint a, LaneWaypoint b) =>
        a.Next.Any(n => waypoints[n] == b) || a.OtherLanes.Any(n => waypoints[n] == b);

    [Fact]
    public void Waypoint_routes_follow_lane_directions()
    {
        var sceneData = LaneGrid.Build(new LaneGridOptions { Columns = 8, Rows = 7, Seed = 21 });
        var map = new TrafficNavigatorMap();
        map.Rebuild(sceneData);
        var random = new Random(8);
        var bounds = NavigationSearchEquivalenceTests.GridBounds(sceneData);
        int fallbacks = 0, routes = 200;
        for (int i = 0; i < routes; i++)
        {
            var from = NavigationSearchEquivalenceTests.RandomPoint(random, bounds);
            var to = NavigationSearchEquivalenceTests.RandomPoint(random, bounds);
            var route = map.GetPathEx(from, to);
            if (route.Count == 2 && !IsLaneStep(sceneData.Waypoints, route[0], route[1]))
            {
                fallbacks++;
                continue;
            }
            for (int s = 0; s + 1 < route.Count; s++)
            {
                // The search may jump to its goal once within 20 m: the last step forwards, the first backwards.
                bool arrival = (s == 0 || s == route.Count - 2) && Vector3.Distance(route[s].Position, route[s + 1].Position) < TrafficNavigatorMap.MinExtendLimitDistance;
                Assert.True(arrival || IsLaneStep(sceneData.Waypoints, route[s], route[s + 1]), $"route {i}, step {s}: {route[s]} -> {route[s + 1]}");
            }
        }
        output.WriteLine($"two-point answers: {fallbacks} of {routes}");
        Assert.True(fallbacks <= routes / 10, $"{fallbacks} of {routes} routes fell back to two points");
    }
}
