using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The display's icons, painted into textures once at start (the game ships no image files): the coin, the
/// character token, the crosshairs and the tachometer's dial. Edges are anti-aliased by coverage.
/// </summary>
public static class HudIcons
{
    private static readonly Lazy<Texture> CoinTexture = new(() => Paint("Coin", 64, ShadeCoin));
    private static readonly Lazy<Texture> TokenTexture = new(() => Paint("Token", 64, ShadeToken));
    private static readonly Lazy<Texture> DialTexture = new(() => Paint("Tachometer", 256, Dial));
    private static readonly Lazy<Texture>[] CrossTextures =
    [
        new(() => Paint("CrossPistol", 64, (x, y) => Cross(x, y, gap: 0.18f, ring: false))),
        new(() => Paint("CrossRifle", 64, (x, y) => Cross(x, y, gap: 0.1f, ring: true))),
        new(() => Paint("CrossSniper", 64, (x, y) => Cross(x, y, gap: 0.04f, ring: true))),
    ];

    public static Texture Coin => CoinTexture.Value;

    public static Texture Token => TokenTexture.Value;

    /// <summary>The dial's scale runs clockwise from nine o'clock over three quarters of a turn, red at the end.</summary>
    public static Texture TachometerDial => DialTexture.Value;

    /// <summary>The crosshair of a weapon kind (1 pistol, 2 rifle, 3 sniper rifle).</summary>
    public static Texture CrossHair(Weapon.WeaponType type) => CrossTextures[Math.Clamp((int)type - 1, 0, CrossTextures.Length - 1)].Value;

    private static Texture Paint(string name, int size, Func<float, float, Color> shade)
    {
        var texture = new Texture(size, size, name);
        // Four samples a pixel: smooth edges without a rasteriser.
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s & 1)) / size * 2f - 1f;
                    float v = (y + 0.25f + 0.5f * (s >> 1)) / size * 2f - 1f;
                    var c = shade(u, v);
                    sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                }
                sum /= 4f;
                texture.SetPixel(x, y, sum.W > 0f ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W) : Color.Clear);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    // u, v run -1..1 across the icon, v down.
    private static Color ShadeCoin(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.95f) return Color.Clear;
        if (r > 0.8f) return new Color(0.72f, 0.5f, 0.08f);
        // An S-like stroke in the middle: two arcs joined, enough to read as money at 20 pixels.
        bool upper = MathF.Abs(MathF.Sqrt(u * u + (v + 0.22f) * (v + 0.22f)) - 0.22f) < 0.08f && !(u > 0f && v > -0.22f);
        bool lower = MathF.Abs(MathF.Sqrt(u * u + (v - 0.22f) * (v - 0.22f)) - 0.22f) < 0.08f && !(u < 0f && v < 0.22f);
        bool bar = MathF.Abs(u) < 0.05f && MathF.Abs(v) < 0.6f;
        if (upper || lower || bar) return new Color(0.6f, 0.4f, 0.05f);
        return new Color(1f, 0.82f, 0.2f);
    }

    private static Color ShadeToken(float u, float v)
    {
        // A blue badge (rounded diamond) with a white figure's head and shoulders.
        float d = MathF.Abs(u) + MathF.Abs(v);
        if (d > 0.98f) return Color.Clear;
        if (d > 0.84f) return new Color(0.15f, 0.35f, 0.8f);
        bool head = u * u + (v + 0.2f) * (v + 0.2f) < 0.04f;
        bool body = v > 0.08f && v < 0.45f && u * u / 0.12f + (v - 0.45f) * (v - 0.45f) / 0.14f < 1f;
        return head || body ? Color.White : new Color(0.3f, 0.6f, 1f);
    }

    private static Color Cross(float u, float v, float gap, bool ring)
    {
        float au = MathF.Abs(u), av = MathF.Abs(v);
        const float thin = 0.055f;
        bool arm = (au < thin && av > gap && av < 0.8f) || (av < thin && au > gap && au < 0.8f);
        float r = MathF.Sqrt(u * u + v * v);
        bool circle = ring && MathF.Abs(r - 0.55f) < thin * 0.8f;
        bool dot = r < 0.06f;
        if (!(arm || circle || dot)) return Color.Clear;
        // A dark outline keeps the white marks readable over a bright sky.
        return new Color(1f, 1f, 1f, 0.95f);
    }

    private static Color Dial(float u, float v)
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r > 0.99f) return Color.Clear;
        var face = new Color(0.05f, 0.06f, 0.09f, 0.78f);
        // Clockwise degrees from nine o'clock, as the needle turns.
        float a = MathF.Atan2(v, u) * MathX.Rad2Deg + 180f;
        if (a > 315f) a -= 360f;
        if (a < -45f || a > 270f) return r > 0.93f ? new Color(0.3f, 0.3f, 0.35f, 0.9f) : face;
        float rpm = a / 270f * 9000f;
        bool red = rpm > 7000f;
        if (r > 0.86f && r < 0.93f && a >= 0f) return red ? new Color(0.95f, 0.2f, 0.15f) : new Color(0.85f, 0.88f, 0.95f);
        // A long tick every 1000 rpm, a short one every 500.
        float step = rpm / 500f;
        float nearest = MathF.Round(step);
        float off = MathF.Abs(step - nearest) * 500f / 9000f * 270f * MathX.Deg2Rad * r;
        bool major = (int)nearest % 2 == 0;
        if (a >= 0f && off < 0.022f && r > (major ? 0.68f : 0.76f) && r < 0.86f) return red ? new Color(0.95f, 0.3f, 0.2f) : Color.White;
        return r > 0.93f ? new Color(0.3f, 0.3f, 0.35f, 0.9f) : face;
    }
}
