using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>
/// Developer aid: F4 puts the player (his car when he drives) at the zone of the mission on offer or running.
/// F4 because J already takes health.
/// </summary>
public sealed class JumpToEvent : Component
{
    public const Key JumpKey = Key.F4;

    private GameEventsHandler? _handler;

    protected override void OnFirstFrame() => _handler = GameControl.manager?.GameEventsHandler ?? GetComponent<GameEventsHandler>();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(JumpKey)) Jump();
    }

    /// <summary>False when no mission zone is out.</summary>
    public bool Jump()
    {
        var zone = Target();
        if (zone is null) return false;
        if (PlayerCar.Driven is { } car) car.SetPosition(zone.Position, zone.Rotation, clearTraffic: true);
        else PlayerRestore.MovePlayer(zone.Position, zone.Rotation);
        Log.Message($"[Missions] Jumped to {zone.Parent?.Name ?? zone.Name}");
        return true;
    }

    private SceneObject? Target()
    {
        var current = _handler?.CurrentGameEvent;
        if (GameEventsHandler.EventIsRunning && current?.Trigger is { } running) return running.Object;
        return _handler?.AllEvents.Select(e => e.Trigger).FirstOrDefault(t => t is { Object.ActiveInHierarchy: true })?.Object;
    }
}
