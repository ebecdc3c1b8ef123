/*
 * Starts the real game as separate processes on temporary data folders, then judges the saved game
 * by exit codes, stats, logs and the files left on disk. Several tests first make a good save with
 * a short run, change one condition, run again and compare. The two-copies test instead runs pairs
 * in parallel on shared folders. The permission tests go through RunAsPlayer, because root ignores
 * file modes, and end early where no other user can be had. Folders made through NewFolder are
 * recorded, so that Dispose can remove them after each test.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace CityPatrol.Tests;

/// <summary>The saved game as a player meets it across whole runs of the game: broken files, folders it can't write, two copies at once.</summary>
[Collection(ProcessCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SavedGameTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Filled by NewFolder and emptied from disk by Dispose; xunit builds a new instance for each
    /// test, so the list covers one test only.
    /// </summary>
    private readonly List<string> _folders = new();

    public void Dispose()
    {
        foreach (string folder in _folders)
        {
            // Must come before the delete: a folder left without write permission refuses to have
            // its entries removed, except by root.
            MakeWritable(folder);
            // The recursive delete removes a symbolic link itself and doesn't follow it, so the
            // linked folders of the running tests survive.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// List is not thread-safe, so parallel code has to call NewFolderLocked instead.
    /// </summary>
    private string NewFolder(string name)
    {
        string folder = Directory.CreateTempSubdirectory(name).FullName;
        _folders.Add(folder);
        return folder;
    }

    /// <summary>
    /// The clone outlives the document, which is disposed on return; the bare root element would
    /// throw when read.
    /// </summary>
    private static JsonElement Stats(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Maps file name to content for the top level of the folder only. Base64 turns any bytes into
    /// text, so comparing two snapshots catches a file that was added, lost or altered.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f)!, f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void A_broken_data_file_stops_a_headless_run_at_once_with_exit_1_and_leaves_the_saved_game_alone()
    {
        // A copy of the game whose car catalogue names a car it cannot build; the shipped files stay as they are.
        string game = NewFolder("citypatrol-broken-game");
        foreach (string entry in Directory.GetFileSystemEntries(AppContext.BaseDirectory))
        {
            string target = Path.Combine(game, Path.GetFileName(entry));
            // The game finds its data beside its own file, so that is copied; the native libraries may stay where they are.
            if (Path.GetFileName(entry) == "Data") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(target, entry);
            else File.Copy(entry, target);
        }
        // Data is copied in full, not linked: the write to cars.json below would otherwise go
        // through the link into the shipped file.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "Data"), Path.Combine(game, "Data"));
        string cars = Path.Combine(game, "Data", "Catalogues", "cars.json");
        File.WriteAllText(cars, """{ "cars": [ { "name": "PoliceCar", "car": "PoliceCar", "vehicle": "Hovercraft", "price": 0, "speed": 0.5, "handle": 0.5, "brake": 0.5 } ] }""");

        string data = NewFolder("citypatrol-broken-data");
        // The intact game runs first, to leave a valid save for the broken copy to find.
        Assert.Equal(0, GameProcess.Run(["--headless", "--seconds", "6", "--data-dir", data], TimeSpan.FromMinutes(1)).ExitCode);
        var saved = Snapshot(data);
        // The log is expected to change, so it is left out of the comparison on both sides; the
        // later snapshot also drops stats.json, which only the second run writes.
        File.Delete(Path.Combine(data, "citypatrol.log"));
        saved.Remove("citypatrol.log");
        string stats = Path.Combine(data, "stats.json");

        var clock = Stopwatch.StartNew();
        // The run is asked for 600 seconds of play but must end within 30 by the clock, which
        // separates stopping at start-up from playing on.
        var (code, _, error) = GameProcess.Run(["--headless", "--seconds", "600", "--data-dir", data, "--stats", stats], TimeSpan.FromMinutes(1), game: Path.Combine(game, "CityPatrol.dll"));

        Assert.Equal(1, code);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed.TotalSeconds:0} s: it should stop at once, not play on");
        Assert.Contains($"Start-up stopped: {cars}: cars[0].vehicle names the car tuning \"Hovercraft\"", error, StringComparison.Ordinal);
        // The stats file has to exist even though the game never started, and must carry the same
        // path the player saw.
        var startup = Stats(stats).GetProperty("startup");
        Assert.False(startup.GetProperty("ok").GetBoolean());
        Assert.StartsWith(cars, startup.GetProperty("error").GetString(), StringComparison.Ordinal);
        var after = Snapshot(data);
        after.Remove("citypatrol.log");
        after.Remove("stats.json");
        Assert.Equal(saved, after);
    }

    /// <summary>
    /// Rebuilds the tree from the files found, so empty folders are not carried over. A file
    /// already at the target makes the copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Two copies started at the same moment on one data folder, 50 times: each time exactly one stops
    /// saving and tells the player, the other saves on, and the saved game stays whole. On a loaded machine
    /// one copy can be done before the other has claimed the folder; then neither shares it with the other,
    /// and the logs must show the earlier copy's last save before the later one's claim.
    /// </summary>
    [Fact]
    public void Of_two_copies_started_together_exactly_one_saves_on()
    {
        const int pairs = 50;
        // Each pair writes only its own slot, so the array needs no lock; the shared counter below
        // does, and uses Interlocked.
        var outcomes = new string[pairs];
        int contended = 0;
        // Five pairs at a time means up to ten game processes at once.
        Parallel.For(0, pairs, new ParallelOptions { MaxDegreeOfParallelism = 5 }, i =>
        {
            string data = NewFolderLocked($"citypatrol-pair-{i}-");
            var runs = Enumerable.Range(0, 2).Select(k => Path.Combine(data, $"stats{k}.json")).ToArray();
            // ToArray starts both copies before either is waited for. Left lazy, the query would
            // start and finish the first copy before starting the second, and they would never
            // meet.
            var processes = runs.Select(stats => GameProcess.Start(["--headless", "--seconds", "60", "--data-dir", data, "--stats", stats])).ToArray();
            var logs = processes.Select(p => GameProcess.Finish(p, TimeSpan.FromMinutes(2))).Select(r => r.Output + r.Error).ToArray();
            var profiles = runs.Select(r => Stats(r).GetProperty("profile")).ToArray();
            var told = profiles.Select(p => p.GetProperty("noticeShown").GetBoolean()).ToArray();
            var saves = profiles.Select(p => p.GetProperty("saves").GetInt32()).ToArray();
            outcomes[i] = $"told {told[0]}/{told[1]}, saves {saves[0]}/{saves[1]}";
            Assert.Empty(Directory.GetFileSystemEntries(data, "*.corrupt-*"));
            Assert.False(told[0] && told[1], $"pair {i}: both copies stopped: {outcomes[i]}");
            // Neither copy was stopped, which is allowed only if their use of the folder did not
            // overlap. With claims at 10:00:01 and 10:00:03, the first copy's last save must come
            // before 10:00:03.
            if (!told[0] && !told[1])
            {
                var claims = logs.Select(log => LogTime(log, "Start session")).ToArray();
                int earlier = claims[0] <= claims[1] ? 0 : 1;
                var lastSave = LogTime(logs[earlier], "Profile has been saved.", last: true);
                Assert.True(lastSave < claims[1 - earlier],
                    $"pair {i}: neither copy stopped, yet one saved at {lastSave} after the other claimed the folder at {claims[1 - earlier]}: {outcomes[i]}");
                outcomes[i] += " (one after the other)";
                // Leaves before the counter goes up, so a pair that ran one after the other
                // doesn't count as contended.
                return;
            }
            Interlocked.Increment(ref contended);
            // Exactly one entry is false by now. For told = true, false this gives 1, and 1 -
            // onward gives 0, the stopped copy.
            int onward = Array.IndexOf(told, false);
            Assert.True(saves[onward] > saves[1 - onward], $"pair {i}: the copy that was not stopped saved less: {outcomes[i]}");
        });
        output.WriteLine(string.Join("\n", outcomes.GroupBy(o => o).Select(g => $"{g.Count()}× {g.Key}")));
        // Guards against an empty success: if each pair had run in turn, the checks on stopping
        // would never have been reached.
        Assert.True(contended > 0, "no pair ever ran at the same time, so nothing was tested");
    }

    /// <summary>The clock time of the first (or last) log line holding <paramref name="text"/>.</summary>
    private static TimeSpan LogTime(string log, string text, bool last = false)
    {
        var lines = log.Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal));
        string line = (last ? lines.LastOrDefault() : lines.FirstOrDefault()) ?? throw new Xunit.Sdk.XunitException($"no log line with \"{text}\"");
        // The first 12 characters of a log line hold the time, as in 10:00:01.250. A line in
        // another format throws, as does a search that finds nothing.
        return TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Holds the lock over the whole of NewFolder, so the parallel pairs add to the list one at a
    /// time.
    /// </summary>
    private string NewFolderLocked(string name)
    {
        lock (_folders) return NewFolder(name);
    }

    // ------------------------------------------------------------------ folders the game can't write

    /// <summary>Runs the game as a user other than root, since root may write anywhere; null when that can't be done here.</summary>
    private (int ExitCode, string Output, string Error)? RunAsPlayer(params string[] args)
    {
        if (!Environment.IsPrivilegedProcess) return GameProcess.Run(args, TimeSpan.FromMinutes(1));
        if (!File.Exists("/usr/bin/setpriv"))
        {
            output.WriteLine("skipped: running as root and setpriv is missing, so no folder can be made unwritable");
            return null;
        }
        // The home folders point to the temporary folder, since the other user may have no access
        // to root's own.
        var environment = new Dictionary<string, string?> { ["HOME"] = Path.GetTempPath(), ["DOTNET_CLI_HOME"] = Path.GetTempPath() };
        // User and group both become 65534, and the extra groups are cleared so that none of
        // root's can still grant access.
        return GameProcess.Run(args, TimeSpan.FromMinutes(1), environment, asUser: ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups"]);
    }

    /// <summary>
    /// A temporary folder is created for its owner alone, so without the wider mode the game under
    /// another user couldn't even enter it.
    /// </summary>
    private string PlayerFolder(string name)
    {
        string folder = NewFolder(name);
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111); // the other user's to write in, as his own would be
        return folder;
    }

    /// <summary>
    /// Opens the folder before its files, since changing them needs access to the folder. It
    /// reaches the top level only, and does nothing for a folder that is already gone.
    /// </summary>
    private static void MakeWritable(string folder)
    {
        if (OperatingSystem.IsWindows() || !Directory.Exists(folder)) return;
        File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        foreach (string f in Directory.GetFiles(folder)) File.SetUnixFileMode(f, (UnixFileMode)0b110_110_110);
    }

    [Fact]
    public void In_a_folder_it_cannot_write_the_game_reads_the_save_plays_on_says_so_once_and_writes_nothing()
    {
        string data = PlayerFolder("citypatrol-readonly");
        // The stats need a folder of their own, as the data folder won't accept a new file in the
        // second run.
        string statsFolder = PlayerFolder("citypatrol-readonly-stats");
        if (RunAsPlayer("--headless", "--seconds", "6", "--data-dir", data) is not { } first) return;
        Assert.Equal(0, first.ExitCode);
        // Mode 0555 lets the game list and read the folder but not create, replace or delete
        // anything in it. It is set only after the first run has written the save.
        File.SetUnixFileMode(data, (UnixFileMode)0b101_101_101);
        var saved = Snapshot(data);

        var (code, _, error) = RunAsPlayer("--headless", "--seconds", "12", "--data-dir", data, "--stats", Path.Combine(statsFolder, "s.json"))!.Value;

        Assert.Equal(0, code);
        // Nothing is left out here, unlike in the broken-file test: even the log must stay as it
        // was.
        Assert.Equal(saved, Snapshot(data));
        Assert.Single(error.Split('\n'), l => l.Contains($"[Storage] {data} is read-only", StringComparison.Ordinal));
        Assert.DoesNotContain("ERROR", error, StringComparison.Ordinal);
        var profile = Stats(Path.Combine(statsFolder, "s.json")).GetProperty("profile");
        Assert.True(profile.GetProperty("readOnly").GetBoolean());
        Assert.True(profile.GetProperty("noticeShown").GetBoolean());
        Assert.Equal(0, profile.GetProperty("saves").GetInt32());
    }

    [Fact]
    public void A_saved_game_file_marked_read_only_does_not_stop_saves()
    {
        string data = PlayerFolder("citypatrol-0444");
        if (RunAsPlayer("--headless", "--seconds", "6", "--data-dir", data) is not { } first) return;
        Assert.Equal(0, first.ExitCode);
        string prefs = Path.Combine(data, "prefs.json");
        // Only the files become read-only; the folder stays open. On Unix, replacing a file by a
        // rename needs write permission on the folder, not on the file, so saving remains
        // possible.
        File.SetUnixFileMode(prefs, (UnixFileMode)0b100_100_100);
        File.SetUnixFileMode(prefs + ".bak", (UnixFileMode)0b100_100_100);
        byte[] before = File.ReadAllBytes(prefs);
        string stats = Path.Combine(data, "s.json");

        var (code, _, error) = RunAsPlayer("--headless", "--seconds", "12", "--data-dir", data, "--stats", stats)!.Value;

        Assert.True(code == 0, error);
        // Changed bytes prove that a save reached the disk, which the save count in the stats
        // alone would not.
        Assert.NotEqual(before, File.ReadAllBytes(prefs));
        using (JsonDocument.Parse(File.ReadAllBytes(prefs + ".bak"))) { } // the backup was replaced by a whole file too
        var profile = Stats(stats).GetProperty("profile");
        Assert.True(profile.GetProperty("saves").GetInt32() >= 2);
        Assert.False(profile.GetProperty("noticeShown").GetBoolean());
    }

    [Fact]
    public void A_log_past_1_MB_moves_to_a_numbered_file()
    {
        string data = NewFolder("citypatrol-log");
        string log = Path.Combine(data, "citypatrol.log");
        // One megabyte and ten bytes, 1,048,586 in all; each x takes one byte, so the length in
        // characters is also the file's size.
        File.WriteAllText(log, new string('x', 1024 * 1024 + 10));

        Assert.Equal(0, GameProcess.Run(["--headless", "--seconds", "1", "--data-dir", data], TimeSpan.FromMinutes(1)).ExitCode);

        // The exact old size shows that the log was moved whole, with nothing of the new run added
        // to it first.
        Assert.Equal(1024 * 1024 + 10, new FileInfo(log + ".1").Length);
        // The fresh log must hold something, yet stay within 65,536 bytes, so the old content
        // can't have been carried over.
        Assert.InRange(new FileInfo(log).Length, 1, 64 * 1024);
    }
}
