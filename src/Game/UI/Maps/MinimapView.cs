using System.Globalization;
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The minimap: the city around the player, turned so that the camera's view is up, with the route, the
/// destination, the markers and the player's arrow; square, or round with a circle clip. A click opens the
/// big map. It fills its parent (the display's minimap slot).
/// </summary>
public sealed class MinimapView : Widget
{
    public static readonly Color RimColor = new(0.08f, 0.1f, 0.14f, 0.95f);

    /// <summary>Scene settings: round or square, and how far it sees (half its height, metres).</summary>
    public bool Round { get; set; } = true;

    public float HalfHeightMetres { get; set; } = 110f;

    /// <summary>The display whose map, route and destination this shows.</summary>
    public GameUI? Owner { get; init; }

    /// <summary>The turn of the last drawn frame (degrees clockwise): minus the camera's yaw.</summary>
    public float TurnDegrees { get; private set; }

    private string _distanceText = "";
    private int _distanceMetres = -1;

    // Hidden under a full-screen screen, it must not open the big map from under a call panel either.
    protected override bool ReceivesPointer => Owner is not { IsAnyScreenShowed: true };

    /// <summary>The frame the minimap draws with for a screen rectangle: centred on the player, turned with the camera.</summary>
    public MapFrame FrameFor(Rect screen)
    {
        var center = Owner?.PlayerMapPosition ?? Vector3.Zero;
        if (Owner?.ViewYaw is { } yaw) TurnDegrees = -yaw;
        float ppm = screen.Height * 0.5f / MathF.Max(1f, HalfHeightMetres);
        return new MapFrame(screen.Center, center, ppm, TurnDegrees);
    }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        // Full-screen screens hide the whole display; the minimap keeps to that even before the display says so.
        if (Owner is null || Owner.IsAnyScreenShowed || screen.Width <= 0f || screen.Height <= 0f) return;
        var frame = FrameFor(screen);
        var area = new MapArea(screen, Round);
        MapDrawing.DrawMap(painter, Owner.MapGenerator, frame, area, pixelsPerUnit, alpha, Owner.Navigator, Owner.Destination,
            Owner.PlayerMapPosition, Owner.PlayerYaw);
        var rim = RimColor with { A = RimColor.A * alpha };
        float thickness = 3f * pixelsPerUnit;
        if (Round) painter.DrawCircle(area.Center, area.Radius, rim, thickness);
        else painter.DrawRect(screen, rim, thickness);
        DrawNorth(painter, frame, area, pixelsPerUnit, alpha);
        DrawDistance(painter, screen, pixelsPerUnit, alpha);
    }

    // An "N" on the rim where north lies, so a turning map still reads.
    private static void DrawNorth(IPainter2D painter, in MapFrame frame, in MapArea area, float unit, float alpha)
    {
        var north = MapFrame.Turn(new Vector2(0f, -1f), frame.TurnDegrees);
        float inset = 9f * unit;
        var at = area.Round ? area.Center + north * (area.Radius - inset) : SquareEdge(area.Rect, north, inset);
        painter.FillCircle(at, 8f * unit, new Color(0.08f, 0.1f, 0.14f, 0.85f * alpha));
        float size = 13f * unit;
        var measured = painter.MeasureText("N", size);
        painter.DrawText("N", at - measured * 0.5f, size, new Color(1f, 1f, 1f, alpha));
    }

    private static Vector2 SquareEdge(Rect rect, Vector2 direction, float inset)
    {
        var half = rect.Size * 0.5f - new Vector2(inset);
        var p = HudPointer.ClampToCanvasEdges(direction, half.X, half.Y);
        return rect.Center + p;
    }

    // The route's length left, under the player: formatted only when the whole metre changes (no garbage per frame).
    private void DrawDistance(IPainter2D painter, Rect screen, float unit, float alpha)
    {
        if (Owner?.RouteLengthMetres is not { } metres) return;
        int whole = (int)metres;
        if (whole != _distanceMetres)
        {
            _distanceMetres = whole;
            _distanceText = whole >= 1000
                ? (whole / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km"
                : whole.ToString(CultureInfo.InvariantCulture) + " m";
        }
        float size = 16f * unit;
        var measured = painter.MeasureText(_distanceText, size);
        var at = new Vector2(screen.Center.X - measured.X * 0.5f, screen.Bottom - measured.Y - 12f * unit);
        painter.FillRoundedRect(new Rect(at.X - 6f * unit, at.Y - 2f * unit, measured.X + 12f * unit, measured.Y + 4f * unit), 0.5f,
            new Color(0.08f, 0.1f, 0.14f, 0.8f * alpha));
        painter.DrawText(_distanceText, at, size, new Color(1f, 1f, 1f, alpha));
    }
}
