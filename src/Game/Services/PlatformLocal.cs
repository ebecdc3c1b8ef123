using CityPatrol.Engine;
using CityPatrol.Engine.Storage;

namespace Brask;

/// <summary>
/// The back-ends that keep everything in the device's key-value store.
/// </summary>
/// <remarks>
/// Storage writes are durable when their task completes. In a window the file work runs off the main thread,
/// so the tasks complete in a later frame; in the headless host they complete before returning, so a headless
/// run repeats exactly whatever the disk's speed. Reads see what any process last committed (the session
/// guard relies on that). While the application quits there are no more frames to resume on, so storage
/// always completes before returning then.
/// </remarks>
public abstract class PlatformLocal : IPlatformApi, IConditionalStorage
{
    public const string UserIdKey = "_userId";

    protected string? _userId;

    protected PlatformLocal(bool createUser)
    {
        if (!createUser) return;
        _userId = Platform.GetLocalData(UserIdKey, cipher: true);
        if (string.IsNullOrEmpty(_userId))
        {
            // An id that no longer decodes is kept beside the new one rather than overwritten.
            if (Platform.GetLocalData(UserIdKey, cipher: false) is { Length: > 0 } unreadable)
            {
                string aside = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{UserIdKey}_Unreadable_{Platform.UtcNow:yyyyMMdd-HHmmss}");
                Platform.SetLocalData(aside, unreadable, cipher: false);
                Log.Error($"[Platform] The stored user id can't be read; kept it as \"{aside}\" and made a new one.");
            }
            _userId = Guid.NewGuid().ToString("D");
            Platform.SetLocalData(UserIdKey, _userId, cipher: true);
        }
    }

    /// <summary>Storage off the main thread (true) or completed before returning (false); null: off it except headless.</summary>
    public static bool? StorageInBackground { get; set; }

    public abstract string Agent { get; }

    public abstract string StoreName { get; }

    public abstract string DefaultCurrencyName { get; }

    public bool IsInitialized => true;

    public string? UserId => _userId;

    public void Pause(bool isPaused)
    {
    }

    public Task<bool> SetStorage(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        KeyValueStore store = DeviceStorage.Store;
        Task<bool> write;
        if (string.IsNullOrEmpty(value))
        {
            store.Delete(key);
            write = store.CommitAsync();
        }
        else
        {
            write = store.SetStringDurableAsync(key, value);
        }
        return MustFinishNow ? Task.FromResult(write.GetAwaiter().GetResult()) : write;
    }

    public Task<(bool ok, string value)> GetStorage(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Task<(bool Ok, string? Text)> read = DeviceStorage.Store.ReadCommittedStringAsync(key);
        if (MustFinishNow || read.IsCompleted)
        {
            var (ok, text) = read.GetAwaiter().GetResult();
            return Task.FromResult((ok, text ?? ""));
        }
        return Finish(read);

        static async Task<(bool, string)> Finish(Task<(bool Ok, string? Text)> read)
        {
            var (ok, text) = await read;
            return (ok, text ?? "");
        }
    }

    public Task<ConditionalCommit> CommitIfAsync(IReadOnlyDictionary<string, string> values, IReadOnlyList<KeyValuePair<string, string?>> expected)
    {
        ArgumentNullException.ThrowIfNull(values);
        KeyValueStore store = DeviceStorage.Store;
        foreach (var (key, value) in values) store.SetString(key, value);
        Task<ConditionalCommit> commit = store.CommitIfAsync(expected);
        return MustFinishNow ? Task.FromResult(commit.GetAwaiter().GetResult()) : commit;
    }

    /// <summary>Erases the whole key-value store.</summary>
    public static void ClearUser() => Platform.ClearLocalData();

    // No frames follow a quit, and tools run without a runtime: nobody would resume a pending task.
    private static bool MustFinishNow =>
        EngineRuntime.Current is not { IsQuitting: false } || !(StorageInBackground ?? !App.IsHeadless);
}

/// <summary>
/// The back-end of the desktop build the game actually ships as: the same key-value store, keys and user id as
/// the phone back-ends, reporting the operating system it runs on and the "Desktop" store.
/// </summary>
public sealed class PlatformDesktop : PlatformLocal
{
    public PlatformDesktop(bool createUser) : base(createUser)
    {
    }

    public static string Name => "PlatformDesktop";

    /// <summary>"Linux", "Windows" or "macOS".</summary>
    public static string OperatingSystemName =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : OperatingSystem.IsLinux() ? "Linux" : App.PlatformName;

    public override string Agent => OperatingSystemName;

    public override string StoreName => "Desktop";

    public override string DefaultCurrencyName => "$";
}

public sealed class PlatformAndroidGooglePlay : PlatformLocal
{
    public PlatformAndroidGooglePlay(bool createUser) : base(createUser)
    {
    }

    public static string Name => "PlatformAndroidGooglePlay";

    public override string Agent => "Android";

    public override string StoreName => "GooglePlay";

    public override string DefaultCurrencyName => "$";
}

public sealed class PlatformIOS : PlatformLocal
{
    /// <summary>The secondary ad back-end's app key for this system (a build setting nothing reads).</summary>
    public const string AppKey = "1c7a3e95b";

    public PlatformIOS(bool createUser) : base(createUser)
    {
    }

    public static string Name => "PlatformIOS";

    public override string Agent => "iOS";

    public override string StoreName => "Apple";

    public override string DefaultCurrencyName => "$";
}

public sealed class PlatformEditor : PlatformLocal
{
    public PlatformEditor(bool createUser) : base(createUser)
    {
    }

    public static string Name => "Editor";

    public override string Agent => "Editor";

    public override string StoreName => "Editor";

    public override string DefaultCurrencyName => "$";
}
