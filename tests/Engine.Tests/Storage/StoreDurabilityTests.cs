/*
 * Exercises KeyValueStore on a real temporary folder, with real renames, file locks and process
 * kills instead of mocks. Most tests put bytes straight into the preferences file or its .bak
 * copy, open the store, then check the value it reads and the files whose names contain .corrupt-.
 * Two tests start StorageProbe.dll as a second process, one to be killed while writing and one to
 * hold the lock. RecordingFiles passes file steps on to the real implementation and notes their
 * order. Stores and probes must be finished with before Dispose deletes the folder.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using CityPatrol.Engine.Storage;
using Xunit.Abstractions;

namespace CityPatrol.Engine.Tests.Storage;

/// <summary>What the store guarantees when the process dies, the file is damaged, or another copy writes.</summary>
public sealed class StoreDurabilityTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so cases do not
    /// see each other's files. Rounds of a loop inside one test do share the folder.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kvdurable").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string PrefsPath => Path.Combine(_folder, KeyValueStore.FileName);

    private string BackupPath => PrefsPath + ".bak";

    /// <summary>
    /// Lists entries and not just files, because a folder found in place of the file is set aside
    /// under such a name too. Only names are returned, so callers join them with _folder again.
    /// </summary>
    private string[] CorruptFiles() => Directory.GetFileSystemEntries(_folder, "*.corrupt-*").Select(Path.GetFileName).ToArray()!;

    private static ProcessStartInfo Probe(params string[] args)
    {
        // Output carries the probe's progress lines, the error stream is read for the failure
        // message, and closing the input is how the lock test tells the holder to finish.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        // "dotnet exec" runs the built assembly directly, so StorageProbe.dll must lie beside the
        // test binaries.
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "StorageProbe.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>
    /// A writer killed at random, often in the middle of a commit of 2 MB: every time the store opens with
    /// nothing set aside, holds at least the last committed value, and its backup is a whole file. Writing the
    /// backup in place (copying the old file over it) fails this test: a kill during the copy leaves it cut short.
    /// </summary>
    [Fact]
    public void A_writer_killed_at_any_moment_leaves_a_whole_file_and_a_whole_backup()
    {
        const int kills = 100;
        // The fixed seed repeats the chosen delays and targets, but where a kill lands still
        // depends on the machine's timing.
        var random = new Random(19);
        // Carried over from kill to kill, because the folder is kept too: a value committed before
        // an earlier kill must still be there after later ones.
        int lastCommitted = -1;
        int midCommit = 0;
        // Runs until there are both 100 kills and 50 of them inside a commit. With 30 such hits
        // after 100 kills it goes on, and gives up at 400.
        for (int k = 0; k < kills || midCommit < 50; k++)
        {
            Assert.True(k < 400, $"only {midCommit} of {k} kills landed inside a commit");
            // Output lines arrive on another thread, so they are handed to the test through a
            // blocking collection.
            var lines = new BlockingCollection<string>();
            using var process = Process.Start(Probe("loop", _folder, (2 * 1024 * 1024).ToString(System.Globalization.CultureInfo.InvariantCulture)))!;
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output and is not a message.
                if (e.Data is not null) lines.Add(e.Data);
            };
            process.BeginOutputReadLine();

            string? last = null;
            void Note(string l)
            {
                // Keeps the newest line to tell later whether a commit was under way, and reads
                // the number out of lines such as "committed 7".
                last = l;
                if (l.StartsWith("committed ", StringComparison.Ordinal)) lastCommitted = int.Parse(l["committed ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }

            // Let it commit a few times, then kill it shortly after it starts one.
            int begins = 0, target = random.Next(1, 4);
            while (begins < target)
            {
                if (!lines.TryTake(out string? l, TimeSpan.FromSeconds(30))) Assert.Fail("the probe stopped writing: " + process.StandardError.ReadToEnd());
                Note(l);
                if (l.StartsWith("begin", StringComparison.Ordinal)) begins++;
            }
            // A delay of 0 to 39 ms spreads the kills over different points of the commit.
            Thread.Sleep(random.Next(0, 40));
            process.Kill();
            process.WaitForExit(); // also waits until the output read so far has been delivered
            while (lines.TryTake(out string? more)) Note(more);
            // A final "begin" with no "committed" after it means the kill came before the probe
            // could report that commit. The loop above has read at least one line, so last is not
            // null.
            if (last!.StartsWith("begin", StringComparison.Ordinal)) midCommit++;

            using var store = KeyValueStore.Open(_folder);
            Assert.Empty(CorruptFiles());
            // More than lastCommitted is allowed: the killed commit may have replaced the file
            // before it could print its line. After "committed 7", an n of 8 passes and 6 is a
            // lost commit. Before any commit both sides are -1.
            Assert.True(store.GetInt("n", -1) >= lastCommitted, $"kill {k}: n is {store.GetInt("n", -1)}, {lastCommitted} was committed");
            // The backup may be missing, since a first commit has no older file to keep.
            if (File.Exists(BackupPath)) Assert.True(KeyValueStore.ParseOrNull(File.ReadAllBytes(BackupPath), out string? problem) is not null, $"kill {k}: the backup is damaged: {problem}");
        }
        output.WriteLine($"{midCommit} kills inside a commit; last committed {lastCommitted}");
    }

    /// <summary>
    /// A first commit has nothing to back up, so it is one write, one rename and one flush. The
    /// second writes both temporary files before it renames anything, then puts the backup in place
    /// and flushes the folder before the main file is replaced. Changing that order could leave a
    /// moment when a crash finds no whole copy under either name.
    /// </summary>
    [Fact]
    public async Task The_backup_and_the_new_file_are_each_flushed_then_renamed_and_the_folder_flushed_after_each_rename()
    {
        var files = new RecordingFiles();
        using var store = KeyValueStore.Open(_folder, KeyValueStore.DefaultLockTimeout, files);
        store.SetInt("v", 1);
        Assert.True(await store.CommitAsync());
        Assert.Equal(["write prefs.json.tmp", "rename prefs.json.tmp prefs.json", "flush folder"], files.Calls);

        // Drops the steps of the first commit, so the next comparison sees the second alone.
        files.Calls.Clear();
        store.SetInt("v", 2);
        Assert.True(await store.CommitAsync());
        Assert.Equal(
            ["write prefs.json.tmp", "write prefs.json.bak.tmp", "rename prefs.json.bak.tmp prefs.json.bak", "flush folder", "rename prefs.json.tmp prefs.json", "flush folder"],
            files.Calls);
        // The backup holds the value from before the commit, 1, while the file now has 2.
        Assert.Equal(1, KeyValueStore.ParseOrNull(File.ReadAllBytes(BackupPath), out _)!["v"].Number);
        Assert.False(File.Exists(BackupPath + ".tmp"));
    }

    /// <summary>Writes and renames for real, flushes for real, and notes each step by file name.</summary>
    private sealed class RecordingFiles : IStoreFiles
    {
        public List<string> Calls { get; } = new();

        public void WriteFlushed(string path, byte[] bytes)
        {
            // Noted before the real call, so a step that throws still appears in the list.
            Calls.Add($"write {Path.GetFileName(path)}");
            DurableFiles.Instance.WriteFlushed(path, bytes);
        }

        public void Rename(string from, string to)
        {
            Calls.Add($"rename {Path.GetFileName(from)} {Path.GetFileName(to)}");
            DurableFiles.Instance.Rename(from, to);
        }

        public void FlushFolder(string folder)
        {
            Calls.Add("flush folder");
            DurableFiles.Instance.FlushFolder(folder);
        }
    }

    private static readonly byte[] Good = "{ \"v\": 1 }"u8.ToArray();

    public static TheoryData<string, byte[]> Damage() => new()
    {
        { "invalid UTF-8", [.. "{ \"v\": \"a"u8, 0xC3, 0x28, .. "\" }"u8] },
        { "lone surrogate", "{ \"v\": \"\\ud800\" }"u8.ToArray() },
        { "truncated", "{ \"v\": 5, \"Session\": \"ab"u8.ToArray() },
        { "empty", [] },
        { "wrong types", "{ \"v\": [1] }"u8.ToArray() },
        { "BOM before damage", [0xEF, 0xBB, 0xBF, .. "{ \"v\""u8] },
    };

    /// <summary>Each damage in the file alone, in the backup alone (the file missing), and in both.</summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Damage_of_any_kind_is_set_aside_and_the_other_copy_used(string kind, byte[] damaged)
    {
        foreach (string where in new[] { "file", "backup", "both" })
        {
            // Clears what the previous round left, above all its set-aside files, which would
            // spoil the count below.
            foreach (string f in Directory.GetFileSystemEntries(_folder)) File.Delete(f);
            if (where != "backup") File.WriteAllBytes(PrefsPath, damaged);
            File.WriteAllBytes(BackupPath, where == "file" ? "{ \"v\": 2 }"u8.ToArray() : damaged);

            using var store = KeyValueStore.Open(_folder);

            // The healthy backup holds 2. In the other two cases no copy is usable, so the default
            // of 0 comes back.
            Assert.Equal(where == "file" ? 2 : 0, store.GetInt("v", 0));
            // A missing file is not damage: with only the backup damaged one entry is set aside,
            // with both damaged two.
            Assert.True(CorruptFiles().Length == (where == "both" ? 2 : 1), $"{kind} in the {where}: set aside {string.Join(", ", CorruptFiles())}");
            Assert.All(CorruptFiles(), f => Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(_folder, f)))); // kept exactly as found
        }
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Good]);
        using var store = KeyValueStore.Open(_folder);
        Assert.Equal(1, store.GetInt("v"));
        Assert.Empty(CorruptFiles());
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until a writer appears, so a store that
    /// opened the path would hang here. The time limit turns that into a failure once opening
    /// returns.
    /// </summary>
    [Fact]
    public void A_pipe_or_a_folder_in_place_of_the_file_is_moved_aside_unopened_and_quickly()
    {
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllBytes(BackupPath, Good);
        Process.Start("mkfifo", PrefsPath).WaitForExit();
        // Started after mkfifo has exited, so only the opening is timed.
        var clock = Stopwatch.StartNew();
        using (var store = KeyValueStore.Open(_folder))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(2), $"opening took {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.Equal(1, store.GetInt("v"));
        }
        Assert.Single(CorruptFiles());
        Assert.Equal(Good, File.ReadAllBytes(PrefsPath)); // put back from the backup, so later reads find a whole file

        // Second round with a folder in the way. The backup has to survive the first recovery for
        // the value to be 1 again.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        using (var store = KeyValueStore.Open(_folder)) Assert.Equal(1, store.GetInt("v"));
        Assert.Equal(2, CorruptFiles().Length);
        // Of the two entries now set aside, the pipe and the folder, just one is a directory: the
        // folder was moved whole.
        Assert.Single(CorruptFiles(), f => Directory.Exists(Path.Combine(_folder, f)));
    }

    [Fact]
    public void A_file_over_64_MB_is_damage_not_a_read()
    {
        File.WriteAllBytes(BackupPath, Good);
        // SetLength gives the file its size without the test writing the content; one byte over
        // the limit is the smallest size to be refused.
        using (var big = new FileStream(PrefsPath, FileMode.Create)) big.SetLength(KeyValueStore.MaxFileBytes + 1);
        using var store = KeyValueStore.Open(_folder);
        Assert.Equal(1, store.GetInt("v"));
        Assert.Single(CorruptFiles());
    }

    [Fact]
    public async Task A_conditional_commit_writes_only_while_the_guard_holds_and_drops_what_it_refused()
    {
        using var mine = KeyValueStore.Open(_folder);
        mine.SetString("Session", "mine");
        Assert.True(await mine.CommitAsync());
        // The condition for writing: Session in the stored file must still be "mine".
        KeyValuePair<string, string?>[] guard = [new("Session", "mine")];

        mine.SetString("record", "first");
        Assert.Equal(StoreCommit.Committed, (await mine.CommitIfAsync(guard)).Outcome);

        // A second store commits while the first is still open, so an open store must not hold the
        // lock between commits.
        using (var other = KeyValueStore.Open(_folder))
        {
            other.SetString("Session", "theirs");
            Assert.True(await other.CommitAsync());
        }
        mine.SetString("record", "stale");
        // The refusal names the key that no longer matched and the value found there.
        Assert.Equal(new ConditionalCommit(StoreCommit.Refused, "Session", "theirs"), await mine.CommitIfAsync(guard));
        Assert.False(mine.HasPendingChanges); // a later plain commit cannot sneak the stale record in
        Assert.True(await mine.CommitAsync());

        using var reopened = KeyValueStore.Open(_folder);
        // "first" was written while the guard held and stays; "stale" never reached the file.
        Assert.Equal(("first", "theirs"), (reopened.GetString("record"), reopened.GetString("Session")));
    }

    [Fact]
    public async Task Opening_while_a_real_second_process_holds_the_lock_reads_the_file_without_it()
    {
        // Closed again before the probe starts, so that the probe competes with no one for the
        // lock.
        using (var first = KeyValueStore.Open(_folder))
        {
            first.SetString("_userId", "kept");
            Assert.True(await first.CommitAsync());
        }
        using var holder = Process.Start(Probe("hold", _folder))!;
        try
        {
            // Waits for the probe's word that it has the lock; opening earlier would be a race.
            Assert.Equal("held", await holder.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));

            // The short timeout keeps the test quick, as the holder does not let go in the
            // meantime.
            using var store = KeyValueStore.Open(_folder, TimeSpan.FromMilliseconds(300));
            Assert.Equal("kept", store.GetString("_userId"));
            store.SetInt("v", 1);
            Assert.False(await store.CommitAsync()); // never beside the holder
            // A commit that could not get the lock keeps its changes pending, unlike a refused
            // conditional one.
            Assert.True(store.HasPendingChanges);
        }
        finally
        {
            // Done in finally, so that a failed assertion leaves no probe holding files in the
            // folder that Dispose deletes.
            holder.StandardInput.Close();
            holder.WaitForExit(10_000);
        }
    }

    [Fact]
    public async Task A_folder_that_cannot_be_written_is_read_once_and_never_written()
    {
        // Root is not bound by permission bits, so the folder would stay writable and the test
        // would prove nothing.
        if (OperatingSystem.IsWindows() || Environment.IsPrivilegedProcess)
        {
            output.WriteLine("skipped: root writes to any folder; the game's read-only run is tested through a non-root process");
            return;
        }
        using (var first = KeyValueStore.Open(_folder))
        {
            first.SetInt("v", 1);
            Assert.True(await first.CommitAsync());
        }
        // Read and execute still allow listing the folder and opening its files, but not creating,
        // renaming or deleting entries.
        File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var store = KeyValueStore.Open(_folder);
            Assert.True(store.IsReadOnly);
            Assert.Equal(1, store.GetInt("v"));
            store.SetInt("v", 2);
            Assert.False(await store.CommitAsync());
        }
        finally
        {
            // Without the write permission back, Dispose could not delete the files.
            File.SetUnixFileMode(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(1, KeyValueStore.Open(_folder).GetInt("v"));
    }
}
