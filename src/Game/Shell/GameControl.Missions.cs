using Brask.Traffic.Events;
using Brask.UI;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>The controller's links to the missions and the screen fades around placing the player.</summary>
public sealed partial class GameControl
{
    /// <summary>Scene setting: the mission manager; the scene's own when unset.</summary>
    public GameEventsHandler? _gameEventsHandler;

    public GameEventsHandler? GameEventsHandler => _gameEventsHandler ??= Object.Scene?.Find<GameEventsHandler>(includeInactive: true);

    /// <summary>The scene comes out of black once the player stands where he belongs.</summary>
    private void FadeInScene()
    {
        // The character step lifts the black itself, once a body is chosen; every other start shows the scene at once.
        if (ProfileAccess.Data.Player.TutorialOfficeIsFinished || Tutorial?.ActiveStep is not Brask.Tutorials.TutorialStepSelectCharacter) RaceHUD.Instance?.FadeOut();
    }

    /// <summary>A car taken in the garage leaves it behind a fade, at the garage's exit onto the street.</summary>
    protected override void OnPhysicsStep()
    {
        if (DriveVehicle.PlayerInCar && DriveVehicle.CurrentVehicle is { PlacedInGarage: true } car) TransferCarToGarageExitAsync(car).Forget("GameControl garage exit");
    }

    private async Task TransferCarToGarageExitAsync(VehicleControl car)
    {
        car.PlacedInGarage = false;
        if (RaceHUD.Instance is { } hud) await hud.FadeInAndOut(false);
        if (Garage.carGarageExit is { } exit && car.IsAlive) car.SetPosition(exit.Position, exit.Rotation, clearTraffic: true);
    }

    private static void ResetMissionState()
    {
        Brask.Traffic.Events.Event.ResetProcessState();
        EventTrigger.ResetProcessState();
        GameEventsHandler.ResetProcessState();
        CheckPointTrigger.ResetProcessState();
    }
}
