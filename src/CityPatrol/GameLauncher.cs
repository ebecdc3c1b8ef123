using CityPatrol.Content;
using CityPatrol.Engine;
using CityPatrol.Game.Audio;
using CityPatrol.Game.Diagnostics;
using CityPatrol.Game.Profile;
using CityPatrol.Engine.Storage;

namespace CityPatrol;

/// <summary>Starts the game in the chosen host and writes what a run leaves behind (log, stats).</summary>
public static class GameLauncher
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        IGameHost? host = options.Headless ? new HeadlessHost() : WindowHost.Create(error);
        if (host is null) return 1;

        Directory.CreateDirectory(options.DataDirectory);
        App.DataDirectory = options.DataDirectory;
        Log.ResetCounters();
        // In a folder that can't be written the log goes to the console only; the store says why once.
        if (KeyValueStore.IsWritableFolder(options.DataDirectory)) OpenLog(Path.Combine(options.DataDirectory, "citypatrol.log"), error);
        try
        {
            Rng.Reset(options.Seed);
            // A scripted headless run must repeat exactly; only the deterministic solver does across processes.
            Physics.Deterministic = options.Headless;
            GameSettings.ControlOverride = options.Control;
            var settings = GameSettings.Current;
            GameControl.StartControlMode = settings.ControlMode;
            // --resolution holds for this run only; the saved size and mode otherwise.
            var (width, height) = options.Resolution ?? (settings.Width, settings.Height);
            var runtime = new EngineRuntime();
            runtime.Start();
            App.IsHeadless = options.Headless;
            App.RequestWindow(width, height, settings.Fullscreen && options.Resolution is null);
            if (options.Script is not null) Input.AddSource(options.Script);
            MixRecording? sound = null;
            if (options.SoundPath is not null)
            {
                var mix = MixerBackend.CreateOffline();
                Audio.Backend = mix;
                sound = MixRecording.Attach(mix);
            }
            Brask.Traffic.Events.MissionLaunch.Requested = options.Mission;
            Brask.Traffic.Events.Autopilot.StartOn = options.Autopilot;
            GameControl.SkipTutorial = options.SkipTutorial;
            GameContent.Register(runtime);
            AudioStats.Register();
            Log.Message($"CityPatrol {App.Version} on {App.PlatformName}, data in {options.DataDirectory}");
            runtime.LoadSceneNow(options.SceneIndex);

            var hostOptions = new HostOptions
            {
                Seconds = options.Seconds,
                ScreenshotPath = options.ScreenshotPath,
                Width = width,
                Height = height,
            };
            int code = host.Run(runtime, hostOptions);
            // The quit handlers have saved; this commits whatever they set after that.
            DeviceStorage.Close();
            if (options.StatsPath is not null) StatsReport.Write(options.StatsPath, runtime, host.Stats);
            if (sound is not null) sound.WriteWav(options.SoundPath!);
            runtime.Shutdown();
            Input.ClearSources();
            return code;
        }
        catch (Exception e)
        {
            // The stack goes to the log file; the console gets the one line.
            Log.Exception(e, "CityPatrol stopped");
            CloseStorageAfterFailure();
            return CommandLineApp.Failure;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // A log that can't be written is no reason not to play.
    private static void OpenLog(string path, TextWriter error)
    {
        try
        {
            Log.OpenFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Can't write the log {path} ({e.Message}); logging to the console only.");
        }
    }

    // What is still pending is the player's; the failure above must not take it along.
    private static void CloseStorageAfterFailure()
    {
        try
        {
            DeviceStorage.Close();
        }
        catch (Exception e)
        {
            Log.Error($"[Storage] Closing after the failure failed too: {CommandLineApp.OneLine(e)}");
        }
    }

    /// <summary>Prints the saved profile record as indented JSON; never changes the data folder.</summary>
    public static int DumpProfile(LaunchOptions options, TextWriter output, TextWriter error)
    {
        App.ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Data");
        return ProfileDump.Run(options.DataDirectory, output, error);
    }
}
