using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The on-screen controls of touch mode, bound to the game controller's switchboard: on foot the move stick,
/// the look area and the action buttons; in a car the steering, pedals and car buttons. A phone has no Esc,
/// so touch mode has a pause button too.
/// </summary>
public sealed partial class GameUI
{
    public sealed class FightingUI
    {
        public FireButton? FireButton;
        public Button? WeaponButton;
        public Button? PunchButton;
    }

    public readonly FightingUI _fightingUI = new();

    private Widget? _touchRoot;
    private bool _fireHeld;

    public Joystick? MoveStick { get; private set; }
    public Joystick? LookArea { get; private set; }
    public Button? PauseButton { get; private set; }
    public Button? SceneButton { get; private set; }

    /// <summary>The walking set shows (touch mode, on foot).</summary>
    public bool WalkingControlsShown => panels.playerControl is { Visible: true } && _touchRoot is { Visible: true };

    /// <summary>The driving set shows (touch mode, at the wheel).</summary>
    public bool DrivingControlsShown => panels.vehicleControl is { Visible: true } && _touchRoot is { Visible: true };

    private void BuildTouchControls()
    {
        _touchRoot = Add(null, "TouchControls", new Widget { RaycastTarget = false });
        _touchRoot.FillParent();
        var walking = Add(_touchRoot.Object, "Walking", new Widget { RaycastTarget = false });
        walking.FillParent();
        panels.playerControl = walking;
        var driving = Add(_touchRoot.Object, "Driving", new Widget { RaycastTarget = false });
        driving.FillParent();
        panels.vehicleControl = driving;

        LookArea = Add(walking.Object, "LookArea", new Joystick
        {
            Mode = JoystickMode.Floating,
            HorizontalAxis = Joystick.CameraXAxis,
            VerticalAxis = Joystick.CameraYAxis,
            ShowWhenIdle = false,
            Anchor = new Vector2(1f, 0.5f),
            Pivot = new Vector2(1f, 0.5f),
            Size = new Vector2(640, 720),
        });
        MoveStick = Add(walking.Object, "MoveStick", new Joystick { Mode = JoystickMode.Floating });
        MoveStick.Place(new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(300, 300));
        Track("moveStick", MoveStick);

        var gc = () => GameControl.manager;
        TouchButton(walking, "Jump", new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(110, 110), 1f).Pressed += () => gc()?.Jumping();
        _fightingUI.PunchButton = TouchButton(walking, "Punch", new Vector2(1f, 1f), new Vector2(-200, -60), new Vector2(110, 110), 1f);
        _fightingUI.PunchButton.Pressed += () => gc()?.Punching();
        var fire = TouchButton(walking, "Fire", new Vector2(1f, 1f), new Vector2(-60, -200), new Vector2(110, 110), 1f, new Toggle());
        _fightingUI.FireButton = fire.Object.AddComponent(new FireButton { _toggleButton = (Toggle)fire });
        // Held: fire every frame; let go: one release, so the switchboard's other callers are not overruled.
        _fightingUI.FireButton.onFire += firing =>
        {
            if (firing || _fireHeld) gc()?.Fire(firing);
            _fireHeld = firing;
        };
        _fightingUI.WeaponButton = TouchButton(walking, "Weapon", new Vector2(1f, 1f), new Vector2(-200, -200), new Vector2(110, 110), 1f);
        _fightingUI.WeaponButton.Pressed += () => gc()?.ChangeWeapon();

        BuildDrivingControls(driving);

        PauseButton = TouchButton(_touchRoot, "II", new Vector2(1f, 0f), new Vector2(-236, 20), new Vector2(56, 56), 0.3f);
        PauseButton.Clicked += () => gc()?.PauseMenu?.Show();
        SceneButton = TouchButton(_touchRoot, "City", new Vector2(1f, 0f), new Vector2(-20, 112), new Vector2(130, 48), 0.3f);
        // The touch twin of the F5 and F6 developer keys.
        SceneButton.Pressed += () =>
        {
            if (gc() is not { } manager) return;
            if (manager.Mode == GameMode.City) manager.LoadOffice(SceneLoadCause.F6);
            else manager.LoadCity(selectCar: false, SceneLoadCause.F5);
        };
        _touchRoot.Visible = false;
    }

    private void BuildDrivingControls(Widget driving)
    {
        var gc = () => GameControl.manager;
        var left = TouchButton(driving, "<", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(130, 130), 0.3f);
        var right = TouchButton(driving, ">", new Vector2(0f, 1f), new Vector2(190, -40), new Vector2(130, 130), 0.3f);
        void Steer() => gc()?.VehicleSteer((right.IsHeld ? 1f : 0f) - (left.IsHeld ? 1f : 0f));
        left.Pressed += Steer;
        left.Released += Steer;
        right.Pressed += Steer;
        right.Released += Steer;
        var gas = TouchButton(driving, "Gas", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(120, 170), 0.3f);
        gas.HoldRampSeconds = 0.4f;
        // Held reports every frame while a finger holds the pedal and once with 0 as it lets go.
        gas.Held += amount => gc()?.VehicleAccelForward(amount);
        var brake = TouchButton(driving, "Brake", new Vector2(1f, 1f), new Vector2(-180, -40), new Vector2(120, 130), 0.3f);
        brake.HoldRampSeconds = 0.2f;
        brake.Held += amount => gc()?.VehicleAccelBack(-amount);
        var hand = TouchButton(driving, "Hand", new Vector2(1f, 1f), new Vector2(-320, -40), new Vector2(110, 90), 0.3f);
        hand.Pressed += () => gc()?.VehicleHandBrake(true);
        hand.Released += () => gc()?.VehicleHandBrake(false);
        var boost = TouchButton(driving, "Boost", new Vector2(1f, 1f), new Vector2(-320, -150), new Vector2(110, 70), 0.3f);
        boost.Pressed += () => gc()?.VehicleShift(true);
        boost.Released += () => gc()?.VehicleShift(false);
        // A column down the right edge, under the wallet.
        vehicleUI.sirenButton = TouchButton(driving, "Siren", new Vector2(1f, 0f), new Vector2(-20, 172), new Vector2(130, 48), 0.3f);
        vehicleUI.sirenButton.Pressed += () => gc()?.Siren();
        TouchButton(driving, "View", new Vector2(1f, 0f), new Vector2(-20, 232), new Vector2(130, 48), 0.3f).Pressed += () => gc()?.CameraSwitch();
        panels.getOutVehicle = TouchButton(driving, "Get out", new Vector2(1f, 0f), new Vector2(-20, 292), new Vector2(130, 48), 0.3f);
        panels.getOutVehicle.Pressed += () => gc()?.GetOutVehicle();
        TouchButton(driving, "Reset", new Vector2(1f, 0f), new Vector2(-20, 352), new Vector2(130, 48), 0.3f).Pressed += () =>
            Object.Scene?.FindAll<ResetVehicle>().FirstOrDefault()?.ResetButton(simple: true);
    }

    private Button TouchButton(Widget parent, string caption, Vector2 corner, Vector2 position, Vector2 size, float roundness, Button? kind = null)
    {
        var button = kind ?? new Button();
        button.Caption = caption;
        button.CaptionSize = 20;
        button.Roundness = roundness;
        button.Color = new Color(0f, 0f, 0f, 0.42f);
        var added = Add(parent.Object, caption + "Button", button);
        added.Place(corner, position, size);
        Track("touch", added);
        return added;
    }

    /// <summary>
    /// Touch mode's controls: the driving set at the wheel, the walking set otherwise; on foot the weapon
    /// button while a weapon can be drawn, fire while one is held, punch while none is.
    /// </summary>
    public void ShowTouchControlls(bool enabled, bool vehicleMode)
    {
        if (_touchRoot is null) return;
        _touchRoot.Visible = enabled;
        SetShown(panels.vehicleControl, enabled && vehicleMode);
        SetShown(panels.playerControl, enabled && !vehicleMode);
        if (!enabled) return;
        // The right half of any screen shape looks around.
        if (LookArea is not null && HudCanvas is not null) LookArea.Size = new Vector2(HudCanvas.Size.X * 0.5f, HudCanvas.Size.Y);
        var player = ThirdPersonUserControl.Player;
        SetShown(_fightingUI.WeaponButton, player is { CanEquipWeapon: true });
        SetShown(_fightingUI.FireButton?._toggleButton, player is { HasWeapon: true });
        SetShown(_fightingUI.PunchButton, player is not { HasWeapon: true });
        if (SceneButton is not null) SceneButton.Caption = GameControl.manager?.Mode == GameMode.City ? "Office" : "City";
    }
}
