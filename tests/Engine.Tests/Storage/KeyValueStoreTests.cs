/*
 * Checks that KeyValueStore keeps its entries through restarts, damaged files, failed writes and
 * other stores using the same folder. Each test works in its own temporary folder, usually commits
 * through one store and then reads back through a second one or straight from disk, so that memory
 * can't hide a missing write. The tests damage, delete or lock the main file, its .bak, .tmp and
 * .lock companions to stage each failure. Log entries are collected during the test, because the
 * store reports recovery through them.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using CityPatrol.Engine.Storage;

namespace CityPatrol.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's files.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kvstore").FullName;
    /// <summary>
    /// Concurrent because entries can arrive from other threads while a test reads the queue.
    /// </summary>
    private readonly ConcurrentQueue<LogEntry> _log = new();

    public KeyValueStoreTests() => Log.Logged += _log.Enqueue;

    public void Dispose()
    {
        // Log outlives the test, so the handler must be detached or later entries would still be
        // queued here. A new delegate for the same method and object compares equal, so the
        // removal finds it.
        Log.Logged -= _log.Enqueue;
        Directory.Delete(_folder, recursive: true);
    }

    private string PrefsPath => Path.Combine(_folder, KeyValueStore.FileName);

    // Other tests log in parallel: match on this test's text.
    private bool Logged(LogLevel level, string part) => _log.Any(e => e.Level == level && e.Text.Contains(part, StringComparison.Ordinal));

    private string[] CorruptFiles() => Directory.GetFiles(_folder, "*.corrupt-*").Select(Path.GetFileName).ToArray()!;

    /// <summary>
    /// Opens a store, applies the change and commits it. The store is returned still open and the
    /// caller disposes it.
    /// </summary>
    private static async Task<KeyValueStore> Committed(string folder, Action<KeyValueStore> change)
    {
        var store = KeyValueStore.Open(folder);
        change(store);
        Assert.True(await store.CommitAsync());
        return store;
    }

    [Fact]
    public async Task Committed_entries_survive_a_restart_in_a_readable_json_file()
    {
        // The empty body disposes the store at once, so the checks below read what reached the
        // disk.
        using (await Committed(_folder, s =>
        {
            s.SetString("Name", "Größe +/=");
            s.SetInt("CollectedStars", 42);
            s.SetInt("Gone", 1);
            s.Delete("Gone");
        })) { }

        using var reopened = KeyValueStore.Open(_folder);
        Assert.Equal("Größe +/=", reopened.GetString("Name"));
        Assert.Equal(42, reopened.GetInt("CollectedStars"));
        Assert.False(reopened.HasKey("Gone"));
        Assert.Equal(7, reopened.GetInt("Name", 7)); // a text entry is not an integer...
        Assert.Null(reopened.GetString("CollectedStars")); // ...nor an integer a text

        string text = File.ReadAllText(PrefsPath);
        Assert.Contains("\"Name\": \"Größe +/=\"", text, StringComparison.Ordinal);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.Number, document.RootElement.GetProperty("CollectedStars").ValueKind);
    }

    [Fact]
    public async Task Changes_stay_in_memory_until_committed()
    {
        using var store = KeyValueStore.Open(_folder);
        store.SetInt("a", 1);
        Assert.True(store.HasPendingChanges);
        Assert.False(File.Exists(PrefsPath));

        Assert.True(await store.CommitAsync());

        Assert.False(store.HasPendingChanges);
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public async Task Delete_all_erases_every_entry_on_disk()
    {
        using (await Committed(_folder, s => { s.SetInt("a", 1); s.SetString("b", "x"); })) { }
        // This store loads a and b from the file, so DeleteAll has to remove entries committed
        // earlier, while the c set after it must survive the same commit.
        using (await Committed(_folder, s => { s.DeleteAll(); s.SetInt("c", 3); })) { }

        using var reopened = KeyValueStore.Open(_folder);
        Assert.False(reopened.HasKey("a") || reopened.HasKey("b"));
        Assert.Equal(3, reopened.GetInt("c"));
    }

    [Fact]
    public async Task Each_commit_keeps_the_previous_version_as_backup()
    {
        using var store = await Committed(_folder, s => s.SetInt("v", 1));
        store.SetInt("v", 2);
        Assert.True(await store.CommitAsync());

        // The second commit moved version 1 to the backup and wrote version 2.
        Assert.Equal(1, KeyValueStore.ParseOrNull(File.ReadAllBytes(PrefsPath + ".bak"), out _)!["v"].Number);
        Assert.Equal(2, KeyValueStore.ParseOrNull(File.ReadAllBytes(PrefsPath), out _)!["v"].Number);
    }

    [Fact]
    public async Task A_crash_while_writing_the_temporary_file_leaves_the_old_file_loadable()
    {
        using (await Committed(_folder, s => s.SetString("Session", "old"))) { }
        File.WriteAllText(PrefsPath + ".tmp", "{ \"Session\": \"ne"); // cut off before the rename

        using var store = KeyValueStore.Open(_folder);
        Assert.Equal("old", store.GetString("Session"));
        store.SetString("Session", "new");
        Assert.True(await store.CommitAsync());
        // The leftover temporary file neither blocks the commit nor remains after it.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal("new", KeyValueStore.Open(_folder).GetString("Session"));
    }

    [Fact]
    public async Task A_missing_file_beside_a_backup_loads_the_backup_not_a_new_player()
    {
        // Two commits are needed: the first leaves v = 1, which the second turns into the backup
        // as it writes v = 2.
        using (await Committed(_folder, s => s.SetInt("v", 1))) { }
        using (await Committed(_folder, s => s.SetInt("v", 2))) { }
        File.Delete(PrefsPath); // interrupted between moving the old file away and renaming the new one

        using var store = KeyValueStore.Open(_folder);

        // Only the last commit is lost; starting empty would have lost everything.
        Assert.Equal(1, store.GetInt("v"));
        Assert.True(Logged(LogLevel.Warning, "prefs.json is missing; loaded the backup"));
    }

    /// <summary>
    /// Some rows are valid JSON, yet one entry of the wrong type or size condemns the whole file.
    /// An empty file counts as damaged too, not as a store without entries.
    /// </summary>
    public static TheoryData<string> DamagedFiles() => new()
    {
        "{ \"v\": 5, \"Session\": \"abc",      // truncated
        "this is not json",
        "\u0000\u0001\u00ff binary",
        "[1, 2, 3]",                            // wrong top level
        "{ \"v\": 1.5 }",                       // wrong types
        "{ \"v\": true }",
        "{ \"v\": { \"nested\": 1 } }",
        "{ \"v\": 99999999999 }",               // beyond a 32-bit integer
        "",
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public async Task A_damaged_file_is_moved_aside_and_the_backup_used(string damaged)
    {
        using (await Committed(_folder, s => s.SetInt("v", 1))) { }
        using (await Committed(_folder, s => s.SetInt("v", 2))) { }
        File.WriteAllText(PrefsPath, damaged);

        using (var store = KeyValueStore.Open(_folder))
        {
            Assert.Equal(1, store.GetInt("v"));
            store.SetInt("w", 3);
            // This commit must neither set the damaged file aside a second time nor lose the value
            // recovered from the backup; the single corrupt file and the final (1, 3) check both.
            Assert.True(await store.CommitAsync());
        }

        string aside = Assert.Single(CorruptFiles());
        Assert.StartsWith("prefs.json.corrupt-", aside, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(_folder, aside))); // kept exactly as found
        Assert.True(Logged(LogLevel.Error, "prefs.json is unreadable"));
        using var reopened = KeyValueStore.Open(_folder);
        Assert.Equal((1, 3), (reopened.GetInt("v"), reopened.GetInt("w")));
    }

    [Fact]
    public void With_file_and_backup_damaged_both_are_kept_aside_and_the_store_starts_empty()
    {
        // Neither file came from a store, so there is nothing to recover, and opening must still
        // succeed.
        File.WriteAllText(PrefsPath, "{ broken");
        File.WriteAllText(PrefsPath + ".bak", "also broken");

        using var store = KeyValueStore.Open(_folder);

        Assert.False(store.HasKey("v"));
        Assert.Equal(2, CorruptFiles().Length);
        Assert.True(Logged(LogLevel.Error, "the backup is unreadable too"));
    }

    [Fact]
    public async Task A_file_damaged_while_running_is_set_aside_by_the_next_commit_not_overwritten()
    {
        using var store = await Committed(_folder, s => s.SetInt("v", 1));
        store.SetInt("v", 2);
        Assert.True(await store.CommitAsync());
        // At this point the store's memory and the main file had v = 2, and the backup has v = 1.
        File.WriteAllText(PrefsPath, "{ \"v\": ");

        store.SetInt("w", 1);
        Assert.True(await store.CommitAsync());

        Assert.Equal("{ \"v\": ", File.ReadAllText(Path.Combine(_folder, Assert.Single(CorruptFiles()))));
        using var reopened = KeyValueStore.Open(_folder);
        // A commit merges its pending changes into what is on disk instead of writing out its
        // whole memory. Only w was pending, so v comes back as the backup's 1, although this store
        // had already committed 2.
        Assert.Equal((1, 1), (reopened.GetInt("v"), reopened.GetInt("w"))); // the backup's value, plus the new key
    }

    [Fact]
    public async Task A_failed_write_reports_false_and_keeps_the_changes_for_the_next_commit()
    {
        using var store = KeyValueStore.Open(_folder);
        // A directory with the temporary file's name makes creating that file fail.
        Directory.CreateDirectory(PrefsPath + ".tmp"); // the temporary file cannot be created
        store.SetString("Session", "s1");

        Assert.False(await store.CommitAsync());
        Assert.True(store.HasPendingChanges);
        Assert.True(Logged(LogLevel.Error, "Can't write"));

        Directory.Delete(PrefsPath + ".tmp");
        // Nothing is set again here, so success depends on the failed commit having kept its
        // pending change.
        Assert.True(await store.CommitAsync());
        Assert.Equal("s1", KeyValueStore.Open(_folder).GetString("Session"));
    }

    [Fact]
    public async Task A_commit_does_not_block_its_caller_while_the_file_is_locked()
    {
        using var store = KeyValueStore.Open(_folder);
        store.SetInt("v", 1);
        // Declared outside the block because the commit has to outlive the lock and finish after
        // its release.
        Task<bool> commit;
        using (new FileStream(store.LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var clock = Stopwatch.StartNew();
            commit = store.CommitAsync();
            // The limit is generous, so a slow machine doesn't fail the test, yet a call that
            // waited for the lock would never return here, as the lock is released only after this
            // block.
            Assert.True(clock.ElapsedMilliseconds < 1000, "CommitAsync blocked its caller");
            await Task.Delay(100);
            Assert.False(commit.IsCompleted); // waits for the lock instead of writing beside it
        }
        Assert.True(await commit);
    }

    [Fact]
    public async Task Opening_while_another_process_keeps_the_lock_still_reads_the_file()
    {
        using (await Committed(_folder, s => s.SetString("_userId", "kept"))) { }
        using var held = new FileStream(PrefsPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        // The lock is held for the rest of the test, so the wait must run out after 200 ms and the
        // store then reads without it.
        using var store = KeyValueStore.Open(_folder, TimeSpan.FromMilliseconds(200));

        Assert.Equal("kept", store.GetString("_userId")); // not an empty store that would hand out a new id
        Assert.True(Logged(LogLevel.Warning, "read prefs.json without the lock"));
    }

    [Fact]
    public async Task A_read_of_committed_state_sees_what_another_store_committed()
    {
        using var mine = await Committed(_folder, s => s.SetString("Session", "mine"));
        // Opened after the first commit, this store replaces Session on disk without the first
        // store's memory noticing.
        using var other = await Committed(_folder, s => s.SetString("Session", "other"));

        Assert.Equal("mine", mine.GetString("Session")); // memory is this store's view...
        Assert.Equal((true, "other"), await mine.ReadCommittedStringAsync("Session")); // ...disk is everyone's
        mine.SetString("Session", "pending");
        // The store's own uncommitted change takes precedence over the value on disk.
        Assert.Equal((true, "pending"), await mine.ReadCommittedStringAsync("Session"));
    }

    [Fact]
    public async Task A_second_process_writing_at_the_same_time_loses_nothing_and_corrupts_nothing()
    {
        const int theirs = 150;
        string probe = Path.Combine(AppContext.BaseDirectory, "StorageProbe.dll");
        // The probe's arguments are the shared folder, a key prefix, the number of keys and a
        // Session value, which the checks at the end look for.
        var start = new ProcessStartInfo("dotnet", ["exec", probe, _folder, "other", theirs.ToString(), "other-session"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var store = KeyValueStore.Open(_folder);
        using var process = Process.Start(start)!;
        // Both streams are read from the start, because a child process stalls once a redirected
        // pipe is full and nobody empties it.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();

        // Keep committing for as long as the other process runs, so the writes interleave.
        int mine = 0;
        // Runs until the other process has exited and at least 20 commits are made, but stops at
        // 500. If the other exits after 5 commits here, 15 more follow; if it is still running at
        // 500, the wait below takes over.
        while ((!process.HasExited || mine < 20) && mine < 500)
        {
            store.SetInt("mine" + mine, mine);
            Assert.True(await store.CommitAsync());
            mine++;
        }
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"second process failed ({process.ExitCode}): {await output} {await errors}");

        var onDisk = KeyValueStore.ParseOrNull(File.ReadAllBytes(PrefsPath), out string? problem);
        Assert.True(onDisk is not null, problem);
        // Both key ranges must be complete: a commit that wrote only its own view would drop keys
        // the other process had added in between.
        Assert.All(Enumerable.Range(0, mine), i => Assert.Equal(i, onDisk["mine" + i].Number));
        Assert.All(Enumerable.Range(0, theirs), i => Assert.Equal(i, onDisk["other" + i].Number));
        // This store never set Session, so the value can only come from the other process through
        // the file.
        Assert.Equal((true, "other-session"), await store.ReadCommittedStringAsync("Session"));
        // A file set aside would mean that one side had read the other's half-finished write.
        Assert.Empty(CorruptFiles());
    }
}
