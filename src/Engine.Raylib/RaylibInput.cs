using System.Numerics;
using System.Text;
using Raylib_cs;
using RlMouseButton = Raylib_cs.MouseButton;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Keyboard, mouse, typed text, the first gamepad and real touches from the window, plus the cursor modes the
/// game asks for through <see cref="Input"/>. The mouse-as-finger mode is the engine's, not this source's.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private bool _mouseSettled;
    private int _polls;

    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Key[] ReverseKeyMap = BuildReverseKeyMap();

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    private bool _locked;
    private bool _hidden;

    // Events arrive only when the window library polls. Between two of the game's frames the host polls several
    // times (each pacing slice); what each poll saw is gathered here, so a tap or click shorter than a frame still
    // reads as held for one frame, and deltas and typed text add up.
    private readonly bool[] _seenKeys = new bool[(int)Key.Count];
    private readonly bool[] _seenMouse = new bool[3];
    private readonly StringBuilder _text = new();
    private System.Numerics.Vector2 _delta;
    private float _wheel;
    private bool _harvested;

    public void Poll(InputFrame frame, double unscaledTime)
    {
        Harvest();
        for (int i = 1; i < KeyMap.Length; i++) frame.Keys[i] = _seenKeys[i] || (KeyMap[i] != KeyboardKey.Null && RL.IsKeyDown(KeyMap[i]));
        frame.Mouse[(int)MouseButton.Left] = _seenMouse[(int)MouseButton.Left] || RL.IsMouseButtonDown(RlMouseButton.Left);
        frame.Mouse[(int)MouseButton.Right] = _seenMouse[(int)MouseButton.Right] || RL.IsMouseButtonDown(RlMouseButton.Right);
        frame.Mouse[(int)MouseButton.Middle] = _seenMouse[(int)MouseButton.Middle] || RL.IsMouseButtonDown(RlMouseButton.Middle);
        frame.MousePosition = RL.GetMousePosition();
        frame.MouseDelta = _delta;
        frame.Wheel = _wheel;
        frame.Text.Append(_text);
        Array.Clear(_seenKeys);
        Array.Clear(_seenMouse);
        _text.Clear();
        _delta = System.Numerics.Vector2.Zero;
        _wheel = 0f;
        ReadPad(frame);
        ReadTouches(frame);
    }

    /// <summary>Polls the window's events now (between frames), keeping what the last poll saw.</summary>
    public void PollNow()
    {
        Harvest();
        RL.PollInputEvents();
        Polled();
    }

    /// <summary>Gathers what the last poll saw; call before anything that polls (the buffer swap does).</summary>
    public void Harvest()
    {
        for (int guard = 0; guard < 32; guard++)
        {
            int pressed = RL.GetKeyPressed();
            if (pressed == 0) break;
            if ((uint)pressed < (uint)ReverseKeyMap.Length && ReverseKeyMap[pressed] != Key.None) _seenKeys[(int)ReverseKeyMap[pressed]] = true;
        }
        ReadText(_text);
        if (_harvested) return;
        _harvested = true;
        _seenMouse[(int)MouseButton.Left] |= RL.IsMouseButtonDown(RlMouseButton.Left);
        _seenMouse[(int)MouseButton.Right] |= RL.IsMouseButtonDown(RlMouseButton.Right);
        _seenMouse[(int)MouseButton.Middle] |= RL.IsMouseButtonDown(RlMouseButton.Middle);
        // The first reads jump from (0, 0) to wherever the cursor starts; that is no movement of the player's.
        if (_mouseSettled) _delta += RL.GetMouseDelta();
        _mouseSettled = _polls++ >= 2;
        _wheel += RL.GetMouseWheelMove();
    }

    /// <summary>The window library has polled: deltas and button states are new.</summary>
    public void Polled() => _harvested = false;

    /// <summary>Applies the cursor flags game code set this frame.</summary>
    public void ApplyCursor(bool focused)
    {
        bool lockWanted = Input.CursorLocked && focused;
        if (lockWanted != _locked)
        {
            if (lockWanted) RL.DisableCursor();
            else RL.EnableCursor();
            _locked = lockWanted;
            _hidden = lockWanted;
            // Locking and freeing move the cursor under the hood: that jump is no look of the player's.
            _mouseSettled = false;
            _polls = 0;
        }
        if (_locked) return;
        bool hide = !Input.CursorVisible;
        if (hide != _hidden)
        {
            if (hide) RL.HideCursor();
            else RL.ShowCursor();
            _hidden = hide;
        }
        // The window system offers no confinement without a lock: pull a cursor that left back to the edge.
        if (Input.CursorConfined && focused && !RL.IsCursorOnScreen())
        {
            var p = RL.GetMousePosition();
            int x = (int)Math.Clamp(p.X, 0, RL.GetScreenWidth() - 1);
            int y = (int)Math.Clamp(p.Y, 0, RL.GetScreenHeight() - 1);
            RL.SetMousePosition(x, y);
        }
    }

    private static void ReadText(StringBuilder text)
    {
        Span<char> units = stackalloc char[2];
        for (int guard = 0; guard < 64; guard++)
        {
            int codepoint = RL.GetCharPressed();
            if (codepoint == 0) break;
            if (!Rune.IsValid(codepoint) || codepoint < 32) continue;
            int written = new Rune(codepoint).EncodeToUtf16(units);
            text.Append(units[..written]);
        }
    }

    private static void ReadPad(InputFrame frame)
    {
        frame.HasPad = RL.IsGamepadAvailable(0);
        if (!frame.HasPad)
        {
            Array.Clear(frame.Pad);
            Array.Clear(frame.PadAxes);
            return;
        }
        foreach (var (pad, raylib) in PadMap) frame.Pad[(int)pad] = RL.IsGamepadButtonDown(0, raylib);
        frame.PadAxes[(int)PadAxis.LeftX] = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        frame.PadAxes[(int)PadAxis.LeftY] = RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
        frame.PadAxes[(int)PadAxis.RightX] = RL.GetGamepadAxisMovement(0, GamepadAxis.RightX);
        frame.PadAxes[(int)PadAxis.RightY] = RL.GetGamepadAxisMovement(0, GamepadAxis.RightY);
        // Triggers rest at -1 and read +1 fully pressed; the engine counts 0..1.
        frame.PadAxes[(int)PadAxis.LeftTrigger] = Math.Clamp((RL.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
        frame.PadAxes[(int)PadAxis.RightTrigger] = Math.Clamp((RL.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
    }

    private static void ReadTouches(InputFrame frame)
    {
        frame.Fingers.Clear();
        int count = RL.GetTouchPointCount();
        for (int i = 0; i < count; i++) frame.Fingers.Add((RL.GetTouchPointId(i), RL.GetTouchPosition(i), true));
    }

    private static Key[] BuildReverseKeyMap()
    {
        var reverse = new Key[(int)KeyboardKey.KeyboardMenu + 1];
        for (int i = 1; i < KeyMap.Length; i++)
        {
            if (KeyMap[i] != KeyboardKey.Null) reverse[(int)KeyMap[i]] = (Key)i;
        }
        return reverse;
    }

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Delete] = KeyboardKey.Delete;
        map[(int)Key.Insert] = KeyboardKey.Insert;
        map[(int)Key.Home] = KeyboardKey.Home;
        map[(int)Key.End] = KeyboardKey.End;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        map[(int)Key.PageUp] = KeyboardKey.PageUp;
        map[(int)Key.PageDown] = KeyboardKey.PageDown;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Minus] = KeyboardKey.Minus;
        map[(int)Key.Equals] = KeyboardKey.Equal;
        map[(int)Key.Comma] = KeyboardKey.Comma;
        map[(int)Key.Period] = KeyboardKey.Period;
        map[(int)Key.Slash] = KeyboardKey.Slash;
        map[(int)Key.Backquote] = KeyboardKey.Grave;
        map[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        map[(int)Key.Apostrophe] = KeyboardKey.Apostrophe;
        map[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        map[(int)Key.RightBracket] = KeyboardKey.RightBracket;
        map[(int)Key.Backslash] = KeyboardKey.Backslash;
        return map;
    }
}
