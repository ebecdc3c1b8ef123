/*
 * Feeds generated lane networks to the traffic navigator and asks for routes across the whole
 * city, without loading a scene. Each pair of places goes through the waypoint search, and pairs
 * with both ends near a road also go through the node search. A route passes only if it consists
 * of real network points.
 */
using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Content.City;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests.City;

/// <summary>The lanes are dense enough that the game's capped route searches cross the whole city.</summary>
public sealed class RouteReachTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(42)]
    public void Route_searches_reach_from_corner_to_corner(int seed)
    {
        var plan = CityGenerator.Generate(new CityOptions { Seed = seed });
        var data = new TrafficSceneData(plan.Waypoints) { Junctions = plan.Junctions.ToArray() };
        var map = new TrafficNavigatorMap();
        Assert.True(map.Rebuild(data));
        // Ten inside the last X street line, used for Z as well: a line at 490 would give corners
        // at plus and minus 480.
        float r = plan.LinesX[^1].Coordinate - 10f;
        var corners = new[] { new Vector3(-r, 0, -r), new Vector3(r, 0, r), new Vector3(-r, 0, r), new Vector3(r, 0, -r) };
        var pairs = new[] { (corners[0], corners[1]), (corners[1], corners[0]), (corners[2], corners[3]), (corners[3], corners[2]),
            (plan.Places.Office.PlayerSpawn.Position, plan.Places.FightPlaces[^1].Center) };
        foreach (var (from, to) in pairs)
        {
            bool onRoads = plan.Waypoints.Any(w => Vector3.Distance(w.Position, from) < 40f) && plan.Waypoints.Any(w => Vector3.Distance(w.Position, to) < 40f);
            var waypointRoute = map.GetPathEx(from, to);
            // A negative index marks a point that is not a lane waypoint, which is how a fallback
            // route is told from a found one.
            Assert.True(waypointRoute.Count > 2 && waypointRoute.All(w => w.Index >= 0), $"waypoint route {from} -> {to} fell back to {waypointRoute.Count} points");
            // Measured against the lane point closest to the target, because the target itself may
            // lie off the road: if that point is 30 away, the route must end within 55.
            float nearest = plan.Waypoints.Min(w => Vector3.Distance(w.Position, to));
            Assert.True(Vector3.Distance(waypointRoute[^1].Position, to) < nearest + 25f, $"waypoint route {from} -> {to} ends at {waypointRoute[^1].Position}");
            // The node search only starts from points near a road (races lay their checkpoints on them).
            if (!onRoads) continue;
            var nodeRoute = map.GetPath(from, to, ignoreDirection: true);
            Assert.True(nodeRoute.Count > 2 && nodeRoute.All(w => w.Index >= 0), $"node route {from} -> {to} fell back to {nodeRoute.Count} points");
        }
    }
}
