/*
 * Turns lines of JSON into timed actions and plays them back as device input. Parse checks each
 * line and builds a ScriptAction, the constructor sorts the actions by time, and Poll applies
 * those that have come due and writes the resulting state into the frame. Held keys, buttons,
 * fingers, axes and focus live in fields between polls, while mouse and wheel movement is summed
 * afresh in each one. Playback only moves forward, so Poll needs times that do not decrease, and
 * an instance plays its script once.
 */
using System.Numerics;
using System.Text.Json;

namespace CityPatrol.Engine;

/// <summary>
/// Replays an input timeline: one JSON object per line, each with "t" (seconds of unscaled time
/// since start) and one action. Key and button states persist until released; mouse and wheel
/// moves apply in the frame they fall in. A line that cannot be understood is an error naming it.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    /// <summary>Touch coordinates in scripts are pixels of a screen this size, scaled to the real one.</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>
    /// Sorted by time; Poll stops at the first action not yet due, and Duration reads the last one.
    /// </summary>
    private readonly List<ScriptAction> _actions;
    /// <summary>
    /// Index of the first action not yet applied.
    /// </summary>
    private int _next;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _mouse = new bool[3];
    /// <summary>
    /// Keys that went down during the current poll, kept apart from _keys so that a release in the
    /// same poll cannot hide the press.
    /// </summary>
    private readonly bool[] _tapped = new bool[(int)Key.Count];
    private readonly bool[] _tappedMouse = new bool[3];
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Dictionary<string, float> _axes = new();
    /// <summary>
    /// Null until the script's first focus action, which leaves focus to the host until then.
    /// </summary>
    private bool? _focus;

    public ScriptedInput(IEnumerable<ScriptAction> actions)
    {
        // OrderBy is stable, so actions with equal times keep their script order: a down and then
        // an up at the same t still ends released.
        _actions = actions.OrderBy(a => a.Time).ToList();
    }

    public IReadOnlyList<ScriptAction> Actions => _actions;

    /// <summary>True once every action has been applied.</summary>
    public bool Finished => _next >= _actions.Count;

    /// <summary>Time of the last action, seconds.</summary>
    public double Duration => _actions.Count == 0 ? 0 : _actions[^1].Time;

    public static ScriptedInput Load(string path) => new(Parse(File.ReadAllLines(path), path));

    public static ScriptedInput FromLines(IEnumerable<string> lines, string sourceName = "script") => new(Parse(lines, sourceName));

    /// <summary>A script whose times count from <paramref name="startSeconds"/> of unscaled time instead of from launch.</summary>
    public static ScriptedInput FromLines(IEnumerable<string> lines, double startSeconds, string sourceName = "script") =>
        new(Parse(lines, sourceName).Select(a => a with { Time = a.Time + startSeconds }));

    public void Poll(InputFrame frame, double unscaledTime)
    {
        Vector2 mouseDelta = Vector2.Zero;
        float wheel = 0f;
        Array.Clear(_tapped);
        Array.Clear(_tappedMouse);
        // Catches up on everything due since the last poll, so a long frame may apply many actions
        // at once. The small tolerance lets an action run on time when rounding leaves the clock a
        // hair below its t.
        while (_next < _actions.Count && _actions[_next].Time <= unscaledTime + 1e-9)
        {
            var a = _actions[_next++];
            switch (a.Kind)
            {
                case ScriptActionKind.KeyDown: _keys[(int)a.Key] = _tapped[(int)a.Key] = true; break;
                case ScriptActionKind.KeyUp: _keys[(int)a.Key] = false; break;
                case ScriptActionKind.Mouse: mouseDelta += a.Vector; break;
                case ScriptActionKind.Button:
                    _mouse[(int)a.Button] = a.Down;
                    // Or-ed rather than assigned, so a release later in the same poll does not
                    // erase the press.
                    _tappedMouse[(int)a.Button] |= a.Down;
                    break;
                case ScriptActionKind.Wheel: wheel += a.Value; break;
                case ScriptActionKind.TouchDown:
                case ScriptActionKind.TouchMove:
                    // Down and move both just store the position, so a move for an unknown finger
                    // also puts it down. Scaling happens here, with the screen size at the moment
                    // the action is applied.
                    _fingers[a.Finger] = Scale(a.Vector);
                    break;
                case ScriptActionKind.TouchUp: _fingers.Remove(a.Finger); break;
                case ScriptActionKind.Axis: _axes[a.Name!] = a.Value; break;
                case ScriptActionKind.Focus: _focus = a.Down; break;
            }
        }
        // A press released again before this frame still counts as held for it, as a real keyboard's does.
        for (int i = 0; i < _keys.Length; i++) frame.Keys[i] = _keys[i] || _tapped[i];
        for (int i = 0; i < _mouse.Length; i++) frame.Mouse[i] = _mouse[i] || _tappedMouse[i];
        // Movement is added to what the frame already holds, whereas keys, buttons and fingers are
        // overwritten.
        frame.MouseDelta += mouseDelta;
        frame.Wheel += wheel;
        frame.Fingers.Clear();
        foreach (var (id, position) in _fingers) frame.Fingers.Add((id, position, true));
        // Lets the cursor follow a touch; with no finger down the frame's position is left as it
        // was.
        if (_fingers.Count > 0) frame.MousePosition = _fingers.Values.First();
        // Written again on each poll, and no action removes an axis, so a script must set it to 0
        // to let it rest.
        foreach (var (name, value) in _axes) frame.AxisOverrides[name] = value;
        frame.Focus = _focus;
    }

    /// <summary>
    /// On a 1920 by 1080 screen, the script point (640, 360) becomes (960, 540).
    /// </summary>
    private static Vector2 Scale(Vector2 p) => new(p.X * App.ScreenWidth / ReferenceWidth, p.Y * App.ScreenHeight / ReferenceHeight);

    public static List<ScriptAction> Parse(IEnumerable<string> lines, string sourceName)
    {
        var actions = new List<ScriptAction>();
        int number = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and comment lines are skipped, so the number in an error
            // matches the line in the source.
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal) || line.StartsWith('#')) continue;
            try
            {
                actions.Add(ParseLine(line));
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                throw new FormatException($"{sourceName}:{number}: {e.Message} (line: {line})", e);
            }
        }
        return actions;
    }

    private static ScriptAction ParseLine(string line)
    {
        // The elements are views into this document, so their values are copied into the action
        // before it is disposed.
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("each line must be a JSON object");
        if (!root.TryGetProperty("t", out var tElement) || tElement.ValueKind != JsonValueKind.Number)
            throw new FormatException("missing number \"t\"");
        double t = tElement.GetDouble();
        // The finite check also rejects a number too large for a double, which can be read as
        // infinity.
        if (t < 0 || !double.IsFinite(t)) throw new FormatException("\"t\" must be 0 or more");

        // Must be tested before "down": a button line carries "down" as a boolean, which the key
        // branch would reject as not being text. From here on the first property recognised
        // decides the action, and others are ignored.
        if (root.TryGetProperty("button", out var button))
        {
            var which = button.GetString() switch
            {
                "left" => MouseButton.Left,
                "right" => MouseButton.Right,
                "middle" => MouseButton.Middle,
                var other => throw new FormatException($"unknown mouse button \"{other}\" (left, right or middle)"),
            };
            bool down = root.TryGetProperty("down", out var d) ? d.GetBoolean() : throw new FormatException("\"button\" needs \"down\": true or false");
            return new ScriptAction(t, ScriptActionKind.Button) { Button = which, Down = down };
        }
        if (root.TryGetProperty("down", out var keyDown)) return KeyAction(t, ScriptActionKind.KeyDown, keyDown);
        if (root.TryGetProperty("up", out var keyUp)) return KeyAction(t, ScriptActionKind.KeyUp, keyUp);
        if (root.TryGetProperty("mouse", out var mouse)) return new ScriptAction(t, ScriptActionKind.Mouse) { Vector = Pair(mouse, "mouse") };
        if (root.TryGetProperty("wheel", out var wheel)) return new ScriptAction(t, ScriptActionKind.Wheel) { Value = wheel.GetSingle() };
        if (root.TryGetProperty("touch", out var touch))
        {
            string phase = root.TryGetProperty("phase", out var p) ? p.GetString() ?? "" : throw new FormatException("\"touch\" needs \"phase\"");
            var kind = phase switch
            {
                "down" => ScriptActionKind.TouchDown,
                "move" => ScriptActionKind.TouchMove,
                "up" => ScriptActionKind.TouchUp,
                _ => throw new FormatException($"unknown touch phase \"{phase}\" (down, move or up)"),
            };
            // Single-finger scripts may omit "finger" and get id 0.
            int finger = root.TryGetProperty("finger", out var f) ? f.GetInt32() : 0;
            // The position is required for "up" too, although Poll then uses only the finger id.
            return new ScriptAction(t, kind) { Vector = Pair(touch, "touch"), Finger = finger };
        }
        if (root.TryGetProperty("focus", out var focus))
        {
            if (focus.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("\"focus\" is true or false");
            return new ScriptAction(t, ScriptActionKind.Focus) { Down = focus.GetBoolean() };
        }
        if (root.TryGetProperty("axis", out var axis))
        {
            string name = axis.GetString() ?? throw new FormatException("\"axis\" must name an axis");
            float value = root.TryGetProperty("value", out var v) ? v.GetSingle() : throw new FormatException("\"axis\" needs \"value\"");
            return new ScriptAction(t, ScriptActionKind.Axis) { Name = name, Value = value };
        }
        throw new FormatException("unknown action (expected down, up, mouse, button, wheel, touch, axis or focus)");
    }

    private static ScriptAction KeyAction(double t, ScriptActionKind kind, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String) throw new FormatException("a key action names a key as text");
        string name = element.GetString()!;
        // The lookup never yields None or Count, so a parsed key is a valid index into the key
        // arrays in Poll.
        if (!KeyNames.TryParse(name, out var key)) throw new FormatException($"unknown key \"{name}\"");
        return new ScriptAction(t, kind) { Key = key };
    }

    private static Vector2 Pair(JsonElement element, string what)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2)
            throw new FormatException($"\"{what}\" must be [x, y]");
        return new Vector2(element[0].GetSingle(), element[1].GetSingle());
    }
}

public enum ScriptActionKind
{
    KeyDown,
    KeyUp,
    Mouse,
    Button,
    Wheel,
    TouchDown,
    TouchMove,
    TouchUp,
    Axis,

    /// <summary>The window gains (true) or loses (false) focus, as when the player switches away.</summary>
    Focus,
}

/// <summary>
/// One timeline step; Kind decides which properties Poll reads. Key actions use Key, Button uses
/// Button and Down, Focus uses Down, Mouse and touches use Vector, touches also Finger, Wheel uses
/// Value, and Axis uses Name and Value. The rest keep their defaults.
/// </summary>
public sealed record ScriptAction(double Time, ScriptActionKind Kind)
{
    public Key Key { get; init; }
    public MouseButton Button { get; init; }
    public bool Down { get; init; }
    public Vector2 Vector { get; init; }
    public float Value { get; init; }
    public int Finger { get; init; }
    /// <summary>
    /// Must be set for an Axis action, since Poll uses it as a dictionary key and null would throw.
    /// </summary>
    public string? Name { get; init; }
}
