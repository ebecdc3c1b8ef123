/*
 * Carries a colour as an immutable float value and converts it from hex text, bytes and HSV, and
 * back to bytes. Construction and both multiply operators leave components unclamped, so results
 * above 1 survive further arithmetic and are cut to 0..1 only in ToBytes. Operations return new
 * values, so the shared constants cannot be altered.
 */
using System.Globalization;

namespace CityPatrol.Engine;

/// <summary>A linear RGBA colour, components 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1f, 1f, 1f);
    public static readonly Color Black = new(0f, 0f, 0f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Red = new(1f, 0f, 0f);
    public static readonly Color Green = new(0f, 1f, 0f);
    public static readonly Color Blue = new(0f, 0f, 1f);
    public static readonly Color Yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0f, 1f, 1f);
    public static readonly Color Magenta = new(1f, 0f, 1f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw new FormatException($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)");
        // Six digits gain an opaque alpha byte so both forms unpack alike: "#FF8000" becomes
        // 0xFF8000FF, giving R 1, G 128/255, B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>
    /// Scales brightness only; alpha keeps its value, unlike the componentwise product below.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 0.5 gives 127.5 + 0.5 = 128. Clamping
    /// first keeps the result within a byte.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        ((byte)(MathX.Clamp01(R) * 255f + 0.5f), (byte)(MathX.Clamp01(G) * 255f + 0.5f), (byte)(MathX.Clamp01(B) * 255f + 0.5f), (byte)(MathX.Clamp01(A) * 255f + 0.5f));

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Colour from hue (0..1), saturation and value.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Hue wraps round, then splits into six sectors: h = 0.25 with s = v = 1 gives 1.5, so i =
        // 1, f = 0.5, q = 0.5 and the colour (0.5, 1, 0).
        h = MathX.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h);
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
