using CityPatrol.Engine;

/// <summary>
/// An interaction zone: walk or drive into it and its action button shows; the button (or, on a keyboard, Enter,
/// and F on foot) runs the zone's action. One action on foot and one in a car; subclasses give them their meaning.
/// The mission manager switches zones off while a mission runs.
/// </summary>
public class PlayerVolumeActivator : Component
{
    /// <summary>The on-foot action's button; made on the interaction canvas when the scene sets none.</summary>
    public Button? actionButton;

    /// <summary>The in-car action's button; may be the same button as the on-foot one.</summary>
    public Button? actionButtonCar;

    /// <summary>Tag of the player's collider.</summary>
    public string playerTag = Tags.Player;

    /// <summary>Where the base actions put the player, or his car (optional).</summary>
    public SceneObject? playerPlace;

    public SceneObject? carPlace;

    /// <summary>Shown while the zone is available, or while it is not (optional).</summary>
    public SceneObject? AvailableTitle;

    public SceneObject? UnavailableTitle;

    /// <summary>What the made button says, as a touch button shows it; a keyboard prompt puts the key in front.</summary>
    public string actionCaption = "Go";

    protected bool _isAvailable = true;

    private bool _listening;

    /// <summary>Raised once the buttons exist and call the actions, with the on-foot button, so the scene can bind more to it.</summary>
    public event Action<Button>? ButtonsReady;

    public bool IsAvailable => _isAvailable;

    /// <summary>The button the player sees now, if any (the on-foot or the car one).</summary>
    public Button? ShownButton => actionButton is { Visible: true } ? actionButton : actionButtonCar is { Visible: true } ? actionButtonCar : null;

    protected override void OnFirstFrame() => SetUpButtons();

    /// <summary>Binds the buttons to the actions (once); a zone that starts unavailable can still call it early.</summary>
    protected void SetUpButtons()
    {
        if (_listening) return;
        _listening = true;
        actionButton ??= GameUI.Ensure().AddInteractionButton(Object.Name + " action", actionCaption);
        actionButtonCar ??= actionButton;
        if (actionButtonCar == actionButton) actionButton.Clicked += OnSharedClick;
        else
        {
            actionButton.Clicked += PlayerAction;
            actionButtonCar.Clicked += CarAction;
        }
        ResetButtons();
        ButtonsReady?.Invoke(actionButton);
    }

    // One button for both: the click means the car action while the player drives.
    private void OnSharedClick()
    {
        if (DriveVehicle.PlayerInCar) CarAction();
        else PlayerAction();
    }

    protected override void OnDisabled() => ResetButtons();

    protected override void OnDestroyed()
    {
        if (!_listening) return;
        if (actionButton is not null) actionButton.ClearClickHandlers();
        if (actionButtonCar is not null && actionButtonCar != actionButton) actionButtonCar.ClearClickHandlers();
    }

    protected override void OnTriggerStayed(Collider other)
    {
        if (!_isAvailable || !_listening || !Counts(other)) return;
        bool inCar = DriveVehicle.PlayerInCar, onFoot = DriveVehicle.PlayerOutOfCar;
        if (actionButton == actionButtonCar) Show(actionButton, inCar || onFoot);
        else
        {
            Show(actionButton, onFoot);
            Show(actionButtonCar, inCar);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (_isAvailable && Counts(other)) ResetButtons();
    }

    /// <summary>The player's body, or any part of the car he drives.</summary>
    private bool Counts(Collider other)
    {
        if (other.Tag == playerTag) return true;
        var car = DriveVehicle.CurrentVehicle;
        return car is not null && other.Object.Root == car.Object.Root;
    }

    /// <summary>On a keyboard the shown button answers Enter, and F on foot (F in a car means getting out).</summary>
    protected override void OnFrame()
    {
        // Enter answers a mission panel or a menu while one shows, not the zone behind it.
        if (GameControl.manager?.controlMode != ControlMode.simple || ShownButton is not { } shown || EmergencyCallUI.AnyShown || ScreenStack.HoldsGameInput) return;
        if (Input.GetButtonDown("StartMission") || (DriveVehicle.PlayerOutOfCar && Input.GetButtonDown("Interact"))) shown.SimulateClick();
    }

    /// <summary>Available or not: buttons hidden, the matching title shown, the zone's colliders on exactly when available.</summary>
    public void EnableVolume(bool isAvailable)
    {
        _isAvailable = isAvailable;
        ResetButtons();
        AvailableTitle?.SetActive(isAvailable);
        UnavailableTitle?.SetActive(!isAvailable);
        // The colliders rather than the object go off, so a zone waiting to open keeps its per-step check.
        foreach (var collider in Object.GetComponents<Collider>()) collider.Enabled = isAvailable;
    }

    public void ResetButtons()
    {
        Show(actionButton, false);
        Show(actionButtonCar, false);
    }

    /// <summary>On foot: the player goes to <see cref="playerPlace"/> when set.</summary>
    public virtual void PlayerAction()
    {
        MovePlayerTo();
        ResetButtons();
    }

    /// <summary>In a car: the car goes to <see cref="carPlace"/> when set; otherwise the player gets out and goes to <see cref="playerPlace"/>.</summary>
    public virtual void CarAction()
    {
        if (carPlace is not null && DriveVehicle.CurrentVehicle is not null) MoveCarTo();
        else MovePlayerTo_FromCar();
        ResetButtons();
    }

    public void MovePlayerTo()
    {
        if (playerPlace is null || ThirdPersonUserControl.Current is not { } player) return;
        player.Transform.SetPositionAndRotation(playerPlace.Position, playerPlace.Rotation);
        if (player.GetComponent<Rigidbody>() is { IsKinematic: false } body) body.Velocity = System.Numerics.Vector3.Zero;
    }

    public void MovePlayerTo_FromCar()
    {
        ThirdPersonUserControl.Character?.LeaveCar();
        MovePlayerTo();
    }

    private void MoveCarTo()
    {
        if (carPlace is not null) DriveVehicle.CurrentVehicle?.SetPosition(carPlace.Position, carPlace.Rotation, clearTraffic: true);
    }

    private static void Show(Button? button, bool shown)
    {
        if (button is not null && button.Visible != shown) button.Visible = shown;
    }
}
