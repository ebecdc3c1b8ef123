using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The boarding sequence of one body (the player, or a driver being pulled out): walk to the handle, open
/// the door, climb in, close it, sit; and back out. Each status lasts as long as its animator state takes
/// to play through once (normalised time 0 to 1); the motions are paced by that time.
/// </summary>
public sealed class DriverCharacterAnimation
{
    /// <summary>The boarding statuses; also the value of the animator float "CarStatus".</summary>
    public enum CarStatusAnimation
    {
        Idle = 0,
        OpenDoor = 1,
        InCar = 2,
        RollDoor = 3,
        Sit = 4,
        OutCar = 5,
        CloseDoor = 6,
    }

    public const string DriveCarParameter = "DriveCar";
    public const string DriveCarState = "Drive Car";
    public const string CarStatusParameter = "CarStatus";

    /// <summary>Walking and climbing speed towards the handle or seat, metres per second.</summary>
    public const float MoveSpeed = 3f;

    /// <summary>Body turn speed towards the handle or seat, degrees per second.</summary>
    public const float TurnSpeed = 250f;

    /// <summary>How far the door opens, degrees about its vertical axis.</summary>
    public const float DoorOpenAngle = 45f;

    // World positions in a city a kilometre across carry float noise of several 1e-5 m once the body is
    // parented to the moving seat, so "arrived" allows a millimetre instead of an exact match.
    private const float ArrivedSqrDistance = 1e-6f;
    private const float ArrivedRotationDot = 0.999999f;

    private Animator? _animator;
    private bool _getOutAnimation;
    private SceneObject? _character;
    private SceneObject? _handleTrigger;
    private SceneObject? _door;
    private SceneObject? _sitPoint;

    public CarStatusAnimation CarStatus { get; private set; } = CarStatusAnimation.Idle;

    /// <summary>Layer 0's current state normalised time (0 at its start, 1 once played through); 0 without an animator.</summary>
    public float NormalizedTime => _animator is { } a && a.LayerCount > 0 ? a.GetCurrentStateInfo(0).NormalizedTime : 0f;

    /// <summary>Climbing out is asked for and not yet begun.</summary>
    public bool IsGetOutRequested => _getOutAnimation;

    public SceneObject? Character => _character;

    public void SetPoints(SceneObject? character, SceneObject? door, SceneObject? handleTrigger, SceneObject? sitPoint)
    {
        _character = character;
        _door = door;
        _handleTrigger = handleTrigger;
        _sitPoint = sitPoint;
    }

    public void SetAnimator(Animator? animator) => _animator = animator;

    public Animator? Animator => _animator;

    /// <summary>Forgets the animator and all four points.</summary>
    public void Reset()
    {
        _animator = null;
        SetPoints(null, null, null, null);
    }

    /// <summary>Enters a status: its animator state plays from its start.</summary>
    public void PlayCarAnimation(CarStatusAnimation carAnim)
    {
        _animator?.SetFloat(CarStatusParameter, (float)carAnim);
        _animator?.Restart(0);
        CarStatus = carAnim;
    }

    public void DirveCar(bool enabled)
    {
        _animator?.SetBool(DriveCarParameter, enabled);
        if (enabled) _animator?.Play(DriveCarState, 0);
    }

    /// <summary>Seats the body at once, already in the seated pose.</summary>
    public void SetSitInCar()
    {
        if (_character is not null && _sitPoint is not null)
        {
            _character.SetParent(_sitPoint, keepWorldPose: false);
            _character.LocalPosition = Vector3.Zero;
            _character.LocalRotation = Quaternion.Identity;
        }
        PlayCarAnimation(CarStatusAnimation.Sit);
        DirveCar(true);
        _animator?.Update(10f);
    }

    /// <summary>Puts the body beside the door at once, standing.</summary>
    public void SetOutFromCar()
    {
        _getOutAnimation = false;
        OutFromCarMoveAnimation(1f);
        DetachKeepingHeading();
        PlayCarAnimation(CarStatusAnimation.Idle);
        DirveCar(false);
    }

    /// <summary>Asks the seated body to climb out; taken up by the next animation step.</summary>
    public void RunAnimationOutCar() => _getOutAnimation = true;

    /// <summary>One step of the body towards the handle: 3 × dt metres and 250 × dt degrees at most.</summary>
    public void OutFromCarMoveAnimation(float deltaTime)
    {
        if (_character is null || _handleTrigger is null) return;
        MoveBodyTowards(_handleTrigger, deltaTime);
    }

    /// <summary>One frame of the sequence: the current status's motion, or its transition once done.</summary>
    public void AutoCarAnimation(float deltaTime)
    {
        if (_character is null) return;
        float t = NormalizedTime;
        switch (CarStatus)
        {
            case CarStatusAnimation.Idle:
                if (_sitPoint is not null && _character.Parent != _sitPoint) _character.SetParent(_sitPoint, keepWorldPose: true);
                if (_handleTrigger is null) return;
                if (HasArrived(_handleTrigger))
                {
                    PlayCarAnimation(CarStatusAnimation.OpenDoor);
                    DirveCar(true);
                }
                else
                {
                    MoveBodyTowards(_handleTrigger, deltaTime);
                }
                break;

            case CarStatusAnimation.OpenDoor:
                if (t >= 1f) PlayCarAnimation(CarStatusAnimation.InCar);
                else if (t > 0.6f) TurnDoor(DoorOpenAngle, 300f * deltaTime);
                break;

            case CarStatusAnimation.InCar:
                if (t >= 1f) PlayCarAnimation(CarStatusAnimation.RollDoor);
                else if (t > 0.3f)
                {
                    if (_sitPoint is not null) MoveBodyTowards(_sitPoint, deltaTime);
                }
                else
                {
                    _character.LocalRotation = MathX.RotateTowards(_character.LocalRotation, Quaternion.Identity, 500f * deltaTime);
                }
                break;

            case CarStatusAnimation.RollDoor:
                if (t >= 1f) PlayCarAnimation(CarStatusAnimation.Sit);
                else if (t > 0.5f) TurnDoor(0f, TurnSpeed * deltaTime);
                break;

            case CarStatusAnimation.Sit:
                if (_getOutAnimation)
                {
                    _getOutAnimation = false;
                    PlayCarAnimation(CarStatusAnimation.OutCar);
                }
                break;

            case CarStatusAnimation.OutCar:
                if (t >= 1f) PlayCarAnimation(CarStatusAnimation.CloseDoor);
                else if (t > 0.3f) OutFromCarMoveAnimation(deltaTime);
                else if (t > 0.1f) TurnDoor(DoorOpenAngle, TurnSpeed * deltaTime);
                break;

            case CarStatusAnimation.CloseDoor:
                if (t > 0.5f)
                {
                    DetachKeepingHeading();
                    // Straight to Idle without restarting the state: the animator walks off from where the door closed.
                    _animator?.SetFloat(CarStatusParameter, (float)CarStatusAnimation.Idle);
                    CarStatus = CarStatusAnimation.Idle;
                }
                else if (t > 0.2f)
                {
                    TurnDoor(0f, TurnSpeed * deltaTime);
                    DirveCar(false);
                }
                break;
        }
    }

    private bool HasArrived(SceneObject target)
    {
        var body = _character!;
        return Vector3.DistanceSquared(body.Position, target.Position) < ArrivedSqrDistance
            && MathF.Abs(Quaternion.Dot(body.Rotation, target.Rotation)) > ArrivedRotationDot;
    }

    private void MoveBodyTowards(SceneObject target, float deltaTime)
    {
        var body = _character!;
        body.Position = MathX.MoveTowards(body.Position, target.Position, MoveSpeed * deltaTime);
        body.Rotation = MathX.RotateTowards(body.Rotation, target.Rotation, TurnSpeed * deltaTime);
    }

    private void TurnDoor(float angle, float maxDegrees)
    {
        // A door hanging loose or torn off moves by itself; boarding goes on without it.
        if (_door is null || _door.GetComponent<Brask.CarPhysic.CarDetachablePart>() is { IsLocked: false }) return;
        _door.LocalRotation = MathX.RotateTowards(_door.LocalRotation, MathX.Euler(0f, angle, 0f), maxDegrees);
    }

    private void DetachKeepingHeading()
    {
        if (_character is null) return;
        _character.SetParent(null, keepWorldPose: true);
        float yaw = MathX.EulerAngles(_character.Rotation).Y;
        _character.Rotation = MathX.Euler(0f, yaw, 0f);
    }
}
