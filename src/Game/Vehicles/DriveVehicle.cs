using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;
using static DriverCharacterAnimation;

/// <summary>
/// Getting the player's body into and out of cars: the handle zone starts it, the boarding sequence walks,
/// opens, climbs and sits, the car is the player's while he sits, and the reverse takes him out. A driver
/// found on the seat is pulled out while the player climbs in; a traffic car is first swapped for a
/// drivable copy.
/// </summary>
public sealed partial class DriveVehicle : Component
{
    public const string HandleTriggerTag = "HandleTrigger";

    private static VehicleControl? m_VehicleControl;

    /// <summary>The car being boarded or driven; none on foot, and none once that car is gone (an earlier run's, say).</summary>
    public static VehicleControl? CurrentVehicle => m_VehicleControl is { IsAlive: true } car ? car : null;

    /// <summary>The body stands in a handle zone (the HUD shows the prompt).</summary>
    public static bool CanGetVehicle { get; set; }

    /// <summary>The current player body sits in a car.</summary>
    public static bool PlayerInCar => CurrentBody()?._driverCharacterAnimation.CarStatus == CarStatusAnimation.Sit;

    /// <summary>The current player body stands on foot, not in any part of the boarding sequence.</summary>
    public static bool PlayerOutOfCar => CurrentBody()?._driverCharacterAnimation.CarStatus == CarStatusAnimation.Idle;

    /// <summary>The body's physical parts that boarding switches off while the body is in the car.</summary>
    public CharacterComponents characterComponents = new();

    /// <summary>The sequence runs, from the start of boarding to the end of leaving.</summary>
    public bool gettingOnCar;

    public CarComponents? carComponents;

    private DriverCharacterAnimation _driverCharacterAnimation = new();
    private DriverCharacterAnimation _driverNpcAnimation = new();
    private CopyFixup.Source? _copiedFrom;
    private Brask.Traffic.NpcAI? _npcInCar;
    private bool _openDoorSoundPlayed;

    public DriverCharacterAnimation CharacterAnimation => _driverCharacterAnimation;

    public CarStatusAnimation CarStatus => _driverCharacterAnimation.CarStatus;

    /// <summary>The body's rigid body, collider and path obstacle.</summary>
    public sealed class CharacterComponents
    {
        public Rigidbody? rigidbody;
        public Collider? collider;

        /// <summary>Lets pedestrians path around the body; switched with the others.</summary>
        public NavObstacle? navObstacle;
    }

    /// <summary>Only the current player body's instance answers the static questions.</summary>
    private static DriveVehicle? CurrentBody() => CurrentPlayerObject()?.GetComponent<DriveVehicle>();

    protected override void OnCreated()
    {
        CopyFixup.Remap(characterComponents, _copiedFrom, this);
        characterComponents.rigidbody ??= GetComponent<Rigidbody>();
        characterComponents.collider ??= GetComponent<Collider>();
        _driverCharacterAnimation.SetAnimator(GetComponentInChildren<Animator>());
        GameUI.Ensure();
        VehicleStats.Register();
    }

    protected override void OnFrame()
    {
        if (gettingOnCar) UpdateCarAnimation();
        else HintDriverDoorWhenAsked();
    }

    protected override void OnTriggerStayed(Collider other)
    {
        if (gettingOnCar || other.Tag != HandleTriggerTag || !IsCurrentPlayer) return;
        CanGetVehicle = true;
        var manager = GameControl.manager;
        if (manager is null) return;
        if (manager.controlMode == ControlMode.simple && Brask.Tutorials.Tutorial.GetInCarEnabled && Input.GetButton("Interact")) manager.TryDriving = true;
        if (!manager.TryDriving) return;

        var swap = other.Object.GetComponentInParent<CarToVehicleControl>();
        if (swap is not null)
        {
            if (swap.SwitchToVehicle() is { } copy) TryGettingCar(copy, forceSit: false);
            return;
        }
        var root = other.Object.Root;
        if (root.GetComponent<CarComponents>() is not null) TryGettingCar(root, forceSit: false);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Tag == HandleTriggerTag && IsCurrentPlayer) CanGetVehicle = false;
    }

    /// <summary>Starts boarding the car at <paramref name="rootVehicle"/>; with <paramref name="forceSit"/> the body is seated at once.</summary>
    public void TryGettingCar(SceneObject rootVehicle, bool forceSit)
    {
        ArgumentNullException.ThrowIfNull(rootVehicle);
        UnequipWeapon();
        carComponents = rootVehicle.GetComponent<CarComponents>();
        m_VehicleControl = rootVehicle.GetComponent<VehicleControl>();
        _driverCharacterAnimation.SetPoints(Object, carComponents?.door, carComponents?.handleTrigger, carComponents?.sitPoint);
        gettingOnCar = true;
        _openDoorSoundPlayed = false;
        if (forceSit)
        {
            if (GameControl.manager is { } manager) manager.TryDriving = true;
            _driverCharacterAnimation.SetSitInCar();
            ControlsStep();
        }

        _npcInCar = carComponents?.sitPoint?.GetComponentInChildren<Brask.Traffic.NpcAI>();
        if (_npcInCar is not null)
        {
            _driverNpcAnimation.SetAnimator(_npcInCar.GetComponentInChildren<Animator>());
            _driverNpcAnimation.SetPoints(_npcInCar.Object, carComponents!.door, carComponents.handleTrigger, carComponents.sitPoint);
        }
        else
        {
            _driverNpcAnimation.Reset();
        }
        CanGetVehicle = false;
        ComponentsStatus(false);
    }

    /// <summary>Starts leaving the car; with <paramref name="forceOut"/> the body stands beside it at once.</summary>
    public void GetOutFromCar(bool forceOut)
    {
        var car = m_VehicleControl;
        car?.EnableSiren(false);
        _driverCharacterAnimation.RunAnimationOutCar();
        if (car is not null)
        {
            car._vehicleStatus = VehicleControl.VehicleStatus.EmptyOn;
            car.carSounds.openDoor?.Play();
        }
        if (!forceOut) return;
        if (GameControl.manager is { } manager) manager.TryDriving = false;
        _driverCharacterAnimation.SetOutFromCar();
        UseVehicleCamera(null);
        FinishLeaving(car);
    }

    /// <summary>Switches the walking body on or off: control, motor, path obstacle, collider; kinematic while off.</summary>
    public void ComponentsStatus(bool active)
    {
        SetWalkingControl(active);
        if (characterComponents.navObstacle is { } obstacle) obstacle.Enabled = active;
        if (characterComponents.rigidbody is { } body)
        {
            if (!active)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
                body.AngularVelocity = System.Numerics.Vector3.Zero;
            }
            body.IsKinematic = !active;
        }
        if (characterComponents.collider is { } collider) collider.Enabled = active;
    }

    /// <summary>One frame of the sequence: the controls step, then the animation step.</summary>
    public void UpdateCarAnimation()
    {
        ControlsStep();
        _driverCharacterAnimation.AutoCarAnimation(Clock.DeltaTime);
    }

    private void ControlsStep()
    {
        var car = m_VehicleControl;
        var manager = GameControl.manager;
        float t = _driverCharacterAnimation.NormalizedTime;
        switch (_driverCharacterAnimation.CarStatus)
        {
            case CarStatusAnimation.Idle:
                // Once, not on every frame while the body walks up to the handle.
                if (t >= 1f && !_openDoorSoundPlayed)
                {
                    car?.carSounds.openDoor?.Play();
                    _openDoorSoundPlayed = true;
                }
                break;
            case CarStatusAnimation.OpenDoor:
                if (_npcInCar is not null && t >= 1f) _driverNpcAnimation.PlayCarAnimation(CarStatusAnimation.OutCar);
                break;
            case CarStatusAnimation.InCar:
                if (_npcInCar is not null)
                {
                    if (t < 0.5f) _driverNpcAnimation.OutFromCarMoveAnimation(1.5f * Clock.DeltaTime);
                    else
                    {
                        _npcInCar.DieWithoutRespawn();
                        _npcInCar = null;
                        _driverNpcAnimation.Reset();
                    }
                }
                break;
            case CarStatusAnimation.RollDoor:
                if (t >= 1f && car?.carSounds.closeDoor is { IsPlaying: false } close) close.Play();
                break;
            case CarStatusAnimation.Sit:
                UseVehicleCamera(carComponents);
                if (car is not null) car._vehicleStatus = VehicleControl.VehicleStatus.Player;
                if (t >= 1f && manager is not null)
                {
                    if (manager.controlMode == ControlMode.simple && Brask.Tutorials.Tutorial.GetOutCarEnabled && Input.GetButton("Interact"))
                        manager.TryDriving = false;
                    if (!manager.TryDriving) GetOutFromCar(forceOut: false);
                }
                break;
            case CarStatusAnimation.CloseDoor:
                UseVehicleCamera(null);
                if (t > 0.5f) FinishLeaving(car);
                break;
        }
    }

    private void FinishLeaving(VehicleControl? car)
    {
        gettingOnCar = false;
        ComponentsStatus(true);
        car?.carSounds.closeDoor?.Play();
        m_VehicleControl = null;
        carComponents = null;
    }

    /// <summary>Forgets the car a destroyed or replaced player body was driving.</summary>
    protected override void OnDestroyed()
    {
        if (gettingOnCar && IsCurrentPlayer) m_VehicleControl = null;
    }

    // Each body runs its own sequences and points at its own parts, not at the template's.
    protected override Component CloneForCopy()
    {
        var copy = (DriveVehicle)base.CloneForCopy();
        copy.characterComponents = CopyFixup.CloneRecord(characterComponents);
        copy._driverCharacterAnimation = new DriverCharacterAnimation();
        copy._driverNpcAnimation = new DriverCharacterAnimation();
        copy._copiedFrom = new CopyFixup.Source(this);
        return copy;
    }

    internal static void ResetProcessState()
    {
        m_VehicleControl = null;
        CanGetVehicle = false;
    }
}
