using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>How much of an image shows: all of it, or a part set by <see cref="Image.Fill"/>.</summary>
public enum FillMode
{
    None,

    /// <summary>From the left edge (from the right with <see cref="Image.FillFromEnd"/>).</summary>
    Horizontal,

    /// <summary>From the bottom edge (from the top with <see cref="Image.FillFromEnd"/>).</summary>
    Vertical,

    /// <summary>A pie from twelve o'clock, clockwise (counter-clockwise with <see cref="Image.FillFromEnd"/>); drawn in the image's colour.</summary>
    Radial,
}

/// <summary>A rectangle in a colour, or a texture tinted by it; optionally filled only in part (bars, timers).</summary>
public class Image : Widget
{
    private const int RadialSegments = 64;
    private float _fill = 1f;
    private float _roundness;

    public Texture? Texture { get; set; }

    /// <summary>The part of the texture to show, texture pixels; null for all of it.</summary>
    public Rect? SourceRect { get; set; }

    public FillMode FillMode { get; set; }

    /// <summary>Shown fraction 0..1 when <see cref="FillMode"/> is not <see cref="FillMode.None"/>.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    public bool FillFromEnd { get; set; }

    /// <summary>Corner rounding of untextured images, 0 (square) to 1 (fully round ends).</summary>
    public float Roundness
    {
        get => _roundness;
        set => _roundness = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>The colour the image is drawn in (buttons tint it by state).</summary>
    protected virtual Color DrawColor => Color;

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        var color = Faded(DrawColor, alpha);
        if (color.A <= 0f || screen.Width <= 0f || screen.Height <= 0f) return;
        if (FillMode == FillMode.None || _fill >= 1f)
        {
            DrawWhole(painter, screen, color);
            return;
        }
        if (_fill <= 0f) return;
        switch (FillMode)
        {
            case FillMode.Horizontal:
            {
                float w = screen.Width * _fill;
                var part = FillFromEnd ? new Rect(screen.Right - w, screen.Y, w, screen.Height) : new Rect(screen.X, screen.Y, w, screen.Height);
                DrawPart(painter, screen, part, color);
                break;
            }
            case FillMode.Vertical:
            {
                float h = screen.Height * _fill;
                var part = FillFromEnd ? new Rect(screen.X, screen.Y, screen.Width, h) : new Rect(screen.X, screen.Bottom - h, screen.Width, h);
                DrawPart(painter, screen, part, color);
                break;
            }
            case FillMode.Radial:
                DrawRadial(painter, screen, color);
                break;
        }
    }

    private void DrawWhole(IPainter2D painter, Rect screen, Color color)
    {
        var pivot = new Vector2(screen.X + screen.Width * Pivot.X, screen.Y + screen.Height * Pivot.Y);
        if (Texture is { } texture)
        {
            if (Rotation == 0f)
            {
                painter.DrawTexture(texture, screen, color, SourceRect);
                return;
            }
            // The painter turns textures about the destination's centre; shift it so the turn is about the pivot.
            var center = screen.Center;
            var shift = RotateAbout(center, pivot, Rotation) - center;
            painter.DrawTexture(texture, new Rect(screen.X + shift.X, screen.Y + shift.Y, screen.Width, screen.Height), color, SourceRect, Rotation);
            return;
        }
        if (Rotation != 0f) FillRotatedRect(painter, screen, pivot, Rotation, color);
        else if (_roundness > 0f) painter.FillRoundedRect(screen, _roundness, color);
        else painter.FillRect(screen, color);
    }

    private void DrawPart(IPainter2D painter, Rect whole, Rect part, Color color)
    {
        if (Texture is not { } texture)
        {
            painter.FillRect(part, color);
            return;
        }
        var src = SourceRect ?? new Rect(0f, 0f, texture.Width, texture.Height);
        float u0 = (part.X - whole.X) / whole.Width, v0 = (part.Y - whole.Y) / whole.Height;
        var source = new Rect(src.X + src.Width * u0, src.Y + src.Height * v0, src.Width * part.Width / whole.Width, src.Height * part.Height / whole.Height);
        painter.DrawTexture(texture, part, color, source);
    }

    // The painter has no wedge primitive: the pie is a fan of thick spokes.
    private void DrawRadial(IPainter2D painter, Rect screen, Color color)
    {
        var center = screen.Center;
        float radius = MathF.Min(screen.Width, screen.Height) * 0.5f;
        int count = Math.Max(1, (int)MathF.Ceiling(RadialSegments * _fill));
        float sweep = 360f * _fill;
        float step = sweep / count;
        float thickness = 2f * radius * MathF.Sin(step * 0.5f * MathX.Deg2Rad) * 1.15f;
        for (int i = 0; i < count; i++)
        {
            float degrees = (i + 0.5f) * step * (FillFromEnd ? -1f : 1f);
            float r = degrees * MathX.Deg2Rad;
            var direction = new Vector2(MathF.Sin(r), -MathF.Cos(r));
            painter.DrawLine(center, center + direction * radius, color, thickness);
        }
    }
}

/// <summary>
/// An image covering its rectangle except a hole where another widget is (tutorial highlights):
/// pointers inside the hole pass through to whatever lies below.
/// </summary>
public class CutOutImage : Image
{
    public CutOutImage()
    {
        Color = new Color(0f, 0f, 0f, 0.6f);
    }

    /// <summary>The widget whose screen rectangle is cut out; none covers everything.</summary>
    public Widget? Hole { get; set; }

    private Rect? HoleRect(Rect screen)
    {
        if (Hole is not { IsActiveAndEnabled: true } hole) return null;
        var r = Intersect(hole.ScreenRect, screen);
        return r.Width > 0f && r.Height > 0f ? r : null;
    }

    protected override bool HitTest(Vector2 screenPoint, Rect screen) =>
        screen.Contains(screenPoint) && !(HoleRect(screen) is { } hole && hole.Contains(screenPoint));

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        if (HoleRect(screen) is not { } h)
        {
            base.OnDraw(painter, screen, pixelsPerUnit, alpha);
            return;
        }
        var color = Faded(DrawColor, alpha);
        if (color.A <= 0f) return;
        Band(painter, new Rect(screen.X, screen.Y, screen.Width, h.Y - screen.Y), color);
        Band(painter, new Rect(screen.X, h.Bottom, screen.Width, screen.Bottom - h.Bottom), color);
        Band(painter, new Rect(screen.X, h.Y, h.X - screen.X, h.Height), color);
        Band(painter, new Rect(h.Right, h.Y, screen.Right - h.Right, h.Height), color);
    }

    private static void Band(IPainter2D painter, Rect r, Color color)
    {
        if (r.Width > 0f && r.Height > 0f) painter.FillRect(r, color);
    }
}

/// <summary>Clips its descendants to its rectangle (drawing and pointers); draws itself only when asked.</summary>
public class Mask : Widget
{
    public Mask()
    {
        ClipChildren = true;
        RaycastTarget = false;
    }

    /// <summary>Draws the mask's rectangle in its colour under the children.</summary>
    public bool ShowGraphic { get; set; }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        if (ShowGraphic) painter.FillRect(screen, Faded(Color, alpha));
    }
}
