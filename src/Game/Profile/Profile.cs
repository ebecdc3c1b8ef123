using System.Globalization;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;

namespace Brask.Core;

/// <summary>
/// The store of the game's one profile: loaded once at start-up, written in the background at most every
/// <see cref="SaveTimerSec"/> seconds of game time after a change, forcibly on focus loss and quit. A foreign
/// session id under <see cref="SessionKey"/> means another running copy owns the storage: saving stops for good.
/// </summary>
/// <remarks>
/// Session ids are times to a hundredth of a second, so two copies started together can share one. Each
/// process therefore also writes a random <see cref="SessionTokenKey"/> with its session, and where the
/// back-end can check and write in one step (<see cref="IConditionalStorage"/>) a save goes through only
/// while both are still this process's: no other copy can slip in between the check and the write.
/// </remarks>
public class Profile<T> : Component where T : class, IProfileData, new()
{
    public const string SessionKey = "Session";

    /// <summary>The storage key of the random token written with the session id; none stored means a foreign session.</summary>
    public const string SessionTokenKey = "SessionToken";

    /// <summary>Period of the background save check, seconds of scaled game time.</summary>
    public const float SaveTimerSec = 5f;

    protected static Profile<T>? _instance;

    private bool _needSave;
    private bool _isSaving;
    private bool _isLoading;

    protected Action? _onWrongSession;
    protected Action? _onWrongConnection;

    private readonly T _profileData = new();

    /// <summary>The profile has been loaded; stays true in the wrong state, so readers keep working.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>A failure or a foreign session was seen: no more loads or save checks this run.</summary>
    public static bool IsWrong { get; private set; }

    /// <summary>The live profile.</summary>
    public static T Data => (_instance ?? throw new InvalidOperationException($"No {typeof(T).Name} store exists yet: start-up creates it."))._profileData;

    /// <summary>This process's session token (a new game run in a test process draws a new one).</summary>
    public static string SessionToken { get; private set; } = Guid.NewGuid().ToString("N");

    /// <summary>Profile writes that reached the storage this run.</summary>
    public static int SavesDone { get; private set; }

    /// <summary>Counts save checks that got past their first test; the save benchmark tells them apart by it.</summary>
    internal static int SaveChecksRun { get; private set; }

    /// <summary>Save checks started and not yet finished.</summary>
    internal static int ChecksInFlight { get; private set; }

    internal bool IsSaving => _isSaving;

    internal bool IsLoading => _isLoading;

    internal bool NeedSave => _needSave;

    private static bool Quitting => EngineRuntime.Current is not { IsQuitting: false };

    /// <summary>Loads the profile and opens this run's session; false when the profile cannot be used or saved.</summary>
    public static async Task<bool> Init()
    {
        Profile<T> instance = _instance ?? throw new InvalidOperationException($"No {typeof(T).Name} store exists yet: start-up creates it.");
        T data = instance._profileData;
        if (!await instance.LoadAsync())
        {
            IsWrong = true;
            Log.Error("Can't load profile!");
            return false;
        }
        IsLoaded = true;
        if (!data.InitializeAfterLoading())
        {
            IsWrong = true;
            return false;
        }
        if (Platform.IsStorageReadOnly)
        {
            // The store said so once; the game plays on with the profile it read and saves nothing.
            IsWrong = true;
            return false;
        }
        if (!await instance.SaveAsync())
        {
            IsWrong = true;
            return false;
        }
        if (!await ClaimSessionAsync(data.Session))
        {
            IsWrong = true;
            instance._onWrongConnection?.Invoke();
            return false;
        }
        data.SessionNumber++;
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Start session [{0}]: {1}", data.SessionNumber, data.Session));
        return true;
    }

    // From now on the storage belongs to this session: the id and the token go in together.
    private static async Task<bool> ClaimSessionAsync(string session)
    {
        IPlatformApi api = Platform.Api;
        if (api is not IConditionalStorage storage) return await api.SetStorage(SessionKey, session);
        var claim = new Dictionary<string, string> { [SessionKey] = session, [SessionTokenKey] = SessionToken };
        return (await storage.CommitIfAsync(claim, [])).Outcome == StoreCommit.Committed;
    }

    /// <summary>Completes once the profile is loaded (never, when it failed to load).</summary>
    public static async Task AwaitLoading()
    {
        while (!IsLoaded) await Wait.NextFrame();
    }

    /// <summary>Marks the profile changed; cheap enough for every physics step.</summary>
    public static void Save()
    {
        if (_instance is not null) _instance._needSave = true;
    }

    /// <summary>Marks the profile changed and runs the save check now.</summary>
    public static Task<bool> SaveForceAsync()
    {
        if (_instance is null) return Task.FromResult(false);
        Save();
        return _instance.OnSaveProfile();
    }

    /// <summary>Stores a fresh profile in place of the stored one; the profile in memory stays as it is.</summary>
    public static void ClearSave()
    {
        Log.Message("Clear a profile!");
        Platform.SaveData(new T()).Forget("Clear a profile");
    }

    public async Task<bool> LoadAsync()
    {
        if (_isLoading || IsWrong) return false;
        while (_isSaving) await Wait.NextFrame(this);
        _isLoading = true;
        bool ok;
        try
        {
            bool loaded = await Platform.LoadData(_profileData);
            bool internalLoaded = await InternalLoad();
            ok = loaded && internalLoaded;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Profile load");
            ok = false;
        }
        finally
        {
            // An exception must not leave the store believing a load is still running.
            _isLoading = false;
        }
        if (ok)
        {
            Log.Message("Profile has loaded.");
        }
        else
        {
            IsWrong = true;
            _onWrongConnection?.Invoke();
        }
        return ok;
    }

    /// <summary>Writes the profile; false when it could not be written (saving then stops for this run).</summary>
    public Task<bool> SaveAsync() => SaveAsync(null);

    /// <summary>
    /// Writes the profile, through <paramref name="guarded"/> only while this session owns the storage. False
    /// when it could not be written or another session owns it; saving then stops for this run.
    /// </summary>
    private async Task<bool> SaveAsync(IConditionalStorage? guarded)
    {
        if (_isLoading || !IsLoaded) return false;
        // After a quit no frame comes to resume on; a save still in flight then has already handed its data
        // to the storage worker, which writes it before this one.
        while (_isSaving && !Quitting) await Wait.NextFrame(this);
        _isSaving = true;
        bool ok;
        ConditionalCommit? refused = null;
        try
        {
            // Cleared before the snapshot: a change made while the write is in flight is saved next time.
            _needSave = false;
            bool saved;
            if (guarded is null)
            {
                saved = await Platform.SaveData(_profileData);
            }
            else
            {
                ConditionalCommit result = await Platform.SaveDataIf(_profileData, guarded, SessionGuard());
                if (result.Outcome == StoreCommit.Refused) refused = result;
                saved = result.Outcome == StoreCommit.Committed;
            }
            bool internalSaved = await InternalSave();
            ok = saved && internalSaved;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Profile save");
            ok = false;
        }
        finally
        {
            _isSaving = false;
        }
        if (refused is { } other)
        {
            StopForForeignSession(other.Key == SessionKey ? other.Found : _profileData.Session + " (another copy with this id)");
            return false;
        }
        if (ok)
        {
            SavesDone++;
            Log.Message("Profile has been saved.");
        }
        else
        {
            IsWrong = true;
            _onWrongConnection?.Invoke();
        }
        return ok;
    }

    private KeyValuePair<string, string?>[] SessionGuard() =>
        [new(SessionKey, _profileData.Session), new(SessionTokenKey, SessionToken)];

    private void StopForForeignSession(string? stored)
    {
        IsWrong = true;
        Log.Error("Wrong session! Current session: " + _profileData.Session + ", last session: " + stored + "!");
        _onWrongSession?.Invoke();
    }

    /// <summary>The periodic save check: saves a changed profile unless another session owns the storage.</summary>
    public async Task<bool> OnSaveProfile()
    {
        if (!IsLoaded || !_needSave || IsWrong) return false;
        SaveChecksRun++;
        ChecksInFlight++;
        try
        {
            return await CheckSessionAndSave();
        }
        finally
        {
            ChecksInFlight--;
        }
    }

    private async Task<bool> CheckSessionAndSave()
    {
        IPlatformApi api = Platform.Api;
        if (api is IConditionalStorage guarded) return await SaveAsync(guarded);
        var (ok, stored) = await api.GetStorage(SessionKey);
        // The instance's own data: a check resumed after the store was destroyed (at quit) still works.
        if (ok && stored != _profileData.Session)
        {
            StopForForeignSession(stored);
            return false;
        }
        return await SaveAsync();
    }

    protected virtual Task<bool> InternalLoad() => Task.FromResult(true);

    protected virtual Task<bool> InternalSave() => Task.FromResult(true);

    protected override void OnCreated()
    {
        _instance = this;
        SaveTimerAsync().Forget($"{GetType().Name} save timer");
    }

    // Due times are kept on a fixed grid so the period does not drift by a frame each time.
    private async Task SaveTimerAsync()
    {
        double due = Clock.Time + SaveTimerSec;
        while (true)
        {
            await Wait.Seconds(due - Clock.Time, this);
            due += SaveTimerSec;
            OnSaveProfile().Forget($"{GetType().Name} save check");
        }
    }

    protected override void OnAppFocus(bool focused)
    {
        if (!focused) SaveForceAsync().Forget($"{GetType().Name} save on focus loss");
    }

    protected override void OnAppQuit()
    {
        Log.Message("Auto save a profile by exit...");
        // While quitting, the storage completes before returning, so this save is done when the call returns.
        Task<bool> save = SaveForceAsync();
        if (!save.IsCompleted) Log.Error("The profile save on exit could not finish before the game closed.");
        else save.Forget($"{GetType().Name} save on exit");
        SceneObject.DestroyNow(Object);
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        // The store goes with its game run; a later run in this process loads afresh.
        _instance = null;
        IsLoaded = false;
        IsWrong = false;
    }

    /// <summary>Forgets the store so a test can start the game afresh in this process.</summary>
    internal static void ResetProcessState()
    {
        _instance = null;
        IsLoaded = false;
        IsWrong = false;
        SaveChecksRun = 0;
        ChecksInFlight = 0;
        SavesDone = 0;
        SessionToken = Guid.NewGuid().ToString("N");
    }
}
