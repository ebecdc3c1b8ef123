/*
 * Turns the engine's 2D drawing calls into immediate window-library calls, for the overlay and
 * world texts that the host paints after the 3D scene. The constructor picks the fonts once, and
 * from then on drawing and measuring share the same faces and letter spacing, so measured text
 * matches drawn text. The host brackets each picture with BeginFrame and EndFrame: the first sets
 * the frame number handed to the texture cache, the second drops leftover clips. Clips form a
 * stack whose top is the active scissor region. The window must be open from construction until
 * Dispose, since fonts live in its graphics context.
 */
using System.Numerics;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// The 2D painter over the window. Text uses the game's shipped typeface (regular and bold), else a system
/// sans serif, else the built-in 10-pixel bitmap font. With the shipped face, text is measured from the font
/// file's own widths (<see cref="FontMetrics"/>), exactly as the headless host measures it.
/// <see cref="FillRoundedRect"/>'s roundness runs 0..1: the corner radius as a fraction of half the shorter side.
/// </summary>
internal sealed class RaylibPainter : IPainter2D, IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled to every requested text size.
    /// </summary>
    private const int FontAtlasSize = 48;

    /// <summary>
    /// Tried in order, and the first that loads wins. The shipped face must stay at index 0,
    /// because the constructor checks that entry to decide whether shipped metrics apply.
    /// </summary>
    private static readonly string[] FontCandidates =
    [
        FontMetrics.PathOf(FontStyle.Regular),
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "C:\\Windows\\Fonts\\segoeui.ttf",
        "C:\\Windows\\Fonts\\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private readonly GpuTextureCache _textures;
    /// <summary>
    /// Each entry is already intersected with those below it, so the last one alone is the region
    /// to apply.
    /// </summary>
    private readonly List<Rect> _clips = new();
    private readonly Font _font;
    private readonly Font _bold;
    /// <summary>
    /// False when the font is the library's built-in one, which Dispose must leave alone.
    /// </summary>
    private readonly bool _ownsFont;
    private readonly bool _ownsBold;
    private readonly bool _shipped;
    private readonly float _spacingPerPixel;
    /// <summary>
    /// Last gap sent to the library; -1 matches no real gap, so the first multi-line text always
    /// sets it.
    /// </summary>
    private int _lineSpacing = -1;
    private int _frame;

    public RaylibPainter(GpuTextureCache textures)
    {
        _textures = textures;
        (_font, _ownsFont) = LoadFont(FontCandidates);
        _shipped = _ownsFont && File.Exists(FontCandidates[0]) && FontMetrics.Of(FontStyle.Regular) is not null;
        (_bold, _ownsBold) = _shipped ? LoadFont([FontMetrics.PathOf(FontStyle.Bold)]) : (_font, false);
        // Without a bold file, bold text uses the regular face. _ownsBold stays false, so the
        // shared font is not unloaded twice.
        if (!_ownsBold) _bold = _font;
        // The built-in font expects one pixel of spacing per ten of size; outline fonts carry their own.
        _spacingPerPixel = _ownsFont ? 0.02f : 0.1f;
    }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    /// <summary>
    /// True for any font loaded from a file, system fallbacks included, not only the shipped face.
    /// </summary>
    public bool HasOutlineFont => _ownsFont;

    public void BeginFrame(int frame) => _frame = frame;

    /// <summary>Closes clips a caller left open, so the next frame starts unclipped.</summary>
    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        RL.EndScissorMode();
    }

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(rect.ToRl(), color.ToRl());

    public void FillRoundedRect(Rect rect, float roundness, Color color)
    {
        if (roundness <= 0f)
        {
            FillRect(rect, color);
            return;
        }
        float radius = MathX.Clamp01(roundness) * MathF.Min(rect.Width, rect.Height) * 0.5f;
        // Corner smoothness grows with the radius: a 200 by 40 box at roundness 0.5 has radius 10
        // and gets 5 segments; the cap of 16 is reached at radius 32.
        int segments = Math.Clamp((int)(radius * 0.5f), 4, 16);
        RL.DrawRectangleRounded(rect.ToRl(), MathX.Clamp01(roundness), segments, color.ToRl());
    }

    public void DrawRect(Rect rect, Color color, float thickness = 1f) =>
        RL.DrawRectangleLinesEx(rect.ToRl(), MathF.Max(1f, thickness), color.ToRl());

    public void FillCircle(Vector2 center, float radius, Color color) => RL.DrawCircleV(center, radius, color.ToRl());

    public void DrawCircle(Vector2 center, float radius, Color color, float thickness = 1f)
    {
        int segments = Math.Clamp((int)(radius * 0.75f), 12, 96);
        // The outline grows inwards from the radius; a thickness of at least the radius leaves no
        // hole and gives a filled disc.
        RL.DrawRing(center, MathF.Max(0f, radius - MathF.Max(1f, thickness)), radius, 0f, 360f, segments, color.ToRl());
    }

    public void DrawLine(Vector2 a, Vector2 b, Color color, float thickness = 1f) => RL.DrawLineEx(a, b, MathF.Max(1f, thickness), color.ToRl());

    public void DrawText(string text, Vector2 position, float size, Color color) => DrawText(text, position, size, color, FontStyle.Regular);

    public void DrawText(string text, Vector2 position, float size, Color color, FontStyle style)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        PrepareLines(text, size);
        RL.DrawTextEx(style == FontStyle.Bold ? _bold : _font, text, position, size, size * _spacingPerPixel, color.ToRl());
    }

    public Vector2 MeasureText(string text, float size) => MeasureText(text, size, FontStyle.Regular);

    public Vector2 MeasureText(string text, float size, FontStyle style)
    {
        // Empty text still reports the line height, so a layout keeps its row; a negative size
        // counts as zero.
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, MathF.Max(0f, size));
        // Only single lines go to the font file's widths; text with line breaks is measured by the
        // library, with the same gap and spacing DrawText uses.
        if (_shipped && !text.Contains('\n')) return FontMetrics.MeasureLine(text, size, style);
        PrepareLines(text, size);
        return RL.MeasureTextEx(style == FontStyle.Bold ? _bold : _font, text, size, size * _spacingPerPixel);
    }

    public void DrawTexture(Texture texture, Rect destination, Color tint, Rect? source = null, float rotationDegrees = 0f)
    {
        var gpu = _textures.GetForScreen(texture, _frame);
        var src = source is { } s ? s.ToRl() : new RlRectangle(0, 0, texture.Width, texture.Height);
        // Rotation turns about the destination's centre, so place the centre and use it as the origin.
        var half = new Vector2(destination.Width * 0.5f, destination.Height * 0.5f);
        // The library puts the origin point at the given position: a destination at (100, 50)
        // sized 40 by 20 is passed as (120, 60) with origin (20, 10), so unrotated it lands back
        // at (100, 50).
        var dst = new RlRectangle(destination.X + half.X, destination.Y + half.Y, destination.Width, destination.Height);
        RL.DrawTexturePro(gpu, src, dst, half, rotationDegrees, tint.ToRl());
    }

    public void PushClip(Rect rect)
    {
        // The library keeps one scissor region and does not nest, so intersecting here is what
        // stops an inner clip from drawing outside its parent.
        var clip = _clips.Count == 0 ? rect : Intersect(_clips[^1], rect);
        _clips.Add(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        // Ending scissor mode removes clipping altogether, so it is done only for the outermost
        // clip; otherwise the parent's region is set again.
        if (_clips.Count == 0) RL.EndScissorMode();
        else Apply(_clips[^1]);
    }

    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        if (_ownsBold) RL.UnloadFont(_bold);
    }

    private static void Apply(Rect clip) =>
        RL.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float right = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        // Clips that do not overlap give zero width or height, never a negative size.
        return new Rect(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
    }

    /// <summary>The gap between lines is one global setting of the library; set it for multi-line text of this size.</summary>
    private void PrepareLines(string text, float size)
    {
        if (!text.Contains('\n')) return;
        int spacing = (int)MathF.Round(size * 0.2f);
        // Skips the library call while the gap is unchanged; size 24 gives 4.8, rounded to 5.
        if (spacing == _lineSpacing) return;
        _lineSpacing = spacing;
        RL.SetTextLineSpacing(spacing);
    }

    private static (Font Font, bool Owned) LoadFont(IEnumerable<string> candidates)
    {
        // Latin-1 and Latin Extended-A, plus the few symbols the game's texts use.
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        for (int c = 160; c < 384; c++) codepoints.Add(c);
        codepoints.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713]);
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var font = RL.LoadFontEx(path, FontAtlasSize, codepoints.ToArray(), codepoints.Count);
            if (!RL.IsFontValid(font) || font.Texture.Id == 0) continue;
            var texture = font.Texture;
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            // Font and texture are structs, so the copy with its updated mipmap count must be
            // stored back. Trilinear filtering needs those mipmaps to keep text smooth below the
            // atlas size.
            font.Texture = texture;
            return (font, true);
        }
        return (RL.GetFontDefault(), false);
    }
}
