using System.Numerics;

namespace CityPatrol.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

public readonly record struct Touch(int Id, Vector2 Position, Vector2 Delta, TouchPhase Phase);

/// <summary>
/// The raw device state sources write each frame. Sources only set what they know;
/// the latch combines the sources and derives pressed and released edges.
/// </summary>
public sealed class InputFrame
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    public readonly bool[] Mouse = new bool[3];
    public readonly bool[] Pad = new bool[(int)PadButton.Count];
    public readonly float[] PadAxes = new float[(int)PadAxis.Count];

    /// <summary>Cursor position in screen pixels (0,0 top-left).</summary>
    public Vector2 MousePosition;

    /// <summary>Mouse movement this frame in pixels (+x right, +y down as the screen counts).</summary>
    public Vector2 MouseDelta;

    public float Wheel;

    public bool HasPad;

    /// <summary>Whether the window has focus, for a source that plays it (a script); null leaves it to the host.</summary>
    public bool? Focus;

    /// <summary>Touches held or ended this frame, by finger id.</summary>
    public readonly List<(int Id, Vector2 Position, bool Down)> Fingers = new();

    /// <summary>Values written straight into named axes (scripted input, tests).</summary>
    public readonly Dictionary<string, float> AxisOverrides = new();

    /// <summary>Text typed this frame (the debug console reads it).</summary>
    public readonly System.Text.StringBuilder Text = new();

    public void ClearEdges()
    {
        MouseDelta = Vector2.Zero;
        Wheel = 0f;
        Text.Clear();
    }
}

/// <summary>Something that produces input: the window, a replayed script, a test.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's state; <paramref name="unscaledTime"/> is seconds since start.</summary>
    void Poll(InputFrame frame, double unscaledTime);
}
