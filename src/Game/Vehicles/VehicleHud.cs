using System.Globalization;
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// What the player needs on screen around cars until the full heads-up display takes over: the boarding
/// prompt at a door handle, a small driving read-out (speed, gear, revolutions), and in touch mode the
/// pedals, steering and car buttons, bound to the game controller's switchboard like every touch control.
/// </summary>
public sealed class VehicleHud : Component
{
    private Label? _prompt;
    private Button? _getIn;
    private Label? _readout;
    private SceneObject? _touchPanel;
    private Button? _gas;
    private Button? _reverse;
    private Button? _left;
    private Button? _right;
    private WorldText? _doorMark;
    private double _doorHintUntil = double.NegativeInfinity;

    /// <summary>Seconds the driver's-door hint and its mark stay up.</summary>
    public const float DoorHintSeconds = 3f;

    public const string GetInPrompt = "Press F to get in";
    public const string DrivingHint = "F get out    C view    E siren    G horn    Space hand brake";

    public static VehicleHud? Instance { get; private set; }

    /// <summary>The read-out's text this frame (empty while not driving).</summary>
    public string ReadoutText => _readout is { Visible: true } r ? r.Text : "";

    /// <summary>The prompt's text this frame (empty when hidden).</summary>
    public string PromptText => _prompt is { Visible: true } p ? p.Text : "";

    /// <summary>The touch pedals and car buttons are shown.</summary>
    public bool TouchPanelShown => _touchPanel?.ActiveSelf == true;

    /// <summary>The HUD of the current scene, created on first use.</summary>
    public static VehicleHud Ensure()
    {
        if (Instance is { IsAlive: true } hud) return hud;
        var root = new SceneObject("VehicleHud");
        root.AddComponent(new Canvas { SortOrder = 12 });
        return root.AddComponent<VehicleHud>();
    }

    protected override void OnCreated()
    {
        Instance = this;
        _prompt = Add(new Label
        {
            FontSize = 22,
            Color = new Color(1f, 1f, 1f, 0.95f),
            Anchor = new Vector2(0.5f, 0.93f),
            Size = new Vector2(1000, 36),
            RaycastTarget = false,
        }, "BoardingPrompt");
        _getIn = Add(new Button
        {
            Caption = "Get in",
            Anchor = new Vector2(0.5f, 0.8f),
            Size = new Vector2(180, 64),
            Color = new Color(0.1f, 0.3f, 0.65f, 0.9f),
        }, "GetInButton");
        _getIn.Pressed += () => GameControl.manager?.GetInVehicle();
        _readout = Add(new Label
        {
            FontSize = 24,
            // Top centre: the wallet sits in the top left corner, the scene button in the top right.
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Position = new Vector2(0, 18),
            Size = new Vector2(460, 34),
            RaycastTarget = false,
        }, "DrivingReadout");
        BuildTouchPanel();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFrame()
    {
        var manager = GameControl.manager;
        bool touch = manager?.controlMode == ControlMode.touch;
        var car = DriveVehicle.CurrentVehicle;
        bool seated = DriveVehicle.PlayerInCar && car is not null;

        string prompt = "";
        bool hinting = Clock.RealtimeSinceStartup < _doorHintUntil && DriveVehicle.PlayerOutOfCar && !DriveVehicle.CanGetVehicle;
        if (_doorMark is not null && _doorMark.IsAlive) _doorMark.Object.SetActive(hinting);
        if (DriveVehicle.CanGetVehicle && DriveVehicle.PlayerOutOfCar) prompt = touch ? "" : GetInPrompt;
        else if (hinting) prompt = DriveVehicle.DriverDoorHint;
        else if (seated && !touch) prompt = DrivingHint;
        Show(_prompt, prompt.Length > 0);
        if (_prompt is not null) _prompt.Text = prompt;
        Show(_getIn, touch && DriveVehicle.CanGetVehicle && DriveVehicle.PlayerOutOfCar);

        Show(_readout, seated);
        if (seated && _readout is not null) _readout.Text = Readout(car!);

        _touchPanel?.SetActive(touch && seated);
    }

    /// <summary>Says where the driver's door is for a few seconds and marks its handle.</summary>
    public void ShowDoorHint(SceneObject handle)
    {
        _doorHintUntil = Clock.RealtimeSinceStartup + DoorHintSeconds;
        if (_doorMark is { IsAlive: true } mark && mark.Object.Parent != handle) SceneObject.DestroyNow(mark.Object);
        if (_doorMark is not { IsAlive: true })
        {
            var obj = new SceneObject("DriverDoorMark", handle) { LocalPosition = new Vector3(0f, 1.2f, 0f) };
            _doorMark = obj.AddComponent(new WorldText { Text = "v  driver's door  v", Size = 0.22f, MinPixels = 16f, MaxPixels = 30f, Color = new Color(1f, 0.85f, 0.2f) });
        }
        _doorMark.Object.SetActive(true);
    }

    /// <summary>The mark over the handle the hint points at, while it shows.</summary>
    public WorldText? DoorMark => _doorMark is { IsAlive: true, IsActiveAndEnabled: true } mark ? mark : null;

    /// <summary>"42 km/h  gear 3  2600 rpm"; gear shows N in neutral and R reversing.</summary>
    public static string Readout(VehicleControl car)
    {
        string gear = car.currentGear switch
        {
            < 0 => "N",
            0 => "R",
            var g => g.ToString(CultureInfo.InvariantCulture),
        };
        return string.Create(CultureInfo.InvariantCulture, $"{car.speed:0} km/h   gear {gear}   {car.motorRPM:0} rpm");
    }

    private void BuildTouchPanel()
    {
        _touchPanel = new SceneObject("VehicleTouchPanel", Object);
        _left = PanelButton("<", new Vector2(0f, 1f), new Vector2(40, -40), new Vector2(130, 130));
        _right = PanelButton(">", new Vector2(0f, 1f), new Vector2(190, -40), new Vector2(130, 130));
        _gas = PanelButton("Gas", new Vector2(1f, 1f), new Vector2(-40, -40), new Vector2(120, 170));
        _gas.HoldRampSeconds = 0.4f;
        _reverse = PanelButton("Brake", new Vector2(1f, 1f), new Vector2(-180, -40), new Vector2(120, 130));
        _reverse.HoldRampSeconds = 0.2f;
        // Held reports every frame while a finger holds the pedal and once with 0 as it lets go.
        _gas.Held += amount => GameControl.manager?.VehicleAccelForward(amount);
        _reverse.Held += amount => GameControl.manager?.VehicleAccelBack(-amount);
        _left.Pressed += FeedSteering;
        _left.Released += FeedSteering;
        _right.Pressed += FeedSteering;
        _right.Released += FeedSteering;
        var handbrake = PanelButton("Hand", new Vector2(1f, 1f), new Vector2(-320, -40), new Vector2(110, 90));
        handbrake.Pressed += () => GameControl.manager?.VehicleHandBrake(true);
        handbrake.Released += () => GameControl.manager?.VehicleHandBrake(false);
        var boost = PanelButton("Boost", new Vector2(1f, 1f), new Vector2(-320, -150), new Vector2(110, 70));
        boost.Pressed += () => GameControl.manager?.VehicleShift(true);
        boost.Released += () => GameControl.manager?.VehicleShift(false);
        PanelButton("Siren", new Vector2(1f, 0f), new Vector2(-24, 100), new Vector2(120, 56)).Pressed += () => GameControl.manager?.Siren();
        PanelButton("View", new Vector2(1f, 0f), new Vector2(-24, 170), new Vector2(120, 56)).Pressed += () => GameControl.manager?.CameraSwitch();
        PanelButton("Get out", new Vector2(1f, 0f), new Vector2(-24, 240), new Vector2(120, 56)).Pressed += () => GameControl.manager?.GetOutVehicle();
        PanelButton("Reset", new Vector2(1f, 0f), new Vector2(-24, 310), new Vector2(120, 56)).Pressed += () =>
            Object.Scene?.FindAll<ResetVehicle>().FirstOrDefault()?.ResetButton(simple: true);
        _touchPanel.SetActive(false);
    }

    private void FeedSteering() => GameControl.manager?.VehicleSteer((_right?.IsHeld == true ? 1f : 0f) - (_left?.IsHeld == true ? 1f : 0f));

    private Button PanelButton(string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(caption + "Button", _touchPanel);
        return obj.AddComponent(new Button
        {
            Caption = caption,
            CaptionSize = 22,
            Anchor = anchor,
            Pivot = anchor,
            Position = position,
            Size = size,
            Color = new Color(0f, 0f, 0f, 0.45f),
        });
    }

    private T Add<T>(T widget, string name) where T : Widget
    {
        var obj = new SceneObject(name, Object);
        var added = obj.AddComponent(widget);
        added.Visible = false;
        return added;
    }

    private static void Show(Widget? widget, bool shown)
    {
        if (widget is not null) widget.Visible = shown;
    }
}
