using System.Globalization;
using System.IO.Compression;
using System.Text.Json;
using Brask.Core.Coding;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Profile;
using CityPatrol.Game.Services;

namespace Brask;

/// <summary>
/// The single entry point to what depends on the device: the platform back-end, the clock, the frame rate
/// and the local key-value storage with optional enciphering. Records are stored as JSON, gzip, XOR, Base64.
/// </summary>
public sealed class Platform : Component
{
    private static Platform? _instance;
    private static Cipher? _cipher;

    private IPlatformApi? _platformApi;
    private static Advertisement? _ads;
    private static Analytics? _analytics;

    /// <summary>The storage cipher's key (five decimal digits, from the platform settings file).</summary>
    public static string Key => PlatformSettings.Current.Key;

    private static Cipher StorageCipher => _cipher ??= new XORCipher(Key, CompressionLevel.Fastest);

    /// <summary>The live back-end; before start-up set one, a fresh editor back-end without a user.</summary>
    public static IPlatformApi Api => _instance?._platformApi ?? new PlatformEditor(createUser: false);

    /// <summary>The wall clock (the host drives it headless; tests set it through the engine clock).</summary>
    public static DateTime UtcNow => Clock.UtcNow;

    /// <summary>The advertising façade, made with the run's first use.</summary>
    public static Advertisement Ads => _ads ??= new Advertisement();

    /// <summary>The analytics façade, made with the process's first use.</summary>
    public static Analytics Analytics => _analytics ??= new Analytics();

    /// <summary>The services exist and have an initialised back-end: start-up has passed that point.</summary>
    public static bool IsLoaded => _instance is { _platformApi.IsInitialized: true };

    /// <summary>The back-end keeps its data in the device's store, and that store's folder can't be written.</summary>
    public static bool IsStorageReadOnly => Api is PlatformLocal && DeviceStorage.Store.IsReadOnly;

    /// <summary>Creates the persistent "Platform" object once per process (runtime start).</summary>
    public static Platform EnsureCreated()
    {
        if (_instance is { IsAlive: true }) return _instance;
        _instance = ObjectUtility.CreateStaticObject<Platform>("Platform");
        return _instance;
    }

    public static async Task<bool> SetupApiAsync(IPlatformApi? api)
    {
        if (api is null)
        {
            Log.Error("[Platform]Can't setup null platform!");
            return false;
        }
        Platform instance = EnsureCreated();
        instance._platformApi = api;
        Log.Message("[Platform] Set platform api: " + api.GetType().Name + " (user id: " + api.UserId + "), Version: " + App.Version + ", Agent: " + api.Agent);
        while (!IsLoaded) await Wait.NextFrame();
        return true;
    }

    /// <summary>Runs at the display's refresh rate; an unknown rate (a virtual screen, the headless host) means no limit.</summary>
    public static void DisableFrameRateLimit()
    {
        // The hosts have no vertical sync to switch off: the target frame rate is the only pacing.
        App.TargetFrameRate = Math.Max(0, App.RefreshRate);
        Log.Message(string.Format(CultureInfo.InvariantCulture, "[Platform] Set target frame rate: {0}", App.TargetFrameRate)
            + (App.TargetFrameRate <= 0 ? " (refresh rate unknown: no limit)" : ""));
    }

    // ---------------------------------------------------------------- local data

    public static void SetLocalDataInt(string key, int value) => DeviceStorage.Store.SetInt(key, value);

    public static int GetLocalDataInt(string key, int defaultValue) => DeviceStorage.Store.GetInt(key, defaultValue);

    public static void SetLocalData(string key, string? value, bool cipher)
    {
        KeyValueStore store = DeviceStorage.Store;
        if (string.IsNullOrEmpty(value))
        {
            store.Delete(key);
            return;
        }
        if (cipher)
        {
            value = StorageCipher.Encode(value);
            if (string.IsNullOrEmpty(value))
            {
                store.Delete(key);
                return;
            }
        }
        store.SetString(key, value);
    }

    /// <summary>The text entry, deciphered when asked; the empty text when absent or undecodable.</summary>
    public static string GetLocalData(string key, bool cipher)
    {
        string text = DeviceStorage.Store.GetString(key) ?? "";
        if (text.Length == 0 || !cipher) return text;
        return TryDecode(text, out _) ?? "";
    }

    /// <summary>Erases the whole key-value store.</summary>
    public static void ClearLocalData() => DeviceStorage.Store.DeleteAll();

    // ---------------------------------------------------------------- records

    public static string GetKeyPrefs<T>() => string.Format(CultureInfo.InvariantCulture, "SaveData_{0}", typeof(T).FullName);

    public static Task<bool> SaveData<T>(T data) where T : class => SaveData(data, GetKeyPrefs<T>());

    public static Task<bool> LoadData<T>(T data) where T : class, new() => LoadData(data, GetKeyPrefs<T>());

    /// <summary>Encodes the record on this thread and stores it; false (with a log line) when the write failed.</summary>
    public static async Task<bool> SaveData<T>(T data, string key) where T : class
    {
        string text = EncodeRecord(data);
        if (string.IsNullOrEmpty(text)) return true;
        if (!await Api.SetStorage(key, text))
        {
            Log.Error("Can't save data: " + key + "!");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Stores the record only while every <paramref name="guard"/> entry holds its text, checked and written in
    /// one step; a refusal writes nothing.
    /// </summary>
    public static async Task<ConditionalCommit> SaveDataIf<T>(T data, IConditionalStorage storage, IReadOnlyList<KeyValuePair<string, string?>> guard) where T : class
    {
        ArgumentNullException.ThrowIfNull(storage);
        string key = GetKeyPrefs<T>();
        ConditionalCommit result = await storage.CommitIfAsync(new Dictionary<string, string> { [key] = EncodeRecord(data) }, guard);
        if (result.Outcome == StoreCommit.Failed) Log.Error("Can't save data: " + key + "!");
        return result;
    }

    /// <summary>
    /// Fills <paramref name="data"/> from the stored record; members missing from it keep their values.
    /// A stored text that cannot be decoded is kept under a backup key and the record left as it is, so the
    /// next save cannot destroy the only copy.
    /// </summary>
    public static async Task<bool> LoadData<T>(T data, string key) where T : class, new()
    {
        var (ok, text) = await Api.GetStorage(key);
        if (!ok || string.IsNullOrEmpty(text)) return ok;
        string? json = DecodeRecord<T>(text, out string? problem);
        if (json is null)
        {
            string backupKey = string.Format(CultureInfo.InvariantCulture, "{0}_Unreadable_{1:yyyyMMdd-HHmmss}", key, UtcNow);
            Log.Error($"[Platform] The stored \"{key}\" can't be read ({problem}); kept it as \"{backupKey}\" and going on with defaults.");
            if (!await Api.SetStorage(backupKey, text))
            {
                Log.Error("Can't save data: " + backupKey + "!");
                return false;
            }
            return ok;
        }
        RecordJson.Populate(data, json);
        return ok;
    }

    /// <summary>The stored text of a record (the cost a save puts on the main thread).</summary>
    public static string EncodeRecord<T>(T data) where T : class => StorageCipher.Encode(RecordJson.Serialize(data));

    /// <summary>The record's JSON from a stored text, or null with the reason when it is not a readable record of T.</summary>
    public static string? DecodeRecord<T>(string text, out string? problem) where T : class, new()
    {
        string? json = TryDecode(text, out problem);
        if (json is null) return null;
        try
        {
            // A trial fill first: a record that fails halfway must not leave the live one half-filled.
            RecordJson.Populate(new T(), json);
            return json;
        }
        catch (Exception e)
        {
            // Filling can fail past the parse too (a value of the wrong kind, a lone surrogate): it is a trial
            // on a throwaway record, so whatever it throws means the stored text is no record.
            problem = $"not a {typeof(T).Name} record: {e.Message}";
            return null;
        }
    }

    private static string? TryDecode(string text, out string? problem) => StorageCipher.TryDecode(text, out problem);

    // ---------------------------------------------------------------- application events

    protected override void OnAppPause(bool paused)
    {
        _platformApi?.Pause(paused);
        _ads?.Pause(paused);
    }

    protected override void OnAppFocus(bool focused)
    {
        _ads?.Pause(!focused);
        if (focused) return;
        KeyValueStore store = DeviceStorage.Store;
        if (store.HasPendingChanges && !store.IsReadOnly) store.CommitAsync().Forget("[Platform] Storage commit on focus loss");
    }

    protected override void OnAppQuit()
    {
        _analytics?.Flush();
        KeyValueStore store = DeviceStorage.Store;
        if (store.HasPendingChanges && !store.IsReadOnly && !store.Commit(DeviceStorage.QuitCommitTimeout)) Log.Error("[Platform] Stored entries could not be written before quitting.");
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        _instance = null;
        // The run is over: its event sources stop listening and the plugins write out.
        _analytics?.Dispose();
        _analytics = null;
        // Ad pacing is stamped on this run's clock: a next run in the process starts its own.
        _ads = null;
    }

    /// <summary>Forgets the services so a test can start the game afresh in this process.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        _cipher = null;
        _ads = null;
        Advertisement.ResetEvents();
        _analytics?.Dispose();
        _analytics = null;
    }
}
