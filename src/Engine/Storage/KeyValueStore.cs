using System.Text.Encodings.Web;
using System.Text.Json;

namespace CityPatrol.Engine.Storage;

/// <summary>
/// The device's key-value store: text and integer entries in one person-readable JSON file (prefs.json)
/// in the data folder.
/// </summary>
/// <remarks>
/// Set and Delete change memory only; <see cref="CommitAsync"/> makes the changes durable off the calling thread.
/// A commit takes an exclusive lock file, re-reads the file, applies only this store's changed keys and
/// replaces the file atomically (temporary file, flush to disk, rename), keeping the previous version as
/// prefs.json.bak, so two processes sharing the folder never lose each other's entries. A damaged file is
/// never overwritten: it is moved aside with a time stamp and the backup is used instead.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>How long a commit waits for another process's lock before it reports failure.</summary>
    public static readonly TimeSpan DefaultLockTimeout = TimeSpan.FromSeconds(10);

    private readonly TimeSpan _lockTimeout;

    private readonly object _gate = new();
    private readonly Dictionary<string, StoreValue> _entries = new(StringComparer.Ordinal);

    // Changes not yet committed: a null value is a deletion. _pendingClear erases everything before them.
    private readonly Dictionary<string, StoreValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;

    private Task<bool> _tail = Task.FromResult(true);
    private bool _disposed;

    private KeyValueStore(string folder, TimeSpan lockTimeout)
    {
        _lockTimeout = lockTimeout;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        LockPath = FilePath + ".lock";
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string LockPath { get; }

    /// <summary>True while changes wait for a commit.</summary>
    public bool HasPendingChanges
    {
        get
        {
            lock (_gate) return _pendingClear || _pending.Count > 0;
        }
    }

    /// <summary>
    /// Opens the store in <paramref name="folder"/> (created if missing). A missing file is an empty store
    /// unless the backup can be read; a damaged file is moved aside and the backup tried. Never throws for
    /// a damaged or unreadable file: the log says what happened.
    /// </summary>
    public static KeyValueStore Open(string folder) => Open(folder, DefaultLockTimeout);

    internal static KeyValueStore Open(string folder, TimeSpan lockTimeout)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new KeyValueStore(folder, lockTimeout);
        Directory.CreateDirectory(store.Folder);
        try
        {
            using var lockFile = store.AcquireLock();
            foreach (var (key, value) in store.ReadCurrent()) store._entries[key] = value;
        }
        catch (TimeoutException) when (store.TryReadWithoutLock())
        {
            // Replacing the file is one rename, so a read without the lock still sees one whole version.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            // Commits re-read the file before writing, so a file we could not read now is not overwritten later.
            Log.Error($"[Storage] Can't read {store.FilePath}: {e.Message}; starting with no stored entries.");
        }
        return store;
    }

    /// <summary>
    /// Reads the entries of <paramref name="folder"/> without changing anything there (no lock, no recovery):
    /// the file, or its backup when the file is missing or damaged. Null with the reason when neither can be read.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? ReadTextEntries(string folder, out string source, out string? problem)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        source = path;
        problem = null;
        var problems = new List<string>();
        foreach (string candidate in new[] { path, path + ".bak" })
        {
            source = candidate;
            if (!File.Exists(candidate))
            {
                problems.Add($"{Path.GetFileName(candidate)} does not exist");
                continue;
            }
            try
            {
                var entries = ParseOrNull(File.ReadAllBytes(candidate), out string? why);
                if (entries is not null)
                {
                    return entries.Where(e => e.Value.Text is not null).ToDictionary(e => e.Key, e => e.Value.Text!, StringComparer.Ordinal);
                }
                problems.Add($"{Path.GetFileName(candidate)} is unreadable ({why})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"can't read {Path.GetFileName(candidate)} ({e.Message})");
            }
        }
        problem = string.Join("; ", problems);
        source = path;
        return null;
    }

    private bool TryReadWithoutLock()
    {
        try
        {
            var entries = File.Exists(FilePath) ? ParseOrNull(File.ReadAllBytes(FilePath), out _) : null;
            if (entries is null) return false;
            foreach (var (key, value) in entries) _entries[key] = value;
            Log.Warning($"[Storage] {LockPath} stayed locked; read {FileName} without the lock.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // ---------------------------------------------------------------- entries (memory)

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>The text entry, or null when the key is absent or holds an integer.</summary>
    public string? GetString(string key)
    {
        lock (_gate) return _entries.TryGetValue(key, out var value) ? value.Text : null;
    }

    /// <summary>The integer entry, or <paramref name="defaultValue"/> when the key is absent or holds text.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out var value) && value.Text is null ? value.Number : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new StoreValue(value, 0));
    }

    public void SetInt(string key, int value) => Set(key, new StoreValue(null, value));

    public void Delete(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries.Remove(key);
            _pending[key] = null;
        }
    }

    /// <summary>Erases every entry, including those another process committed, at the next commit.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _entries.Clear();
            _pending.Clear();
            _pendingClear = true;
        }
    }

    private void Set(string key, StoreValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _entries[key] = value;
            _pending[key] = value;
        }
    }

    // ---------------------------------------------------------------- durable storage

    /// <summary>
    /// Writes the pending changes to disk on a worker thread. Completes true once they are durable,
    /// false (with a log line) when they could not be written; they are then kept for the next commit.
    /// </summary>
    public Task<bool> CommitAsync()
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Changes changes = TakePending();
            // Commits run one after another, in the order they were asked for.
            _tail = BackgroundWork.Track(_tail.ContinueWith(_ => Commit(changes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
            return _tail;
        }
    }

    /// <summary>Sets a text entry and commits it (and every other pending change).</summary>
    public Task<bool> SetStringDurableAsync(string key, string value)
    {
        SetString(key, value);
        return CommitAsync();
    }

    /// <summary>
    /// Reads one text entry as committed on disk by any process, on a worker thread after this store's
    /// earlier commits; this store's own uncommitted change of the key wins. Ok is false when the file
    /// could not be read.
    /// </summary>
    public Task<(bool Ok, string? Text)> ReadCommittedStringAsync(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Task<bool> prior;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_pending.TryGetValue(key, out var local)) return Task.FromResult((true, local?.Text));
            if (_pendingClear) return Task.FromResult((true, (string?)null));
            prior = _tail;
        }
        return BackgroundWork.Track(prior.ContinueWith(_ =>
        {
            try
            {
                using var lockFile = AcquireLock();
                return (true, ReadCurrent().TryGetValue(key, out var value) ? value.Text : null);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
            {
                Log.Error($"[Storage] Can't read {FilePath}: {e.Message}");
                return (false, (string?)null);
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
    }

    /// <summary>Commits and waits (quit and focus loss); false when the commit failed or took longer than the timeout.</summary>
    public bool Commit(TimeSpan timeout)
    {
        Task<bool> task = CommitAsync();
        return task.Wait(timeout) && task.Result;
    }

    public void Dispose()
    {
        Task<bool> tail;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            tail = _tail;
        }
        tail.Wait(_lockTimeout + TimeSpan.FromSeconds(5));
    }

    private Changes TakePending()
    {
        var changes = new Changes(_pendingClear, new Dictionary<string, StoreValue?>(_pending, StringComparer.Ordinal));
        _pending.Clear();
        _pendingClear = false;
        return changes;
    }

    // A failed commit's changes go back in front of anything changed since, so nothing is lost.
    private void Requeue(Changes changes)
    {
        lock (_gate)
        {
            foreach (var (key, value) in changes.Values) _pending.TryAdd(key, value);
            _pendingClear |= changes.Clear;
        }
    }

    private bool Commit(Changes changes)
    {
        if (!changes.Clear && changes.Values.Count == 0) return true;
        try
        {
            using var lockFile = AcquireLock();
            Dictionary<string, StoreValue> current = changes.Clear ? new(StringComparer.Ordinal) : ReadCurrent();
            foreach (var (key, value) in changes.Values)
            {
                if (value is { } v) current[key] = v;
                else current.Remove(key);
            }
            WriteAtomically(current);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            Log.Error($"[Storage] Can't write {FilePath}: {e.Message}");
            Requeue(changes);
            return false;
        }
    }

    private void WriteAtomically(Dictionary<string, StoreValue> entries)
    {
        byte[] bytes = Serialize(entries);
        using (var temp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            temp.Write(bytes);
            temp.Flush(flushToDisk: true);
        }
        // The current file stays in place until the rename replaces it in one step, so a crash at any
        // point leaves either the old or the new file under the name, and the old one also as backup.
        if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
        File.Move(TempPath, FilePath, overwrite: true);
    }

    /// <summary>The file's entries, recovering from a missing or damaged file; call holding the lock.</summary>
    private Dictionary<string, StoreValue> ReadCurrent()
    {
        if (File.Exists(FilePath))
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            var entries = ParseOrNull(bytes, out string? problem);
            if (entries is not null) return entries;
            string aside = MoveAside(FilePath);
            var backup = TryBackup(out string backupNote);
            Log.Error($"[Storage] {FileName} is unreadable ({problem}); moved it to {Path.GetFileName(aside)}; {backupNote}.");
            return backup ?? new(StringComparer.Ordinal);
        }
        if (!File.Exists(BackupPath)) return new(StringComparer.Ordinal);
        // A missing file beside a backup is an interrupted replace, not a new player.
        var fromBackup = TryBackup(out string note);
        Log.Warning($"[Storage] {FileName} is missing; {note}.");
        return fromBackup ?? new(StringComparer.Ordinal);
    }

    private Dictionary<string, StoreValue>? TryBackup(out string note)
    {
        if (!File.Exists(BackupPath))
        {
            note = "there is no backup, starting with no stored entries";
            return null;
        }
        var entries = ParseOrNull(File.ReadAllBytes(BackupPath), out string? problem);
        if (entries is not null)
        {
            note = $"loaded the backup {Path.GetFileName(BackupPath)} ({entries.Count} entries)";
            return entries;
        }
        string aside = MoveAside(BackupPath);
        note = $"the backup is unreadable too ({problem}), moved it to {Path.GetFileName(aside)}; starting with no stored entries";
        return null;
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }

    private FileStream AcquireLock()
    {
        var deadline = DateTime.UtcNow + _lockTimeout;
        while (true)
        {
            try
            {
                // FileShare.None is an exclusive lock between processes, not only within this one.
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                // Short random waits, so a process that commits often cannot keep the other one out.
                Thread.Sleep(Random.Shared.Next(1, 5));
            }
            catch (IOException e)
            {
                throw new TimeoutException($"the lock {Path.GetFileName(LockPath)} is held by another process ({e.Message})", e);
            }
        }
    }

    // ---------------------------------------------------------------- file format

    /// <summary>The entries of a prefs file, or null with the reason when it is not one (truncated, not JSON, wrong types).</summary>
    internal static Dictionary<string, StoreValue>? ParseOrNull(byte[]? bytes, out string? problem)
    {
        problem = null;
        if (bytes is null) return null;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"the top level is {document.RootElement.ValueKind}, not an object";
                return null;
            }
            var entries = new Dictionary<string, StoreValue>(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                JsonElement value = property.Value;
                if (value.ValueKind == JsonValueKind.String) entries[property.Name] = new StoreValue(value.GetString()!, 0);
                else if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)) entries[property.Name] = new StoreValue(null, number);
                else
                {
                    problem = $"\"{property.Name}\" holds {value.ValueKind} {Shorten(value.GetRawText())}, not text or a whole number";
                    return null;
                }
            }
            return entries;
        }
        catch (JsonException e)
        {
            problem = $"not JSON: {e.Message}";
            return null;
        }
    }

    private static string Shorten(string text) => text.Length <= 20 ? text : text[..20] + "…";

    private static byte[] Serialize(Dictionary<string, StoreValue> entries)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps non-ASCII text and Base64 readable; the file is never embedded in a web page.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                if (value.Text is not null) writer.WriteString(key, value.Text);
                else writer.WriteNumber(key, value.Number);
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    /// <summary>A stored value: text, or (Text null) a whole number.</summary>
    internal readonly record struct StoreValue(string? Text, int Number);

    private sealed record Changes(bool Clear, Dictionary<string, StoreValue?> Values);
}
