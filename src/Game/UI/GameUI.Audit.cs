using System.Text.Json.Nodes;
using CityPatrol.Engine;

/// <summary>
/// What the display shows and whether it fits: the names of the shown elements, the smallest text in pixels,
/// and the elements that leave the screen or cover each other. The stats report it; the layout tests check it
/// at every supported screen size.
/// </summary>
public sealed partial class GameUI
{
    private readonly List<(string Name, Widget Widget)> _tracked = new();
    private readonly List<(string Name, Widget Widget)> _slots = new();

    private void Track(string name, Widget widget) => _tracked.Add((name, widget));

    /// <summary>The slots' places with what they hold; an empty slot still keeps its place free.</summary>
    private IEnumerable<(string Name, Widget Widget, bool Filled)> Slots() =>
        _slots.Select(s => (s.Name, s.Widget, s.Widget.Object.Children.Any(c => c.ActiveInHierarchy && c.GetComponent<Widget>() is { IsShown: true })));

    /// <summary>The shown elements with their screen rectangles, slots included whether filled or not.</summary>
    public IReadOnlyList<(string Name, Rect Rect, bool Filled)> ShownElements()
    {
        var list = new List<(string, Rect, bool)>();
        if (_hud is not { IsShown: true }) return list;
        foreach (var (name, widget) in _tracked)
        {
            if (widget.IsShown) list.Add((name, widget.ScreenRect, true));
        }
        foreach (var (name, widget, filled) in Slots())
        {
            if (widget.IsShown) list.Add((name, widget.ScreenRect, filled));
        }
        return list;
    }

    /// <summary>The smallest shown text of the display in screen pixels; 0 when none shows.</summary>
    public float MinTextPixels()
    {
        if (_hud is not { IsShown: true } || HudCanvas is not { } canvas) return 0f;
        float min = float.PositiveInfinity;
        foreach (var label in _hud.Object.GetComponentsInChildren<Label>())
        {
            if (label.IsShown && label.Text.Length > 0) min = MathF.Min(min, label.FontSize * canvas.PixelsPerUnit);
        }
        foreach (var button in _hud.Object.GetComponentsInChildren<Button>())
        {
            if (button.IsShown && !string.IsNullOrEmpty(button.Caption)) min = MathF.Min(min, button.CaptionSize * canvas.PixelsPerUnit);
        }
        return float.IsFinite(min) ? min : 0f;
    }

    /// <summary>
    /// The shown texts wider than their place, measured with the font the window draws with ("Prompt: F get out …");
    /// a text that wraps or cuts itself never counts.
    /// </summary>
    public List<string> TextOverflows()
    {
        var list = new List<string>();
        if (_hud is not { IsShown: true } || HudCanvas is not { } canvas) return list;
        float k = canvas.PixelsPerUnit;
        foreach (var label in _hud.Object.GetComponentsInChildren<Label>())
        {
            if (!label.IsShown || label.Text.Length == 0 || label.Wrap || label.Ellipsis) continue;
            foreach (var line in label.Text.Split('\n'))
            {
                if (FontMetrics.MeasureLine(line, label.FontSize * k, label.Style).X > label.ScreenRect.Width + 0.5f) list.Add($"{label.Object.Name}: {line}");
            }
        }
        foreach (var button in _hud.Object.GetComponentsInChildren<Button>())
        {
            if (button.IsShown && button.Caption is { Length: > 0 } caption && FontMetrics.MeasureLine(caption, button.CaptionSize * k).X > button.ScreenRect.Width + 0.5f)
                list.Add($"{button.Object.Name}: {caption}");
        }
        return list;
    }

    /// <summary>"name" for each shown element leaving the screen.</summary>
    public List<string> Offscreen()
    {
        const float slack = 0.5f;
        float w = App.ScreenWidth, h = App.ScreenHeight;
        return ShownElements().Where(e => e.Rect.X < -slack || e.Rect.Y < -slack || e.Rect.Right > w + slack || e.Rect.Bottom > h + slack)
            .Select(e => e.Name).ToList();
    }

    /// <summary>"a/b" for each pair of shown elements that cover each other.</summary>
    public List<string> Overlaps()
    {
        var shown = ShownElements();
        var pairs = new List<string>();
        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].Rect;
                var b = shown[j].Rect;
                // Touching edges are not an overlap.
                if (a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Bottom - 0.5f && b.Y < a.Bottom - 0.5f) pairs.Add(shown[i].Name + "/" + shown[j].Name);
            }
        }
        return pairs;
    }

    /// <summary>The display's part of the "ui" stats block.</summary>
    public void AddStats(JsonObject ui)
    {
        var shown = ShownElements().Where(e => e.Filled).Select(e => e.Name).Distinct().Order(StringComparer.Ordinal);
        ui["shown"] = new JsonArray(shown.Select(n => (JsonNode?)n).ToArray());
        ui["minTextPx"] = MathF.Round(MinTextPixels(), 2);
        ui["offscreen"] = new JsonArray(Offscreen().Select(n => (JsonNode?)n).ToArray());
        ui["overlaps"] = new JsonArray(Overlaps().Select(n => (JsonNode?)n).ToArray());
    }
}
