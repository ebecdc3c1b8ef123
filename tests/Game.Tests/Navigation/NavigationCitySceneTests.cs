/*
 * Drives one complete guidance trip in the real city scene. Scripted key presses choose the
 * garage, then the test replaces the navigator's player position with its own variable and moves
 * that along the route, off it, and along the new route until guidance ends. Each move is followed
 * by a physics step, because the navigator trims, requests and searches there. Route points run
 * from the destination at index 0 to the player at the last index, so walking forward means
 * counting down.
 */
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>Guidance in the city scene as a player meets it: a destination, a route that shrinks behind him, a new search when he strays, arrival.</summary>
[Collection(NavigationSceneCollection.Name)]
public class NavigationCitySceneTests
{
    [Fact]
    public void A_route_to_a_named_place_shrinks_behind_the_player_is_searched_again_when_he_strays_and_ends_on_arrival()
    {
        using var game = new TestGame(GameControl.CitySceneIndex);
        game.WaitForSceneStart();
        var map = GameUI.UI is { MapGenerator: not null } ui ? ui : throw new InvalidOperationException("the city has no overhead map");
        var navigator = GameUI.UI.Navigator!;
        var player = ThirdPersonUserControl.Current ?? throw new InvalidOperationException("no player in the city");
        Assert.Equal(player.Object.Position, navigator.GetPlayerPosition());
        var garage = map.MapGenerator!.Places[1];
        Assert.Equal("Garage", garage.Name);

        // Each press of G moves on to the next named place, so two presses reach Places[1].
        Input.AddSource(ScriptedInput.FromLines(
            ["""{"t": 0.1, "down": "G"}""", """{"t": 0.15, "up": "G"}""", """{"t": 0.3, "down": "G"}""", """{"t": 0.35, "up": "G"}"""],
            Clock.RealtimeSinceStartup));
        game.Host.RunUntil(() => navigator.IsShown && map.DestinationName == "Garage", 3, "the route to the garage");
        Assert.Same(TrafficSceneData.Current, navigator.Map.SceneData);
        var route = navigator.GetPathPoints();
        Assert.True(route.Count > 10, $"{route.Count} points");
        Assert.Equal(garage.Position with { Y = 0.5f }, route[0]);

        // From here a stand-in walks the route, so the test decides where the player is.
        var walker = player.Object.Position;
        // The lambda reads the variable on every call, so assigning walker is enough to move the
        // player.
        navigator.PlayerPosition = () => walker;
        var counts = new List<int>();
        for (int i = route.Count - 2; i > route.Count / 2; i--)
        {
            walker = route[i] with { Y = 0.15f };
            StepPhysics(game);
            counts.Add(navigator.GetPathPoints().Count);
        }
        // The nearest waypoint stays and the player is appended. With 11 points, standing at index
        // 9 leaves 11, at index 8 leaves 10, and so on.
        Assert.Equal(Enumerable.Range(0, counts.Count).Select(k => route.Count - k), counts);

        // 130 m on beyond the last waypoint, away from the destination: nearest to that waypoint but far off the route.
        var remaining = navigator.GetPathPoints();
        // The last entry is the player himself, so the nearest waypoint is the one before it.
        var last = remaining[^2];
        walker = last + Vector3.Normalize((last - remaining[0]) with { Y = 0f }) * 130f;
        var nearest = remaining.SkipLast(1).MinBy(p => Vector2.Distance(new(p.X, p.Z), new(walker.X, walker.Z)));
        Assert.Equal(last, nearest);
        // This step only notices the straying and files the request; the next one runs the search.
        StepPhysics(game);
        Assert.True(navigator.FindParam.ShouldBeUpdate);
        StepPhysics(game);
        var detour = navigator.GetPathPoints();
        Assert.Equal(walker with { Y = 0.5f }, detour[^1]);
        Assert.Equal(garage.Position with { Y = 0.5f }, detour[0]);

        // Guidance ends within 15 m of the garage, which can happen before index 0 is reached.
        for (int i = detour.Count - 2; i >= 0 && navigator.IsShown; i--)
        {
            walker = detour[i] with { Y = 0.15f };
            StepPhysics(game);
        }
        Assert.False(navigator.IsShown);
        Assert.True(Vector2.Distance(new(walker.X, walker.Z), new(garage.Position.X, garage.Position.Z)) <= 15f);
        game.Host.Step();
        Assert.Equal("Arrived at Garage", map.StatusText);
    }

    private static void StepPhysics(TestGame game)
    {
        long steps = Clock.FixedStepCount;
        while (Clock.FixedStepCount == steps) game.Host.Step();
    }
}
