using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>
/// What a mission does once it runs: a fight, a race, a delivery. Every behaviour reports its start and end
/// through the two static notifications, which the manager, the screens and the call controller hear.
/// </summary>
/// <remarks>
/// One run: <see cref="Run"/> → <see cref="StartEvent"/> (the behaviour's own start-up, then the base raises
/// <see cref="OnStarted"/>) → the physics step until <see cref="IsCompleted"/> → <see cref="FinishedEvent"/>
/// (the behaviour's own ending around the base, which raises <see cref="OnFinished"/>).
/// </remarks>
public abstract class Event : Component
{
    public static event Action<GameEvent>? OnStarted;
    public static event Action<GameEvent>? OnFinished;

    /// <summary>Scene objects shown while the mission runs and hidden while it is offered.</summary>
    public ObjectSetupSettings _objectsSetup = new();

    protected GameEvent? _gameEvent;

    /// <summary>Remaining mission time, seconds; the base step counts it down.</summary>
    protected float _timerSec;

    public GameEvent? GameEvent => _gameEvent;

    public bool IsRunning { get; protected set; }

    public bool IsFinished { get; protected set; }

    public bool IsTimeOver => _timerSec <= 0f;

    public float TimerSec => _timerSec;

    /// <summary>Whether the mission can start now; a race adds "the player is in a car".</summary>
    public virtual bool IsAvailable => !IsRunning;

    /// <summary>True when the run must end, won or lost.</summary>
    protected abstract bool IsCompleted();

    public virtual void Init(GameEvent gameEvent) => _gameEvent = gameEvent;

    /// <summary>Starts the run unless it already runs.</summary>
    public void Run()
    {
        if (IsRunning) return;
        IsRunning = true;
        StartEvent().Forget($"{GetType().Name}.StartEvent");
    }

    /// <summary>Behaviours call this once their own start-up is done: the mission counts as started from here.</summary>
    protected virtual Task StartEvent()
    {
        IsFinished = false;
        _objectsSetup.SetActive(true);
        if (_gameEvent is not null) OnStarted?.Invoke(_gameEvent);
        return Task.CompletedTask;
    }

    /// <summary>Behaviours call this when their result is set: guidance off, hidden, stopped, then announced.</summary>
    protected virtual Task FinishedEvent()
    {
        GameUI.UI?.Navigator?.DisableGPS();
        Hide();
        IsRunning = false;
        if (_gameEvent is not null) OnFinished?.Invoke(_gameEvent);
        return Task.CompletedTask;
    }

    public virtual void Hide() => _objectsSetup.SetActive(false);

    public void StartTimer(float timerSec) => _timerSec = timerSec;

    /// <summary>The clock, then the end check; behaviours add their own step after calling this.</summary>
    protected override void OnPhysicsStep()
    {
        if (!IsRunning) return;
        if (_timerSec > 0f) _timerSec -= Clock.FixedDeltaTime;
        if (IsCompleted()) FinishedEvent().Forget($"{GetType().Name}.FinishedEvent");
    }

    /// <summary>Drops every subscriber (a new game in the same process).</summary>
    internal static void ResetProcessState()
    {
        OnStarted = null;
        OnFinished = null;
    }
}

/// <summary>Objects a mission switches on while it runs and off while it is offered (and the reverse for the second list).</summary>
public sealed class ObjectSetupSettings
{
    public SceneObject[] _activatedObjects = [];
    public SceneObject[] _dectivatedObjects = [];

    public void SetActive(bool active)
    {
        foreach (var obj in _activatedObjects) obj.SetActiveEx(active);
        foreach (var obj in _dectivatedObjects) obj.SetActiveEx(!active);
    }

    public void Activate() => SetActive(true);

    public void Deactivate() => SetActive(false);
}
