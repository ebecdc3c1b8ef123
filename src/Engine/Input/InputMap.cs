namespace CityPatrol.Engine;

/// <summary>A named axis: keys push it toward -1 or +1; mouse or pad axes feed it directly.</summary>
public sealed record AxisBinding(
    string Name,
    Key[] Positive,
    Key[] Negative,
    PadAxis? Pad = null,
    bool InvertPad = false,
    MouseAxis Mouse = MouseAxis.None,
    float Sensitivity = 3f,
    float Gravity = 3f,
    bool Snap = true);

public enum MouseAxis
{
    None,
    X,
    Y,
    Wheel,
}

/// <summary>A named button: any of its keys, mouse buttons or pad buttons.</summary>
public sealed record ButtonBinding(string Name, Key[] Keys, MouseButton[] MouseButtons, PadButton[] PadButtons);

/// <summary>The named axes and buttons game code reads, with their default keys. Data, replaceable as a whole.</summary>
public sealed class InputMap
{
    /// <summary>Mouse axes report pixels times this (a 10-pixel move reads 1).</summary>
    public float MouseSensitivity { get; init; } = 0.1f;

    /// <summary>Moving the mouse up looks down (the player's choice in the settings).</summary>
    public bool InvertMouseY { get; init; }

    public List<AxisBinding> Axes { get; init; } = new();

    public List<ButtonBinding> Buttons { get; init; } = new();

    /// <summary>Axes fed by on-screen widgets rather than devices.</summary>
    public HashSet<string> VirtualAxes { get; init; } = new();

    public static InputMap CreateDefault() => new()
    {
        Axes =
        {
            new AxisBinding("Horizontal", [Key.D, Key.Right], [Key.A, Key.Left], PadAxis.LeftX),
            new AxisBinding("Vertical", [Key.W, Key.Up], [Key.S, Key.Down], PadAxis.LeftY, InvertPad: true),
            new AxisBinding("Mouse X", [], [], PadAxis.RightX, Mouse: MouseAxis.X),
            new AxisBinding("Mouse Y", [], [], PadAxis.RightY, InvertPad: true, Mouse: MouseAxis.Y),
            new AxisBinding("Mouse ScrollWheel", [], [], Mouse: MouseAxis.Wheel),
        },
        Buttons =
        {
            new ButtonBinding("Jump", [Key.Space], [], [PadButton.South]),
            new ButtonBinding("Fire1", [Key.LeftControl], [MouseButton.Left], [PadButton.RightShoulder]),
            new ButtonBinding("Fire2", [Key.LeftAlt], [MouseButton.Right], [PadButton.LeftShoulder]),
            new ButtonBinding("Fire3", [Key.LeftShift], [MouseButton.Middle], []),
            new ButtonBinding("Reload", [Key.R], [], [PadButton.West]),
            new ButtonBinding("Punch", [Key.Q], [], [PadButton.East]),
            new ButtonBinding("Run", [Key.LeftShift], [], [PadButton.LeftStick]),
            new ButtonBinding("Interact", [Key.F], [], [PadButton.North]),
            // Driving: the siren toggles, the horn sounds while held.
            new ButtonBinding("Siren", [Key.E], [], [PadButton.DpadUp]),
            new ButtonBinding("Horn", [Key.G], [], [PadButton.DpadDown]),
            new ButtonBinding("CameraView", [Key.C], [], [PadButton.RightStick]),
            // Not Space: Space is the hand brake, and a mission must not start from a stop.
            new ButtonBinding("StartMission", [Key.Enter], [], [PadButton.Select]),
            new ButtonBinding("Map", [Key.M], [], [PadButton.DpadLeft]),
            // G again: on the big map the horn can't sound, so the key picks the next destination.
            new ButtonBinding("NextDestination", [Key.G], [], [PadButton.DpadRight]),
            new ButtonBinding("Submit", [Key.Enter, Key.Space], [], [PadButton.South]),
            new ButtonBinding("Cancel", [Key.Escape], [], [PadButton.East]),
        },
        VirtualAxes = { "HorizontalJoystick", "VerticalJoystick", "Camera X", "Camera Y" },
    };
}
