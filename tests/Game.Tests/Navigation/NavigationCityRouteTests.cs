using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Content;
using CityPatrol.Content.City;
using CityPatrol.Traffic;
using Xunit.Abstractions;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>Routes between the generated city's named places keep to the lanes and their driving direction.</summary>
public class NavigationCityRouteTests(ITestOutputHelper output)
{
    /// <summary>Each place to the places 1, 4 and 9 further on in the list: every kind of place meets every other.</summary>
    private static readonly int[] PairOffsets = [1, 4, 9];

    private static IEnumerable<(MapPlace From, MapPlace To)> SamplePairs(IReadOnlyList<MapPlace> places) =>
        from offset in PairOffsets
        from i in Enumerable.Range(0, places.Count)
        select (places[i], places[(i + offset) % places.Count]);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Waypoint_routes_between_named_places_follow_lane_directions(int seed)
    {
        var (lanes, map, places) = City(seed);
        Assert.True(places.Count >= 20, $"only {places.Count} named places");

        int fallbacks = 0, routes = 0;
        foreach (var (from, to) in SamplePairs(places))
        {
            routes++;
            var route = map.GetPathEx(from.Position, to.Position);
            if (route.Count == 2 && !NavigationGridRouteTests.IsLaneStep(lanes.Waypoints, route[0], route[1]))
            {
                fallbacks++;
                continue;
            }
            for (int s = 0; s + 1 < route.Count; s++)
            {
                // The search may jump to its goal once within 20 m: the last step forwards, the first backwards.
                bool arrival = (s == 0 || s == route.Count - 2) && Vector3.Distance(route[s].Position, route[s + 1].Position) < TrafficNavigatorMap.MinExtendLimitDistance;
                Assert.True(arrival || NavigationGridRouteTests.IsLaneStep(lanes.Waypoints, route[s], route[s + 1]),
                    $"{from.Name} -> {to.Name}, step {s}: {route[s]} -> {route[s + 1]}");
            }
            // The route ends near the destination: at most the search radius beyond the nearest lane.
            float nearest = lanes.Waypoints.Min(w => GroundDistance(w.Position, to.Position));
            Assert.True(GroundDistance(route[^1].Position, to.Position) <= nearest + TrafficNavigatorMap.MinExtendLimitDistance,
                $"{from.Name} -> {to.Name} ends {GroundDistance(route[^1].Position, to.Position):0} m from it");
        }
        output.WriteLine($"city seed {seed}: waypoint routes between named places that fell back to two points: {fallbacks} of {routes} ({100.0 * fallbacks / routes:0.0}%)");
        Assert.Equal(0, fallbacks);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Node_routes_between_named_places_near_roads_unfold(int seed)
    {
        var (lanes, map, allPlaces) = City(seed);
        // The node search looks for its ends within 50 m only (races put their points on the road).
        var places = allPlaces.Where(p => lanes.Waypoints.Any(w => GroundDistance(w.Position, p.Position) < TrafficNavigatorMap.LimitDistance * 0.9f)).ToList();

        int fallbacks = 0, routes = 0;
        foreach (var (from, to) in SamplePairs(places))
        {
            routes++;
            var route = map.GetPath(from.Position, to.Position, ignoreDirection: true);
            Assert.All(route, w => Assert.True(w.Index >= 0, $"{from.Name} -> {to.Name} has a point off the lanes"));
            if (route.Count == 2 && !NavigationGridRouteTests.IsLaneStep(lanes.Waypoints, route[0], route[1])) fallbacks++;
        }
        output.WriteLine($"city seed {seed}: node routes between named places near roads that fell back to two points: {fallbacks} of {routes} ({100.0 * fallbacks / routes:0.0}%)");
        Assert.True(fallbacks * 10 <= routes, $"{fallbacks} of {routes} node routes fell back to two points");
    }

    /// <summary>The generated city's lanes, its road graph and its named places.</summary>
    private static (TrafficSceneData Lanes, TrafficNavigatorMap Map, List<MapPlace> Places) City(int seed)
    {
        var lanes = GameContent.CityLanes(seed);
        var map = new TrafficNavigatorMap();
        Assert.True(map.Rebuild(lanes));
        return (lanes, map, GameContent.NamedPlaces(CitySceneBuilder.PlanFor(new CityOptions { Seed = seed }).Places));
    }

    private static float GroundDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
