using System.Globalization;
using System.Numerics;
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Engine;

/// <summary>
/// The heads-up display proper: health, wallet, crosshair, the car's gauges, the mission start button and
/// result panels, the prompts around cars, and the places the minimap, rank badge and weapon bar fill. Laid out
/// on the 1280×720 reference; every corner element is anchored to its corner, so wider or taller screens only
/// move them apart.
/// </summary>
public sealed partial class GameUI
{
    public const int HudSortOrder = 10;

    /// <summary>Seconds a mission's result panel stays up.</summary>
    public const float ResultSeconds = 4f;

    /// <summary>Seconds the driver's-door hint and its mark stay up.</summary>
    public const float DoorHintSeconds = 3f;

    public static readonly Color GearForward = new(0.35f, 0.95f, 0.4f);
    public static readonly Color GearReverse = new(1f, 0.25f, 0.2f);

    public sealed class CrossHair
    {
        public Weapon.WeaponType WeaponType;
        public Image? Cross;
    }

    public sealed class Panels
    {
        public Widget? tachometer;
        public Widget? miniMap;
        public Widget? ui;
        public Widget? vehicleControl;
        public Widget? playerControl;
        public Button? getInVehicle;
        public Button? getOutVehicle;
        public Button? eventStartButton;
        public Widget? deadPlayerPanel;
    }

    public sealed class VehicleUI
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Label? speedText;
        public Label? gearText;
        public Button? sirenButton;
    }

    public sealed class EconomicUI
    {
        public CurrencyCounter? SoftCurrencyUI;
        public CurrencyCounter? CharCurrencyUI;
    }

    /// <summary>The result panels of one mission kind.</summary>
    public sealed class EventUI
    {
        public GameEventType Type;
        public string WinTitle = "Mission complete";
        public string LoseTitle = "Mission failed";
        public Popup? WinPanel;
        public Popup? LosePanel;
    }

    public sealed class GameEventsUI
    {
        public List<EventUI> EventList = new();
    }

    public readonly Panels panels = new();
    public readonly VehicleUI vehicleUI = new();
    public readonly EconomicUI economicUI = new();
    public readonly GameEventsUI _gameEventsUI = new();
    private readonly List<CrossHair> _crossHairs = new();
    private readonly List<Button> _interactionUI = new();
    private readonly List<(Button Button, string Caption)> _captions = new();

    /// <summary>Last gear shown (the read-out's −1 N, 0 R, forward gears from 1).</summary>
    public int gearst;

    /// <summary>Tachometer needle, clockwise degrees from pointing right.</summary>
    public float thisAngle = -150f;

    private Widget? _hud;
    private Button? _getUp;
    private Widget? _interactionRow;
    private Label? _prompt;
    private Popup? _winPanel;
    private Popup? _losePanel;
    private float _resultUntil = float.NegativeInfinity;
    private GameEvent? _startMission;
    private WorldText? _doorMark;
    private double _doorHintUntil = double.NegativeInfinity;
    private ControlMode? _laidOutFor;
    private InputMap? _captionsFor;

    public const string GetInPrompt = "Get in";

    /// <summary>The driving keys as bound now ("F get out    C view    E siren …").</summary>
    public static string DrivingHint()
    {
        var s = GameSettings.Current;
        string Name(string action) => KeyNames.Name(s.KeyOf(action));
        return $"{Name("Interact")} get out    {Name(VehicleCamera.SwitchButton)} view    {Name("Siren")} siren    {Name("Horn")} horn    {Name("Jump")} hand brake";
    }

    /// <summary>The health bar and damage vignette.</summary>
    public PlayerHUD? PlayerHud { get; private set; }

    /// <summary>The canvas of the display, sort order <see cref="HudSortOrder"/>.</summary>
    public Canvas? HudCanvas { get; private set; }

    /// <summary>The prompt under the view this frame (empty when hidden).</summary>
    public string PromptText => _prompt is { Visible: true } p ? p.Text : "";

    /// <summary>The mark over the driver's door handle while the hint shows.</summary>
    public WorldText? DoorMark => _doorMark is { IsAlive: true, IsActiveAndEnabled: true } mark ? mark : null;

    /// <summary>The start button of the mission zone the player stands in is up.</summary>
    public bool StartButtonShown => panels.eventStartButton is { Visible: true };

    /// <summary>The result panel shown now ("win", "lose") or null.</summary>
    public string? ResultShown => _winPanel?.Object.ActiveSelf == true ? "win" : _losePanel?.Object.ActiveSelf == true ? "lose" : null;

    /// <summary>The texts of the shown result panel: its title, then its fields.</summary>
    public IReadOnlyList<string> ResultTexts =>
        (ResultShown == "win" ? _winPanel : ResultShown == "lose" ? _losePanel : null) is { } panel
            ? [panel.Object.GetComponentInChildren<Label>()?.Text ?? "", .. panel.fields.Select(f => f.Text)]
            : [];

    /// <summary>The display's own or another display of this scene; one is made when the scene has none.</summary>
    public static GameUI Ensure() => Current() ?? Create(null);

    private void BuildHud()
    {
        var root = new SceneObject("HUD", Object);
        HudCanvas = root.AddComponent(new Canvas { SortOrder = HudSortOrder });
        _hud = root.AddComponent(new Widget { RaycastTarget = false });
        _hud.FillParent();

        BuildVignetteAndHealth();
        BuildWallet();
        BuildCrossHairs();
        BuildGauges();
        BuildSlots();
        BuildMissionUI();
        BuildPrompts();
        BuildTouchControls();
        LayOut(ControlMode.simple);
    }

    private T Add<T>(SceneObject? parent, string name, T widget) where T : Widget =>
        new SceneObject(name, parent ?? _hud!.Object).AddComponent(widget);

    private void BuildVignetteAndHealth()
    {
        var vignette = Add(null, "Vignette", new Image { Texture = VignetteTexture.Value, Color = new Color(0.85f, 0.05f, 0.05f), Alpha = 0f, RaycastTarget = false });
        vignette.FillParent();
        panels.deadPlayerPanel = Add(null, "DeadPlayer", new Image { Color = new Color(0.1f, 0f, 0f, 0.55f), RaycastTarget = false });
        panels.deadPlayerPanel.FillParent();
        Add(panels.deadPlayerPanel.Object, "Text", new Label { Text = "You are down", FontSize = 40f, Bold = true, Shadow = true })
            .Place(new Vector2(0.5f, 0.4f), Vector2.Zero, new Vector2(900, 60));
        // Touch has no Backspace: the panel carries its own way back up.
        _getUp = Add(panels.deadPlayerPanel.Object, "GetUp", new Button { Caption = "Get up", CaptionSize = 24, Color = new Color(0.1f, 0.3f, 0.65f, 0.9f) });
        _getUp.Place(new Vector2(0.5f, 0.4f), new Vector2(0, 70), new Vector2(300, 56));
        _getUp.Clicked += () => GameControl.manager?.Respawn();
        panels.deadPlayerPanel.Visible = false;

        var panel = Add(null, "Health", new Image { Color = new Color(0f, 0f, 0f, 0.45f), Roundness = 0.4f, RaycastTarget = false });
        panel.Place(new Vector2(0f, 0f), new Vector2(20, 20), new Vector2(260, 40));
        Add(panel.Object, "Label", new Label { Text = "HP", FontSize = 18f, Bold = true, Align = TextAlign.Left }).Place(new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(40, 24));
        var bar = Add(panel.Object, "Bar", new Slider
        {
            Min = 0f, Max = 1f, Value = 1f, ShowHandle = false, Interactable = false,
            Color = new Color(0.9f, 0.2f, 0.2f), BackgroundColor = new Color(0.15f, 0.05f, 0.05f, 0.9f),
        });
        bar.Place(new Vector2(0f, 0.5f), new Vector2(52, 0), new Vector2(196, 16));
        PlayerHud = Object.AddComponent(new PlayerHUD { _vignette = vignette, _playerHp = bar });
        panels.ui = panel;
        Track("health", panel);
    }

    private void BuildWallet()
    {
        economicUI.SoftCurrencyUI = Counter("Money", HudIcons.Coin, 20, new Color(0.6f, 1f, 0.6f));
        economicUI.CharCurrencyUI = Counter("Tokens", HudIcons.Token, 66, new Color(0.7f, 0.85f, 1f));
    }

    private CurrencyCounter Counter(string name, Texture icon, float y, Color textColor)
    {
        var panel = Add(null, name, new Image { Color = new Color(0f, 0f, 0f, 0.45f), Roundness = 0.4f, RaycastTarget = false });
        panel.Place(new Vector2(1f, 0f), new Vector2(-20, y), new Vector2(200, 40));
        var image = Add(panel.Object, "Icon", new Image { Texture = icon, RaycastTarget = false });
        image.Place(new Vector2(0f, 0.5f), new Vector2(8, 0), new Vector2(28, 28));
        var amount = Add(panel.Object, "Amount", new Label { FontSize = 22f, Bold = true, Align = TextAlign.Right, Color = textColor, Ellipsis = true });
        amount.Place(new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(140, 28));
        Track(name == "Money" ? "wallet" : "tokens", panel);
        return panel.Object.AddComponent(new CurrencyCounter { _icon = image, _amount = amount });
    }

    private void BuildCrossHairs()
    {
        foreach (var (type, size) in new[] { (Weapon.WeaponType.Pistol, 40f), (Weapon.WeaponType.Rifle, 48f), (Weapon.WeaponType.SniperRifle, 56f) })
        {
            var cross = Add(null, "Cross" + type, new Image { Texture = HudIcons.CrossHair(type), RaycastTarget = false });
            cross.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
            cross.Visible = false;
            _crossHairs.Add(new CrossHair { WeaponType = type, Cross = cross });
            Track("crosshair", cross);
        }
    }

    private void BuildGauges()
    {
        var dial = Add(null, "Tachometer", new Image { Texture = HudIcons.TachometerDial, RaycastTarget = false });
        dial.Size = new Vector2(200, 200);
        vehicleUI.tachometerNeedle = Add(dial.Object, "Needle", new Image { Color = new Color(1f, 0.35f, 0.2f), RaycastTarget = false });
        vehicleUI.tachometerNeedle.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 5), pivot: new Vector2(0.08f, 0.5f));
        Add(dial.Object, "Hub", new Image { Color = new Color(0.8f, 0.8f, 0.85f), Roundness = 1f, RaycastTarget = false })
            .Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14));
        vehicleUI.speedText = Add(dial.Object, "Speed", new Label { FontSize = 36f, Bold = true, Shadow = true });
        vehicleUI.speedText.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 34), new Vector2(110, 40));
        Add(dial.Object, "Unit", new Label { Text = "km/h", FontSize = 14f, Color = new Color(0.8f, 0.85f, 0.9f) })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(80, 18));
        vehicleUI.gearText = Add(dial.Object, "Gear", new Label { FontSize = 28f, Bold = true, Shadow = true });
        vehicleUI.gearText.Place(new Vector2(0.5f, 0.5f), new Vector2(40, -34), new Vector2(44, 34));
        var shift = Add(dial.Object, "ShiftBar", new Image { Color = new Color(0.2f, 0.7f, 1f), FillMode = FillMode.Horizontal, RaycastTarget = false });
        shift.Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(96, 6), pivot: new Vector2(0.5f, 1f));
        vehicleUI.barShiftGUI = shift;
        dial.Visible = false;
        panels.tachometer = dial;
        Track("tachometer", dial);
    }

    private void BuildSlots()
    {
        MinimapSlot = Slot("MinimapSlot", new Vector2(220, 220), "minimap");
        RankBadgeSlot = Slot("RankBadgeSlot", new Vector2(220, 56), "rankBadge");
        WeaponBarSlot = Slot("WeaponBarSlot", new Vector2(386, 76), "weaponBar");
        RankBadgeSlot.GetComponent<Widget>()!.Place(new Vector2(0f, 0f), new Vector2(20, 68), new Vector2(220, 56));
        WeaponBarSlot.GetComponent<Widget>()!.Place(new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(386, 76));
        panels.miniMap = MinimapSlot.GetComponent<Widget>();
    }

    private SceneObject Slot(string name, Vector2 size, string statsName)
    {
        var slot = Add(null, name, new Widget { RaycastTarget = false, Size = size });
        _slots.Add((statsName, slot));
        return slot.Object;
    }

    private void BuildMissionUI()
    {
        _interactionRow = Add(null, "Interaction", new Widget { RaycastTarget = false });
        _interactionRow.Place(new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(300, 56), pivot: new Vector2(0.5f, 1f));
        panels.eventStartButton = AddInteractionButton("StartMission", "Start the mission");
        panels.eventStartButton.Clicked += StartMission;

        _winPanel = ResultPanel("WinPanel", new Color(0.05f, 0.3f, 0.1f, 0.85f));
        _losePanel = ResultPanel("LosePanel", new Color(0.35f, 0.05f, 0.05f, 0.85f));
        foreach (var type in Enum.GetValues<GameEventType>())
        {
            bool race = type is GameEventType.ClassicRace or GameEventType.Time_CheckPoint_Enemy or GameEventType.Time_CheckPoint_Solo or GameEventType.MegaRamp;
            _gameEventsUI.EventList.Add(new EventUI
            {
                Type = type,
                WinTitle = race ? "Race won" : type == GameEventType.Delivery ? "Delivered" : "Mission complete",
                LoseTitle = race ? "Race lost" : type == GameEventType.Delivery ? "Delivery failed" : "Mission failed",
                WinPanel = _winPanel,
                LosePanel = _losePanel,
            });
        }
    }

    private Popup ResultPanel(string name, Color color)
    {
        var panel = Add(null, name, new Image { Color = color, Roundness = 0.2f });
        // Above the crosshair, below the top-centre gauges of touch mode.
        panel.Place(new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(460, 140), pivot: new Vector2(0.5f, 1f));
        var title = Add(panel.Object, "Title", new Label { FontSize = 34f, Bold = true, Shadow = true });
        title.Place(new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(420, 44), pivot: new Vector2(0.5f, 0f));
        var field = Add(panel.Object, "Field", new Label { FontSize = 26f, Color = new Color(1f, 0.9f, 0.5f), Ellipsis = true });
        field.Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(420, 34), pivot: new Vector2(0.5f, 0f));
        var popup = panel.Object.AddComponent(new Popup { fields = [field] });
        // A click dismisses it early.
        panel.Clicked += () => panel.Object.SetActive(false);
        panel.Object.SetActive(false);
        Track("result", panel);
        return popup;
    }

    private void BuildPrompts()
    {
        _prompt = Add(null, "Prompt", new Label { FontSize = 20f, Shadow = true, Ellipsis = true, Color = new Color(1f, 1f, 1f, 0.95f) });
        _prompt.Place(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(760, 30), pivot: new Vector2(0.5f, 1f));
        _prompt.Visible = false;
        Track("prompt", _prompt);
        panels.getInVehicle = AddInteractionButton("GetIn", GetInPrompt);
        panels.getInVehicle.Clicked += () => GameControl.manager?.GetInVehicle();
    }

    /// <summary>
    /// A hidden button in the row above the bottom edge, captioned for the current controls: a touch button says
    /// <paramref name="caption"/> ("Go out"), a keyboard prompt names its key first ("Enter: go out").
    /// Zones, shops and missions show theirs while the player may use it.
    /// </summary>
    public Button AddInteractionButton(string name, string caption)
    {
        var button = Add(_interactionRow!.Object, name, new Button
        {
            Caption = caption,
            CaptionSize = 22,
            Size = new Vector2(300, 56),
            Color = new Color(0.1f, 0.3f, 0.65f, 0.9f),
        });
        button.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 56));
        _captions.Add((button, caption));
        button.Caption = CaptionFor(caption, _laidOutFor ?? ControlMode.simple, ActionOf(button));
        button.Visible = false;
        _interactionUI.Add(button);
        Track("interaction", button);
        return button;
    }

    /// <summary>"Enter: start the mission" on a keyboard (the key its action is bound to), the bare caption on touch.</summary>
    public static string CaptionFor(string caption, ControlMode mode, string button = "StartMission")
    {
        if (mode == ControlMode.touch || caption.Length == 0) return caption;
        string key = KeyNames.Name(GameSettings.Current.KeyOf(button));
        return key + ": " + char.ToLowerInvariant(caption[0]) + caption[1..];
    }

    private string ActionOf(Button button) => button == panels.getInVehicle ? "Interact" : "StartMission";

    public void HideInteractionUI()
    {
        foreach (var button in _interactionUI) button.Visible = false;
    }

    public void SetActivePanels(bool enabled) => _hud?.Object.SetActive(enabled);

    // Corners stay put; what moves with the controls is the minimap (the move stick takes the bottom-left
    // corner in touch mode) and the gauges (the pedals take the bottom-right).
    private void LayOut(ControlMode mode)
    {
        // New key bindings come as a new input map, and may have moved a key the captions name.
        if (_laidOutFor == mode && _captionsFor == Input.Map) return;
        _laidOutFor = mode;
        _captionsFor = Input.Map;
        bool touch = mode == ControlMode.touch;
        var minimap = MinimapSlot!.GetComponent<Widget>()!;
        if (touch) minimap.Place(new Vector2(0f, 0f), new Vector2(20, 136), new Vector2(220, 220));
        else minimap.Place(new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(220, 220));
        var dial = panels.tachometer!;
        if (touch) dial.Place(new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(160, 160), pivot: new Vector2(0.5f, 0f));
        else dial.Place(new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(200, 200));
        if (_getUp is not null) _getUp.Caption = touch ? "Get up" : "Backspace: get up";
        foreach (var (button, caption) in _captions)
        {
            button.Caption = CaptionFor(caption, mode, ActionOf(button));
        }
    }

    // ---------------------------------------------------------------- each frame

    protected override void OnFrame()
    {
        // A duplicate built nothing and shows nothing.
        if (UI != this) return;
        var manager = GameControl.manager;
        var mode = manager?.controlMode ?? ControlMode.simple;
        LayOut(mode);
        if (economicUI.SoftCurrencyUI is { Text.Length: 0 }) ShowWalletAmounts();
        StartButtonKey();
        var player = ThirdPersonUserControl.Player;
        bool dead = player is { IsDead: true };
        if (panels.deadPlayerPanel is { } deadPanel) deadPanel.Visible = dead;
        if (Clock.Time >= _resultUntil) HideResults();

        LogMapScreen();
        bool screen = IsAnyScreenShowed;
        // The whole display makes way for a screen; it is back the frame the screen closes.
        if (_hud is not null) _hud.Visible = !screen;
        // Components only: their objects may sit anywhere, even on this display's own object.
        if (screen)
        {
            if (WeaponSelectorHUD is not null) WeaponSelectorHUD.Enabled = false;
            if (HUDPointer is not null) HUDPointer.Enabled = false;
            ShowTouchControlls(false, false);
            return;
        }
        if (HUDPointer is not null) HUDPointer.Enabled = true;
        var car = DriveVehicle.CurrentVehicle;
        bool driving = car is not null && DriveVehicle.PlayerInCar;
        ShowCrossHair(player is { HasWeapon: true, IsDead: false, CurrentWeapon: { } weapon } ? weapon.Type : Weapon.WeaponType.None);
        // The weapon bar is for the street: its slot, and whatever fills it, makes way at the wheel.
        bool onFoot = !driving && DriveVehicle.PlayerOutOfCar;
        if (WeaponSelectorHUD is not null) WeaponSelectorHUD.Enabled = onFoot;
        SetShown(WeaponBarSlot?.GetComponent<Widget>(), onFoot);
        ShowTouchControlls(mode == ControlMode.touch, driving);
        ShowVehicleUI(driving);
        ShowPrompts(mode, driving);
    }

    private bool _mapLogged;

    // The stack logs its own pages; the big map is no page of it, so its coming and going is logged here.
    private void LogMapScreen()
    {
        bool map = IsMapOpened && !ScreenStack.IsAnyScreenShown;
        if (map == _mapLogged) return;
        _mapLogged = map;
        Log.Message($"[UI] Screen: {(map ? "map" : ScreenStack.TopName)}");
    }

    private void ShowPrompts(ControlMode mode, bool driving)
    {
        bool outOfCar = DriveVehicle.PlayerOutOfCar;
        SetShown(panels.getInVehicle, DriveVehicle.CanGetVehicle && outOfCar && Brask.Tutorials.Tutorial.GetInCarEnabled);
        // The driving set's own button; on a keyboard the driving hint names the key.
        SetShown(panels.getOutVehicle, driving && Brask.Tutorials.Tutorial.GetOutCarEnabled);
        ArrangeInteractionRow();

        bool hinting = Clock.RealtimeSinceStartup < _doorHintUntil && outOfCar && !DriveVehicle.CanGetVehicle;
        if (_doorMark is { IsAlive: true } mark) mark.Object.SetActive(hinting);
        string prompt = hinting ? DriveVehicle.DriverDoorHint : driving && mode != ControlMode.touch ? DrivingHint() : "";
        if (_prompt is null) return;
        _prompt.Text = prompt;
        _prompt.Visible = prompt.Length > 0;
    }

    // Side by side when more than one is up (a mission zone beside a car).
    private void ArrangeInteractionRow()
    {
        int shown = 0;
        foreach (var button in _interactionUI) shown += button.Visible ? 1 : 0;
        int i = 0;
        foreach (var button in _interactionUI)
        {
            if (!button.Visible) continue;
            button.Position = new Vector2((i - (shown - 1) * 0.5f) * 310f, 0f);
            i++;
        }
    }

    private static void SetShown(Widget? widget, bool shown)
    {
        if (widget is not null) widget.Visible = shown;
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

    public void ShowCrossHair(Weapon.WeaponType type)
    {
        foreach (var cross in _crossHairs)
        {
            if (cross.Cross is not null) cross.Cross.Visible = cross.WeaponType == type;
        }
    }

    /// <summary>The speed, tachometer and gear while the player drives; hidden otherwise.</summary>
    public void ShowVehicleUI(bool visible)
    {
        if (panels.tachometer is not { } dial) return;
        dial.Visible = visible;
        if (!visible || DriveVehicle.CurrentVehicle is not { } car) return;
        ShowCrossHair(Weapon.WeaponType.None);
        gearst = car.DisplayGear;
        float speed = car.SpeedKmH;
        if (vehicleUI.speedText is { } speedText) speedText.Text = ((int)speed).ToString(CultureInfo.InvariantCulture);
        var (text, color) = GearText(car.carSetting.automaticGear, gearst, speed);
        if (vehicleUI.gearText is { } gear)
        {
            gear.Text = text;
            gear.Color = color;
        }
        thisAngle = NeedleAngle(car.motorRPM);
        if (vehicleUI.tachometerNeedle is { } needle) needle.Rotation = thisAngle;
        if (vehicleUI.barShiftGUI is { } bar) bar.Fill = car.powerShift / 100f;
        SetShown(vehicleUI.sirenButton, car.HasSiren);
    }

    /// <summary>
    /// The needle's clockwise turn from pointing right: −180 (left) at a standstill, three quarters of a turn to 9000 rpm.
    /// </summary>
    public static float NeedleAngle(float rpm) => MathX.Clamp01(rpm / 9000f) * 270f - 180f;

    /// <summary>
    /// The gear read-out for <paramref name="gear"/> (−1 neutral, 0 reverse, forward gears from 1) at a speed in km/h.
    /// An automatic shows R only while reversing faster than 1; in neutral it shows N even while rolling.
    /// </summary>
    public static (string Text, Color Color) GearText(bool automatic, int gear, float speedKmH)
    {
        if (gear < 0) return ("N", Color.White);
        if (automatic)
        {
            if (speedKmH <= 1f) return ("N", Color.White);
            return gear > 0 ? (gear.ToString(CultureInfo.InvariantCulture), GearForward) : ("R", GearReverse);
        }
        return gear > 0 ? (gear.ToString(CultureInfo.InvariantCulture), GearForward) : ("R", GearReverse);
    }

    // ---------------------------------------------------------------- missions and wallet

    private void OnEventTriggerStay(GameEvent mission, bool staying)
    {
        if (panels.eventStartButton is not { } button) return;
        // Leaving another zone must not hide this zone's button.
        if (!staying && _startMission != mission) return;
        _startMission = staying ? mission : null;
        button.Visible = staying;
    }

    private void StartMission()
    {
        if (panels.eventStartButton is { } button) button.Visible = false;
        var mission = _startMission;
        _startMission = null;
        mission?.StartEvent();
    }

    private void StartButtonKey()
    {
        // Offered before another mission started (the car was in this zone): the offer ends with that start. An
        // accepted call counts as running until its own zone starts the fight, so its offer stays.
        if (StartButtonShown && GameEventsHandler.EventIsRunning && GameControl.manager?.GameEventsHandler?.CurrentGameEvent != _startMission)
        {
            panels.eventStartButton!.Visible = false;
            _startMission = null;
        }
        if (StartButtonShown && !EmergencyCallUI.AnyShown && !ScreenStack.HoldsGameInput && Input.GetButtonDown("StartMission")) panels.eventStartButton!.SimulateClick();
    }

    private void OnCurrencyUpdated(Economic.UpdateCurrency update)
    {
        if (update.Currency is SoftCurrency) economicUI.SoftCurrencyUI?.SetAmount(update.Amount);
        else if (update.Currency is CharacterCurrency) economicUI.CharCurrencyUI?.SetAmount(update.Amount);
    }

    private void ShowWalletAmounts()
    {
        if (!PlayerProfile.IsLoaded) return;
        var wallet = PlayerProfile.Data.Wallet;
        economicUI.SoftCurrencyUI?.SetAmount(wallet.GetAmount<SoftCurrency>());
        economicUI.CharCurrencyUI?.SetAmount(wallet.GetAmount<CharacterCurrency>());
    }

    private void OnMissionFinished(GameEvent mission)
    {
        if (mission is not { IsAlive: true }) return;
        ShowResult(mission.Type, mission.IsCompleted, mission.Reward.Amount.Value);
    }

    /// <summary>
    /// The win panel of a mission kind with the reward, or its lose panel, for <see cref="ResultSeconds"/> (a click
    /// dismisses it). Finished missions show theirs by themselves; false when the kind has no panels.
    /// </summary>
    public bool ShowResult(GameEventType type, bool completed, int reward)
    {
        if (_gameEventsUI.EventList.Find(e => e.Type == type) is not { } entry) return false;
        HideResults();
        var panel = completed ? entry.WinPanel : entry.LosePanel;
        if (panel is null) return false;
        string amount = completed ? "+" + reward.ToString("N0", CultureInfo.InvariantCulture) : "";
        panel.UpdateFieldsText([amount]);
        panel.Object.SetActive(true);
        if (panel.Object.GetComponentInChildren<Label>() is { } title) title.Text = completed ? entry.WinTitle : entry.LoseTitle;
        _resultUntil = Clock.Time + ResultSeconds;
        Log.Message($"[UI] Result: {(completed ? "win" : "lose")} {type} {amount}".TrimEnd());
        return true;
    }

    private void HideResults()
    {
        _winPanel?.Object.SetActive(false);
        _losePanel?.Object.SetActive(false);
        _resultUntil = float.NegativeInfinity;
    }

    // Transparent in the middle, full at the corners: a hit reddens the edge of the view, not the target.
    private static readonly Lazy<Texture> VignetteTexture = new(() =>
    {
        const int size = 64;
        var texture = new Texture(size, size, "Vignette");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v) / MathF.Sqrt(2f);
                float a = MathX.Clamp01((r - 0.45f) / 0.55f);
                texture.SetPixel(x, y, new Color(1f, 1f, 1f, a * a * 0.9f));
            }
        }
        texture.MarkChanged();
        return texture;
    });
}
