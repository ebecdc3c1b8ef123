/*
 * Tests the arithmetic behind the two maps and the edge pointer, then the maps in a running scene.
 * Pointer placement, zoom limits and density scaling are called directly with numbers. The other
 * tests build a GuidanceWorld on the 200 m square Source map, give it scripted input or markers,
 * run some frames and compare the map's centre, its zoom or the icons painted. Source converts
 * metres to image and back with two inverse formulas, so a change to one needs the matching change
 * to the other.
 */
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;
using CityPatrol.Game.Tests.Navigation;

namespace CityPatrol.Game.Tests.UI;

/// <summary>The maps and the screen-edge pointer: where things land, how far the map zooms and drags.</summary>
[Collection(NavigationSceneCollection.Name)]
public class MapTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private static readonly Vector2 NoMargin = Vector2.Zero;

    // A 200 m square world, (0, 0) at the south-west corner; north (+z) is up on the image.
    private static readonly MapSource Source = new()
    {
        Image = new Texture(100, 100, "test map"),
        WorldToUv = p => new Vector2(p.X / 200f, (200f - p.Z) / 200f),
        UvToWorld = uv => new Vector3(uv.X * 200f, 0f, 200f - uv.Y * 200f),
    };

    /// <summary>
    /// Worked case, "behind, mirror inside": (740, 460) is (100, 100) from the centre (640, 360);
    /// being behind turns it to (−100, −100); it is stretched by the smaller of 640/100 and
    /// 360/100, 3.6, which gives (−360, −360) and −135°. The angle in the on-screen rows is not
    /// compared.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector2, float> PointerCases => new()
    {
        // name, screen point (z: depth in front), on screen, position from the centre (+y down), angle (clockwise from the right)
        { "in front, inside", new Vector3(900f, 200f, 10f), true, new Vector2(260f, -160f), 0f },
        { "in front, on the right edge", new Vector3(1280f, 360f, 10f), true, new Vector2(640f, 0f), 0f },
        { "in front, off to the right", new Vector3(2000f, 360f, 10f), false, new Vector2(640f, 0f), 0f },
        { "in front, off above", new Vector3(640f, -500f, 10f), false, new Vector2(0f, -360f), -90f },
        { "behind, to the left (comes out mirrored right)", new Vector3(1800f, 360f, -10f), false, new Vector2(-640f, 0f), 180f },
        // The mirror lies inside the screen: the arrow still goes to the edge, along the direction from the centre.
        { "behind, mirror inside", new Vector3(740f, 460f, -10f), false, new Vector2(-360f, -360f), -135f },
        // Straight behind mirrors onto the centre: the bottom edge, pointing down (no 0/0).
        { "straight behind", new Vector3(640f, 360f, -10f), false, new Vector2(0f, 360f), 90f },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void The_pointer_shows_on_screen_targets_in_place_and_others_on_the_edge_towards_them(string name, Vector3 screenPoint, bool onScreen, Vector2 position, float angle)
    {
        var placement = HudPointer.Locate(screenPoint, Screen, NoMargin);

        Assert.True(onScreen == placement.OnScreen, name);
        Assert.True(Vector2.Distance(position, placement.Position) < 0.01f, $"{name}: {placement.Position}");
        // DeltaAngle takes the short way round, so 180 and −180 count as the same direction.
        if (!onScreen) Assert.True(MathF.Abs(MathX.DeltaAngle(angle, placement.AngleDegrees)) < 0.01f, $"{name}: {placement.AngleDegrees}");
        Assert.True(float.IsFinite(placement.Position.X) && float.IsFinite(placement.Position.Y) && float.IsFinite(placement.AngleDegrees), name);
    }

    [Fact]
    public void The_edge_arrow_keeps_its_margin_inside_the_screen_for_any_direction()
    {
        var margin = new Vector2(30f, 30f);
        for (int i = 0; i < 360; i += 7)
        {
            var direction = new Vector2(MathF.Cos(i * MathX.Deg2Rad), MathF.Sin(i * MathX.Deg2Rad));
            var far = new Vector3(640f + direction.X * 5000f, 360f + direction.Y * 5000f, 10f);
            var p = HudPointer.Locate(far, Screen, margin).Position;
            // The inset half-size is 640 − 30 by 360 − 30, that is 610 by 330. Both ranges must
            // hold and at least one axis must sit on its limit, so an arrow that stops short of
            // the edge fails as well.
            Assert.InRange(p.X, -610.01f, 610.01f);
            Assert.InRange(p.Y, -330.01f, 330.01f);
            Assert.True(MathF.Abs(MathF.Abs(p.X) - 610f) < 0.01f || MathF.Abs(MathF.Abs(p.Y) - 330f) < 0.01f, $"{i}°: {p} is on the inset edge");
        }
    }

    /// <summary>
    /// NaN needs a rule of its own, since ordering comparisons with it are false; it becomes 300.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(100f, 100f)]
    [InlineData(250f, 250f)]
    [InlineData(500f, 500f)]
    [InlineData(900f, 500f)]
    [InlineData(float.NaN, 300f)]
    public void The_big_map_zoom_stays_between_100_and_500_metres(float asked, float kept) => Assert.Equal(kept, GameUI.ClampZoom(asked));

    /// <summary>
    /// The factor is 328 / dpi, so 656 gives 0.5 and 164 gives 2; a density of 0 means unknown and
    /// gives 1 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(328f, 1f)]
    [InlineData(656f, 0.5f)]
    [InlineData(164f, 2f)]
    public void Pinch_zoom_is_scaled_by_the_screen_density_and_by_1_when_the_host_knows_none(float dpi, float factor)
    {
        float before = App.ScreenDpi;
        try
        {
            App.ScreenDpi = dpi;
            Assert.Equal(factor, MoveMap.DpiFactor);
            Assert.Equal(factor, new MoveMap().ZoomSensitivity);
        }
        finally
        {
            App.ScreenDpi = before;
        }
    }

    [Fact]
    public void Zooming_the_open_map_by_steps_and_wheel_stops_at_the_range_ends()
    {
        using var world = new GuidanceWorld(map: Source) { Player = new Vector3(100, 0, 100) };
        var ui = world.Ui;
        ui.ShowBigMap(true);
        // Twenty steps of −50 m ask for 1000 m less, more than the whole range of 400 m, so the
        // zoom ends at 100 wherever it began. The wheel at −30 goes the other way, to 500.
        for (int i = 0; i < 20; i++) ui.MapSize(-50f);
        Assert.Equal(100f, ui.MapZoom);
        world.Play("""{"t": 0.05, "wheel": -30}""");
        world.Host.RunFor(0.2);
        Assert.Equal(500f, ui.MapZoom);
    }

    [Fact]
    public void Dragging_moves_the_map_with_the_pointer_stops_at_the_city_edge_and_comes_back_at_once()
    {
        using var world = new GuidanceWorld(map: Source) { Player = new Vector3(100, 0, 100) };
        var ui = world.Ui;
        ui.ShowBigMap(true);
        world.Host.Step();
        var view = ui.BigMap!.View!;
        Assert.Equal(new Vector3(100, 0, 100), view.Center);
        // At 100 m half-height on a 720-pixel screen, 3.6 pixels are a metre; dragging right shows what lies west.
        world.Play(
            """{"t": 0.05, "touch": [640, 360], "phase": "down"}""",
            """{"t": 0.10, "touch": [676, 360], "phase": "move"}""",
            """{"t": 0.15, "touch": [676, 3000], "phase": "move"}""",
            """{"t": 0.20, "touch": [676, 2964], "phase": "move"}""");
        // The first run covers the press and the first move: 36 pixels right at 3.6 a metre is 10
        // m, so the centre goes west from 100 to 90. The second covers the move to y = 3000, 2640
        // pixels or about 733 m, which the north edge cuts off at 200.
        world.Host.RunFor(0.12);
        Assert.True(Vector3.Distance(new Vector3(90, 0, 100), view.Center) < 0.01f, $"{view.Center}");
        world.Host.RunFor(0.05);
        Assert.Equal(200f, view.Center.Z, 3); // the north edge, not beyond
        world.Host.RunFor(0.05);
        // The last move goes back 36 pixels, 10 m, which brings the centre to about 190. Had the
        // overshoot been kept, the view would stay at the edge until all of it was undone.
        Assert.True(view.Center.Z < 200f - 9f, $"dragging back moves at once: {view.Center}");
    }

    [Fact]
    public void A_marker_without_a_template_shows_as_a_red_disc_where_its_object_is_and_leaves_it_there()
    {
        using var world = new GuidanceWorld(map: Source) { Player = new Vector3(100, 0, 100) };
        var thing = new SceneObject("Thing") { Position = new Vector3(120, 3, 100) };
        var marker = thing.AddComponent<MinimapMarker>();
        world.Host.StepFrames(3);
        world.Ui.ShowBigMap(true);
        world.Host.Step();

        var painter = ShapePainter.PaintOverlay();

        // With no template the marker's icon object is the thing itself, so placing an icon by
        // moving IconObject would drag the thing along; the position check below guards against
        // that.
        Assert.Same(thing, marker.IconObject);
        Assert.Null(marker.Icon);
        Assert.Equal(new Vector3(120, 3, 100), thing.Position);
        // 20 m east of the centre at 3.6 pixels a metre.
        var disc = Assert.Single(painter.Icons, i => i.Texture == Brask.UI.IconArt.Disc);
        Assert.True(Vector2.Distance(new Vector2(640f + 72f, 360f), disc.At) < 0.01f, $"{disc.At}");
        Assert.Equal(MapDrawing.DefaultMarkerColor, disc.Tint);
        marker.EnableMaker(false);
        painter = ShapePainter.PaintOverlay();
        Assert.DoesNotContain(painter.Icons, i => i.Texture == Brask.UI.IconArt.Disc);
    }

    [Fact]
    public void The_minimap_turns_so_that_the_view_is_up_and_keeps_icons_upright()
    {
        using var world = new GuidanceWorld(map: Source) { Player = new Vector3(100, 0, 100) };
        // The camera stands 5 m south of the player, yet the disc is expected 50 m from the map's
        // centre: the centre is the player, and the camera gives the map its heading.
        var camera = new SceneObject("Camera") { Position = new Vector3(100, 5, 95) };
        camera.AddComponent<Camera>();
        camera.Rotation = MathX.Euler(0f, 90f, 0f); // looking east
        var east = new SceneObject("East") { Position = new Vector3(150, 0, 100) };
        east.AddComponent<MinimapMarker>();
        world.Host.StepFrames(3);
        var minimap = world.Ui.Minimap!;

        var painter = ShapePainter.PaintOverlay();

        var rect = minimap.LastScreenRect;
        var disc = Assert.Single(painter.Icons, i => i.Texture == Brask.UI.IconArt.Disc);
        // East is straight up from the player, 50 m at the minimap's scale.
        float pixelsPerMetre = rect.Height * 0.5f / minimap.HalfHeightMetres;
        Assert.True(Vector2.Distance(rect.Center + new Vector2(0f, -50f * pixelsPerMetre), disc.At) < 0.05f, $"{disc.At} in {rect}");
        Assert.Equal(0f, disc.Rotation);
    }
}
