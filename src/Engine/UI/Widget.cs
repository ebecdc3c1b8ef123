using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>Axes on which a widget spans its parent (minus its margins) instead of keeping its own size.</summary>
[Flags]
public enum Stretch
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Both = Horizontal | Vertical,
}

/// <summary>Insets from the parent's edges in canvas units, used on stretched axes.</summary>
public readonly record struct Margins(float Left, float Top, float Right, float Bottom)
{
    public static Margins All(float inset) => new(inset, inset, inset, inset);
}

/// <summary>
/// A finger or the mouse as a widget sees it. Positions are screen pixels from the top-left corner;
/// <see cref="PixelsPerUnit"/> converts to the canvas's reference units.
/// </summary>
public readonly record struct PointerEvent(int PointerId, Vector2 Position, Vector2 Delta, Vector2 PressPosition, float PixelsPerUnit, bool Canceled = false)
{
    /// <summary>The id the mouse pointer uses; fingers use their touch ids (0 and up).</summary>
    public const int MouseId = -1;

    public bool IsMouse => PointerId == MouseId;

    /// <summary>Movement this frame in canvas units.</summary>
    public Vector2 CanvasDelta => PixelsPerUnit > 0f ? Delta / PixelsPerUnit : Delta;
}

/// <summary>
/// A rectangle on a <see cref="Canvas"/>: the base of every UI element.
/// </summary>
/// <remarks>
/// Layout, in canvas units (the canvas's reference resolution, +y down), inside the parent rectangle
/// (the first widget on the nearest ancestor object, or the canvas): on each axis either the widget
/// keeps its <see cref="Size"/> with its <see cref="Pivot"/> placed at <see cref="Anchor"/> (a fraction of the
/// parent) plus <see cref="Position"/>, or, when <see cref="Stretch"/> covers the axis, it spans the parent minus
/// <see cref="Margins"/>. <see cref="Scale"/> then resizes the rectangle about its pivot; children lay out in
/// the resized rectangle. <see cref="Rotation"/> turns only this widget's own drawing.
/// Draw order is hierarchy order (parents first, then children in order); the last drawn is the top-most for pointers.
/// Hide a screen with <see cref="SceneObject.SetActive"/> (its components stop) or <see cref="Visible"/> (only the drawing and pointers stop).
/// A copy made from a template starts with no event handlers.
/// </remarks>
public class Widget : Component
{
    private bool _visible = true;
    private bool _interactable = true;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, canvas units (+y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Width and height in canvas units on axes that are not stretched.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Stretch Stretch { get; set; }

    public Margins Margins { get; set; }

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Degrees clockwise on screen about the pivot; turns this widget's drawing only (hit tests stay upright).</summary>
    public float Rotation { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Opacity of this widget and everything under it (0..1); pointers still hit a transparent widget.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Pointers can hit this widget; a hit widget blocks everything under it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Descendants are drawn and hit only inside this widget's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Hidden widgets (and, for the first widget of an object, its children) are neither drawn nor hit.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            if (!value) UiInput.Release(this);
        }
    }

    /// <summary>A widget that is not interactable still blocks pointers but ignores them.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) UiInput.Release(this);
        }
    }

    /// <summary>A pointer went down on this widget.</summary>
    public event Action<PointerEvent>? PointerDown;

    /// <summary>The pointer that went down here was lifted (anywhere) or canceled.</summary>
    public event Action<PointerEvent>? PointerUp;

    /// <summary>The pointer that went down here moved.</summary>
    public event Action<PointerEvent>? Dragged;

    /// <summary>A pointer went down and up on this widget.</summary>
    public event Action? Clicked;

    /// <summary>Drops every handler of <see cref="Clicked"/> (a button re-bound to another action).</summary>
    public void ClearClickHandlers() => Clicked = null;

    /// <summary>The screen rectangle of the last layout pass (routing or drawing), pixels.</summary>
    public Rect LastScreenRect { get; internal set; }

    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>The widget whose rectangle this one lays out in; null directly under the canvas.</summary>
    public Widget? ParentWidget
    {
        get
        {
            if (Object.GetComponent<Canvas>() is not null) return null;
            for (var o = Object.Parent; o is not null; o = o.Parent)
            {
                var widget = o.GetComponent<Widget>();
                if (widget is not null) return widget;
                if (o.GetComponent<Canvas>() is not null) return null;
            }
            return null;
        }
    }

    /// <summary>The rectangle relative to the parent's top-left corner, canvas units.</summary>
    public Rect LocalRect
    {
        get
        {
            var parent = ParentRect();
            return Layout(new Rect(0f, 0f, parent.Width, parent.Height));
        }
    }

    /// <summary>The rectangle from the canvas's top-left corner, canvas units.</summary>
    public Rect CanvasRect => Layout(ParentRect());

    /// <summary>The rectangle on screen, pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            float k = Canvas?.PixelsPerUnit ?? Canvas.DefaultPixelsPerUnit;
            return ScaleRect(CanvasRect, k);
        }
    }

    /// <summary>True when this widget and every widget above it are visible and live.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled || !_visible) return false;
            for (var w = ParentWidget; w is not null; w = w.ParentWidget)
            {
                if (!w._visible || !w.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    // ---------------------------------------------------------------- layout helpers

    /// <summary>Places the widget with a fixed size: its pivot at the anchor (fraction of the parent) plus position.</summary>
    public Widget Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        Stretch = Stretch.None;
        Anchor = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Spans the parent on both axes minus the margins.</summary>
    public Widget FillParent(Margins margins = default)
    {
        Stretch = Stretch.Both;
        Margins = margins;
        return this;
    }

    /// <summary>Lays this widget out in a parent rectangle given in any units (the result is in the same units).</summary>
    public Rect Layout(Rect parent)
    {
        var (x, w) = Axis(parent.X, parent.Width, Anchor.X, Pivot.X, Position.X, Size.X, Margins.Left, Margins.Right, Stretch.HasFlag(Stretch.Horizontal), Scale.X);
        var (y, h) = Axis(parent.Y, parent.Height, Anchor.Y, Pivot.Y, Position.Y, Size.Y, Margins.Top, Margins.Bottom, Stretch.HasFlag(Stretch.Vertical), Scale.Y);
        return new Rect(x, y, w, h);
    }

    private static (float Start, float Length) Axis(float parentStart, float parentLength, float anchor, float pivot, float position, float size,
        float marginLow, float marginHigh, bool stretch, float scale)
    {
        float start, length;
        if (stretch)
        {
            start = parentStart + marginLow;
            length = MathF.Max(0f, parentLength - marginLow - marginHigh);
        }
        else
        {
            length = MathF.Max(0f, size);
            start = parentStart + parentLength * anchor + position - length * pivot;
        }
        if (scale != 1f)
        {
            float pivotPoint = start + length * pivot;
            length *= MathF.Max(0f, scale);
            start = pivotPoint - length * pivot;
        }
        return (start, length);
    }

    private Rect ParentRect()
    {
        var parent = ParentWidget;
        if (parent is not null) return parent.CanvasRect;
        return Canvas?.UnitRect ?? Canvas.DefaultUnitRect;
    }

    internal static Rect ScaleRect(Rect r, float k) => new(r.X * k, r.Y * k, r.Width * k, r.Height * k);

    // ---------------------------------------------------------------- hooks for widget kinds

    /// <summary>Runs in every layout pass before the children are laid out (scroll views and stacks place their children here).</summary>
    protected virtual void OnLayout(Rect canvasRect) { }

    /// <summary>Draws this widget; <paramref name="alpha"/> is the opacity inherited down the hierarchy.</summary>
    protected virtual void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha) { }

    /// <summary>Whether a pointer that hits this widget (or a child that does not take pointers) is delivered here.</summary>
    protected virtual bool ReceivesPointer => PointerDown is not null || PointerUp is not null || Dragged is not null || Clicked is not null;

    /// <summary>Whether this widget wants the drag of a pointer that went down on a child that does not (scroll views).</summary>
    protected virtual bool ReceivesDrag => Dragged is not null;

    protected virtual bool HitTest(Vector2 screenPoint, Rect screen) => screen.Contains(screenPoint);

    protected virtual void OnPointerDown(in PointerEvent e) => PointerDown?.Invoke(e);

    /// <summary>Every frame while the pointer that went down here is held, moved or not.</summary>
    protected virtual void OnPointerMove(in PointerEvent e)
    {
        if (e.Delta != Vector2.Zero) Dragged?.Invoke(e);
    }

    /// <summary>The pointer was lifted (<paramref name="over"/>: still over this widget) or canceled.</summary>
    protected virtual void OnPointerUp(in PointerEvent e, bool over)
    {
        PointerUp?.Invoke(e);
        if (over && !e.Canceled) OnClick();
    }

    protected virtual void OnClick() => Clicked?.Invoke();

    /// <summary>The mouse started or stopped hovering over this widget.</summary>
    protected virtual void OnHoverChanged(bool hovered) { }

    // The canvas and the pointer router call the hooks through these, so overrides stay protected in every assembly.
    internal void InvokeLayout(Rect canvasRect) => OnLayout(canvasRect);
    internal void InvokeDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha) => OnDraw(painter, screen, pixelsPerUnit, alpha);
    internal bool InvokeReceivesPointer => ReceivesPointer;
    internal bool InvokeReceivesDrag => ReceivesDrag;
    internal bool InvokeHitTest(Vector2 screenPoint, Rect screen) => HitTest(screenPoint, screen);
    internal void InvokePointerDown(in PointerEvent e) => OnPointerDown(e);
    internal void InvokePointerMove(in PointerEvent e) => OnPointerMove(e);
    internal void InvokePointerUp(in PointerEvent e, bool over) => OnPointerUp(e, over);
    internal void InvokeHoverChanged(bool hovered) => OnHoverChanged(hovered);

    /// <summary>Presses and releases this widget as a tap at its centre would (tests, keyboard shortcuts).</summary>
    public void SimulateClick()
    {
        if (!Interactable) return;
        var center = LastScreenRect.Width > 0f ? LastScreenRect.Center : ScreenRect.Center;
        float k = Canvas?.PixelsPerUnit ?? 1f;
        var e = new PointerEvent(UiInput.SimulatedPointerId, center, Vector2.Zero, center, k);
        OnPointerDown(e);
        OnPointerUp(e, over: true);
    }

    protected override void OnDisabled() => UiInput.Release(this);

    protected override Component CloneForCopy()
    {
        var copy = (Widget)base.CloneForCopy();
        copy.PointerDown = null;
        copy.PointerUp = null;
        copy.Dragged = null;
        copy.Clicked = null;
        copy.LastScreenRect = default;
        copy.ResetForCopy();
        return copy;
    }

    /// <summary>Clears run-time state and event handlers in a fresh copy.</summary>
    protected virtual void ResetForCopy() { }

    // ---------------------------------------------------------------- drawing helpers

    internal static Color Faded(Color c, float alpha) => alpha >= 1f ? c : c with { A = c.A * alpha };

    /// <summary>A filled rectangle turned by <paramref name="degrees"/> about <paramref name="pivot"/> (drawn as a thick line).</summary>
    internal static void FillRotatedRect(IPainter2D painter, Rect rect, Vector2 pivot, float degrees, Color color)
    {
        float y = rect.Y + rect.Height * 0.5f;
        var a = RotateAbout(new Vector2(rect.X, y), pivot, degrees);
        var b = RotateAbout(new Vector2(rect.Right, y), pivot, degrees);
        painter.DrawLine(a, b, color, rect.Height);
    }

    internal static Vector2 RotateAbout(Vector2 p, Vector2 pivot, float degrees)
    {
        float r = degrees * MathX.Deg2Rad;
        float c = MathF.Cos(r), s = MathF.Sin(r);
        var d = p - pivot;
        // Screen y points down, so a positive angle turns clockwise as seen.
        return pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float r = MathF.Min(a.Right, b.Right), bottom = MathF.Min(a.Bottom, b.Bottom);
        return new Rect(x, y, MathF.Max(0f, r - x), MathF.Max(0f, bottom - y));
    }
}
