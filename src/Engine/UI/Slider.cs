/*
 * Turns a pointer position on a track into a number, and draws that number as a partly filled bar
 * with an optional round handle. Presses and drags go through SetFromPointer to NormalizedValue
 * and on to Value, so they meet the same limits and raise the same event as an assignment from
 * code. Changing a bound sends the current value through that path again. Drawing reads the value
 * back as a fraction and applies the direction to the screen rectangle, mirroring what the pointer
 * code does.
 */
using System.Numerics;

namespace CityPatrol.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> shown as a filled track (health, progress, stats);
/// dragging along the track sets it when interactable. The fill is drawn in the widget's <see cref="Widget.Color"/>.
/// </summary>
public class Slider : Widget
{
    private float _min;
    private float _max = 1f;
    private float _value;

    public Slider()
    {
        Size = new Vector2(240f, 24f);
        Color = new Color(0.3f, 0.75f, 0.35f);
    }

    public float Min
    {
        get => _min;
        set
        {
            _min = Finite(value, nameof(Min));
            // Reassigning the value fits it to the new bound and raises ValueChanged if that moves
            // it: lowering Max from 1 to 0.5 turns 0.8 into 0.5.
            Value = _value;
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = Finite(value, nameof(Max));
            Value = _value;
        }
    }

    /// <summary>Rounds values to whole numbers (star counts).</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, kept between <see cref="Min"/> and <see cref="Max"/>; NaN is ignored.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = Constrain(value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The value as a fraction of the range; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + (_max - _min) * MathX.Clamp01(value);
    }

    public SliderDirection Direction { get; set; }

    public bool ShowHandle { get; set; } = true;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f, 0.8f);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Handle diameter in canvas units; 0 sizes it from the track's thickness.</summary>
    public float HandleSize { get; set; }

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    /// <summary>
    /// Orders the bounds first because Math.Clamp throws when the lower exceeds the upper, which
    /// happens while bounds are set one by one. From 0..1 at value 0, Min = 10 gives 1 for the
    /// moment, then Max = 20 gives 10.
    /// </summary>
    private float Constrain(float value)
    {
        if (float.IsNaN(value)) return _value;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        // MathF.Round takes halves to the even number, so 2.5 becomes 2 and 3.5 becomes 4.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private static float Finite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "a slider bound must be a finite number");
        return value;
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    protected override bool ReceivesPointer => true;

    /// <summary>
    /// Being true keeps a drag here: UiInput hands it to an ancestor such as a scroll view only
    /// when the pressed widget does not want drags.
    /// </summary>
    protected override bool ReceivesDrag => true;

    protected override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    protected override void OnPointerMove(in PointerEvent e)
    {
        base.OnPointerMove(e);
        // Runs each frame of a hold, so a still finger must not overwrite a value that code sets
        // meanwhile.
        if (e.Delta != Vector2.Zero) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 p)
    {
        var r = LastScreenRect;
        // Both sides are screen pixels. Past the ends t leaves 0..1 and the NormalizedValue setter
        // clamps it. With RightToLeft, x 150 on a track from 100 to 300 gives t 0.25, hence 0.75.
        float t = Vertical ? (r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f) : (r.Width > 0f ? (p.X - r.X) / r.Width : 0f);
        // Screen y grows downwards, so bottom-to-top is the reversed vertical.
        NormalizedValue = Reversed ? 1f - t : t;
    }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        painter.FillRect(screen, Faded(BackgroundColor, alpha));
        float t = MathX.Clamp01(NormalizedValue);
        Rect fill;
        Vector2 edge;
        if (Vertical)
        {
            float h = screen.Height * t;
            // For BottomToTop with Y 100, height 200 and t 0.25, the fill is 50 high and starts at
            // 250, which is also where the handle sits.
            fill = Reversed ? new Rect(screen.X, screen.Bottom - h, screen.Width, h) : new Rect(screen.X, screen.Y, screen.Width, h);
            edge = new Vector2(screen.Center.X, Reversed ? screen.Bottom - h : screen.Y + h);
        }
        else
        {
            float w = screen.Width * t;
            fill = Reversed ? new Rect(screen.Right - w, screen.Y, w, screen.Height) : new Rect(screen.X, screen.Y, w, screen.Height);
            edge = new Vector2(Reversed ? screen.Right - w : screen.X + w, screen.Center.Y);
        }
        if (fill.Width > 0f && fill.Height > 0f) painter.FillRect(fill, Faded(Color, alpha));
        if (!ShowHandle) return;
        float thickness = Vertical ? screen.Width : screen.Height;
        // HandleSize is in canvas units and needs scaling, while thickness is already in pixels.
        float diameter = HandleSize > 0f ? HandleSize * pixelsPerUnit : thickness * 1.4f;
        painter.FillCircle(edge, diameter * 0.5f, Faded(Interactable ? HandleColor : HandleColor * 0.6f, alpha));
    }
}
