/*
 * Measures what saving a profile costs the main thread, by running a headless game with an empty
 * scene and timing its frames. Run calls Measure once with storage in the background and once with
 * it finished in the frame, then times commits with and without flushes, and prints one table.
 * Within Measure the order is fixed: storage settings, runtime, platform, profile, and only then
 * the mid-game data and the timings. The data folder and storage mode are static settings shared
 * with the engine, so the two modes must run one after the other.
 */
using System.Diagnostics;
using Brask;
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;

namespace CityPatrol.Bench;

/// <summary>
/// The profile save at a save check: the main thread's share (serialise, gzip, XOR, Base64, hand-over) and
/// the frames it lands in, against frames without a check, measured side by side in one run.
/// </summary>
public static class SaveBench
{
    /// <summary>
    /// Each check yields one sample, so with 12 of them the median taken at index 6 is the seventh
    /// smallest.
    /// </summary>
    private const int Periods = 12;

    /// <summary>
    /// Adds nothing to the scene, so its content does not weigh on the frame times.
    /// </summary>
    private sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "Bench";

        public void Build(Scene scene)
        {
        }
    }

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        // Holds the files of both modes and of the flush comparison. It is deleted in the finally
        // block, after Measure has closed its storage and the flush stores have been disposed.
        string folder = Directory.CreateTempSubdirectory("citypatrol-savebench").FullName;
        try
        {
            var table = new BenchTable($"save: a mid-game profile, {Periods} save checks ({Profile<ProfileData>.SaveTimerSec:0} s of game time apart) per storage mode");
            var background = Measure(folder, inBackground: true, out Encoding encoding);
            // The encoding figures are measured in this mode as well but thrown away; the table
            // shows those of the background run.
            var atOnce = Measure(folder, inBackground: false, out _);

            table.Add("encode on the main thread (JSON, gzip, XOR, Base64)", $"{encoding.Ms:0.000} ms", "< 1 ms", encoding.Ms < 1.0);
            table.Add("allocated per encode", $"{encoding.Bytes / 1024.0:0.0} KB");
            table.Add("stored record", $"{encoding.Chars} chars");
            table.Add("durable write (worker: lock, read, temp, flush, rename)", $"{background.WriteMs:0.000} ms", "off the main thread", background.WriteOffMainThread);
            // The profile of the runs above went down with their runtime, so a new one is filled
            // to get a record of similar size.
            var midGame = new ProfileData();
            FillLikeMidGame(midGame);
            var flushes = MeasureFlushCost(folder, Platform.EncodeRecord(midGame));
            table.Add("commit with flushes (file, backup, folder twice)", $"{flushes.WithMs:0.000} ms");
            // The floor of 0.000001 ms only keeps the division from meeting a zero.
            table.Add("same commit without any flush", $"{flushes.WithoutMs:0.000} ms", $"flushes: {flushes.WithMs / Math.Max(1e-6, flushes.WithoutMs):0.0}x the time");
            table.Add("commit hand-over on the calling thread (worst)", $"{flushes.HandOverMaxMs:0.000} ms", "< 1 ms", flushes.HandOverMaxMs < 1.0);
            table.Add("frame without a save check (median)", $"{background.NormalMedianMs:0.000} ms");
            table.Add("frame without a save check (longest)", $"{background.NormalMaxMs:0.000} ms");
            table.Add("longest frame of a save check (median of checks)", $"{background.SaveMedianMs:0.000} ms");
            table.Add("longest frame of a save check (worst check)", $"{background.SaveMaxMs:0.000} ms");
            // A difference between two medians of the same run. Noise can push it below zero when
            // a check costs very little.
            double added = background.SaveMedianMs - background.NormalMedianMs;
            table.Add("added by a save check to its frame (median of checks)", $"{added:0.000} ms", "< 1 ms", added < 1.0);
            double addedAtOnce = atOnce.SaveMedianMs - atOnce.NormalMedianMs;
            table.Add("same with storage finished in the frame (headless mode)", $"{addedAtOnce:0.000} ms", $"{addedAtOnce / Math.Max(1e-6, added):0.0}x the figure above");
            table.Print();
            // Missed goals show in the table only; a measurement that cannot finish leaves by
            // exception instead.
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Median time of one encode, mean bytes allocated per encode and the length of the encoded
    /// text.
    /// </summary>
    private readonly record struct Encoding(double Ms, double Bytes, int Chars);

    /// <summary>Frame times: without a check (median, longest) and each check's longest frame (median over checks, worst).</summary>
    private readonly record struct Frames(double NormalMedianMs, double NormalMaxMs, double SaveMedianMs, double SaveMaxMs, double WriteMs, bool WriteOffMainThread);

    private static Frames Measure(string folder, bool inBackground, out Encoding encoding)
    {
        // Each mode gets a folder of its own, so the second run does not load the profile saved by
        // the first. Both settings are made before the runtime starts.
        App.DataDirectory = Path.Combine(folder, inBackground ? "background" : "at-once");
        PlatformLocal.StorageInBackground = inBackground;
        var host = new HeadlessHost();
        EngineRuntime runtime = host.StartRuntime();
        runtime.LoadSceneNow(new EmptyScene());
        try
        {
            // The platform is set up before the profile starts, and the data is filled only after
            // Init has succeeded, so that the profile in use is the one that grows.
            Complete(host, Platform.SetupApiAsync(new PlatformAndroidGooglePlay(createUser: true)));
            PlayerProfile.EnsureCreated();
            if (!Complete(host, PlayerProfile.Init())) throw new InvalidOperationException("the profile did not start");
            FillLikeMidGame(PlayerProfile.Data);

            // Both are taken before the frame loop, so the extra encodes and writes do not land in
            // a timed frame.
            encoding = MeasureEncoding();
            (double writeMs, bool offMain) = MeasureDurableWrite(host);

            // Warm up one period (the first check compiles the save path), then measure.
            RunPeriods(host, 1, out _, out _);
            RunPeriods(host, Periods, out List<double> normal, out List<double> saving);
            // Sorted so that the middle entry is the median and the last one the maximum.
            normal.Sort();
            saving.Sort();
            return new Frames(normal[normal.Count / 2], normal[^1], saving[saving.Count / 2], saving[^1], writeMs, offMain);
        }
        finally
        {
            // The runtime goes down before the store is closed, and the storage mode is cleared
            // last, so the next run starts from a closed store.
            runtime.Quit();
            runtime.Shutdown();
            DeviceStorage.Close();
            PlatformLocal.StorageInBackground = null;
        }
    }

    /// <summary>
    /// Frames as position tracking drives them: the profile is marked changed every frame. Each check's
    /// longest frame goes to <paramref name="saving"/>, every other frame to <paramref name="normal"/>.
    /// </summary>
    private static void RunPeriods(HeadlessHost host, int periods, out List<double> normal, out List<double> saving)
    {
        normal = new List<double>();
        saving = new List<double>();
        // -1 means that no check is being followed; from 0 up it is the longest frame of the
        // current check so far.
        double checkMax = -1;
        // Counted from the checks already run, since the warm-up call has moved the counter before
        // the measured call begins.
        int target = PlayerProfile.SaveChecksRun + periods;
        var guard = Stopwatch.StartNew();
        // Reaching the count is not enough: a check still in flight has frames to come, and
        // leaving early would lose its sample.
        while (PlayerProfile.SaveChecksRun < target || PlayerProfile.ChecksInFlight > 0)
        {
            if (guard.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException($"save checks did not finish (run {PlayerProfile.SaveChecksRun} of {target}, in flight {PlayerProfile.ChecksInFlight}, wrong {PlayerProfile.IsWrong}, loaded {PlayerProfile.IsLoaded}, game time {Clock.Time:0.0} s)");
            // Called ahead of the timestamp, so that marking the profile is not part of the frame
            // time.
            PlayerProfile.Save();
            int checksBefore = PlayerProfile.SaveChecksRun;
            bool inFlightBefore = PlayerProfile.ChecksInFlight > 0;
            long start = Stopwatch.GetTimestamp();
            host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The states before and after the step catch a check that spans frames; the counter
            // catches one that begins and ends inside a single step, when neither state shows it.
            bool duringCheck = inFlightBefore || PlayerProfile.ChecksInFlight > 0 || PlayerProfile.SaveChecksRun != checksBefore;
            if (duringCheck) checkMax = Math.Max(checkMax, ms);
            else normal.Add(ms);
            // Closes the check with one sample. Frames of 0.4, 1.1 and 0.3 ms in one check add 1.1
            // to the list, and none of them counts as a normal frame.
            if (checkMax >= 0 && PlayerProfile.ChecksInFlight == 0)
            {
                saving.Add(checkMax);
                checkMax = -1;
            }
            // The headless host waits for off-thread work at the start of a frame; the window never does.
            // Letting the write finish here, outside the timed frame, leaves the main thread's own work in the figure.
            if (PlayerProfile.ChecksInFlight > 0) BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30));
        }
    }

    private static Encoding MeasureEncoding()
    {
        ProfileData data = PlayerProfile.Data;
        // This first encode supplies the text length and also warms up the path before the timed
        // runs.
        string text = Platform.EncodeRecord(data);
        double ms = BenchTable.MedianMs(() => Platform.EncodeRecord(data), 200);
        const int n = 100;
        // The counter covers the calling thread alone, so work on other threads does not disturb
        // it. The difference over 100 encodes is divided into a mean per call.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++) Platform.EncodeRecord(data);
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
        return new Encoding(ms, bytes, text.Length);
    }

    /// <summary>
    /// The first two are medians from the call to the finished commit; the last is the longest time
    /// the call itself took to return, over both stores.
    /// </summary>
    private readonly record struct FlushCost(double WithMs, double WithoutMs, double HandOverMaxMs);

    /// <summary>The same commit of the profile record with the store's flushes and without them, alternating, medians.</summary>
    private static FlushCost MeasureFlushCost(string folder, string record)
    {
        using var durable = KeyValueStore.Open(Path.Combine(folder, "flushed"), KeyValueStore.DefaultLockTimeout, DurableFiles.Instance);
        using var loose = KeyValueStore.Open(Path.Combine(folder, "unflushed"), KeyValueStore.DefaultLockTimeout, new UnflushedFiles());
        var with = new List<double>();
        var without = new List<double>();
        double handOverMax = 0;
        // 41 rounds less the warm-up leave 40 samples per store, and index 20 is taken as the
        // median. Both stores commit in each round, so a change in disk load affects them alike.
        for (int i = 0; i < 41; i++)
        {
            foreach (var (store, samples) in new[] { (durable, with), (loose, without) })
            {
                long start = Stopwatch.GetTimestamp();
                // Appending the round number gives each round a different value to commit.
                Task<bool> commit = store.SetStringDurableAsync("record", record + i);
                double handOver = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // Result blocks until the commit is done, so the time read after it covers the
                // whole write, and a store that reports false stops the bench.
                if (!commit.Result) throw new InvalidOperationException("a bench commit failed");
                // The first round warms both paths up.
                if (i == 0) continue;
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                handOverMax = Math.Max(handOverMax, handOver);
            }
        }
        with.Sort();
        without.Sort();
        return new FlushCost(with[with.Count / 2], without[without.Count / 2], handOverMax);
    }

    /// <summary>The store's file steps without flushing anything: what the flushes cost, by difference.</summary>
    private sealed class UnflushedFiles : IStoreFiles
    {
        public void WriteFlushed(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

        public void Rename(string from, string to) => File.Move(from, to, overwrite: true);

        public void FlushFolder(string folder)
        {
        }
    }

    /// <summary>
    /// Writes the encoded profile 20 times to the store the running game uses, under a key of its
    /// own, and takes the median time from the call to completion.
    /// </summary>
    private static (double Ms, bool OffMainThread) MeasureDurableWrite(HeadlessHost host)
    {
        KeyValueStore store = DeviceStorage.Store;
        string text = Platform.EncodeRecord(PlayerProfile.Data);
        var samples = new List<double>();
        bool offMain = true;
        for (int i = 0; i < 20; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Task<bool> write = store.SetStringDurableAsync("SaveBench", text);
            double handOver = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            write.Wait();
            double total = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            samples.Add(total);
            offMain &= handOver < total;
        }
        // Removes the bench key and commits that before the frame timings begin, so later saves do
        // not carry a second copy of the profile.
        store.Delete("SaveBench");
        Complete(host, store.CommitAsync());
        samples.Sort();
        return (samples[samples.Count / 2], offMain);
    }

    /// <summary>A profile some hours into the game.</summary>
    private static void FillLikeMidGame(ProfileData data)
    {
        data.Wallet.Add<SoftCurrency>(245_000, "bench");
        data.Wallet.Add<StarCurrency>(64, "bench");
        data.Wallet.Add<CharacterCurrency>(3, "bench");
        foreach (string car in new[] { "PoliceCar", "Sedan", "Van", "SportsCar" }) data.Garage.Add(car);
        for (int i = 0; i < 5; i++) data.Player.Skins[i] = true;
        for (int i = 0; i < 4; i++) data.Player.Weapons[i] = true;
        data.Player.CarName = "SportsCar";
        data.Player.Position = new System.Numerics.Vector3(120.5f, 0.1f, -340.25f);
        // One entry per enum value, so the record grows when an event type is added.
        foreach (GameEventType type in Enum.GetValues<GameEventType>()) data.Player.GameEventsProgress.Add(new GameEventsProgress(type, 7, 5));
        // Three groups of 20 indices put 60 collected items in the record.
        foreach (string group in new[] { "Badges", "Stars", "Money" })
        {
            CollectibleData collected = data.Collectibles.Get(group);
            for (int i = 0; i < 20; i++) collected.Indices.Add(i);
        }
    }

    /// <summary>
    /// Drives frames until the task ends, since a task may need the host to step before it can go
    /// on. The short sleep leaves time to other threads, and a finished task costs no frame.
    /// GetResult rethrows a failure as it was thrown, without an AggregateException around it.
    /// </summary>
    private static T Complete<T>(HeadlessHost host, Task<T> task)
    {
        var guard = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("a storage task did not finish");
            host.Step();
            Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }
}
