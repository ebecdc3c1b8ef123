using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>The overhead map and the destination key: where destinations come from and how the route lands on the map.</summary>
[Collection(NavigationSceneCollection.Name)]
public class NavigationMapViewTests
{
    // A 200 m square world, (0, 0) at the south-west corner; north (+z) is up on the image.
    private static readonly MapSource Source = new()
    {
        Image = new Texture(100, 100, "test map"),
        WorldToUv = p => new Vector2(p.X / 200f, (200f - p.Z) / 200f),
        UvToWorld = uv => new Vector3(uv.X * 200f, 0f, 200f - uv.Y * 200f),
        Places = [new("North gate", new Vector3(100, 0, 190)), new("East yard", new Vector3(190, 0, 100)), new("Depot", new Vector3(20, 0, 20))],
    };

    // The big map fills the 1280 x 720 screen, north up, centred where it was opened (the player), showing its
    // zoom in metres above and below the centre.
    private static readonly Rect MapOnScreen = new(0f, 0f, 1280f, 720f);

    private static Vector2 OnScreen(Vector3 world, Vector3 center, float zoom) =>
        new(640f + (world.X - center.X) * 360f / zoom, 360f - (world.Z - center.Z) * 360f / zoom);

    [Fact]
    public void The_destination_key_cycles_through_the_named_places_with_routes_from_the_player()
    {
        using var world = new GuidanceWorld(map: Source) { Player = new Vector3(30, 0, 40) };
        var map = world.Ui;
        using var log = new LogCapture();
        world.Play(
            """{"t": 0.1, "down": "G"}""", """{"t": 0.15, "up": "G"}""",
            """{"t": 0.3, "down": "G"}""", """{"t": 0.35, "up": "G"}""",
            """{"t": 0.5, "down": "G"}""", """{"t": 0.55, "up": "G"}""",
            """{"t": 0.7, "down": "G"}""", """{"t": 0.75, "up": "G"}""");

        world.Host.RunFor(1.0);

        Assert.Equal(["North gate", "East yard", "Depot", "North gate"],
            log.Lines.Where(l => l.StartsWith("[Navigation] Destination: ", StringComparison.Ordinal)).Select(l => l[26..l.IndexOf(" at ", StringComparison.Ordinal)]));
        Assert.Equal(new Vector3(100, 0, 190), map.Destination);
        Assert.True(world.Navigation.IsShown);
        // No lanes here: the straight answer from the player, drawn from the destination back to him.
        Assert.Equal(new Vector3(100, 0.5f, 190), world.Navigation.GetPathPoints()[0]);
        Assert.Equal(new Vector3(30, 0.5f, 40), world.Navigation.GetPathPoints()[^1]);
        Assert.StartsWith("Route to North gate: ", map.StatusText, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_player_or_named_places_no_route_is_asked_for()
    {
        using var world = new GuidanceWorld(map: Source) { Player = null };
        using var log = new LogCapture();
        Assert.False(world.Ui.NextPlace());
        Assert.False(world.Navigation.FindParam.ShouldBeUpdate);
        Assert.Contains(log.Lines, l => l == "[Navigation] No player to find a route to North gate from.");

        using var empty = new GuidanceWorld(map: new MapSource { Image = Source.Image, WorldToUv = Source.WorldToUv, UvToWorld = Source.UvToWorld }) { Player = Vector3.Zero };
        Assert.False(empty.Ui.NextPlace());
        Assert.Null(empty.Ui.Destination);
    }

    [Fact]
    public void A_click_on_the_open_map_sets_the_destination_where_it_points()
    {
        using var world = new GuidanceWorld(map: Source) { Player = new Vector3(30, 0, 40) };
        var map = world.Ui;
        // The 200 m map opens at its smallest zoom (100 m), over the player.
        var target = OnScreen(new Vector3(150, 0, 50), new Vector3(30, 0, 40), 100f);
        var elsewhere = OnScreen(new Vector3(60, 0, 160), new Vector3(30, 0, 40), 100f);
        world.Play(
            // Closed, the map takes no clicks.
            $$"""{"t": 0.1, "touch": [{{elsewhere.X}}, {{elsewhere.Y}}], "phase": "down"}""",
            $$"""{"t": 0.15, "touch": [{{elsewhere.X}}, {{elsewhere.Y}}], "phase": "up"}""",
            """{"t": 0.3, "down": "M"}""", """{"t": 0.35, "up": "M"}""",
            $$"""{"t": 0.5, "touch": [{{target.X}}, {{target.Y}}], "phase": "down"}""",
            $$"""{"t": 0.55, "touch": [{{target.X}}, {{target.Y}}], "phase": "up"}""",
            """{"t": 0.7, "down": "M"}""", """{"t": 0.75, "up": "M"}""");

        world.Host.RunFor(0.4);
        Assert.True(map.IsMapOpened);
        Assert.Null(map.Destination);
        world.Host.RunFor(0.6);

        Assert.False(map.IsMapOpened);
        Assert.Equal("map point", map.DestinationName);
        Assert.InRange(Vector3.Distance(new Vector3(150, 0, 50), map.Destination!.Value), 0f, 0.5f);
        Assert.True(world.Navigation.IsShown);
    }

    [Fact]
    public void The_map_draws_the_route_the_destination_and_the_player_where_they_are()
    {
        using var world = new GuidanceWorld(mapHeight: 30f, map: Source) { Player = new Vector3(10, 0, 10) };
        var map = world.Ui;
        map.SetDestination(new Vector3(190, 0, 190), "Far corner");
        world.StepPhysics(); // the search runs (no lanes: a straight line), then a ready route replaces it
        world.Navigation.SetPath([new Vector3(10, 0, 10), new Vector3(10, 0, 190), new Vector3(190, 0, 190)], rebuildEnabled: false);
        map.ShowBigMap(true);
        map.MapSize(1000f); // the widest view: 500 m above and below the player
        world.Host.Step();

        var painter = ShapePainter.PaintOverlay();

        Vector2 OnMap(Vector3 p) => OnScreen(p, new Vector3(10, 0, 10), 500f);
        // The line runs from the destination (top right) to the player (bottom left), whatever the map plane's height.
        Assert.Equal(
            [(OnMap(new(190, 0, 190)), OnMap(new(10, 0, 190))), (OnMap(new(10, 0, 190)), OnMap(new(10, 0, 10)))],
            painter.Lines.Take(2).Select(l => (Round(l.A), Round(l.B))));
        Assert.Equal(Round(OnMap(new(190, 0, 190))), Round(painter.Icons.Single(i => i.Texture == Brask.UI.IconArt.Pin).At));
        Assert.Equal(Round(OnMap(new(10, 0, 10))), Round(painter.Icons.Single(i => i.Texture == Brask.UI.IconArt.PlayerArrow).At));
        Assert.Equal(3, painter.Discs.Count(d => !painter.Lines.Any(l => Round(l.B) == Round(d)))); // the named places, beside the route's joints
        Assert.Contains(MapOnScreen, painter.Clips);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
