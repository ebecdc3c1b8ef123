/*
 * Builds a canvas of touch widgets and connects them to a GameControl. Create attaches the
 * component to its scene object first, then Build adds each widget as a child object through Add,
 * so Build relies on that attachment. Presses go straight to the controller's actions, while the
 * joysticks are only configured here. After that, the per-frame work is limited to hiding or
 * showing the walking widgets as the player enters or leaves a car.
 */
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The on-screen controls of touch mode: the move joystick, the look area and the action buttons,
/// bound to the game controller's switchboard. The full heads-up display builds on the same bindings.
/// </summary>
public sealed class TouchControls : Component
{
    public Joystick? MoveStick { get; private set; }
    public Joystick? LookArea { get; private set; }
    public Button? SceneButton { get; private set; }

    /// <summary>
    /// Holds both joysticks and every button made by ActionButton. SceneButton is left out, so
    /// OnFrame does not hide it while the player drives.
    /// </summary>
    private readonly List<Widget> _onFoot = new();
    /// <summary>
    /// Last visibility applied to the group; it starts true so that a first frame spent in a car
    /// still counts as a change and hides the widgets.
    /// </summary>
    private bool _onFootShown = true;

    /// <summary>The walking controls make way for the car's pedals while the player drives.</summary>
    protected override void OnFrame()
    {
        bool show = !DriveVehicle.PlayerInCar;
        // Visibility is written only when the driving state flips, not on every frame.
        if (show == _onFootShown) return;
        _onFootShown = show;
        foreach (var widget in _onFoot) widget.Visible = show;
    }

    /// <summary>Builds the controls under a new canvas for the given controller.</summary>
    public static TouchControls Create(GameControl controller)
    {
        var root = new SceneObject("TouchControls");
        var controls = root.AddComponent<TouchControls>();
        root.AddComponent(new Canvas { SortOrder = 10 });
        controls.Build(controller);
        return controls;
    }

    private void Build(GameControl gc)
    {
        LookArea = Add(new Joystick
        {
            Mode = JoystickMode.Floating,
            HorizontalAxis = Joystick.CameraXAxis,
            VerticalAxis = Joystick.CameraYAxis,
            ShowWhenIdle = false,
            Anchor = new Vector2(0.75f, 0.5f),
            Size = new Vector2(640, 720),
        }, "LookArea");
        MoveStick = Add(new Joystick
        {
            Mode = JoystickMode.Floating,
            Anchor = new Vector2(0f, 1f),
            Pivot = new Vector2(0f, 1f),
            Position = new Vector2(40, -40),
            Size = new Vector2(300, 300),
        }, "MoveStick");

        ActionButton("Jump", new Vector2(-60, -60), gc.Jumping);
        ActionButton("Punch", new Vector2(-200, -60), gc.Punching);
        // Fire passes no press action because it needs both edges: pressing sends true and
        // releasing sends false.
        var fire = ActionButton("Fire", new Vector2(-60, -200), null);
        fire.Pressed += () => gc.Fire(true);
        fire.Released += () => gc.Fire(false);
        ActionButton("Weapon", new Vector2(-200, -200), gc.ChangeWeapon);
        ActionButton("Car", new Vector2(-340, -60), gc.GetInVehicle);
        _onFoot.AddRange([LookArea, MoveStick]);

        SceneButton = Add(new Button
        {
            Caption = gc.Mode == GameMode.City ? "Office" : "City",
            CaptionSize = 22,
            Anchor = new Vector2(1f, 0f),
            Pivot = new Vector2(1f, 0f),
            Position = new Vector2(-24, 24),
            Size = new Vector2(130, 56),
            Color = new Color(0.1f, 0.25f, 0.6f, 0.85f),
        }, "SceneButton");
        // The touch twin of the F5 and F6 developer keys.
        SceneButton.Pressed += () =>
        {
            // The mode is read at press time, so the destination follows the controller's current
            // mode.
            if (gc.Mode == GameMode.City) gc.LoadOffice(SceneLoadCause.F6);
            else gc.LoadCity(selectCar: false, SceneLoadCause.F5);
        };
    }

    /// <summary>
    /// Anchor and pivot are both the bottom-right corner, so negative offsets move the button left
    /// and up. At 110 units wide, Jump at -60 covers 60 to 170 from the right edge and Punch at
    /// -200 starts at 200, leaving a gap of 30.
    /// </summary>
    private Button ActionButton(string caption, Vector2 offsetFromBottomRight, Action? onPress)
    {
        var button = Add(new Button
        {
            Caption = caption,
            CaptionSize = 20,
            Anchor = new Vector2(1f, 1f),
            Pivot = new Vector2(1f, 1f),
            Position = offsetFromBottomRight,
            Size = new Vector2(110, 110),
            Roundness = 1f,
            Color = new Color(0f, 0f, 0f, 0.4f),
        }, caption + "Button");
        if (onPress is not null) button.Pressed += onPress;
        _onFoot.Add(button);
        return button;
    }

    private T Add<T>(T widget, string name) where T : Widget
    {
        var obj = new SceneObject(name, Object);
        return obj.AddComponent(widget);
    }
}
