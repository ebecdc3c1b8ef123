using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// The root of a screen-space UI: the widgets on its object and below. Layout happens in reference units
/// (1280×720 by default) scaled uniformly to fit the real screen; the axis with room to spare grows in units,
/// so anchored widgets stay at the screen edges. Canvases with a higher <see cref="SortOrder"/> draw on top
/// and win pointers. Make a screen persistent with <see cref="SceneObject.MarkPersistent"/>.
/// </summary>
public sealed class Canvas : Component
{
    public const float DefaultReferenceWidth = 1280f;
    public const float DefaultReferenceHeight = 720f;

    private static int _sequence;
    private Vector2 _reference = new(DefaultReferenceWidth, DefaultReferenceHeight);

    public int SortOrder { get; set; }

    /// <summary>Screen size the layout is authored for, pixels.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a reference resolution needs a positive width and height");
            _reference = value;
        }
    }

    /// <summary>False stops every pointer on this canvas (while a screen animates, say); it still draws.</summary>
    public bool AcceptsInput { get; set; } = true;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float PixelsPerUnit => PixelsPerUnitFor(_reference);

    /// <summary>The canvas size in its own units (at least the reference resolution on one axis).</summary>
    public Vector2 Size
    {
        get
        {
            float k = PixelsPerUnit;
            return new Vector2(App.ScreenWidth / k, App.ScreenHeight / k);
        }
    }

    public Rect UnitRect
    {
        get
        {
            var size = Size;
            return new Rect(0f, 0f, size.X, size.Y);
        }
    }

    internal int Sequence { get; private set; }

    internal static float DefaultPixelsPerUnit => PixelsPerUnitFor(new Vector2(DefaultReferenceWidth, DefaultReferenceHeight));

    internal static Rect DefaultUnitRect
    {
        get
        {
            float k = DefaultPixelsPerUnit;
            return new Rect(0f, 0f, App.ScreenWidth / k, App.ScreenHeight / k);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / PixelsPerUnit;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * PixelsPerUnit;

    /// <summary>Runs a layout pass now, so stacks and scroll views place their children before the next frame.</summary>
    public void UpdateLayout() => UiTree.Layout(this);

    private static float PixelsPerUnitFor(Vector2 reference)
    {
        float w = App.ScreenWidth, h = App.ScreenHeight;
        if (w <= 0f || h <= 0f) return 1f;
        return MathF.Min(w / reference.X, h / reference.Y);
    }

    protected override void OnEnabled()
    {
        Sequence = ++_sequence;
        UiTree.Register(this);
    }

    protected override void OnDisabled() => UiTree.Unregister(this);

    // Routing normally runs before any per-frame callback; this covers the frames before the UI system is installed.
    protected override void OnFrame() => UiInput.EnsureRouted();
}
