/*
 * Merges the input of the registered sources into one shared static snapshot per frame, which the
 * getters then read without polling anything themselves. Latch drives it: it moves the current
 * state to the "before" arrays, polls each source into its own InputFrame, combines the results,
 * then settles click capture, touches and smoothed axes in that order. Pressed and released edges
 * come from comparing the two snapshots, so Latch has to run exactly once per frame before game
 * code reads. SetMap supplies the bindings that turn keys, mouse and pad into named axes and
 * buttons, while virtual axes bypass those bindings.
 */
using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// Input latched once per frame from every source. Held state, pressed and released edges,
/// mouse, touches, gamepad and named axes and buttons all read the same latched frame.
/// </summary>
public static class Input
{
    /// <summary>
    /// Each source keeps the same InputFrame from one Latch to the next; only ClearEdges is called
    /// on it before a poll.
    /// </summary>
    private static readonly List<(IInputSource Source, InputFrame Frame)> Sources = new();
    private static readonly bool[] KeysNow = new bool[(int)Key.Count];
    private static readonly bool[] KeysBefore = new bool[(int)Key.Count];
    private static readonly bool[] MouseNow = new bool[3];
    private static readonly bool[] MouseBefore = new bool[3];
    /// <summary>
    /// Marks buttons whose press was used up by cursor capture. A mark stays until the sources
    /// report that button up.
    /// </summary>
    private static readonly bool[] MouseSwallowed = new bool[3];
    private static readonly bool[] PadNow = new bool[(int)PadButton.Count];
    private static readonly bool[] PadBefore = new bool[(int)PadButton.Count];
    private static readonly float[] PadAxesNow = new float[(int)PadAxis.Count];
    /// <summary>
    /// Holds the last result per axis, which is also the starting point for the next frame's
    /// smoothing.
    /// </summary>
    private static readonly Dictionary<string, float> SmoothedAxes = new();
    /// <summary>
    /// An entry here wins over a bound axis of the same name, even when its value is 0, and lasts
    /// until Reset.
    /// </summary>
    private static readonly Dictionary<string, float> VirtualValues = new();
    private static readonly Dictionary<string, AxisBinding> AxisByName = new();
    private static readonly Dictionary<string, ButtonBinding> ButtonByName = new();
    private static readonly List<Touch> TouchList = new();
    private static readonly Dictionary<int, Vector2> FingersBefore = new();
    private static readonly Dictionary<int, Vector2> FingersNow = new();
    private static readonly System.Text.StringBuilder TypedText = new();
    private static InputMap _map = InputMap.CreateDefault();

    /// <summary>
    /// Field initializers run first, so the lookup tables already exist when SetMap fills them.
    /// </summary>
    static Input() => SetMap(InputMap.CreateDefault());

    public static InputMap Map => _map;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Mouse movement this frame in pixels (+y down).</summary>
    public static Vector2 MouseDelta { get; private set; }

    public static float MouseWheel { get; private set; }

    public static bool HasGamepad { get; private set; }

    /// <summary>The held left mouse button acts as finger 0 (touch mode on a desktop).</summary>
    public static bool MouseActsAsTouch { get; set; }

    public static bool CursorVisible { get; set; } = true;

    /// <summary>The cursor is kept inside the window (the host honours it).</summary>
    public static bool CursorConfined { get; set; }

    /// <summary>The cursor is locked and hidden; mouse deltas still arrive.</summary>
    public static bool CursorLocked { get; set; }

    /// <summary>
    /// While the cursor is free, the next mouse press in the focused window locks it and is swallowed: that button
    /// reads as up until it is released, so the click that brings the player back fires nothing.
    /// </summary>
    public static bool CaptureOnClick { get; set; }

    /// <summary>What the input sources say about focus: false when one reports the window unfocused (a script), else null.</summary>
    public static bool? ReportedFocus { get; private set; }

    public static IReadOnlyList<Touch> Touches => TouchList;

    public static int TouchCount => TouchList.Count;

    /// <summary>Text typed this frame.</summary>
    public static string Text => TypedText.ToString();

    public static void SetMap(InputMap map)
    {
        _map = map;
        AxisByName.Clear();
        ButtonByName.Clear();
        // When two bindings share a name, the later one in the map wins.
        foreach (var axis in map.Axes) AxisByName[axis.Name] = axis;
        foreach (var button in map.Buttons) ButtonByName[button.Name] = button;
    }

    public static void AddSource(IInputSource source)
    {
        // A source listed twice would be polled twice, doubling its mouse movement, wheel and
        // typed text.
        if (Sources.Any(s => s.Source == source)) return;
        Sources.Add((source, new InputFrame()));
    }

    /// <summary>
    /// The latched state is left alone, so a key held only by this source reads as released after
    /// the next Latch. Latch enumerates this list, so a source must not add or remove sources from
    /// inside Poll.
    /// </summary>
    public static void RemoveSource(IInputSource source) => Sources.RemoveAll(s => s.Source == source);

    public static void ClearSources() => Sources.Clear();

    // ---------------------------------------------------------------- reading

    public static bool GetKey(Key key) => KeysNow[(int)key];

    public static bool GetKeyDown(Key key) => KeysNow[(int)key] && !KeysBefore[(int)key];

    public static bool GetKeyUp(Key key) => !KeysNow[(int)key] && KeysBefore[(int)key];

    public static bool GetMouseButton(MouseButton button) => MouseNow[(int)button];

    public static bool GetMouseButtonDown(MouseButton button) => MouseNow[(int)button] && !MouseBefore[(int)button];

    public static bool GetMouseButtonUp(MouseButton button) => !MouseNow[(int)button] && MouseBefore[(int)button];

    public static bool GetPadButton(PadButton button) => PadNow[(int)button];

    public static bool GetPadButtonDown(PadButton button) => PadNow[(int)button] && !PadBefore[(int)button];

    public static float GetPadAxis(PadAxis axis) => PadAxesNow[(int)axis];

    public static bool AnyKeyDown
    {
        get
        {
            // Starts at 1, so the key with value 0 never counts. Besides keys, only left and right
            // mouse presses are considered, not pad buttons.
            for (int i = 1; i < KeysNow.Length; i++)
            {
                if (KeysNow[i] && !KeysBefore[i]) return true;
            }
            return GetMouseButtonDown(MouseButton.Left) || GetMouseButtonDown(MouseButton.Right);
        }
    }

    /// <summary>A named axis, smoothed for keys (-1..1); mouse axes are unsmoothed deltas; virtual axes as set.</summary>
    public static float GetAxis(string name)
    {
        if (VirtualValues.TryGetValue(name, out var v)) return v;
        return SmoothedAxes.TryGetValue(name, out var s) ? s : 0f;
    }

    /// <summary>A named axis without key smoothing: -1, 0 or 1 for keys.</summary>
    public static float GetAxisRaw(string name)
    {
        if (VirtualValues.TryGetValue(name, out var v)) return v;
        return AxisByName.TryGetValue(name, out var axis) ? RawAxis(axis) : 0f;
    }

    public static bool GetButton(string name) => ButtonByName.TryGetValue(name, out var b) && ButtonHeld(b, KeysNow, MouseNow, PadNow);

    /// <summary>
    /// Compares the whole binding, not single inputs: with two keys bound, pressing the second
    /// while the first is held gives no new press, and the release comes only when both are up.
    /// </summary>
    public static bool GetButtonDown(string name) =>
        ButtonByName.TryGetValue(name, out var b) && ButtonHeld(b, KeysNow, MouseNow, PadNow) && !ButtonHeld(b, KeysBefore, MouseBefore, PadBefore);

    public static bool GetButtonUp(string name) =>
        ButtonByName.TryGetValue(name, out var b) && !ButtonHeld(b, KeysNow, MouseNow, PadNow) && ButtonHeld(b, KeysBefore, MouseBefore, PadBefore);

    /// <summary>Sets an axis fed by an on-screen widget ("HorizontalJoystick", "Camera X" ...).</summary>
    public static void SetVirtualAxis(string name, float value) => VirtualValues[name] = value;

    /// <summary>
    /// Asks the map, not the stored values, so a name set through SetVirtualAxis but not listed in
    /// the map gives false.
    /// </summary>
    public static bool IsVirtualAxis(string name) => _map.VirtualAxes.Contains(name);

    // ---------------------------------------------------------------- latching

    internal static void Reset()
    {
        // Current and previous states are both cleared, so a held input vanishes without a release
        // edge. Sources, the map and the mouse position are kept.
        Array.Clear(KeysNow);
        Array.Clear(KeysBefore);
        Array.Clear(MouseNow);
        Array.Clear(MouseBefore);
        Array.Clear(MouseSwallowed);
        Array.Clear(PadNow);
        Array.Clear(PadBefore);
        Array.Clear(PadAxesNow);
        SmoothedAxes.Clear();
        VirtualValues.Clear();
        TouchList.Clear();
        FingersBefore.Clear();
        FingersNow.Clear();
        MouseDelta = Vector2.Zero;
        MouseWheel = 0f;
        MouseActsAsTouch = false;
        CursorVisible = true;
        CursorConfined = false;
        CursorLocked = false;
        CaptureOnClick = false;
        ReportedFocus = null;
        // Listed virtual axes start with an explicit 0, so they read as virtual before any widget
        // has set them.
        foreach (var axis in _map.VirtualAxes) VirtualValues[axis] = 0f;
    }

    /// <summary>Reads every source into this frame's state. Called by the runtime at the start of a frame.</summary>
    internal static void Latch()
    {
        // The copy must come before the clearing below, or every held key would look newly pressed
        // each frame.
        Array.Copy(KeysNow, KeysBefore, KeysNow.Length);
        Array.Copy(MouseNow, MouseBefore, MouseNow.Length);
        Array.Copy(PadNow, PadBefore, PadNow.Length);
        Array.Clear(KeysNow);
        Array.Clear(MouseNow);
        Array.Clear(PadNow);
        Array.Clear(PadAxesNow);
        TypedText.Clear();

        Vector2 delta = Vector2.Zero;
        float wheel = 0f;
        bool hasPad = false;
        bool? focus = null;
        Vector2? position = null;
        FingersNow.Clear();
        double now = Clock.RealtimeSinceStartup;
        foreach (var (source, frame) in Sources)
        {
            frame.ClearEdges();
            source.Poll(frame, now);
            for (int i = 0; i < KeysNow.Length; i++) KeysNow[i] |= frame.Keys[i];
            for (int i = 0; i < MouseNow.Length; i++) MouseNow[i] |= frame.Mouse[i];
            for (int i = 0; i < PadNow.Length; i++) PadNow[i] |= frame.Pad[i];
            for (int i = 0; i < PadAxesNow.Length; i++)
            {
                // The strongest deflection wins, sign included: 0.3 from one source and -0.8 from
                // another give -0.8. On a tie the earlier source stays.
                if (MathF.Abs(frame.PadAxes[i]) > MathF.Abs(PadAxesNow[i])) PadAxesNow[i] = frame.PadAxes[i];
            }
            delta += frame.MouseDelta;
            wheel += frame.Wheel;
            hasPad |= frame.HasPad;
            // One false outweighs any number of true reports; the result stays null when no source
            // says anything about focus.
            if (frame.Focus is { } f) focus = (focus ?? true) && f;
            // A position of exactly zero counts as "nothing to report" and does not replace one
            // from an earlier source. Otherwise the last source wins.
            if (frame.MousePosition != Vector2.Zero || position is null) position = frame.MousePosition;
            foreach (var finger in frame.Fingers)
            {
                if (finger.Down) FingersNow[finger.Id] = finger.Position;
            }
            // Overrides are written into the lasting virtual values, so an axis keeps its last
            // value after a source stops sending it.
            foreach (var pair in frame.AxisOverrides) VirtualValues[pair.Key] = pair.Value;
            TypedText.Append(frame.Text);
        }
        MouseDelta = delta;
        MouseWheel = wheel;
        HasGamepad = hasPad;
        ReportedFocus = focus;
        // Needs ReportedFocus from above, and must run before the mouse is turned into a finger,
        // or a swallowed click would still begin a touch.
        CaptureOrSwallowClicks();
        MousePosition = position ?? MousePosition;
        // A real finger with id 0 takes precedence over the mouse.
        if (MouseActsAsTouch && MouseNow[(int)MouseButton.Left] && !FingersNow.ContainsKey(0)) FingersNow[0] = MousePosition;
        LatchTouches();
        // Runs last because mouse axes read the MouseDelta and MouseWheel set above. Unscaled time
        // keeps the smoothing independent of the time scale.
        UpdateSmoothedAxes(Clock.UnscaledDeltaTime);
    }

    private static void CaptureOrSwallowClicks()
    {
        if (CaptureOnClick && !CursorLocked && App.IsFocused && ReportedFocus != false)
        {
            bool pressed = false;
            // Only a fresh press captures; a button already held when CaptureOnClick is turned on
            // does not.
            for (int i = 0; i < MouseNow.Length; i++) pressed |= MouseNow[i] && !MouseBefore[i];
            if (pressed)
            {
                CursorLocked = true;
                CaptureOnClick = false;
                // Marks every button that is down now, including any held since before the
                // capturing press.
                for (int i = 0; i < MouseNow.Length; i++) MouseSwallowed[i] |= MouseNow[i];
            }
        }
        // For a captured click, the press frame and each held frame are forced to up, so the
        // "before" state stays up too. On release the mark is dropped with both states up, giving
        // neither a press nor a release edge; the next press reads normally.
        for (int i = 0; i < MouseNow.Length; i++)
        {
            if (!MouseSwallowed[i]) continue;
            if (MouseNow[i]) MouseNow[i] = false;
            else MouseSwallowed[i] = false;
        }
    }

    private static void LatchTouches()
    {
        TouchList.Clear();
        // A finger id is matched with the previous frame: known ids are Moved or Stationary, new
        // ones Began.
        foreach (var (id, position) in FingersNow)
        {
            if (FingersBefore.TryGetValue(id, out var before))
            {
                var delta = position - before;
                TouchList.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                TouchList.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }
        // A lifted finger is reported for one frame as Ended, at its last known position with no
        // delta.
        foreach (var (id, position) in FingersBefore)
        {
            if (!FingersNow.ContainsKey(id)) TouchList.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Ended));
        }
        // Refreshed only after both loops have compared against it, and copied pair by pair
        // because Latch clears FingersNow.
        FingersBefore.Clear();
        foreach (var pair in FingersNow) FingersBefore[pair.Key] = pair.Value;
    }

    private static void UpdateSmoothedAxes(float dt)
    {
        foreach (var axis in _map.Axes)
        {
            float raw = RawAxis(axis);
            // Mouse axes and axes without positive keys take the raw value directly, with no
            // ramping.
            if (axis.Mouse != MouseAxis.None || axis.Positive.Length == 0)
            {
                SmoothedAxes[axis.Name] = raw;
                continue;
            }
            float current = SmoothedAxes.GetValueOrDefault(axis.Name);
            float pad = axis.Pad is { } p ? PadAxesNow[(int)p] * (axis.InvertPad ? -1f : 1f) : 0f;
            float keys = KeyAxis(axis);
            // Past the 0.15 dead zone the stick is used unsmoothed, but only while the keys add up
            // to 0. The stored value then becomes the point from which the axis falls back once
            // the stick is let go.
            if (MathF.Abs(pad) > 0.15f && keys == 0f)
            {
                SmoothedAxes[axis.Name] = pad;
                continue;
            }
            if (keys == 0f) current = MathX.MoveTowards(current, 0f, axis.Gravity * dt);
            else
            {
                // With Snap, a reversal restarts from 0. At -0.6 with the positive key held,
                // Sensitivity 3 and dt 0.1, the frame ends at 0.3; without Snap it ends at -0.3.
                if (axis.Snap && MathF.Sign(keys) != MathF.Sign(current) && current != 0f) current = 0f;
                current = MathX.MoveTowards(current, keys, axis.Sensitivity * dt);
            }
            SmoothedAxes[axis.Name] = current;
        }
    }

    private static float KeyAxis(AxisBinding axis)
    {
        float value = 0f;
        // The break makes several held keys on one side count once, so the result stays within
        // -1..1; opposite sides cancel to 0.
        foreach (var key in axis.Positive)
        {
            if (KeysNow[(int)key]) { value += 1f; break; }
        }
        foreach (var key in axis.Negative)
        {
            if (KeysNow[(int)key]) { value -= 1f; break; }
        }
        return value;
    }

    private static float RawAxis(AxisBinding axis)
    {
        // MouseDelta.Y grows downwards, so it is negated unless inverted, making upward movement
        // positive. Sensitivity applies to movement, not to the wheel.
        float value = axis.Mouse switch
        {
            MouseAxis.X => MouseDelta.X * _map.MouseSensitivity,
            MouseAxis.Y => (_map.InvertMouseY ? MouseDelta.Y : -MouseDelta.Y) * _map.MouseSensitivity,
            MouseAxis.Wheel => MouseWheel,
            _ => KeyAxis(axis),
        };
        if (axis.Pad is { } pad)
        {
            float p = PadAxesNow[(int)pad] * (axis.InvertPad ? -1f : 1f);
            // The stick replaces the value only beyond the dead zone and when stronger: a held key
            // (1) beats a stick at 0.6, while a stick at -0.5 beats a mouse value of 0.2.
            if (MathF.Abs(p) > 0.15f && MathF.Abs(p) > MathF.Abs(value)) value = p;
        }
        return value;
    }

    /// <summary>
    /// Any one bound input is enough. The state arrays are parameters so that the same test can run
    /// on the current and the previous frame to find edges.
    /// </summary>
    private static bool ButtonHeld(ButtonBinding b, bool[] keys, bool[] mouse, bool[] pad)
    {
        foreach (var k in b.Keys)
        {
            if (keys[(int)k]) return true;
        }
        foreach (var m in b.MouseButtons)
        {
            if (mouse[(int)m]) return true;
        }
        foreach (var p in b.PadButtons)
        {
            if (pad[(int)p]) return true;
        }
        return false;
    }
}
