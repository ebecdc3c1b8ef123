using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>
/// The whole game in a scene with its missions, on a fresh data folder, with a keyboard the test presses, and
/// handles on the random call's mission, behaviour and controller.
/// </summary>
public sealed class MissionGame : IDisposable
{
    /// <param name="profile">Changes the new player's profile in the office before the city loads with them.</param>
    public MissionGame(int sceneIndex = GameControl.CitySceneIndex, Action<Brask.Core.Profile.ProfileData>? profile = null)
    {
        // A car or body left over from an earlier test's game must not stand in for this one's.
        ThirdPersonUserControl.ResetProcessState();
        DriveVehicle.ResetProcessState();
        Game = new TestGame(profile is null ? sceneIndex : GameControl.OfficeSceneIndex);
        Input.AddSource(Keys);
        Game.WaitForSceneStart();
        if (profile is not null)
        {
            profile(ProfileAccess.Data);
            if (sceneIndex == GameControl.CitySceneIndex)
            {
                Game.Manager.LoadCity(selectCar: false);
                Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 10, "the city to load");
            }
        }
        if (sceneIndex == GameControl.CitySceneIndex) Host.RunUntil(() => Handler is { IsInitialized: true }, 5, "the mission manager to start");
    }

    public TestGame Game { get; }

    public HeldKeys Keys { get; } = new();

    public HeadlessHost Host => Game.Host;

    public GameEventsHandler? Handler => Game.Runtime.Find<GameEventsHandler>();

    public GameEvent Mission(GameEventType type) => Handler!.GetEventByType(type) ?? throw new InvalidOperationException($"no live {type} mission");

    public GameEvent Random => Mission(GameEventType.Gangsters_Random);

    public GangstersEvent Fight(GameEventType type = GameEventType.Gangsters_Random) => (GangstersEvent)Mission(type).Event!;

    public GangstersCallToAction Calls(GameEventType type = GameEventType.Gangsters_Random) => Mission(type).GetComponent<GangstersCallToAction>()!;

    public EmergencyCallUI Panel(string name) => Game.Runtime.FindAll<EmergencyCallUI>(includeInactive: true).Single(p => p.Name == name);

    public EmergencyCallUI CallPanel => Panel("EmergencyCall");

    public void Tap(Key key)
    {
        Keys.Held.Add(key);
        Host.StepFrames(2);
        Keys.Held.Remove(key);
        Host.Step();
    }

    /// <summary>Runs until the chief's call rings; returns the game time it rang at.</summary>
    public float RunToCall(double timeout = 200)
    {
        Host.RunUntil(() => CallPanel.IsShowed, timeout, "the chief's call");
        return Clock.Time;
    }

    /// <summary>Takes the first call and jumps to its place (F4); returns once the gang stands there.</summary>
    public GangstersEvent StartRandomFight()
    {
        var fight = Fight();
        RunToCall();
        Tap(Key.Enter);
        Tap(Key.F4);
        Host.RunUntil(() => fight.IsRunning && fight.Enemies.Count > 0, 5, "the fight to start");
        return fight;
    }

    public void Dispose() => Game.Dispose();
}
