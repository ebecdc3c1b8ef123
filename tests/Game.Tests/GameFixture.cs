using CityPatrol.Content;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests;

/// <summary>Whole-game tests share process-wide state (the controller, the profile, the clock): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}

/// <summary>A fresh game on a temporary data folder in the headless host, started in a scene.</summary>
public sealed class TestGame : IDisposable
{
    private readonly bool _ownsFolder;

    /// <param name="dataDirectory">A folder an earlier game played in (a restart); kept afterwards. Null: a fresh one, deleted.</param>
    /// <param name="tutorial">Play the tutorials; other features' tests start with both done.</param>
    public TestGame(int sceneIndex = GameControl.OfficeSceneIndex, ControlMode control = ControlMode.simple, string? dataDirectory = null, bool tutorial = false)
    {
        _ownsFolder = dataDirectory is null;
        CityPatrol.Engine.Storage.DeviceStorage.Close();
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("citypatrol-test-").FullName;
        App.DataDirectory = DataDirectory;
        // A new game run: the profile and platform of an earlier test's run must not carry over.
        Brask.Platform.ResetProcessState();
        PlayerProfile.ResetProcessState();
        GameControl.ResetProcessState();
        GameControl.StartControlMode = control;
        GameControl.SkipTutorial = !tutorial;
        Rng.Reset(1);
        Host = new HeadlessHost();
        Runtime = Host.StartRuntime();
        GameContent.Register(Runtime);
        Runtime.LoadSceneNow(sceneIndex);
    }

    public string DataDirectory { get; }
    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }

    public GameControl Manager => GameControl.manager ?? throw new InvalidOperationException("no game controller");

    /// <summary>Stands the player in a zone whose box centre is <paramref name="zoneCenter"/>.</summary>
    public static void PutPlayer(System.Numerics.Vector3 zoneCenter)
    {
        var body = ThirdPersonUserControl.Current!.Transform;
        body.SetPositionAndRotation(zoneCenter with { Y = zoneCenter.Y - 1f }, body.Rotation);
    }

    /// <summary>Presses a key for a few frames and lets it go, as a quick tap does.</summary>
    public void Tap(Vehicles.HeldKeys keys, Key key)
    {
        keys.Held.Add(key);
        Host.StepFrames(3);
        keys.Held.Remove(key);
        Host.Step();
    }

    /// <summary>Runs until the current scene's controller has finished its first-frame work.</summary>
    public void WaitForSceneStart(double timeout = 10) =>
        Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true }, timeout, "the scene's controller to start");

    public void Dispose()
    {
        Runtime.Shutdown();
        Input.ClearSources();
        GameControl.ResetProcessState();
        CityPatrol.Engine.Storage.DeviceStorage.Close();
        if (!_ownsFolder) return;
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
