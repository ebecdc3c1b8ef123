using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// Routes fingers and the mouse to widgets once per frame. A pointer goes to the top-most widget under it
/// where it went down (higher canvas sort order first, then the last drawn) and stays captured there until it
/// is lifted; each finger is routed on its own. A press that turns into a drag is handed to the nearest
/// scroll view above the pressed widget. While the mouse acts as a finger it is routed as finger 0 only.
/// </summary>
public static class UiInput
{
    internal const int SimulatedPointerId = -100;

    private sealed class Pointer
    {
        public int Id;
        public Widget? Target;
        public Canvas? Canvas;
        public bool OverUi;
        public bool Active;
        public bool Dragging;
        public bool Seen;
        public Vector2 Press;
        public Vector2 Last;
    }

    private static readonly List<Pointer> Pointers = new();
    private static readonly List<UiTree.Hit> Hits = new();
    private static readonly List<Button> HeldButtons = new();
    private static EngineRuntime? _runtime;
    private static int _routedFrame = -1;
    private static bool _routing;
    private static Widget? _hover;

    /// <summary>Movement (canvas units) after which a press counts as a drag.</summary>
    public static float DragThreshold { get; set; } = 10f;

    /// <summary>Canvas units a scroll view moves per mouse-wheel notch.</summary>
    public static float WheelStep { get; set; } = 40f;

    /// <summary>False ignores every pointer (pressed widgets are released).</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>
    /// True when the mouse (or, while the mouse acts as a finger, finger 0) is over a widget that takes pointers,
    /// or went down on one and is still held. Game code that reacts to clicks in the world checks this first.
    /// </summary>
    public static bool IsPointerOverUI()
    {
        EnsureRouted();
        int id = Input.MouseActsAsTouch ? 0 : PointerEvent.MouseId;
        var held = Find(id);
        if (held is not null) return held.OverUi;
        return UiTree.TopHit(Hits, Input.MousePosition) is not null;
    }

    /// <summary>Like <see cref="IsPointerOverUI()"/> for one finger (or <see cref="PointerEvent.MouseId"/>): a finger that went down on the UI stays on it until lifted.</summary>
    public static bool IsPointerOverUI(int pointerId)
    {
        EnsureRouted();
        var state = Find(pointerId);
        if (state is not null) return state.OverUi;
        if (pointerId == PointerEvent.MouseId) return UiTree.TopHit(Hits, Input.MousePosition) is not null;
        foreach (var touch in Input.Touches)
        {
            if (touch.Id == pointerId) return UiTree.TopHit(Hits, touch.Position) is not null;
        }
        return false;
    }

    /// <summary>The top-most pointer target under a screen point (as of this frame's routing), or null.</summary>
    public static Widget? WidgetAt(Vector2 screen)
    {
        EnsureRouted();
        return UiTree.TopHit(Hits, screen)?.Widget;
    }

    /// <summary>The widget a pointer is captured by, or null.</summary>
    public static Widget? CapturedBy(int pointerId)
    {
        var state = Find(pointerId);
        return state is { Active: true } ? state.Target : null;
    }

    internal static void EnsureRouted()
    {
        if (EngineRuntime.Current != _runtime) ResetState();
        if (_routedFrame == Clock.FrameCount || _routing) return;
        _routedFrame = Clock.FrameCount;
        _routing = true;
        try
        {
            Route();
        }
        finally
        {
            _routing = false;
        }
    }

    private static void ResetState()
    {
        _runtime = EngineRuntime.Current;
        Pointers.Clear();
        HeldButtons.Clear();
        Hits.Clear();
        _hover = null;
        _routedFrame = -1;
    }

    private static void Route()
    {
        UiTree.CollectHits(Hits);
        foreach (var p in Pointers) p.Seen = false;
        if (Enabled)
        {
            var touches = Input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                Handle(t.Id, t.Position, t.Phase);
            }
            if (!Input.MouseActsAsTouch) RouteMouse();
        }
        // A pointer that vanished without an end (input reset, routing switched off) is canceled.
        for (int i = Pointers.Count - 1; i >= 0; i--)
        {
            if (Pointers[i].Seen) continue;
            Cancel(Pointers[i]);
            Pointers.RemoveAt(i);
        }
        UpdateHover();
        for (int i = HeldButtons.Count - 1; i >= 0; i--)
        {
            if (i < HeldButtons.Count) HeldButtons[i].TickHold(Clock.UnscaledDeltaTime);
        }
        ScreenStack.Route();
    }

    private static void RouteMouse()
    {
        var position = Input.MousePosition;
        var state = Find(PointerEvent.MouseId);
        if (Input.GetMouseButtonDown(MouseButton.Left)) Handle(PointerEvent.MouseId, position, TouchPhase.Began);
        else if (state is not null && Input.GetMouseButton(MouseButton.Left)) Handle(PointerEvent.MouseId, position, TouchPhase.Moved);
        else if (state is not null && Input.GetMouseButtonUp(MouseButton.Left)) Handle(PointerEvent.MouseId, position, TouchPhase.Ended);

        if (Input.MouseWheel != 0f && UiTree.TopHit(Hits, position) is { } hit)
        {
            var scroll = hit.Widget as ScrollView ?? UiTree.Ancestor(hit.Widget, static w => w is ScrollView) as ScrollView;
            if (scroll is { Interactable: true }) Safe(scroll, () => scroll.ScrollBy(Input.MouseWheel * WheelStep));
        }
    }

    private static void Handle(int id, Vector2 position, TouchPhase phase)
    {
        var p = Find(id);
        switch (phase)
        {
            case TouchPhase.Began:
                if (p is not null)
                {
                    Cancel(p);
                    Pointers.Remove(p);
                }
                Begin(id, position);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (p is null)
                {
                    // Went down before routing saw it: track it for the over-UI queries, press nothing.
                    Pointers.Add(new Pointer { Id = id, Press = position, Last = position, Seen = true });
                    break;
                }
                p.Seen = true;
                Move(p, position);
                break;
            case TouchPhase.Ended:
                if (p is null) break;
                End(p, position);
                Pointers.Remove(p);
                break;
        }
    }

    private static void Begin(int id, Vector2 position)
    {
        var p = new Pointer { Id = id, Press = position, Last = position, Seen = true };
        Pointers.Add(p);
        if (UiTree.TopHit(Hits, position) is not { } hit) return;
        p.OverUi = true;
        p.Canvas = hit.Canvas;
        p.Target = UiTree.Receiver(hit.Widget);
        if (p.Target is null || !p.Target.Interactable) return;
        p.Active = true;
        Down(p.Target, Event(p, position, Vector2.Zero));
    }

    private static void Move(Pointer p, Vector2 position)
    {
        var delta = position - p.Last;
        p.Last = position;
        if (!p.Active || p.Target is null) return;
        if (!StillLive(p))
        {
            Cancel(p);
            return;
        }
        float k = p.Canvas?.PixelsPerUnit ?? 1f;
        if (!p.Dragging && Vector2.Distance(position, p.Press) > DragThreshold * k)
        {
            p.Dragging = true;
            if (!p.Target.InvokeReceivesDrag && UiTree.Ancestor(p.Target, static w => w.InvokeReceivesDrag && w.Interactable) is { } dragger)
            {
                Up(p.Target, Event(p, position, delta) with { Canceled = true }, over: false);
                p.Target = dragger;
                Down(dragger, Event(p, position, Vector2.Zero));
            }
        }
        var target = p.Target;
        var e = Event(p, position, delta);
        try
        {
            target.InvokePointerMove(e);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{target.GetType().Name} on '{target.Object?.Name}'");
        }
    }

    private static void End(Pointer p, Vector2 position)
    {
        if (!p.Active || p.Target is null) return;
        p.Active = false;
        var target = p.Target;
        if (!StillLive(p))
        {
            Up(target, Event(p, position, Vector2.Zero) with { Canceled = true }, over: false);
            return;
        }
        bool over = UiTree.TopHit(Hits, position) is { } hit && UiTree.Receiver(hit.Widget) == target;
        Up(target, Event(p, position, position - p.Last), over);
    }

    private static void Cancel(Pointer p)
    {
        if (!p.Active || p.Target is null) return;
        p.Active = false;
        Up(p.Target, Event(p, p.Last, Vector2.Zero) with { Canceled = true }, over: false);
    }

    /// <summary>Cancels every pointer captured by a widget that is being disabled, hidden or made inert.</summary>
    internal static void Release(Widget widget)
    {
        if (EngineRuntime.Current != _runtime) return;
        for (int i = 0; i < Pointers.Count; i++)
        {
            if (Pointers[i].Target == widget) Cancel(Pointers[i]);
        }
        if (_hover == widget)
        {
            _hover = null;
            Safe(widget, () => widget.InvokeHoverChanged(false));
        }
    }

    private static bool StillLive(Pointer p) =>
        Enabled && p.Target is { } t && t.IsShown && t.Interactable && p.Canvas is { } c && c.IsActiveAndEnabled && c.AcceptsInput;

    private static void UpdateHover()
    {
        Widget? now = null;
        if (Enabled && !Input.MouseActsAsTouch && UiTree.TopHit(Hits, Input.MousePosition) is { } hit) now = UiTree.Receiver(hit.Widget);
        if (now == _hover) return;
        var old = _hover;
        _hover = now;
        if (old is not null) Safe(old, () => old.InvokeHoverChanged(false));
        if (now is not null) Safe(now, () => now.InvokeHoverChanged(true));
    }

    internal static void TrackHeld(Button button)
    {
        if (!HeldButtons.Contains(button)) HeldButtons.Add(button);
    }

    internal static void UntrackHeld(Button button) => HeldButtons.Remove(button);

    private static PointerEvent Event(Pointer p, Vector2 position, Vector2 delta) =>
        new(p.Id, position, delta, p.Press, p.Canvas?.PixelsPerUnit ?? 1f);

    private static Pointer? Find(int id)
    {
        for (int i = 0; i < Pointers.Count; i++)
        {
            if (Pointers[i].Id == id) return Pointers[i];
        }
        return null;
    }

    private static void Down(Widget target, PointerEvent e) => Safe(target, () => target.InvokePointerDown(e));

    private static void Up(Widget target, PointerEvent e, bool over) => Safe(target, () => target.InvokePointerUp(e, over));

    private static void Safe(Widget widget, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{widget.GetType().Name} on '{widget.Object?.Name}'");
        }
    }
}
