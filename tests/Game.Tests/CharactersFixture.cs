using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Game.Tests;

/// <summary>
/// A small physics scene built in code for body tests: ground, obstacles and humanoid bodies from the game's
/// own templates, on a virtual clock of one physics step per frame.
/// </summary>
public sealed class BodyWorld : IDisposable
{
    public BodyWorld(double frameSeconds = 1.0 / 50.0)
    {
        ResetGameState();
        GameLayers.Register();
        CharacterContent.Register();
        Host = new HeadlessHost(frameSeconds);
        Runtime = Host.StartRuntime();
        Physics.Deterministic = true;
        Scene = Runtime.LoadSceneNow(new BuiltScene());
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public Scene Scene { get; }

    /// <summary>Forgets the process-wide state bodies and the controller keep.</summary>
    public static void ResetGameState()
    {
        GameControl.ResetProcessState();
        ThirdPersonUserControl.ResetProcessState();
        ProfileAccess.Reset();
        CityPatrol.Game.Economy.GameCatalogues.Reset();
        Brask.Traffic.Events.GameEventsHandler.EventIsRunning = false;
        Player.ResetEvents();
        Rng.Reset(1);
    }

    /// <summary>A static box whose top face is at <paramref name="top"/>, centred at x, z.</summary>
    public SceneObject Box(Vector3 center, Vector3 size, int layer = GameLayers.Road, Quaternion? rotation = null)
    {
        var obj = new SceneObject("Box") { Position = center, Rotation = rotation ?? Quaternion.Identity, Layer = layer };
        obj.AddComponent(new BoxCollider { Size = size });
        return obj;
    }

    /// <summary>Flat ground, its top at y = 0.</summary>
    public SceneObject Ground(float size = 200f) => Box(new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    public SceneObject Spawn(HumanoidFactory.Role role, Vector3 position, float yawDegrees = 0f, CharacterLook? look = null)
    {
        var template = HumanoidFactory.Build(look ?? CharacterLooks.Officer, role);
        return SceneObject.Instantiate(template, position, MathX.Euler(0f, yawDegrees, 0f));
    }

    /// <summary>A body whose motor is driven by <see cref="MotorDriver"/>.</summary>
    public (SceneObject Body, ThirdPersonCharacter Motor, MotorDriver Driver) DrivenBody(Vector3 position, float yawDegrees = 0f)
    {
        var body = Spawn(HumanoidFactory.Role.Body, position, yawDegrees);
        var driver = body.AddComponent<MotorDriver>();
        return (body, body.GetComponent<ThirdPersonCharacter>()!, driver);
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Dispose()
    {
        Physics.Deterministic = false;
        Runtime.Shutdown();
        Input.ClearSources();
        ResetGameState();
    }

    private sealed class BuiltScene : ISceneBuilder
    {
        public string Name => "Bodies";

        public void Build(Scene scene)
        {
            var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = new Vector3(0f, 2f, -6f) };
            camera.AddComponent<Camera>();
        }
    }
}

/// <summary>Hands the motor one command per physics step, as the player control or an AI would.</summary>
public sealed class MotorDriver : Component
{
    public Vector3 MoveVector;
    public bool Crouch;
    public bool Jump;
    public bool BackMove;
    public bool SimpleGround;

    protected override void OnPhysicsStep()
    {
        GetComponent<ThirdPersonCharacter>()?.Move(MoveVector, Crouch, Jump, BackMove, SimpleGround);
        Jump = false;
    }
}

/// <summary>Keys, mouse buttons and mouse movement a test sets by hand, read like a keyboard and mouse.</summary>
public sealed class TestKeys : IInputSource
{
    public HashSet<Key> Held { get; } = new();
    public HashSet<MouseButton> Buttons { get; } = new();

    /// <summary>Mouse movement delivered with the next frame, pixels.</summary>
    public Vector2 MouseMove { get; set; }

    public void Poll(InputFrame frame, double unscaledTime)
    {
        Array.Clear(frame.Keys);
        Array.Clear(frame.Mouse);
        foreach (var key in Held) frame.Keys[(int)key] = true;
        foreach (var button in Buttons) frame.Mouse[(int)button] = true;
        frame.MouseDelta = MouseMove;
        MouseMove = Vector2.Zero;
    }
}

/// <summary>The whole game in one of its scenes with the player placed, and test keys plugged in.</summary>
public sealed class PlayerGame : IDisposable
{
    private readonly TestGame? _game;
    private readonly string? _dataDirectory;

    public PlayerGame(int sceneIndex = GameControl.OfficeSceneIndex, ControlMode control = ControlMode.simple, Action<Brask.Core.Profile.ProfileData>? profile = null, bool city = false)
    {
        BodyWorld.ResetGameState();
        if (profile is not null)
        {
            // The store loads its own profile at start-up: a preset one stands in for it instead.
            var preset = new Brask.Core.Profile.ProfileData();
            profile(preset);
            ProfileAccess.Source = () => preset;
        }
        if (city)
        {
            _dataDirectory = Directory.CreateTempSubdirectory("citypatrol-city-").FullName;
            App.DataDirectory = _dataDirectory;
            Brask.Platform.ResetProcessState();
            PlayerProfile.ResetProcessState();
            GameControl.StartControlMode = control;
            Host = new HeadlessHost(1.0 / 50.0);
            Runtime = Host.StartRuntime();
            var builder = new CityPatrol.Content.City.CitySceneBuilder
            {
                WithTraffic = false,
                Populate = _ => new SceneObject("GameControl").AddComponent<GameControl>()._currentMode = GameMode.City,
            };
            Runtime.RegisterScene(GameControl.CitySceneIndex, builder);
            Runtime.LoadSceneNow(GameControl.CitySceneIndex);
        }
        else
        {
            _game = new TestGame(sceneIndex, control);
            Host = _game.Host;
            Runtime = _game.Runtime;
        }
        Input.AddSource(Keys);
        Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true }, 10, "the scene to start");
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public TestKeys Keys { get; } = new();
    public GameControl Manager => GameControl.manager!;
    public ThirdPersonUserControl Control => ThirdPersonUserControl.Current!;
    public SceneObject Body => Control.Object;
    public Player Player => ThirdPersonUserControl.Player!;
    public ThirdPersonCharacter Motor => ThirdPersonUserControl.Character!;
    public FreeLookCamera FreeLook => Camera.Main!.Object.GetComponent<FreeLookCamera>()!;

    public void RunFor(double seconds) => Host.RunFor(seconds);

    public void Press(Key key, double holdSeconds = 0.05)
    {
        Keys.Held.Add(key);
        Host.RunFor(holdSeconds);
        Keys.Held.Remove(key);
        Host.Step();
    }

    public void Dispose()
    {
        Input.RemoveSource(Keys);
        if (_game is not null) _game.Dispose();
        else
        {
            Runtime.Shutdown();
            Input.ClearSources();
            CityPatrol.Engine.Storage.DeviceStorage.Close();
            Directory.Delete(_dataDirectory!, recursive: true);
        }
        BodyWorld.ResetGameState();
    }
}
