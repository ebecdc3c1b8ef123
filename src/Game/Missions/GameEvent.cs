using Brask.Core;
using Brask.Traffic.Events;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// One mission in the city: its kind, its entry zone, its behaviour, its reward and its map marker.
/// The manager makes the live copy from the catalogue's template and moves it between offered and running.
/// </summary>
public sealed class GameEvent : Component
{
    /// <summary>Scene setting: the behaviour that runs the mission.</summary>
    public Event? _event;

    /// <summary>Scene setting: the entry zone; a gang fight replaces it with its current place's zone.</summary>
    public EventTrigger? _trigger;

    /// <summary>Scene setting: shown while the mission is offered.</summary>
    public SceneObject? _availableEventObject;

    /// <summary>What completing the mission pays: currency type name and amount.</summary>
    public CurrencyData Reward = new();

    public bool IsDynamicAmount;
    public float MinAmount;
    public float MaxAmount;

    /// <summary>Metres at which a distance-scaled reward reaches <see cref="MaxAmount"/>.</summary>
    public int MaxDistance = 1000;

    private MinimapMarker? _marker;

    public GameEventType Type { get; private set; }

    /// <summary>The result of the last run; behaviours set it before they finish.</summary>
    public bool IsCompleted { get; set; }

    public Event? Event => _event;

    public EventTrigger? Trigger => _trigger;

    public MinimapMarker? Marker => _marker;

    public void Init(GameEventType type)
    {
        Type = type;
        _event?.Init(this);
        if (_trigger is not null)
        {
            _trigger.Init(this);
            _trigger.SetActiveEx(true);
        }
        _event?.Hide();
        _marker = GetComponent<MinimapMarker>();
        // On the map only while offered: a behaviour that hid its zone keeps its marker off too.
        _marker?.EnableMaker(_trigger is { Object.ActiveSelf: true });
    }

    public void StartEvent()
    {
        IsCompleted = false;
        _event?.Run();
        if (_trigger is not null)
        {
            _trigger.Exit();
            _trigger.SetActiveEx(false);
        }
        _availableEventObject.SetActiveEx(false);
        _marker?.EnableMaker(false);
    }

    /// <summary>Back on offer after a run that did not complete.</summary>
    public void RestoreEvent()
    {
        IsCompleted = false;
        _trigger.SetActiveEx(true);
        _availableEventObject.SetActiveEx(true);
        _marker?.EnableMaker(true);
    }

    /// <summary>A new entry zone; the map marker moves with it.</summary>
    public void SetupTrigger(EventTrigger? trigger)
    {
        _trigger = trigger;
        if (trigger is not null && GetComponent<MinimapMarker>() is { } marker) marker._targetPosition = trigger.Object;
    }

    /// <summary>A reward that grows with the distance: <see cref="MinAmount"/> at 0 m, <see cref="MaxAmount"/> from <see cref="MaxDistance"/> on.</summary>
    public void SetRewardAmountByDistance(float distance)
    {
        if (!IsDynamicAmount) return;
        float t = MaxDistance > 0 ? MathX.Clamp01(distance / MaxDistance) : 1f;
        Reward.Amount = (int)(MinAmount + (MaxAmount - MinAmount) * t);
    }

    // The live copy's reward is its own: a distance-scaled amount must not change the catalogue's template.
    protected override Component CloneForCopy()
    {
        var copy = (GameEvent)base.CloneForCopy();
        copy.Reward = Reward.Clone();
        return copy;
    }
}
