using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>
/// The rank badges ("RankCadet", "RankPatrolman" …), painted on the CPU once per run: a navy shield with a gold
/// rim and gold marks that grow with the rank: a dot, one to three chevrons, one or two bars, then stars.
/// </summary>
public static class RankArt
{
    public const int Size = 96;

    private static readonly PerRun<Dictionary<string, Texture>> Cache = new();

    private static readonly Color Navy = new(0.12f, 0.2f, 0.42f);
    private static readonly Color Gold = new(0.98f, 0.8f, 0.3f);
    private static readonly Color Rim = new(0.85f, 0.64f, 0.2f);

    /// <summary>The badge named <paramref name="icon"/> for the rank at <paramref name="level"/> (0 the first).</summary>
    public static Texture Badge(string icon, int level)
    {
        string name = string.IsNullOrEmpty(icon) ? "Rank" + level : icon;
        var cache = Cache.Value;
        if (cache.TryGetValue(name, out var made)) return made;
        var texture = Paint(name, Math.Max(0, level));
        cache[name] = texture;
        return texture;
    }

    private static Texture Paint(string name, int level)
    {
        var texture = new Texture(Size, Size, name);
        const int Samples = 3;
        for (int py = 0; py < Size; py++)
        {
            for (int px = 0; px < Size; px++)
            {
                // Supersampled, so edges come out smooth without distance fields for every mark.
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float x = (px + (sx + 0.5f) / Samples) / Size - 0.5f;
                        float y = (py + (sy + 0.5f) / Samples) / Size - 0.5f;
                        var c = Sample(x, y, level);
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                }
                sum /= Samples * Samples;
                texture.SetPixel(px, py, sum.W > 0f ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Color.Clear);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    private static Color Sample(float x, float y, int level)
    {
        if (!InShield(x, y, 1f)) return Color.Clear;
        if (!InShield(x, y, 0.86f)) return Rim;
        return InMarks(x, y, level) ? Gold : Navy;
    }

    // A shield: straight sides above, a half-ellipse below, scaled about its centre.
    private static bool InShield(float x, float y, float scale)
    {
        x /= scale;
        y = (y - 0.02f) / scale;
        if (y < -0.42f || MathF.Abs(x) > 0.4f) return false;
        if (y <= 0.05f) return true;
        float ey = (y - 0.05f) / 0.4f, ex = x / 0.4f;
        return ex * ex + ey * ey <= 1f;
    }

    private static bool InMarks(float x, float y, int level)
    {
        switch (level)
        {
            case 0:
                return x * x + (y + 0.02f) * (y + 0.02f) <= 0.07f * 0.07f;
            case 1 or 2 or 3:
                for (int i = 0; i < level; i++)
                {
                    if (InChevron(x, y, -0.14f + i * 0.14f - (level - 1) * 0.07f)) return true;
                }
                return false;
            case 4 or 5:
                for (int i = 0; i < level - 3; i++)
                {
                    float top = -0.16f + i * 0.16f - (level - 4) * 0.08f;
                    if (MathF.Abs(x) <= 0.22f && y >= top && y <= top + 0.09f) return true;
                }
                return false;
            default:
                int stars = Math.Min(3, level - 5);
                for (int i = 0; i < stars; i++)
                {
                    float cx = (i - (stars - 1) * 0.5f) * 0.2f;
                    float cy = stars == 3 && i == 1 ? -0.08f : 0f;
                    if (InStar(x - cx, y - cy, stars == 1 ? 0.2f : 0.1f)) return true;
                }
                return false;
        }
    }

    // A chevron pointing up: a band following |x| downwards from its tip.
    private static bool InChevron(float x, float y, float tip)
    {
        if (MathF.Abs(x) > 0.24f) return false;
        float line = tip + MathF.Abs(x) * 0.55f;
        return y >= line && y <= line + 0.075f;
    }

    // A five-pointed star: the point's angle picks the edge between an outer and an inner vertex.
    private static bool InStar(float x, float y, float radius)
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > radius) return false;
        float angle = MathF.Atan2(x, -y);
        float sector = MathF.Tau / 10f;
        float a = MathF.Abs(MathX.Repeat(angle + sector, 2f * sector) - sector);
        // Along the edge from the tip (a = 0, radius) to the inner vertex (a = sector, 0.4 radius).
        float inner = radius * 0.4f;
        var tipPoint = new Vector2(0f, radius);
        var innerPoint = new Vector2(MathF.Sin(sector) * inner, MathF.Cos(sector) * inner);
        var p = new Vector2(MathF.Sin(a) * r, MathF.Cos(a) * r);
        var edge = innerPoint - tipPoint;
        float cross = edge.X * (p.Y - tipPoint.Y) - edge.Y * (p.X - tipPoint.X);
        return cross <= 0f;
    }
}
