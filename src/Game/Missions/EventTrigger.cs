using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>
/// A mission's entry zone: the player on foot (a collider with one of the tags) or in the car he drives starts
/// the mission on entry, or is offered the start button while he stays.
/// </summary>
public sealed class EventTrigger : Component
{
    /// <summary>The player entered (true) or left (false) a mission's zone; the screen shows or hides the start button.</summary>
    public static event Action<GameEvent, bool>? onEventTriggerStay;

    public GameEvent? _gameEvent;

    /// <summary>Start the mission on entry instead of offering a button.</summary>
    public bool _autoStart;

    public List<string> _tagsActivator = new();

    public GameEvent? GameEvent => _gameEvent;

    public void Init(GameEvent gameEvent) => _gameEvent = gameEvent;

    /// <summary>Takes the start button away (the mission started, or the zone goes).</summary>
    public void Exit()
    {
        if (_gameEvent is not null) onEventTriggerStay?.Invoke(_gameEvent, false);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (_gameEvent is not { Event: { IsAvailable: true } } mission || !Counts(other)) return;
        if (_autoStart) mission.StartEvent();
        else onEventTriggerStay?.Invoke(mission, true);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (_gameEvent is not null && Counts(other)) onEventTriggerStay?.Invoke(_gameEvent, false);
    }

    private bool Counts(Collider other) =>
        _tagsActivator.Contains(other.Tag)
        || (PlayerCar.Driven is { } car && other.Object.Root == car.Object.Root);

    internal static void ResetProcessState() => onEventTriggerStay = null;
}
