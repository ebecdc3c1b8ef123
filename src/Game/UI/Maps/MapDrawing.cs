using System.Numerics;
using Brask.Traffic;
using Brask.UI;
using CityPatrol.Engine;

/// <summary>
/// How the map lands on the screen: <see cref="WorldCenter"/> sits at <see cref="ScreenCenter"/>, north up,
/// then everything is turned <see cref="TurnDegrees"/> clockwise about that point (the minimap turns so
/// that the camera's view is up; the big map does not turn).
/// </summary>
public readonly record struct MapFrame(Vector2 ScreenCenter, Vector3 WorldCenter, float PixelsPerMetre, float TurnDegrees)
{
    public Vector2 WorldToScreen(Vector3 world) =>
        ScreenCenter + Turn(new Vector2(world.X - WorldCenter.X, WorldCenter.Z - world.Z) * PixelsPerMetre, TurnDegrees);

    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var d = Turn(screen - ScreenCenter, -TurnDegrees) / PixelsPerMetre;
        return new Vector3(WorldCenter.X + d.X, 0f, WorldCenter.Z - d.Y);
    }

    /// <summary>Turns a screen vector clockwise as seen (screen y points down).</summary>
    public static Vector2 Turn(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * MathX.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The screen angle (clockwise from up) of a world heading given as a yaw.</summary>
    public float ScreenAngleOfYaw(float yawDegrees) => yawDegrees + TurnDegrees;
}

/// <summary>The area a map draws into: a rectangle, or the circle inscribed in it.</summary>
public readonly record struct MapArea(Rect Rect, bool Round)
{
    public Vector2 Center => Rect.Center;

    public float Radius => MathF.Min(Rect.Width, Rect.Height) * 0.5f;

    public bool Contains(Vector2 p, float inset = 0f)
    {
        if (Round) return Vector2.DistanceSquared(p, Center) <= MathF.Max(0f, Radius - inset) * MathF.Max(0f, Radius - inset);
        return p.X >= Rect.X + inset && p.X <= Rect.Right - inset && p.Y >= Rect.Y + inset && p.Y <= Rect.Bottom - inset;
    }

    /// <summary>The part of the segment a-b inside the area, or false when none of it is.</summary>
    public bool Clip(ref Vector2 a, ref Vector2 b)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        if (Round)
        {
            // Solve |a + t d - c|² = r² for the entry and exit of the circle.
            var f = a - Center;
            float qa = Vector2.Dot(d, d), qb = 2f * Vector2.Dot(f, d), qc = Vector2.Dot(f, f) - Radius * Radius;
            if (qa <= 1e-9f) return qc <= 0f;
            float disc = qb * qb - 4f * qa * qc;
            if (disc < 0f) return false;
            float root = MathF.Sqrt(disc);
            t0 = MathF.Max(0f, (-qb - root) / (2f * qa));
            t1 = MathF.Min(1f, (-qb + root) / (2f * qa));
        }
        else if (!ClipAxis(a.X, d.X, Rect.X, Rect.Right, ref t0, ref t1) || !ClipAxis(a.Y, d.Y, Rect.Y, Rect.Bottom, ref t0, ref t1))
        {
            return false;
        }
        if (t0 > t1) return false;
        var start = a + d * t0;
        b = a + d * t1;
        a = start;
        return true;
    }

    private static bool ClipAxis(float p, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return p >= min && p <= max;
        float ta = (min - p) / d, tb = (max - p) / d;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t0 <= t1;
    }
}

/// <summary>
/// What both maps draw, in this order: the city image, the route line, the destination, the markers and the
/// player. Icons are drawn upright whatever the map's turn; only the player's arrow turns, to his heading.
/// </summary>
public static class MapDrawing
{
    public static readonly Color Backdrop = new(0.33f, 0.42f, 0.38f);
    public static readonly Color DestinationColor = new(0.92f, 0.16f, 0.16f);
    public static readonly Color PlayerColor = new(1f, 0.85f, 0.1f);
    public static readonly Color DefaultMarkerColor = new(0.95f, 0.2f, 0.2f);

    // A round map is drawn as horizontal bands clipped to the circle's chords: the painter clips to rectangles only.
    private const float BandPixels = 3f;

    private static Color Faded(Color c, float alpha) => alpha >= 1f ? c : c with { A = c.A * alpha };

    public static readonly Color PlaceColor = new(0.2f, 0.2f, 0.25f, 0.9f);

    public static void DrawMap(IPainter2D painter, MinimapGenerator? map, in MapFrame frame, in MapArea area, float unit, float alpha,
        NavigationUI? navigator, Vector3? destination, Vector3? player, float playerYaw, bool places = false)
    {
        DrawImage(painter, map, frame, area, alpha);
        painter.PushClip(area.Rect);
        if (places && map is not null)
        {
            var list = map.Places;
            for (int i = 0; i < list.Count; i++)
            {
                var p = frame.WorldToScreen(list[i].Position);
                if (area.Contains(p)) painter.FillCircle(p, 3f * unit, Faded(PlaceColor, alpha));
            }
        }
        if (navigator is not null) DrawRoute(painter, navigator.ShownLine, frame, area, navigator._lineColor.WithAlpha(alpha), 4f * unit);
        if (destination is { } target) DrawIcon(painter, IconArt.Pin, frame.WorldToScreen(target), 9f * unit, DestinationColor, area, alpha);
        DrawMarkers(painter, frame, area, unit, alpha);
        if (player is { } at)
        {
            var p = frame.WorldToScreen(at);
            if (area.Contains(p))
            {
                float size = 11f * unit;
                painter.DrawTexture(IconArt.PlayerArrow, Rect.FromCenter(p, new Vector2(size * 2f)), Faded(PlayerColor, alpha), null,
                    frame.ScreenAngleOfYaw(playerYaw));
            }
        }
        painter.PopClip();
    }

    /// <summary>The city image under the frame, with the backdrop where the city ends.</summary>
    public static void DrawImage(IPainter2D painter, MinimapGenerator? map, in MapFrame frame, in MapArea area, float alpha)
    {
        var rect = area.Rect;
        if (!area.Round)
        {
            painter.PushClip(rect);
            DrawImageBand(painter, map, frame, area, rect, alpha);
            painter.PopClip();
            return;
        }
        float r = area.Radius;
        var c = area.Center;
        for (float y = c.Y - r; y < c.Y + r; y += BandPixels)
        {
            float mid = MathF.Min(MathF.Abs(y + BandPixels * 0.5f - c.Y), r);
            float half = MathF.Sqrt(r * r - mid * mid);
            var band = new Rect(c.X - half, y, half * 2f, MathF.Min(BandPixels, c.Y + r - y));
            painter.PushClip(band);
            DrawImageBand(painter, map, frame, area, band, alpha);
            painter.PopClip();
        }
    }

    private static void DrawImageBand(IPainter2D painter, MinimapGenerator? map, in MapFrame frame, in MapArea area, Rect band, float alpha)
    {
        painter.FillRect(band, Faded(Backdrop, alpha));
        if (map?.Texture is not { } texture) return;
        // The texture's part that can reach the area, whatever the turn: a square of the area's half-diagonal.
        float k = frame.PixelsPerMetre * map.MetresPerPixel;
        if (!(k > 0f)) return;
        var uvCenter = map.WorldToUv(frame.WorldCenter) * new Vector2(texture.Width, texture.Height);
        float reach = area.Rect.Size.Length() * 0.5f / k + 1f;
        float x0 = MathF.Max(0f, uvCenter.X - reach), y0 = MathF.Max(0f, uvCenter.Y - reach);
        float x1 = MathF.Min(texture.Width, uvCenter.X + reach), y1 = MathF.Min(texture.Height, uvCenter.Y + reach);
        if (x1 <= x0 || y1 <= y0) return;
        var source = new Rect(x0, y0, x1 - x0, y1 - y0);
        // The painter turns a texture about the destination's centre: put that centre where the source's centre lands.
        var center = frame.ScreenCenter + MapFrame.Turn((source.Center - uvCenter) * k, frame.TurnDegrees);
        painter.DrawTexture(texture, Rect.FromCenter(center, source.Size * k), Faded(Color.White, alpha), source, frame.TurnDegrees);
    }

    public static void DrawRoute(IPainter2D painter, IReadOnlyList<Vector3> line, in MapFrame frame, in MapArea area, Color color, float width)
    {
        if (line.Count < 2) return;
        var previous = frame.WorldToScreen(line[0]);
        for (int i = 1; i < line.Count; i++)
        {
            var next = frame.WorldToScreen(line[i]);
            var a = previous;
            var b = next;
            if (area.Clip(ref a, ref b))
            {
                painter.DrawLine(a, b, color, width);
                // Round joints, so a bending route has no notches.
                if (b == next) painter.FillCircle(b, width * 0.5f, color);
            }
            previous = next;
        }
    }

    public static void DrawMarkers(IPainter2D painter, in MapFrame frame, in MapArea area, float unit, float alpha)
    {
        // Indexed, not enumerated through the interface: the HUD draws this every frame without garbage.
        var live = MinimapMarker.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var marker = live[i];
            if (!marker.IsShown) continue;
            var icon = marker.Icon;
            var at = frame.WorldToScreen(marker.TargetPosition);
            float radius = (icon?.Radius ?? 5f) * unit * 1.25f;
            if (!DrawIcon(painter, IconArt.Disc, at, radius, icon?.Color ?? DefaultMarkerColor, area, alpha)) continue;
            if (icon is { Label.Length: > 0 })
            {
                float size = radius * 1.3f;
                var measured = painter.MeasureText(icon.Label, size);
                painter.DrawText(icon.Label, at - measured * 0.5f, size, Faded(Color.White, alpha));
            }
        }
    }

    /// <summary>Draws an upright icon of radius <paramref name="radius"/> pixels when its centre lies in the area.</summary>
    public static bool DrawIcon(IPainter2D painter, Texture texture, Vector2 at, float radius, Color color, in MapArea area, float alpha)
    {
        if (!area.Contains(at)) return false;
        painter.DrawTexture(texture, Rect.FromCenter(at, new Vector2(radius * 2f)), Faded(color, alpha));
        return true;
    }
}
