namespace CityPatrol.Engine;

/// <summary>
/// The open screens of the current run, the top one last. Routes the navigation keys to the top screen once
/// a frame, right after the pointers; when none is open, Cancel (or the pad's Start) opens the
/// <see cref="RootScreen"/> (the pause menu). Also catches the next key press for key bindings.
/// </summary>
public static class ScreenStack
{
    private static readonly List<Screen> Open = new();
    private static EngineRuntime? _runtime;
    private static Action<Key?>? _keyCapture;
    private static int _captureFrame;

    /// <summary>Opened by Cancel or Start when no screen is open; null opens nothing.</summary>
    public static Screen? RootScreen
    {
        get => Live(_root);
        set
        {
            Sync();
            _root = value;
        }
    }

    private static Screen? _root;

    /// <summary>Decides whether Cancel may open the root screen now (not over the big map, say); null allows it.</summary>
    public static Func<bool>? RootAllowed { get; set; }

    public static bool IsAnyScreenShown
    {
        get
        {
            Sync();
            return Open.Count > 0;
        }
    }

    public static Screen? Top
    {
        get
        {
            Sync();
            return Open.Count > 0 ? Open[^1] : null;
        }
    }

    /// <summary>The top screen's name, or "hud" when none is open.</summary>
    public static string TopName => Top?.ScreenName ?? "hud";

    public static IReadOnlyList<Screen> Screens
    {
        get
        {
            Sync();
            return Open;
        }
    }

    /// <summary>This frame's Cancel (Esc) opened or closed a screen; whoever else reads Esc should leave it.</summary>
    public static bool TookCancelThisFrame => _cancelFrame == Clock.FrameCount && EngineRuntime.Current == _runtime;

    private static int _cancelFrame = -1;
    private static int _routedOpenFrame = -1;

    /// <summary>
    /// A screen is open, or was when this frame's keys were routed (the Enter that pressed "Resume"): game code
    /// that reads keys leaves them alone, so a key that worked a menu is not also a jump.
    /// </summary>
    public static bool HoldsGameInput => IsAnyScreenShown || (_routedOpenFrame == Clock.FrameCount && EngineRuntime.Current == _runtime);

    /// <summary>True while a key press is awaited for a binding.</summary>
    public static bool IsCapturingKey => _keyCapture is not null;

    public static bool Contains(Screen screen)
    {
        Sync();
        return Open.Contains(screen);
    }

    /// <summary>Opens <paramref name="screen"/> on top (or brings it there).</summary>
    public static void Push(Screen screen)
    {
        Sync();
        var oldTop = Open.Count > 0 ? Open[^1] : null;
        if (oldTop == screen) return;
        Open.Remove(screen);
        Open.Add(screen);
        if (oldTop is not null) oldTop.Object.SetActive(false);
        Changed(screen);
    }

    public static void Remove(Screen screen)
    {
        Sync();
        Take(screen, closing: true);
    }

    /// <summary>Closes every screen, top first.</summary>
    public static void CloseAll()
    {
        Sync();
        while (Open.Count > 0) Remove(Open[^1]);
    }

    /// <summary>Hands the next key pressed to <paramref name="done"/>; Escape gives null (canceled).</summary>
    public static void CaptureNextKey(Action<Key?> done)
    {
        Sync();
        _keyCapture = done;
        // The Enter that asked for the capture must not be the key captured.
        _captureFrame = Clock.FrameCount;
    }

    internal static void Forget(Screen screen)
    {
        if (EngineRuntime.Current != _runtime) return;
        if (_root == screen) _root = null;
        Take(screen, closing: false);
    }

    // Only a change of the top screen shows another one; a screen going from under it changes only the pause.
    private static void Take(Screen screen, bool closing)
    {
        int i = Open.IndexOf(screen);
        if (i < 0) return;
        Open.RemoveAt(i);
        if (closing) screen.NotifyClosed();
        if (i == Open.Count) Changed(Open.Count > 0 ? Open[^1] : null);
        else UpdatePause();
    }

    private static void UpdatePause() => Clock.Paused = Open.Exists(static s => s.PausesGame);

    private static void Changed(Screen? top)
    {
        UpdatePause();
        top?.NotifyShown();
        Log.Message($"[UI] Screen: {top?.ScreenName ?? "hud"}");
    }

    private static Screen? Live(Screen? s) => s is { IsDestroyed: false } ? s : null;

    private static void Sync()
    {
        if (EngineRuntime.Current == _runtime) return;
        _runtime = EngineRuntime.Current;
        Open.Clear();
        _root = null;
        RootAllowed = null;
        _keyCapture = null;
        _cancelFrame = -1;
        _routedOpenFrame = -1;
        _stickHeldX = _stickHeldY = 0;
    }

    /// <summary>Once a frame, after the pointers are routed.</summary>
    internal static void Route()
    {
        Sync();
        if (_keyCapture is not null)
        {
            RouteCapture();
            return;
        }
        bool cancel = Input.GetButtonDown("Cancel") || Input.GetPadButtonDown(PadButton.Start);
        if (Open.Count > 0) _routedOpenFrame = Clock.FrameCount;
        if (Open.Count == 0)
        {
            if (cancel && RootScreen is { } root && (RootAllowed?.Invoke() ?? true))
            {
                _cancelFrame = Clock.FrameCount;
                root.Show();
            }
            return;
        }
        var top = Open[^1];
        if (cancel)
        {
            if (top.OnCancel()) _cancelFrame = Clock.FrameCount;
            return;
        }
        var stick = StickSteps();
        if (Input.GetKeyDown(Key.Up) || Input.GetPadButtonDown(PadButton.DpadUp) || stick.Y < 0) top.MoveFocus(-1);
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Tab) || Input.GetPadButtonDown(PadButton.DpadDown) || stick.Y > 0) top.MoveFocus(1);
        else if (Input.GetKeyDown(Key.Left) || Input.GetPadButtonDown(PadButton.DpadLeft) || stick.X < 0) top.OnSideways(-1);
        else if (Input.GetKeyDown(Key.Right) || Input.GetPadButtonDown(PadButton.DpadRight) || stick.X > 0) top.OnSideways(1);
        else if (Input.GetButtonDown("Submit")) top.OnSubmit();
    }

    private static int _stickHeldX, _stickHeldY;

    /// <summary>The pad's left stick as one step per push, like a d-pad: it must come back near the middle before the next.</summary>
    private static (int X, int Y) StickSteps() =>
        (StickStep(Input.GetPadAxis(PadAxis.LeftX), ref _stickHeldX), StickStep(Input.GetPadAxis(PadAxis.LeftY), ref _stickHeldY));

    // Pad y reads positive pushed down, which is +1 down the list.
    private static int StickStep(float value, ref int held)
    {
        const float push = 0.6f, rest = 0.3f;
        int direction = value > push ? 1 : value < -push ? -1 : 0;
        if (MathF.Abs(value) < rest) held = 0;
        if (direction == 0 || held != 0) return 0;
        held = direction;
        return direction;
    }

    private static void RouteCapture()
    {
        if (Clock.FrameCount == _captureFrame) return;
        Key? pressed = null;
        bool any = false;
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (!Input.GetKeyDown(key)) continue;
            pressed = key == Key.Escape ? null : key;
            any = true;
            break;
        }
        if (!any) return;
        var done = _keyCapture!;
        _keyCapture = null;
        done(pressed);
    }
}
