using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>A row of a settings page: a title on the left and its value on the right (a key binding, say).</summary>
public class ValueRow : Button
{
    public ValueRow()
    {
        Size = new Vector2(560f, 48f);
        Roundness = 0.15f;
    }

    public string Title { get; set; } = "";

    public virtual string ValueText { get; set; } = "";

    /// <summary>Fraction of the width the value takes on the right.</summary>
    public float ValueWidth { get; set; } = 0.4f;

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        base.OnDraw(painter, screen, pixelsPerUnit, alpha);
        float pad = 16f * pixelsPerUnit;
        float size = CaptionSize * pixelsPerUnit;
        var color = Faded(Interactable ? CaptionColor : CaptionColor * DisabledTint, alpha);
        var titleRect = new Rect(screen.X + pad, screen.Y, screen.Width * (1f - ValueWidth) - pad, screen.Height);
        Label.DrawText(painter, titleRect, Title, size, color, TextAlign.Left, VerticalAlign.Middle);
        var valueRect = new Rect(screen.Right - screen.Width * ValueWidth, screen.Y, screen.Width * ValueWidth - pad, screen.Height);
        Label.DrawText(painter, valueRect, ValueText, size, color, TextAlign.Center, VerticalAlign.Middle);
    }
}

/// <summary>
/// A settings row with one of a few values, stepped with Left and Right (keyboard or pad) or a click: on the
/// left half of the value to go back, anywhere else to go on.
/// </summary>
public class ChoiceRow : ValueRow
{
    private IReadOnlyList<string> _options = [];
    private int _index;
    // Set from where the pointer let go, read by the click that follows.
    private bool _stepBack;

    public IReadOnlyList<string> Options
    {
        get => _options;
        set
        {
            _options = value ?? [];
            _index = _options.Count == 0 ? 0 : Math.Clamp(_index, 0, _options.Count - 1);
        }
    }

    public int Index
    {
        get => _index;
        set
        {
            int clamped = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
            if (clamped == _index) return;
            _index = clamped;
            Changed?.Invoke(clamped);
        }
    }

    /// <summary>Stepping past either end comes round to the other (on/off rows); volumes stop at the ends.</summary>
    public bool Wrap { get; set; }

    public string Value => _options.Count == 0 ? "" : _options[_index];

    public event Action<int>? Changed;

    public void SetIndexWithoutNotify(int index) => _index = _options.Count == 0 ? 0 : Math.Clamp(index, 0, _options.Count - 1);

    /// <summary>Moves the value by <paramref name="delta"/> steps; false when it stayed where it was.</summary>
    public bool Step(int delta)
    {
        int n = _options.Count;
        if (n == 0 || delta == 0 || !Interactable) return false;
        int next = Wrap ? ((_index + delta) % n + n) % n : Math.Clamp(_index + delta, 0, n - 1);
        if (next == _index) return false;
        Index = next;
        return true;
    }

    protected override void OnPointerUp(in PointerEvent e, bool over)
    {
        if (over && !e.Canceled && e.PointerId != UiInput.SimulatedPointerId)
        {
            var rect = LastScreenRect;
            float valueLeft = rect.Right - rect.Width * ValueWidth;
            _stepBack = e.Position.X >= valueLeft && e.Position.X < valueLeft + rect.Width * ValueWidth * 0.5f;
        }
        base.OnPointerUp(e, over);
        _stepBack = false;
    }

    protected override void OnClick()
    {
        Step(_stepBack ? -1 : 1);
        base.OnClick();
    }

    public override string ValueText
    {
        get
        {
            bool canBack = Wrap || _index > 0, canOn = Wrap || _index < _options.Count - 1;
            return $"{(canBack ? "<" : " ")}  {Value}  {(canOn ? ">" : " ")}";
        }
    }

    protected override void ResetForCopy()
    {
        base.ResetForCopy();
        Changed = null;
    }
}
