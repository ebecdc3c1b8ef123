using Brask.UI;
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>
/// A pizza delivery: a timed drive from the pizza place to one drop-off of a shuffled cycle. The same mission
/// stays on offer for the next order; pay grows with the distance.
/// </summary>
public sealed class DeliveryEvent : Event
{
    public SceneObject? StartPosition;

    /// <summary>The limit of the current order, seconds.</summary>
    public float TimeLimitSec;

    public float MinTime = 20f;
    public float MaxTime = 100f;

    /// <summary>Metres per second of travel the time allowed assumes.</summary>
    public float DynamicTimeCoef = 10f;

    public bool _enableNavigation = true;
    public List<CheckPointTrigger> _checkPoints = new();

    /// <summary>The drop-offs' parent.</summary>
    public SceneObject? _points;

    private SceneObject? _player;
    private VehicleControl? _car;
    private CheckPointTrigger? _currentCheckPoint;
    private Queue<CheckPointTrigger> _orders = new();
    private bool _ready;

    public CheckPointTrigger? CurrentCheckPoint => _currentCheckPoint;

    public IReadOnlyCollection<CheckPointTrigger> Orders => _orders;

    public override bool IsAvailable => !IsRunning && DriveVehicle.CurrentVehicle is { IsAlive: true };

    protected override void OnCreated()
    {
        if (_points is not null) CollectPoints();
    }

    public void CollectPoints() =>
        _checkPoints = (_points ?? Object).GetComponentsInChildren<CheckPointTrigger>(includeInactive: true).ToList();

    public override void Init(GameEvent gameEvent)
    {
        base.Init(gameEvent);
        // A generator of its own, seeded by the run's seed: the city's other random draws, and with them the
        // scripted play-throughs, stay as they were.
        _orders = ObjectExtension.Shuffle(_checkPoints, new Random(Rng.Seed * 7919 + 17));
    }

    /// <summary>Seconds allowed for a drive of <paramref name="distance"/> metres: whole seconds, within the limits.</summary>
    public float TimeFor(float distance)
    {
        // A coefficient of 0 would divide by zero: the longest time is the safe answer.
        if (!(DynamicTimeCoef > 0f)) return MaxTime;
        return Math.Clamp(MathF.Floor(distance / DynamicTimeCoef), MinTime, MaxTime);
    }

    protected override bool IsCompleted() => _ready && TimeLimitSec > 0f && _timerSec <= 0f;

    protected override async Task StartEvent()
    {
        _ready = false;
        var car = DriveVehicle.CurrentVehicle;
        if (car is null || _orders.Count == 0)
        {
            Log.Warning($"[Missions] {GetType().Name} can't start: the player is not in a car");
            IsRunning = false;
            return;
        }
        _car = car;
        car.EnableNeutral();
        _player = car.Object.Root;
        if (RaceHUD.Instance is { } hud) await hud.FadeInAndOut(false);
        if (!IsAlive) return;
        await base.StartEvent();
        if (StartPosition is not null) car.SetPosition(StartPosition.Position, StartPosition.Rotation, true);
        CheckPointTrigger.OnEnter -= OnCheckPoint;
        CheckPointTrigger.OnEnter += OnCheckPoint;
        ResetPoints();
        var point = _orders.Dequeue();
        _currentCheckPoint = point;
        point.Object.SetActive(true);
        point.ShowIndicator(true);
        if (_enableNavigation && GameUI.UI?.Navigator is { } navigator)
        {
            navigator.FindPath(car.Object.Position, point.Transform.Position, true);
            navigator.EnableGPS();
        }
        float d = System.Numerics.Vector3.Distance(point.Transform.Position, car.Object.Position);
        _gameEvent?.SetRewardAmountByDistance(d);
        TimeLimitSec = TimeFor(d);
        _timerSec = TimeLimitSec;
        _ready = true;
        Log.Message($"[Delivery] Order to {point.Object.Name}: {d:0} m, {TimeLimitSec:0} s, {_gameEvent?.Reward.Amount.Value ?? 0}");
        if (RaceHUD.Instance is { } counter) await counter.StartEvent(0, TimeLimitSec, "");
        if (IsRunning && car.IsAlive) car.EnableDrive();
    }

    private void ResetPoints()
    {
        foreach (var point in _checkPoints)
        {
            point.ShowIndicator(false);
            point.Object.SetActive(false);
        }
        (_points ?? Object).SetActive(true);
    }

    private void OnCheckPoint(CheckPointTrigger point, Collider other)
    {
        if (!IsRunning || !_ready || point != _currentCheckPoint || other.Object.Root != _player) return;
        FinishedEvent().Forget("DeliveryEvent.FinishedEvent");
    }

    protected override void OnPhysicsStep()
    {
        base.OnPhysicsStep();
        if (!IsRunning || !_ready || _car is not { IsAlive: true } car) return;
        if (DirectionArrowUI.Instance is { } arrow && GameUI.UI?.Navigator is { } navigator) arrow.SetTarget(car.Object, navigator.CurrentPoint);
    }

    protected override async Task FinishedEvent()
    {
        if (!_ready) return;
        _ready = false;
        bool arrived = TimeLimitSec > 0f && _timerSec > 0f;
        if (_gameEvent is not null) _gameEvent.IsCompleted = arrived;
        Log.Message(arrived ? "[Delivery] Arrived" : "[Delivery] Time out");
        var car = _car;
        var point = _currentCheckPoint;
        CheckPointTrigger.OnEnter -= OnCheckPoint;
        DirectionArrowUI.Instance?.Reset();
        await base.FinishedEvent();
        ResetPoints();
        car?.EnableParking();
        // A failed point comes back only after every other one.
        if (point is not null) _orders.Enqueue(point);
        _currentCheckPoint = null;
        if (RaceHUD.Instance is { } hud) await hud.FinishEvent("");
        if (car is { IsAlive: true }) car.EnableDrive();
        IsFinished = true;
    }

    public override void Hide()
    {
        base.Hide();
        foreach (var point in _checkPoints) point.ShowIndicator(false);
        (_points ?? Object).SetActiveEx(false);
    }
}

/// <summary>The pizza place's car park: driving in with a car and pressing its button takes an order.</summary>
public sealed class PizzaVolumeActivator : PlayerVolumeActivator
{
    public GameEventsHandler? gameEventsHandler;
    private GameEvent? _pizzaEvent;

    public PizzaVolumeActivator() => actionCaption = "Deliver a pizza";

    public GameEvent? PizzaEvent => _pizzaEvent;

    public override void PlayerAction()
    {
        Log.Message("Player to Pizza");
        base.PlayerAction();
    }

    public override void CarAction()
    {
        _pizzaEvent = (gameEventsHandler ?? GameControl.manager?.GameEventsHandler)?.GetEventByType(GameEventType.Delivery);
        if (_pizzaEvent is { Event.IsAvailable: true } mission)
        {
            mission.StartEvent();
            Log.Message($"Car to Pizza {mission.Reward.Type.Value} {mission.Reward.Amount.Value}");
        }
        // Not the base action: that takes the player out of the car he delivers with.
        ResetButtons();
    }
}
