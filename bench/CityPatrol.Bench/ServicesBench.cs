/*
 * Measures what analytics events and log lines cost the thread that issues them, on a headless
 * host with its data in a temporary folder. Run brings up the platform, then the profile, then an
 * analytics file plugin, and times TrackEvent call by call. After that it times log lines in
 * rounds through PerLine, once without and once with a DebugConsole in the scene. The results go
 * into a BenchTable beside their goals, and the finally block takes the runtime and the folder
 * down again.
 */
using System.Diagnostics;
using Brask;
using Brask.AnalyticEvents;
using Brask.Console;
using CityPatrol.Engine;

namespace CityPatrol.Bench;

/// <summary>
/// What the services cost the main thread: one analytics event (base fields, fan-out, hand-off to the file
/// writer) and one log line captured by the console, beside a bare log line, in one run.
/// </summary>
public static class ServicesBench
{
    private const int Events = 20_000;
    private const int Lines = 100_000;
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        string folder = Directory.CreateTempSubdirectory("citypatrol-servicesbench").FullName;
        App.DataDirectory = folder;
        var host = new HeadlessHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new SaveBench.EmptyScene());
        try
        {
            SaveBench.Complete(host, Platform.SetupApiAsync(new PlatformDesktop(createUser: true)));
            PlayerProfile.EnsureCreated();
            if (!SaveBench.Complete(host, PlayerProfile.Init())) throw new InvalidOperationException("the profile did not start");

            var plugin = new AnalyticsFilePlugin(folder);
            var analytics = Platform.Analytics;
            analytics.Register(plugin, "bench", true);
            analytics.SetEvents(new BaseAnalyticFields());
            analytics.Initialize("bench", 0);
            // WaitEnabled resumes on frames, so it is completed through the host; only then does
            // the timing start, with the plugin enabled.
            SaveBench.Complete(host, WaitEnabled(plugin));

            var eventTimes = new double[Events];
            for (int i = 0; i < Events; i++)
            {
                // The dictionary is built inside the timed span, so its allocation counts towards
                // the event's cost.
                long start = Stopwatch.GetTimestamp();
                analytics.TrackEvent("click", new Dictionary<string, object> { ["type"] = "Bench" });
                eventTimes[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            }
            analytics.Flush();
            int mainThread = Environment.CurrentManagedThreadId;
            Array.Sort(eventTimes);
            // Indexes into the sorted times: 20,000 / 2 = 10,000 for the median and 20,000 * 95 /
            // 100 = 19,000 for p95, which leaves the 999 slowest events beyond it.
            double p50 = eventTimes[Events / 2], p95 = eventTimes[Events * 95 / 100];

            // Side by side: the same lines without and with a console listening, alternating rounds.
            var bare = new List<double>();
            var captured = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                bare.Add(PerLine());
                var console = new SceneObject("Console");
                console.AddComponent<DebugConsole>();
                host.Step();
                captured.Add(PerLine());
                // The console has to be gone before the next round's bare pass, or that pass would
                // be timed with capture as well.
                SceneObject.Destroy(console);
                host.Step();
            }
            bare.Sort();
            captured.Sort();
            double bareUs = bare[Rounds / 2], capturedUs = captured[Rounds / 2];

            var table = new BenchTable($"services: {Events} analytics events, {Lines} log lines x {Rounds} rounds");
            table.Add($"analytics event, main thread: p50 {p50:0.00} µs, p95 {p95:0.00} µs", $"{p95:0.00} µs", "p95 < 50 µs", p95 < 50);
            // Passes only if the plugin recorded a writer thread and it is not this one; an id of
            // 0 fails the goal.
            table.Add("file writes on the main thread", plugin.WriterThreadId == mainThread ? "yes" : "none (worker)", "none", plugin.WriterThreadId != mainThread && plugin.WriterThreadId != 0);
            table.Add("bare Log.Message per line (median round)", $"{bareUs:0.00} µs");
            table.Add("same with the console capturing", $"{capturedUs:0.00} µs");
            table.Add("added by capture per line", $"{capturedUs - bareUs:0.00} µs", "< 2 µs", capturedUs - bareUs < 2);
            table.Print();
            return 0;
        }
        finally
        {
            // The folder is deleted last, once the runtime that was using it has shut down.
            Platform.ResetProcessState();
            runtime.Shutdown();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<bool> WaitEnabled(AnalyticsFilePlugin plugin)
    {
        while (!plugin.IsEnabled) await Wait.NextFrame();
        return true;
    }

    private static double PerLine()
    {
        // One clock reading spans the whole loop, so the timer's own cost is spread thin: 50 ms
        // for 100,000 lines gives 0.5 µs per line.
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Lines; i++) Log.Message("bench line");
        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / Lines;
    }
}
