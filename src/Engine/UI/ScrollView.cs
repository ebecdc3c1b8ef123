using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A viewport (this widget's rectangle, clipping its children) over a larger <see cref="Content"/> widget,
/// scrolled by dragging, the mouse wheel or <see cref="NormalizedPosition"/>. Positions run 0..1 on each axis:
/// horizontal 0 shows the content's left edge and 1 its right edge; vertical 0 its top and 1 its bottom.
/// The content is placed by its top-left corner; its size is its own (<see cref="Widget.Size"/>, or a
/// <see cref="StackLayout"/> that fits its children). Sizes are canvas units.
/// </summary>
public class ScrollView : Widget
{
    private Vector2 _position;
    private Vector2 _dragStartOffset;

    public ScrollView()
    {
        ClipChildren = true;
        Color = Color.Clear;
    }

    /// <summary>The scrolled widget: a child of this widget's object.</summary>
    public Widget? Content { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public Vector2 NormalizedPosition
    {
        get => _position;
        set
        {
            var v = new Vector2(Clean(value.X), Clean(value.Y));
            if (v == _position) return;
            _position = v;
            PlaceContent(ViewportSize);
            PositionChanged?.Invoke(v);
        }
    }

    public float HorizontalPosition
    {
        get => _position.X;
        set => NormalizedPosition = new Vector2(value, _position.Y);
    }

    public float VerticalPosition
    {
        get => _position.Y;
        set => NormalizedPosition = new Vector2(_position.X, value);
    }

    public Vector2 ViewportSize => CanvasRect.Size;

    public Vector2 ContentSize => ContentSizeIn(ViewportSize);

    /// <summary>How far the content can move on each axis: its size beyond the viewport, never negative.</summary>
    public Vector2 ScrollRange => Range(ViewportSize);

    public event Action<Vector2>? PositionChanged;

    private static float Clean(float v) => float.IsNaN(v) ? 0f : MathX.Clamp01(v);

    private Vector2 ContentSizeIn(Vector2 viewport) => Content?.Layout(new Rect(0f, 0f, viewport.X, viewport.Y)).Size ?? Vector2.Zero;

    private Vector2 Range(Vector2 viewport) => Vector2.Max(Vector2.Zero, ContentSizeIn(viewport) - viewport);

    private void PlaceContent(Vector2 viewport)
    {
        if (Content is null) return;
        var range = Range(viewport);
        Content.Anchor = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
        Content.Position = -_position * range;
    }

    protected override void OnLayout(Rect canvasRect)
    {
        // A stack sizes itself in its own layout, which comes after this one: arrange it first so the range is current.
        if (Content is StackLayout stack) stack.Arrange();
        PlaceContent(canvasRect.Size);
    }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        var color = Faded(Color, alpha);
        if (color.A > 0f) painter.FillRect(screen, color);
    }

    protected override bool ReceivesPointer => true;

    protected override bool ReceivesDrag => true;

    protected override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        _dragStartOffset = _position * ScrollRange;
    }

    protected override void OnPointerMove(in PointerEvent e)
    {
        base.OnPointerMove(e);
        if (e.Delta == Vector2.Zero) return;
        var range = ScrollRange;
        float k = e.PixelsPerUnit > 0f ? e.PixelsPerUnit : 1f;
        var offset = _dragStartOffset - (e.Position - e.PressPosition) / k;
        var next = _position;
        if (Horizontal && range.X > 0f) next.X = offset.X / range.X;
        if (Vertical && range.Y > 0f) next.Y = offset.Y / range.Y;
        NormalizedPosition = next;
    }

    /// <summary>Moves the content back by <paramref name="units"/> canvas units (a wheel notch up is positive): vertically if it can, else horizontally.</summary>
    public void ScrollBy(float units)
    {
        var range = ScrollRange;
        if (Vertical && range.Y > 0f) VerticalPosition = _position.Y - units / range.Y;
        else if (Horizontal && range.X > 0f) HorizontalPosition = _position.X - units / range.X;
    }

    protected override void ResetForCopy() => PositionChanged = null;
}

public enum StackDirection
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Lines up the first widget of each active child object, in child order, left to right or top to bottom,
/// and (with <see cref="FitContent"/>) grows to hold them along that direction: scroll-view contents, slot bars.
/// Children keep their own pivots, so a child's <see cref="Widget.Position"/> is its pivot's place in the stack.
/// </summary>
public class StackLayout : Widget
{
    public StackLayout()
    {
        RaycastTarget = false;
    }

    public StackDirection Direction { get; set; }

    /// <summary>Gap between children, canvas units.</summary>
    public float Spacing { get; set; }

    public Margins Padding { get; set; }

    public bool FitContent { get; set; } = true;

    protected override void OnLayout(Rect canvasRect) => Arrange();

    /// <summary>Places the children now (a layout pass does it every frame).</summary>
    public void Arrange()
    {
        bool horizontal = Direction == StackDirection.Horizontal;
        float cursor = horizontal ? Padding.Left : Padding.Top;
        bool any = false;
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var w = child.GetComponent<Widget>();
            if (w is null || !w.Enabled || !w.Visible) continue;
            var size = w.Size * w.Scale;
            w.Anchor = Vector2.Zero;
            w.Position = horizontal
                ? new Vector2(cursor + size.X * w.Pivot.X, Padding.Top + size.Y * w.Pivot.Y)
                : new Vector2(Padding.Left + size.X * w.Pivot.X, cursor + size.Y * w.Pivot.Y);
            cursor += (horizontal ? size.X : size.Y) + Spacing;
            any = true;
        }
        if (!FitContent) return;
        if (any) cursor -= Spacing;
        Size = horizontal ? new Vector2(cursor + Padding.Right, Size.Y) : new Vector2(Size.X, cursor + Padding.Bottom);
    }
}
