using Brask.Traffic.Events;
using CityPatrol.Engine;

/// <summary>
/// The start button of a mission zone, until the heads-up display has its own: shows while the player stays in a
/// zone that does not start by itself; a click, or Enter on a keyboard, starts the mission.
/// </summary>
public sealed class MissionStartPrompt : Component
{
    private Button? _button;
    private GameEvent? _mission;

    public bool IsShown => _button is { Visible: true };

    protected override void OnCreated()
    {
        _button = InteractionButtons.Create("Mission start", "Start the mission");
        _button.Clicked += Start;
        EventTrigger.onEventTriggerStay += OnStay;
    }

    protected override void OnDestroyed() => EventTrigger.onEventTriggerStay -= OnStay;

    private void OnStay(GameEvent mission, bool staying)
    {
        if (staying) _mission = mission;
        else if (_mission != mission) return;
        if (_button is not null) _button.Visible = staying;
    }

    private void Start()
    {
        if (_button is not null) _button.Visible = false;
        _mission?.StartEvent();
    }

    protected override void OnFrame()
    {
        // Offered before another mission started (the car was in this zone): the offer ends with that start.
        if (IsShown && GameEventsHandler.EventIsRunning) _button!.Visible = false;
        if (IsShown && !EmergencyCallUI.AnyShown && Input.GetKeyDown(Key.Enter)) _button!.SimulateClick();
    }
}
