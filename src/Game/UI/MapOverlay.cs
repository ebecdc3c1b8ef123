/*
 * Draws the marks over the map image, reading the view's source, navigator and destination and the
 * shared marker list afresh on each draw, so it keeps no copy of them to go stale. World points go
 * through ToScreen, which stretches the source's 0..1 map coordinates over the widget's rectangle.
 * Clicks take the opposite step and leave through MapClicked, which MapView turns into a
 * destination.
 */
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// What the overhead map draws over its image: the named places, the route line, the destination, the map
/// markers (missions, gang members) and the player with his heading. A click reports the map coordinates (0..1) it hit.
/// </summary>
public sealed class MapOverlay : Widget
{
    public Color PlaceColor { get; set; } = new(0.2f, 0.2f, 0.25f, 0.9f);
    public Color DestinationColor { get; set; } = new(0.9f, 0.15f, 0.15f);
    public Color PlayerColor { get; set; } = new(1f, 0.85f, 0.1f);

    /// <summary>The map this overlay belongs to.</summary>
    public MapView? View { get; init; }

    /// <summary>A click on the map, in map coordinates 0..1 (u to the right, v downwards).</summary>
    public event Action<Vector2>? MapClicked;

    protected override bool ReceivesPointer => true;

    /// <summary>
    /// Scales the colour's own alpha instead of replacing it: 0.9 drawn at 0.5 gives 0.45.
    /// </summary>
    private static Color Faded(Color c, float alpha) => c with { A = c.A * alpha };

    /// <summary>Where a world position lies on the screen inside <paramref name="screen"/>, or null without a map.</summary>
    public Vector2? ToScreen(Vector3 world, Rect screen) =>
        View?.Source is { } source ? screen.Position + source.WorldToUv(world) * screen.Size : null;

    protected override void OnPointerUp(in PointerEvent e, bool over)
    {
        base.OnPointerUp(e, over);
        var rect = LastScreenRect.Width > 0f ? LastScreenRect : ScreenRect;
        // The size checks also keep the division below from yielding infinity or NaN.
        if (!over || e.Canceled || rect.Width <= 0f || rect.Height <= 0f) return;
        // With a 600 by 600 rectangle at (100, 50), a release at (400, 200) reports (0.5, 0.25).
        MapClicked?.Invoke((e.Position - rect.Position) / rect.Size);
    }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        if (View?.Source is not { } source) return;
        // Must be matched by PopClip at the end, so the code between skips marks without returning
        // early.
        painter.PushClip(screen);
        foreach (var place in source.Places)
        {
            if (ToScreen(place.Position, screen) is { } p) painter.FillCircle(p, 3f * pixelsPerUnit, Faded(PlaceColor, alpha));
        }

        var navigator = View.Navigator;
        var line = navigator?.ShownLine ?? Array.Empty<Vector3>();
        var lineColor = Faded(navigator?._lineColor.WithAlpha(1f) ?? Color.Blue, alpha);
        float width = 4f * pixelsPerUnit;
        // Each step joins a point to the one before it, so an empty or one-point line draws
        // nothing.
        for (int i = 1; i < line.Count; i++)
        {
            if (ToScreen(line[i - 1], screen) is { } a && ToScreen(line[i], screen) is { } b)
            {
                painter.DrawLine(a, b, lineColor, width);
                // A disc as wide as the line fills the notch where two segments meet at an angle.
                painter.FillCircle(b, width * 0.5f, lineColor);
            }
        }

        if (View.Destination is { } target && ToScreen(target, screen) is { } d)
        {
            // Drawn first and 2 units larger, so it remains visible as a rim.
            painter.FillCircle(d, 7f * pixelsPerUnit, Faded(Color.White, alpha));
            painter.FillCircle(d, 5f * pixelsPerUnit, Faded(DestinationColor, alpha));
        }

        foreach (var marker in MinimapMarker.Shown)
        {
            if (ToScreen(marker.TargetPosition, screen) is not { } m) continue;
            var icon = marker.Icon;
            float r = (icon?.Radius ?? 5f) * pixelsPerUnit;
            painter.FillCircle(m, r + pixelsPerUnit, Faded(Color.White, alpha));
            painter.FillCircle(m, r, Faded(icon?.Color ?? DestinationColor, alpha));
            if (icon is { Label.Length: > 0 })
            {
                var size = painter.MeasureText(icon.Label, r * 1.6f);
                painter.DrawText(icon.Label, m - size * 0.5f, r * 1.6f, Faded(Color.White, alpha));
            }
        }

        if (navigator?.GetPlayerPosition() is { } player && ToScreen(player, screen) is { } at)
        {
            var forward = ThirdPersonUserControl.Current?.Object.Forward ?? Vector3.UnitZ;
            // Projecting a second point ahead of the player gives the heading in screen axes,
            // whichever way the map image is turned.
            var heading = (ToScreen(player + new Vector3(forward.X, 0f, forward.Z), screen) ?? at) - at;
            // Normalizing a zero vector would give NaN, as when the player's forward is vertical.
            // The discs drawn afterwards cover the inner 7 of the line's 14 units.
            if (heading.LengthSquared() > 1e-8f)
                painter.DrawLine(at, at + Vector2.Normalize(heading) * 14f * pixelsPerUnit, Faded(Color.Black, alpha), 3f * pixelsPerUnit);
            painter.FillCircle(at, 7f * pixelsPerUnit, Faded(Color.Black, alpha));
            painter.FillCircle(at, 5f * pixelsPerUnit, Faded(PlayerColor, alpha));
        }
        painter.PopClip();
    }
}
