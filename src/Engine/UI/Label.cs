using System.Numerics;

namespace CityPatrol.Engine;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A line (or lines split by '\n') of text placed inside the widget's rectangle.</summary>
public class Label : Widget
{
    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha) =>
        DrawText(painter, screen, Text, FontSize * pixelsPerUnit, Faded(Color, alpha), Align, VerticalAlign);

    internal static void DrawText(IPainter2D painter, Rect rect, string? text, float size, Color color, TextAlign align, VerticalAlign vertical)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || color.A <= 0f) return;
        var measured = painter.MeasureText(text, size);
        float x = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        float y = vertical switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - measured.Y,
            _ => rect.Y + (rect.Height - measured.Y) * 0.5f,
        };
        painter.DrawText(text, new Vector2(x, y), size, color);
    }
}
