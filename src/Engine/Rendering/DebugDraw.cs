using System.Numerics;

namespace CityPatrol.Engine;

public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

public readonly record struct DebugText(Vector3 Position, string Text, Color Color);

/// <summary>
/// Immediate debug shapes (lanes, walk network, colliders, rays) that last one frame: draw them every frame
/// they should show. Shapes from an earlier frame are dropped when the first shape of a new frame arrives,
/// so nothing piles up in the headless host, which never draws them.
/// </summary>
public static class DebugDraw
{
    /// <summary>Beyond this many lines in one frame the rest are dropped (a runaway loop must not eat memory).</summary>
    public const int MaxLinesPerFrame = 200_000;

    public const int MaxTextsPerFrame = 2_000;

    private static DebugLine[] _lines = new DebugLine[256];
    private static int _lineCount;
    private static DebugText[] _texts = new DebugText[32];
    private static int _textCount;
    private static int _frame = -1;

    /// <summary>Off, every call does nothing.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Draw lines through walls instead of hidden by them.</summary>
    public static bool XRay { get; set; }

    /// <summary>This frame's lines.</summary>
    public static ReadOnlySpan<DebugLine> Lines => _frame == Clock.FrameCount ? _lines.AsSpan(0, _lineCount) : default;

    /// <summary>This frame's texts.</summary>
    public static ReadOnlySpan<DebugText> Texts => _frame == Clock.FrameCount ? _texts.AsSpan(0, _textCount) : default;

    public static void Line(Vector3 from, Vector3 to, Color color)
    {
        if (!Enabled) return;
        BeginFrameIfNew();
        if (_lineCount >= MaxLinesPerFrame) return;
        if (_lineCount == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
        _lines[_lineCount++] = new DebugLine(from, to, color);
    }

    /// <summary>A line from <paramref name="origin"/> along <paramref name="direction"/> (its length is the line's).</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    /// <summary>A line strip through the points, closed with <paramref name="loop"/>.</summary>
    public static void Polyline(ReadOnlySpan<Vector3> points, Color color, bool loop = false)
    {
        for (int i = 1; i < points.Length; i++) Line(points[i - 1], points[i], color);
        if (loop && points.Length > 2) Line(points[^1], points[0], color);
    }

    /// <summary>The edges of a box of full size <paramref name="size"/>.</summary>
    public static void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        if (!Enabled) return;
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }
        for (int i = 0; i < 8; i++)
        {
            // Each corner links to the corners that differ in one axis bit, each edge once.
            if ((i & 1) == 0) Line(c[i], c[i | 1], color);
            if ((i & 2) == 0) Line(c[i], c[i | 2], color);
            if ((i & 4) == 0) Line(c[i], c[i | 4], color);
        }
    }

    public static void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, Quaternion.Identity, color);

    /// <summary>A sphere as three great circles.</summary>
    public static void Sphere(Vector3 center, float radius, Color color, int segments = 16)
    {
        if (!Enabled) return;
        segments = Math.Max(4, segments);
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 previous = default;
            for (int s = 0; s <= segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float x = MathF.Cos(a) * radius, y = MathF.Sin(a) * radius;
                var p = center + axis switch
                {
                    0 => new Vector3(x, y, 0f),
                    1 => new Vector3(x, 0f, y),
                    _ => new Vector3(0f, x, y),
                };
                if (s > 0) Line(previous, p, color);
                previous = p;
            }
        }
    }

    /// <summary>A small three-axis cross marking a point.</summary>
    public static void Point(Vector3 position, float size, Color color)
    {
        float h = size * 0.5f;
        Line(position - new Vector3(h, 0, 0), position + new Vector3(h, 0, 0), color);
        Line(position - new Vector3(0, h, 0), position + new Vector3(0, h, 0), color);
        Line(position - new Vector3(0, 0, h), position + new Vector3(0, 0, h), color);
    }

    /// <summary>A label at a world position, drawn facing the screen.</summary>
    public static void Text(Vector3 position, string text, Color color)
    {
        if (!Enabled) return;
        BeginFrameIfNew();
        if (_textCount >= MaxTextsPerFrame) return;
        if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
        _texts[_textCount++] = new DebugText(position, text, color);
    }

    /// <summary>Drops everything recorded so far.</summary>
    public static void Clear()
    {
        _lineCount = 0;
        Array.Clear(_texts, 0, _textCount);
        _textCount = 0;
    }

    private static void BeginFrameIfNew()
    {
        if (_frame == Clock.FrameCount) return;
        Clear();
        _frame = Clock.FrameCount;
    }
}
