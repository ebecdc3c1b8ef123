using System.Numerics;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Tutorials;

/// <summary>Walk to the tutorial car's driver's door; a marker stands at the door.</summary>
public sealed class TutorialStepGoToCar : GuidedTutorialStep
{
    /// <summary>Template of the marker put at the door (optional).</summary>
    public SceneObject? _hintForCar;

    public SceneObject? _carDoor;

    public SceneObject? _hint;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (active)
        {
            _carDoor = _tutorial?.GetCarEnterPoint();
            if (_hintForCar is not null && _carDoor is not null && _hint is null)
            {
                _hint = SceneObject.Instantiate(_hintForCar, _carDoor.Position, _carDoor.Rotation);
                _hint?.SetActive(true);
            }
        }
        else if (_hint is not null)
        {
            SceneObject.Destroy(_hint);
            _hint = null;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        if (DriveVehicle.CanGetVehicle || DriveVehicle.CurrentVehicle is not null)
        {
            Complete();
            return;
        }
        KeepNear(PlayerBody, _carDoor, () => _tutorial?.RestorePlayer());
    }
}

/// <summary>Get in: done once the player asks to drive (and, with <see cref="_waitSitPosition"/>, sits).</summary>
public sealed class TutorialStepSitToCar : TutorialStep
{
    public bool _waitSitPosition = true;

    public TutorialHint? _dialog;

    /// <summary>Seconds before a closed dialog shows again.</summary>
    public float _repeatShowTimeDialog = 10f;

    private float _dialogTimer;

    protected override IEnumerable<TutorialHint?> TapHints => [_dialog];

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        _dialog?.Show(active);
        _dialogTimer = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        if (GameControl.manager is { TryDriving: true })
        {
            _dialog?.Show(false);
            if (!_waitSitPosition || DriveVehicle.PlayerInCar) Complete();
            return;
        }
        if (_dialog is not { IsShown: false } dialog) return;
        _dialogTimer += Clock.FixedDeltaTime;
        if (_dialogTimer >= _repeatShowTimeDialog)
        {
            _dialogTimer = 0f;
            dialog.Show(true);
        }
    }

    protected override void OnTap()
    {
        _dialogTimer = 0f;
        _dialog?.Show(false);
    }
}

/// <summary>Drive off: the dialog tells how while he sits in the car; moving (or a tap) ends it.</summary>
public sealed class TutorialStepMoveCar : TutorialStep
{
    /// <summary>Metres per second to count as driving.</summary>
    public float _minSpeedForComplete = 1f;

    public TutorialHint? _dialog;

    protected override IEnumerable<TutorialHint?> TapHints => [_dialog];

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        _dialog?.Show(false);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        var car = DriveVehicle.CurrentVehicle;
        _dialog?.Show(car is not null && DriveVehicle.PlayerInCar);
        if (car is null || car.SpeedMs > _minSpeedForComplete) Complete();
    }

    protected override void OnTap() => Complete();
}

/// <summary>Get out of the car.</summary>
public sealed class TutorialStepGetOutCar : TutorialStep
{
    protected override void OnPhysicsStep()
    {
        if (IsActiveStep && DriveVehicle.CurrentVehicle is null && DriveVehicle.PlayerOutOfCar) Complete();
    }
}

/// <summary>Open the overhead map.</summary>
public sealed class TutorialStepOpenMap : TutorialStep
{
    protected override void OnPhysicsStep()
    {
        if (IsActiveStep && _tutorial is { IsMapOpened: true }) Complete();
    }
}

/// <summary>The first story fight, accepted for the player (route and siren); done once it is won.</summary>
public sealed class TutorialStepGoToAction : TutorialStep
{
    public GangstersCallToAction? _action;

    private bool _accepted;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        _accepted = false;
        if (active) AcceptWhenReadyAsync().Forget("TutorialStepGoToAction");
    }

    // The story mission and its call controller come up with the mission manager, maybe frames after the step.
    private async Task AcceptWhenReadyAsync()
    {
        while (IsAlive && IsActiveStep && _action is null)
        {
            _action = GameControl.manager?.GameEventsHandler?.GetEventByType(GameEventType.Gangsters)?.GetComponent<GangstersCallToAction>();
            if (_action is null) await Wait.NextFrame(this);
        }
        if (!IsAlive || !IsActiveStep || _action is null) return;
        _action.Accept();
        _accepted = true;
    }

    /// <summary>Story fights won so far; a missing record counts as none.</summary>
    public static int CompletedFights =>
        GameControl.manager?.GameEventsHandler is { IsInitialized: true } handler
            ? handler.GetProgressByType(GameEventType.Gangsters)
            : ProfileAccess.Data.Player.GetEventProgress(GameEventType.Gangsters)?.LastCompletedIndex.Value ?? 0;

    protected override void OnPhysicsStep()
    {
        if (IsActiveStep && _accepted && CompletedFights > 0) Complete();
    }
}

/// <summary>
/// A race: run once the player sits in a car, done once it has finished, won or lost. Driving against the
/// arrow for more than <see cref="_wrongTimeSec"/> s shows the wrong-way dialog until he turns back.
/// </summary>
public sealed class TutorialStepEvent : TutorialStep
{
    /// <summary>The race; the live race of <see cref="_eventType"/> when unset.</summary>
    public Event? _event;

    public GameEventType _eventType = GameEventType.Time_CheckPoint_Solo;

    /// <summary>Degrees between the arrow and the car beyond which he drives the wrong way.</summary>
    public float _wronAngleLimit = 120f;

    public float _wrongTimeSec = 3f;

    public TutorialHint? _startDialog;

    public TutorialHint? _wrongDialog;

    public float _wrongTimer;

    private bool _ran;

    public bool IsWrongWayShown => _wrongDialog is { IsShown: true };

    protected override IEnumerable<TutorialHint?> TapHints => [_startDialog];

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        _wrongDialog?.Show(false);
        _startDialog?.Show(active);
        _wrongTimer = 0f;
        _ran = false;
    }

    protected override void OnTap()
    {
        _wrongTimer = 0f;
        _startDialog?.Show(false);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        _event ??= GameControl.manager?.GameEventsHandler?.GetEventByType(_eventType)?.Event;
        // A race starts from a car: he is asked to get in first (the garage's car leaves by its exit).
        if (!_ran && _event is { IsRunning: false } race && PlayerCar.Driven is { PlacedInGarage: false })
        {
            race.Run();
            _ran = race.IsRunning;
        }
        // Finished is set once the race has also put the car back at its start (a won race's object may be gone by then).
        if (_ran && _event is { IsFinished: true })
        {
            _wrongDialog?.Show(false);
            Complete();
            return;
        }
        WatchDirection(Clock.FixedDeltaTime);
    }

    /// <summary>The wrong-way clock: grows while the car points away from the arrow, back to 0 at once when it does not.</summary>
    public void WatchDirection(float deltaTime)
    {
        if (Brask.UI.DirectionArrowUI.Instance is { IsShown: true } arrow && PlayerCar.Driven is { } car
            && MathX.Angle(arrow.Heading.Flat(), car.Object.Forward.Flat()) > _wronAngleLimit)
            _wrongTimer += deltaTime;
        else
            _wrongTimer = 0f;
        _wrongDialog?.Show(_wrongTimer > _wrongTimeSec);
    }
}
