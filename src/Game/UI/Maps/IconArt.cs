using System.Numerics;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>
/// The game's small icons, painted on the CPU once per run (the game ships no image files): map markers,
/// the player's arrow, the destination pin and the crosshair. Shapes are drawn white and tinted when drawn,
/// with soft edges from a signed distance, so they stay smooth at any scale.
/// </summary>
public static class IconArt
{
    public const int Size = 64;

    private static readonly Brask.Utility.PerRun<Dictionary<string, Texture>> Cache = new();

    /// <summary>A white disc with a dark rim: the look of every map marker, tinted by its colour.</summary>
    public static Texture Disc => Get("IconDisc", static (x, y) => Shade(Circle(x, y, 0.46f), Circle(x, y, 0.36f)));

    /// <summary>An arrowhead pointing up: the player on the map, turned to his heading.</summary>
    public static Texture PlayerArrow => Get("IconPlayer", static (x, y) =>
    {
        float outer = Arrow(x, y, 1f);
        return Shade(outer, Arrow(x, y, 0.72f));
    });

    /// <summary>A ring with a dot: the map destination.</summary>
    public static Texture Pin => Get("IconPin", static (x, y) =>
    {
        float ring = MathF.Max(Circle(x, y, 0.46f), -Circle(x, y, 0.3f));
        float dot = Circle(x, y, 0.16f);
        return Shade(MathF.Min(ring, dot), MathF.Min(ring, dot));
    });

    /// <summary>Four ticks round a gap and a centre dot: the aiming cross.</summary>
    public static Texture Crosshair => Get("IconCrosshair", static (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float horizontal = MathF.Max(ay - 0.035f, MathF.Max(0.12f - ax, ax - 0.42f));
        float vertical = MathF.Max(ax - 0.035f, MathF.Max(0.12f - ay, ay - 0.42f));
        float d = MathF.Min(MathF.Min(horizontal, vertical), Circle(x, y, 0.04f));
        return Shade(d - 0.025f, d);
    });

    /// <summary>A triangle pointing right: the screen-edge pointer, turned towards its target.</summary>
    public static Texture EdgeArrow => Get("IconEdgeArrow", static (x, y) =>
    {
        float outer = Arrow(y, -x, 1f);
        return Shade(outer, Arrow(y, -x, 0.72f));
    });

    /// <summary>A texture painted once per run from a shape function over [-0.5, 0.5]² (y down).</summary>
    public static Texture Get(string name, Func<float, float, (float Alpha, float Light)> shape)
    {
        var cache = Cache.Value;
        if (cache.TryGetValue(name, out var made)) return made;
        var texture = Paint(name, Size, shape);
        cache[name] = texture;
        return texture;
    }

    /// <summary>Paints a texture of <paramref name="size"/> pixels from a shape: per point its coverage and its brightness (rim dark, fill white).</summary>
    public static Texture Paint(string name, int size, Func<float, float, (float Alpha, float Light)> shape)
    {
        var texture = new Texture(size, size, name);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                var (alpha, light) = shape((px + 0.5f) / size - 0.5f, (py + 0.5f) / size - 0.5f);
                float l = MathX.Clamp01(light);
                texture.SetPixel(px, py, new Color(l, l, l, MathX.Clamp01(alpha)));
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Coverage from the outline's distance and brightness from the fill's: about a pixel of soft edge.</summary>
    public static (float Alpha, float Light) Shade(float outline, float fill)
    {
        const float Edge = 1.5f / Size;
        float alpha = MathX.Clamp01(0.5f - outline / Edge);
        float light = 0.15f + 0.85f * MathX.Clamp01(0.5f - fill / Edge);
        return (alpha, light);
    }

    /// <summary>Signed distance to a circle of radius <paramref name="r"/> at the centre (negative inside).</summary>
    public static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    // An arrowhead with its tip up, scaled about the centre: the largest of the distances to its three sides.
    private static float Arrow(float x, float y, float scale)
    {
        x /= scale;
        y /= scale;
        var tip = new Vector2(0f, -0.44f);
        var left = new Vector2(-0.34f, 0.4f);
        var right = new Vector2(0.34f, 0.4f);
        var notch = new Vector2(0f, 0.2f);
        var p = new Vector2(x, y);
        float d = MathF.Max(Side(p, tip, right), Side(p, left, tip));
        // The notch is outside where the point lies beyond both of its sides.
        d = MathF.Max(d, MathF.Min(Side(p, right, notch), Side(p, notch, left)));
        return d * scale;
    }

    // Signed distance to the line through a and b, positive on its right (outside for a clockwise outline).
    private static float Side(Vector2 p, Vector2 a, Vector2 b)
    {
        var edge = Vector2.Normalize(b - a);
        var normal = new Vector2(-edge.Y, edge.X);
        return -Vector2.Dot(p - a, normal);
    }
}
