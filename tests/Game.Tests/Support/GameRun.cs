using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.CompilerServices;
using Brask;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Economy;
using CityPatrol.Game.Services;

namespace CityPatrol.Game.Tests.Support;

/// <summary>
/// A fresh game run on a data folder: a headless runtime with one empty scene, the platform services and,
/// once asked, the profile store. Storage completes in real time on a worker, so waits step frames until
/// a task is done, with a real-time limit.
/// </summary>
/// <remarks>
/// The game's main thread is a thread of its own: test code runs on it through <see cref="Run"/>. The test
/// framework's thread must never carry the game's synchronisation context, or the framework's own awaits
/// would wait for a frame that never comes.
/// </remarks>
public sealed class GameRun : IDisposable
{
    private readonly bool _ownsFolder;
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public GameRun(string? dataFolder = null)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("citypatrol-run").FullName;
        _thread = new Thread(() =>
        {
            foreach (Action action in _work.GetConsumingEnumerable()) action();
        }) { IsBackground = true, Name = "Game main thread" };
        _thread.Start();
        Run(Setup);
    }

    /// <summary>Runs test code on the game's main thread and waits for it; its failure is rethrown here.</summary>
    public void Run(Action body)
    {
        if (Thread.CurrentThread == _thread)
        {
            body();
            return;
        }
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try
            {
                body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
    }

    private void Setup()
    {
        DeviceStorage.Close();
        App.DataDirectory = DataFolder;
        App.ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Data");
        Platform.ResetProcessState();
        PlayerProfile.ResetProcessState();
        PlatformSettings.Reset();
        GameCatalogues.Reset();
        GameControl.ResetProcessState();
        PlatformLocal.StorageInBackground = null;
        Host = new HeadlessHost();
        Runtime = Host.StartRuntime();
        Runtime.LoadSceneNow(new CodeScene("Test", _ => { }));
    }

    public string DataFolder { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public EngineRuntime Runtime { get; private set; } = null!;

    public static string ProfileKey => Platform.GetKeyPrefs<ProfileData>();

    /// <summary>Sets up the game's back-end (or the one given) and loads the profile, as start-up does.</summary>
    public bool StartProfile(IPlatformApi? api = null)
    {
        Assert.True(Wait(Platform.SetupApiAsync(api ?? new PlatformAndroidGooglePlay(createUser: true))));
        PlayerProfile.EnsureCreated();
        return Wait(PlayerProfile.Init());
    }

    /// <summary>Builds a scene holding a game controller and runs until its first-frame work is done.</summary>
    public GameControl StartGame(GameMode mode = GameMode.Office)
    {
        var controller = Runtime.LoadSceneNow(new CodeScene("Game", scene =>
        {
            var obj = new SceneObject("GameControl");
            obj.AddComponent<GameControl>()._currentMode = mode;
        })).Find<GameControl>()!;
        Until(() => controller.IsSceneStarted);
        return controller;
    }

    /// <summary>Steps frames until the task completes; fails after <paramref name="realSeconds"/> of wall time.</summary>
    public T Wait<T>(Task<T> task, double realSeconds = 20, [CallerArgumentExpression(nameof(task))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"waited {realSeconds} s for {what}");
            Host.Step();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Steps frames until the condition holds, with a real-time limit.</summary>
    public void Until(Func<bool> condition, double realSeconds = 20, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException($"waited {realSeconds} s for {what}");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until scaled game time reaches <paramref name="time"/> (no sleeping: no storage wait).</summary>
    public void RunToGameTime(double time)
    {
        while (Clock.Time < time) Host.Step();
    }

    /// <summary>What is on disk right now, read as another process would.</summary>
    public string? StoredText(string key)
    {
        using var other = KeyValueStore.Open(DataFolder);
        return other.GetString(key);
    }

    /// <summary>The stored profile record, decoded.</summary>
    public ProfileData? StoredProfile()
    {
        string? text = StoredText(ProfileKey);
        if (text is null) return null;
        string json = Platform.DecodeRecord<ProfileData>(text, out string? problem) ?? throw new InvalidOperationException(problem);
        var profile = new ProfileData();
        CityPatrol.Game.Profile.RecordJson.Populate(profile, json);
        return profile;
    }

    public void Dispose()
    {
        Run(() =>
        {
            Runtime.Shutdown();
            DeviceStorage.Close();
            PlatformLocal.StorageInBackground = null;
        });
        _work.CompleteAdding();
        _thread.Join();
        if (_ownsFolder) Directory.Delete(DataFolder, recursive: true);
    }

    private sealed class CodeScene(string name, Action<Scene> build) : ISceneBuilder
    {
        public string Name { get; } = name;

        public void Build(Scene scene) => build(scene);
    }
}

/// <summary>A back-end whose storage can be made to fail, hang or throw.</summary>
public sealed class FakePlatformApi : IPlatformApi
{
    public Dictionary<string, string> Stored { get; } = new();

    public Func<string, Task<(bool ok, string value)>>? OnGet { get; set; }

    public Func<string, string, Task<bool>>? OnSet { get; set; }

    public int Writes { get; private set; }

    public string Agent => "Test";
    public string StoreName => "Test";
    public string DefaultCurrencyName => "$";
    public bool IsInitialized => true;
    public string? UserId => "test-user";

    public void Pause(bool isPaused)
    {
    }

    public Task<bool> SetStorage(string key, string value)
    {
        Writes++;
        if (OnSet is not null) return OnSet(key, value);
        Stored[key] = value;
        return Task.FromResult(true);
    }

    public Task<(bool ok, string value)> GetStorage(string key) =>
        OnGet is not null ? OnGet(key) : Task.FromResult((true, Stored.GetValueOrDefault(key, "")));
}
