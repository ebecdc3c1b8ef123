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
/// replaces the file atomically: the new version and a copy of the current one (the backup) are written to
/// temporary files and flushed, the backup is renamed into place, then the new version; the folder is
/// flushed after each rename. A kill at any moment leaves a whole file and a whole backup. Two processes
/// sharing the folder never lose each other's entries. A damaged file (not JSON, not text, not a regular
/// file, too large) is never overwritten: it is moved aside with a time stamp and the backup is used instead.
/// A folder the process cannot write to is read once, without the lock, and never written.
/// </remarks>
public sealed class KeyValueStore : IDisposable
{
    public const string FileName = "prefs.json";

    /// <summary>A larger file is treated as damaged rather than read into memory.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>How long a commit waits for another process's lock before it reports failure.</summary>
    public static readonly TimeSpan DefaultLockTimeout = TimeSpan.FromSeconds(10);

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly TimeSpan _lockTimeout;
    private readonly IStoreFiles _files;

    private readonly object _gate = new();
    private readonly Dictionary<string, StoreValue> _entries = new(StringComparer.Ordinal);

    // Changes not yet committed: a null value is a deletion. _pendingClear erases everything before them.
    private readonly Dictionary<string, StoreValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;

    private Task _tail = Task.CompletedTask;
    private bool _disposed;

    private KeyValueStore(string folder, TimeSpan lockTimeout, IStoreFiles files)
    {
        _lockTimeout = lockTimeout;
        _files = files;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + ".bak";
        BackupTempPath = BackupPath + ".tmp";
        TempPath = FilePath + ".tmp";
        LockPath = FilePath + ".lock";
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string BackupTempPath { get; }
    public string TempPath { get; }
    public string LockPath { get; }

    /// <summary>The folder cannot be written: entries were read once and commits write nothing.</summary>
    public bool IsReadOnly { get; private set; }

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

    internal static KeyValueStore Open(string folder, TimeSpan lockTimeout, IStoreFiles? files = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var store = new KeyValueStore(folder, lockTimeout, files ?? DurableFiles.Instance);
        Directory.CreateDirectory(store.Folder);
        if (!IsWritableFolder(store.Folder))
        {
            store.IsReadOnly = true;
            store.TryReadWithoutLock(out _);
            Log.Warning($"[Storage] {store.Folder} is read-only; nothing will be saved there this run.");
            return store;
        }
        try
        {
            using var lockFile = store.AcquireLock();
            foreach (var (key, value) in store.ReadCurrent(out _)) store._entries[key] = value;
        }
        catch (TimeoutException) when (store.TryReadWithoutLock(out string source))
        {
            // Replacing the file is one rename, so a read without the lock still sees one whole version.
            Log.Warning($"[Storage] {store.LockPath} stayed locked; read {Path.GetFileName(source)} without the lock.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            // Commits re-read the file before writing, so a file we could not read now is not overwritten later.
            Log.Error($"[Storage] Can't read {store.FilePath}: {e.Message}; starting with no stored entries.");
        }
        return store;
    }

    /// <summary>True when a new file can be created in the folder (so the store can commit there).</summary>
    public static bool IsWritableFolder(string folder)
    {
        string probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Reads the entries of <paramref name="folder"/> without changing anything there (no lock, no recovery):
    /// the file, or its backup when the file is missing or damaged. Null when neither can be read;
    /// <paramref name="problem"/> says what was wrong with each file that could not be used.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? ReadTextEntries(string folder, out string source, out string? problem)
    {
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        var problems = new List<string>();
        var entries = ReadFileOrBackup(path, out source, problems);
        problem = problems.Count > 0 ? string.Join("; ", problems) : null;
        if (entries is null) source = path;
        return entries?.Where(e => e.Value.Text is not null).ToDictionary(e => e.Key, e => e.Value.Text!, StringComparer.Ordinal);
    }

    /// <summary>The file's entries, or the backup's when the file is missing or damaged; nothing is moved or locked.</summary>
    private static Dictionary<string, StoreValue>? ReadFileOrBackup(string path, out string source, List<string> problems)
    {
        foreach (string candidate in new[] { path, path + ".bak" })
        {
            source = candidate;
            try
            {
                var entries = ReadFile(candidate, out _, out string? why);
                if (entries is not null) return entries;
                problems.Add(why is null ? $"{Path.GetFileName(candidate)} does not exist" : $"{Path.GetFileName(candidate)} is unreadable ({why})");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add($"can't read {Path.GetFileName(candidate)} ({e.Message})");
            }
        }
        source = path;
        return null;
    }

    private bool TryReadWithoutLock(out string source)
    {
        var problems = new List<string>();
        var entries = ReadFileOrBackup(FilePath, out source, problems);
        if (entries is null)
        {
            if (problems.Any(p => !p.EndsWith("does not exist", StringComparison.Ordinal))) Log.Error($"[Storage] Can't read {FilePath}: {string.Join("; ", problems)}.");
            return false;
        }
        if (source != FilePath) Log.Warning($"[Storage] {string.Join("; ", problems)}; read the backup {Path.GetFileName(source)}.");
        foreach (var (key, value) in entries) _entries[key] = value;
        return true;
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
    public Task<bool> CommitAsync() => Enqueue(changes => Commit(changes, null).Outcome == StoreCommit.Committed);

    /// <summary>
    /// Commits the pending changes only if every key of <paramref name="expected"/> holds that text on disk
    /// (null: the key is absent); the check and the write happen under one lock, so no other process can
    /// write between them. Refused changes are dropped: they belonged to a view of the store that another
    /// process has replaced.
    /// </summary>
    public Task<ConditionalCommit> CommitIfAsync(IReadOnlyList<KeyValuePair<string, string?>> expected)
    {
        ArgumentNullException.ThrowIfNull(expected);
        return Enqueue(changes => Commit(changes, expected));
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
        Task prior;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_pending.TryGetValue(key, out var local)) return Task.FromResult((true, local?.Text));
            if (_pendingClear) return Task.FromResult((true, (string?)null));
            // Nothing reaches the disk in a read-only folder, so what was read at open is still current.
            if (IsReadOnly) return Task.FromResult((true, GetString(key)));
            prior = _tail;
        }
        return BackgroundWork.Track(prior.ContinueWith(previous =>
        {
            try
            {
                using var lockFile = AcquireLock();
                return (true, ReadCurrent(out _).TryGetValue(key, out var value) ? value.Text : null);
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
        Task tail;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            tail = _tail;
        }
        tail.Wait(_lockTimeout + TimeSpan.FromSeconds(5));
    }

    // Commits run one after another, in the order they were asked for.
    private Task<T> Enqueue<T>(Func<Changes, T> commit)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Changes changes = TakePending();
            Task<T> task = _tail.ContinueWith(_ => commit(changes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            _tail = task;
            return BackgroundWork.Track(task);
        }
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

    private ConditionalCommit Commit(Changes changes, IReadOnlyList<KeyValuePair<string, string?>>? expected)
    {
        if (expected is null && !changes.Clear && changes.Values.Count == 0) return new(StoreCommit.Committed, null, null);
        if (IsReadOnly)
        {
            // Said once when the store opened; kept in memory so this run still sees its own changes.
            Requeue(changes);
            return new(StoreCommit.Failed, null, null);
        }
        try
        {
            using var lockFile = AcquireLock();
            Dictionary<string, StoreValue> onDisk = ReadCurrent(out byte[]? currentBytes);
            foreach (var (key, text) in expected ?? [])
            {
                string? found = onDisk.TryGetValue(key, out var value) ? value.Text : null;
                if (found != text) return new(StoreCommit.Refused, key, found);
            }
            Dictionary<string, StoreValue> next = changes.Clear ? new(StringComparer.Ordinal) : onDisk;
            foreach (var (key, value) in changes.Values)
            {
                if (value is { } v) next[key] = v;
                else next.Remove(key);
            }
            WriteAtomically(next, currentBytes);
            return new(StoreCommit.Committed, null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or TimeoutException)
        {
            Log.Error($"[Storage] Can't write {FilePath}: {e.Message}");
            Requeue(changes);
            return new(StoreCommit.Failed, null, null);
        }
    }

    private void WriteAtomically(Dictionary<string, StoreValue> entries, byte[]? currentBytes)
    {
        _files.WriteFlushed(TempPath, Serialize(entries));
        // Each name is only ever replaced by a rename of a flushed file, so a crash at any point leaves a
        // whole file under each name: the old or the new version, and the version before as backup.
        if (currentBytes is not null)
        {
            _files.WriteFlushed(BackupTempPath, currentBytes);
            _files.Rename(BackupTempPath, BackupPath);
            _files.FlushFolder(Folder);
        }
        _files.Rename(TempPath, FilePath);
        _files.FlushFolder(Folder);
    }

    /// <summary>
    /// The file's entries, recovering from a missing or damaged file; call holding the lock.
    /// <paramref name="currentBytes"/> is the file as read, when it was whole (the next backup).
    /// </summary>
    private Dictionary<string, StoreValue> ReadCurrent(out byte[]? currentBytes)
    {
        var entries = ReadFile(FilePath, out currentBytes, out string? problem);
        if (entries is not null) return entries;
        currentBytes = null;
        if (problem is not null)
        {
            string aside = MoveAside(FilePath);
            var backup = TryBackup(alsoTheFile: true, out string backupNote, out currentBytes);
            Log.Error($"[Storage] {FilePath} is unreadable ({problem}); moved it to {Path.GetFileName(aside)}; {backupNote}.");
            return backup ?? new(StringComparer.Ordinal);
        }
        if (!File.Exists(BackupPath) && !Directory.Exists(BackupPath)) return new(StringComparer.Ordinal);
        // A missing file beside a backup is an interrupted replace, not a new player.
        var fromBackup = TryBackup(alsoTheFile: false, out string note, out currentBytes);
        Log.Write(fromBackup is null ? LogLevel.Error : LogLevel.Warning, $"[Storage] {FileName} is missing; {note}.", null);
        return fromBackup ?? new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The backup's entries, put back as the file too so later reads find a whole file (null bytes when that
    /// failed); or null, with a damaged backup moved aside.
    /// </summary>
    private Dictionary<string, StoreValue>? TryBackup(bool alsoTheFile, out string note, out byte[]? restored)
    {
        restored = null;
        var entries = ReadFile(BackupPath, out byte[]? bytes, out string? problem);
        if (entries is not null)
        {
            note = $"loaded the backup {Path.GetFileName(BackupPath)} ({entries.Count} entries)";
            try
            {
                _files.WriteFlushed(TempPath, bytes!);
                _files.Rename(TempPath, FilePath);
                _files.FlushFolder(Folder);
                restored = bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The entries are read either way; the next commit writes the file.
                note += $" (can't put it back as {FileName} yet: {e.Message})";
            }
            return entries;
        }
        if (problem is null)
        {
            note = "there is no backup, starting with no stored entries";
            return null;
        }
        string aside = MoveAside(BackupPath);
        note = $"the backup is unreadable{(alsoTheFile ? " too" : "")} ({problem}), moved it to {Path.GetFileName(aside)}; starting with no stored entries";
        return null;
    }

    /// <summary>
    /// The entries of one file. Null when it is missing (<paramref name="problem"/> null) or damaged (the
    /// reason). <paramref name="bytes"/> holds what was read.
    /// </summary>
    private static Dictionary<string, StoreValue>? ReadFile(string path, out byte[]? bytes, out string? problem)
    {
        bytes = null;
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return null;
        }
        try
        {
            bytes = DurableFiles.ReadRegularFile(path, MaxFileBytes, out problem);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        return bytes is null ? null : ParseOrNull(bytes, out problem);
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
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

    /// <summary>
    /// The entries of a prefs file, or null with the reason when it is not one (truncated, not JSON, not
    /// UTF-8, wrong types). A leading UTF-8 byte order mark, as some editors write, is accepted.
    /// </summary>
    internal static Dictionary<string, StoreValue>? ParseOrNull(byte[]? bytes, out string? problem)
    {
        problem = null;
        if (bytes is null) return null;
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
        try
        {
            using var document = JsonDocument.Parse(json);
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
        catch (Exception e)
        {
            // Reading a value can fail after the parse (invalid UTF-8, a lone surrogate): the same damage.
            problem = $"not readable text: {e.Message}";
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

public enum StoreCommit
{
    Committed,

    /// <summary>An expected entry held something else: nothing was written.</summary>
    Refused,

    /// <summary>The file could not be written (or the folder is read-only).</summary>
    Failed,
}

/// <summary>How a conditional commit ended; when refused, the key that differed and the text found there (null: absent).</summary>
public readonly record struct ConditionalCommit(StoreCommit Outcome, string? Key, string? Found);
