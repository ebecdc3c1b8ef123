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

/// <summary>
/// Text placed inside the widget's rectangle: lines split by '\n', optionally wrapped at word breaks to the
/// width and cut with an ellipsis where it still does not fit, in bold, and with a drop shadow that keeps it
/// readable over a bright scene. The line breaks are kept until the text, size or width change.
/// </summary>
public class Label : Widget
{
    private const string EllipsisText = "\u2026";

    private List<string> _lines = new();
    private (string? Text, float Size, float Width, FontStyle Style, bool Wrap, bool Ellipsis) _laidOut;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Letter height in canvas units.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    public bool Bold { get; set; }

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Cuts a line that does not fit and ends it with "…".</summary>
    public bool Ellipsis { get; set; }

    /// <summary>Draws a dark copy under the text, offset down and right.</summary>
    public bool Shadow { get; set; }

    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.65f);

    /// <summary>Gap between lines as a fraction of the size.</summary>
    public const float LineGap = 0.2f;

    public FontStyle Style => Bold ? FontStyle.Bold : FontStyle.Regular;

    /// <summary>The lines as last drawn (after wrapping and cutting).</summary>
    public IReadOnlyList<string> Lines => _lines;

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        float size = FontSize * pixelsPerUnit;
        var color = Faded(Color, alpha);
        if (string.IsNullOrEmpty(Text) || size <= 0f || color.A <= 0f) return;
        if (!Wrap && !Ellipsis && !Text.Contains('\n'))
        {
            if (Shadow) DrawLine(painter, screen, Text, size, ShadowOf(color), size * 0.08f);
            DrawLine(painter, screen, Text, size, color, 0f);
            return;
        }
        BreakLines(painter, size, screen.Width);
        float step = size * (1f + LineGap);
        float height = size + (_lines.Count - 1) * step;
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => screen.Y,
            VerticalAlign.Bottom => screen.Bottom - height,
            _ => screen.Y + (screen.Height - height) * 0.5f,
        };
        for (int i = 0; i < _lines.Count; i++)
        {
            var row = new Rect(screen.X, y + i * step, screen.Width, size);
            if (Shadow) DrawLine(painter, row, _lines[i], size, ShadowOf(color), size * 0.08f);
            DrawLine(painter, row, _lines[i], size, color, 0f);
        }
    }

    protected override void ResetForCopy()
    {
        _lines = new List<string>();
        _laidOut = default;
    }

    private Color ShadowOf(Color color) => ShadowColor with { A = ShadowColor.A * color.A };

    private void DrawLine(IPainter2D painter, Rect rect, string line, float size, Color color, float offset)
    {
        var at = Origin(painter.MeasureText(line, size, Style), rect, Align, VerticalAlign);
        painter.DrawText(line, at + new Vector2(offset, offset), size, color, Style);
    }

    /// <summary>Where text of the measured size starts inside the rectangle.</summary>
    private static Vector2 Origin(Vector2 measured, Rect rect, TextAlign align, VerticalAlign vertical)
    {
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
        return new Vector2(x, y);
    }

    /// <summary>Splits the text into the lines that fit <paramref name="width"/> pixels (kept until something changes).</summary>
    internal void BreakLines(IPainter2D painter, float size, float width)
    {
        var key = (Text, size, width, Style, Wrap, Ellipsis);
        if (key == _laidOut) return;
        _laidOut = key;
        _lines.Clear();
        foreach (var paragraph in Text.Split('\n'))
        {
            if (!Wrap)
            {
                _lines.Add(Fit(painter, paragraph, size, width));
                continue;
            }
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && painter.MeasureText(candidate, size, Style).X > width)
                {
                    _lines.Add(Fit(painter, line, size, width));
                    line = word;
                }
                else line = candidate;
            }
            _lines.Add(Fit(painter, line, size, width));
        }
    }

    private string Fit(IPainter2D painter, string line, float size, float width)
    {
        if (!Ellipsis || painter.MeasureText(line, size, Style).X <= width) return line;
        for (int n = line.Length - 1; n > 0; n--)
        {
            string cut = line[..n].TrimEnd() + EllipsisText;
            if (painter.MeasureText(cut, size, Style).X <= width) return cut;
        }
        return EllipsisText;
    }

    internal static void DrawText(IPainter2D painter, Rect rect, string? text, float size, Color color, TextAlign align, VerticalAlign vertical)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f || color.A <= 0f) return;
        painter.DrawText(text, Origin(painter.MeasureText(text, size), rect, align, vertical), size, color);
    }
}
