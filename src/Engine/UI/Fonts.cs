using System.Buffers.Binary;
using System.Numerics;

namespace CityPatrol.Engine;

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>
/// The game's own typeface (an open-licence sans serif shipped beside the game, licence in Fonts/LICENSE.txt)
/// and its advance widths, read from the font file itself. The window measures with these numbers, and so
/// does the headless host, so a layout that fits in a test fits on screen.
/// </summary>
public sealed class FontMetrics
{
    /// <summary>Extra space after each letter, as a fraction of the size (the window draws with the same).</summary>
    public const float SpacingPerPixel = 0.02f;

    private static readonly Lazy<FontMetrics?> RegularFont = new(() => TryLoad(PathOf(FontStyle.Regular)));
    private static readonly Lazy<FontMetrics?> BoldFont = new(() => TryLoad(PathOf(FontStyle.Bold)));

    private readonly float[] _advance;
    private readonly float _fallback;

    private FontMetrics(float[] advance, float fallback)
    {
        _advance = advance;
        _fallback = fallback;
    }

    /// <summary>The shipped file of a style, beside the game's binaries.</summary>
    public static string PathOf(FontStyle style) =>
        Path.Combine(AppContext.BaseDirectory, "Fonts", style == FontStyle.Bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");

    /// <summary>The metrics of a style; null when the font file is missing or unreadable (the text is then estimated).</summary>
    public static FontMetrics? Of(FontStyle style) => style == FontStyle.Bold ? BoldFont.Value ?? RegularFont.Value : RegularFont.Value;

    /// <summary>Width and height in pixels of one line of <paramref name="text"/> at letter height <paramref name="size"/>.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty || size <= 0f) return new Vector2(0f, MathF.Max(0f, size));
        float em = 0f;
        foreach (char c in text) em += c < _advance.Length ? _advance[c] : _fallback;
        return new Vector2(em * size + (text.Length - 1) * size * SpacingPerPixel, size);
    }

    /// <summary>One line measured with the shipped font, or at half the size per letter without it.</summary>
    public static Vector2 MeasureLine(ReadOnlySpan<char> text, float size, FontStyle style = FontStyle.Regular) =>
        Of(style) is { } metrics ? metrics.Measure(text, size) : new Vector2(text.Length * size * 0.5f, size);

    private static FontMetrics? TryLoad(string path)
    {
        try
        {
            return File.Exists(path) ? Parse(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Warning($"[UI] Font {path} can't be read ({e.Message}); text sizes are estimated.");
            return null;
        }
    }

    /// <summary>Advance widths per character, in ems, from the font's head, hhea, hmtx and cmap tables.</summary>
    internal static FontMetrics Parse(ReadOnlySpan<byte> font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            var record = font.Slice(12 + i * 16, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            switch (System.Text.Encoding.ASCII.GetString(record[..4]))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font with head, hhea, hmtx and cmap tables");
        float unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(head + 18)..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(font[(hhea + 34)..]);
        static float Advance(ReadOnlySpan<byte> font, int hmtx, int metrics, float unitsPerEm, int glyph) =>
            BinaryPrimitives.ReadUInt16BigEndian(font[(hmtx + 4 * Math.Min(glyph, metrics - 1))..]) / unitsPerEm;

        var advance = new float[0x2800];
        int map = FindUnicodeMap(font, cmap);
        var segments = font[map..];
        int count = BinaryPrimitives.ReadUInt16BigEndian(segments[6..]) / 2;
        for (int s = 0; s < count; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(segments[(14 + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(segments[(16 + 2 * count + 2 * s)..]);
            short delta = BinaryPrimitives.ReadInt16BigEndian(segments[(16 + 4 * count + 2 * s)..]);
            int rangeAt = 16 + 6 * count + 2 * s;
            int range = BinaryPrimitives.ReadUInt16BigEndian(segments[rangeAt..]);
            for (int c = start; c <= end && c < advance.Length; c++)
            {
                int glyph = range == 0
                    ? (c + delta) & 0xFFFF
                    : BinaryPrimitives.ReadUInt16BigEndian(segments[(rangeAt + range + 2 * (c - start))..]) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                if (glyph != 0) advance[c] = Advance(font, hmtx, metrics, unitsPerEm, glyph);
            }
        }
        // Characters the font lacks draw as its missing-glyph box.
        float missing = Advance(font, hmtx, metrics, unitsPerEm, 0);
        for (int c = 0; c < advance.Length; c++)
        {
            if (advance[c] == 0f && c >= 32) advance[c] = missing;
        }
        return new FontMetrics(advance, missing);
    }

    // The Windows Unicode BMP (3, 1) or a Unicode (0, x) subtable of format 4.
    private static int FindUnicodeMap(ReadOnlySpan<byte> font, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font[(cmap + 2)..]);
        for (int i = 0; i < count; i++)
        {
            var record = font[(cmap + 4 + 8 * i)..];
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            if ((platform == 3 && encoding == 1 || platform == 0) && BinaryPrimitives.ReadUInt16BigEndian(font[offset..]) == 4) return offset;
        }
        throw new InvalidDataException("the font has no Unicode character map of format 4");
    }
}
