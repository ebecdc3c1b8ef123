using CityPatrol.Content;
using CityPatrol.Engine;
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
        Log.OpenFile(Path.Combine(options.DataDirectory, "citypatrol.log"));
        try
        {
            Rng.Reset(options.Seed);
            // A scripted headless run must repeat exactly; only the deterministic solver does across processes.
            Physics.Deterministic = options.Headless;
            GameControl.StartControlMode = options.Control;
            var runtime = new EngineRuntime();
            runtime.Start();
            App.IsHeadless = options.Headless;
            if (options.Script is not null) Input.AddSource(options.Script);
            Brask.Traffic.Events.MissionLaunch.Requested = options.Mission;
            Brask.Traffic.Events.Autopilot.StartOn = options.Autopilot;
            GameContent.Register(runtime);
            Log.Message($"CityPatrol {App.Version} on {App.PlatformName}, data in {options.DataDirectory}");
            runtime.LoadSceneNow(options.SceneIndex);

            var hostOptions = new HostOptions
            {
                Seconds = options.Seconds,
                ScreenshotPath = options.ScreenshotPath,
            };
            int code = host.Run(runtime, hostOptions);
            // The quit handlers have saved; this commits whatever they set after that.
            DeviceStorage.Close();
            if (options.StatsPath is not null) StatsReport.Write(options.StatsPath, runtime, host.Stats);
            runtime.Shutdown();
            Input.ClearSources();
            return code;
        }
        finally
        {
            Physics.Deterministic = false;
            Log.CloseFile();
        }
    }

    /// <summary>Prints the saved profile record as indented JSON; never changes the data folder.</summary>
    public static int DumpProfile(LaunchOptions options, TextWriter output, TextWriter error)
    {
        App.ContentDirectory = Path.Combine(AppContext.BaseDirectory, "Data");
        return ProfileDump.Run(options.DataDirectory, output, error);
    }
}
