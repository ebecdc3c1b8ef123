using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>Keys a test holds down, read by the game like a keyboard.</summary>
public sealed class HeldKeys : IInputSource
{
    public HashSet<Key> Held { get; } = new();

    public void Poll(InputFrame frame, double unscaledTime)
    {
        // A source's frame keeps what it was last told: write every key, released ones too.
        Array.Clear(frame.Keys);
        foreach (var key in Held) frame.Keys[(int)key] = true;
    }
}

/// <summary>
/// The generated city in the headless host with its traffic (or without), the game controller and the
/// city's vehicles: the patrol car parked by the office. Fifty frames a second, one physics step each.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    public VehicleWorld(bool traffic = true, Action<Scene>? populate = null, ControlMode control = ControlMode.simple)
    {
        DataDirectory = Directory.CreateTempSubdirectory("citypatrol-vehicle-").FullName;
        App.DataDirectory = DataDirectory;
        GameControl.ResetProcessState();
        ThirdPersonUserControl.ResetProcessState();
        DriveVehicle.ResetProcessState();
        GameControl.StartControlMode = control;
        Rng.Reset(1);
        Host = new HeadlessHost(1.0 / 50.0);
        Runtime = Host.StartRuntime();
        Input.AddSource(Keys);
        var builder = new CitySceneBuilder(new CityOptions { Seed = 1 })
        {
            WithTraffic = traffic,
            Populate = scene =>
            {
                new SceneObject("GameControl").AddComponent<GameControl>()._currentMode = GameMode.City;
                CityVehicles.Populate(scene);
                populate?.Invoke(scene);
            },
        };
        Scene = Runtime.LoadSceneNow(builder);
        City = Scene.GetData<CityData>()!;
        Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true }, 20, "the city's controller to start");
    }

    public string DataDirectory { get; }

    /// <summary>The player's body, placed by the controller at the office door.</summary>
    public DriveVehicle Player => ThirdPersonUserControl.Current?.GetComponent<DriveVehicle>() ?? throw new InvalidOperationException("no player body");

    /// <summary>Puts the player's body just behind a car's handle zone, facing the car.</summary>
    public DriveVehicle PlayerAtDoor(VehicleControl car)
    {
        var handle = car.GetComponent<CarComponents>()!.handleTrigger!;
        var drive = Player;
        drive.Object.SetPositionAndRotation(handle.Position - handle.Forward * 0.5f, handle.Rotation);
        return drive;
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public Scene Scene { get; }
    public CityData City { get; }
    public HeldKeys Keys { get; } = new();

    /// <summary>The patrol car parked by the office.</summary>
    public VehicleControl ParkedCar => Scene.Roots.Select(r => r.GetComponent<VehicleControl>()).First(c => c is not null)!;

    /// <summary>A new car of the named tuning with its wheels on the ground at a point, facing along the rotation.</summary>
    public VehicleControl Spawn(string name, Vector3 ground, Quaternion rotation)
    {
        var template = VehicleTemplates.Get(name)!;
        var car = SceneObject.Instantiate(template, ground + Vector3.Transform(template.LocalPosition, rotation), rotation)!;
        return car.GetComponent<VehicleControl>()!;
    }

    public void Run(double seconds, Action? eachFrame = null)
    {
        double end = Clock.RealtimeSinceStartup + seconds;
        while (Clock.RealtimeSinceStartup < end - 1e-9)
        {
            Host.Step();
            eachFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Input.ClearSources();
        GameControl.ResetProcessState();
        ThirdPersonUserControl.ResetProcessState();
        DriveVehicle.ResetProcessState();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
