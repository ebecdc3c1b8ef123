namespace CityPatrol.Engine.Storage;

/// <summary>The process's key-value store, in <see cref="App.DataDirectory"/>; opened on first use.</summary>
public static class DeviceStorage
{
    private static readonly object Gate = new();
    private static KeyValueStore? _store;

    /// <summary>How long quitting waits for the last commit.</summary>
    public static readonly TimeSpan QuitCommitTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The store of the current data folder; a changed folder (a new test run) closes the old store first.</summary>
    public static KeyValueStore Store
    {
        get
        {
            lock (Gate)
            {
                string folder = Path.GetFullPath(App.DataDirectory);
                if (_store is not null && _store.Folder != folder) CloseLocked();
                return _store ??= KeyValueStore.Open(folder);
            }
        }
    }

    /// <summary>Commits what is pending and closes the store; the next use opens it again.</summary>
    public static void Close()
    {
        lock (Gate) CloseLocked();
    }

    private static void CloseLocked()
    {
        if (_store is null) return;
        // A data folder deleted under the store (a finished test run) or a read-only one has nothing to write to.
        if (_store.HasPendingChanges && !_store.IsReadOnly && Directory.Exists(_store.Folder) && !_store.Commit(QuitCommitTimeout)) Log.Error($"[Storage] Changes to {_store.FilePath} could not be written before closing.");
        _store.Dispose();
        _store = null;
    }
}
