using Brask.Utility;
using CityPatrol.Engine;

/// <summary>
/// The controller placed once in each scene: runs the game's start-up once per process, places the
/// player and his cars when a scene starts, loads the other scene on request, and is the switchboard
/// between the on-screen controls and the player and vehicle logic.
/// </summary>
public sealed partial class GameControl : Component
{
    public const int OfficeSceneIndex = 0;
    public const int CitySceneIndex = 1;

    /// <summary>Raised once when start-up has completed: seconds since launch, seconds the profile took.</summary>
    public static event Action<float, float>? onStartGame;

    public static event Action<int>? onStartLoadingScene;

    /// <summary>The new scene is loaded and waits for activation: its index and the seconds the load took.</summary>
    public static event Action<int, float>? onFinishLoadingScene;

    /// <summary>The controller of the current scene (the most recently created one).</summary>
    public static GameControl? manager { get; private set; }

    // Touch pedals and buttons, shared by every scene's controller.
    public static float accelFwd;
    public static float accelBack;
    public static float steerAmount;
    public static bool shift;
    public static bool brake;

    /// <summary>One-shot siren toggle request; the vehicle controller clears it when it takes it.</summary>
    public static bool siren;

    /// <summary>How the first controller's control mode is chosen on a desktop build (the command line sets it).</summary>
    public static ControlMode StartControlMode { get; set; } = ControlMode.simple;

    // Every run of the game reports its scene, physics, scene changes, cursor, start-up and saving in the stats file.
    static GameControl()
    {
        CityPatrol.Game.Diagnostics.RunStats.Register();
        RegisterStartupStats();
        RegisterScreenStats();
        Brask.Tutorials.TutorialStats.Register();
        CollectibleStats.Register();
    }

    private static Task<bool>? _coreTask;
    private static EngineRuntime? _coreRuntime;

    /// <summary>Scene setting: Office in the office scene, City in the city.</summary>
    public GameMode _currentMode = GameMode.Unknown;

    public ControlMode controlMode = ControlMode.simple;

    /// <summary>Surface tags whose bullet-impact effects can be switched off.</summary>
    public List<string> BlockedBulletImpactsTags = new();

    public bool DeactivateBulletImpacts;

    public GameMode Mode => _currentMode;

    public bool TryDriving { get; set; }
    public bool DoJump { get; set; }
    public bool DoPunching { get; set; }
    public bool DoWeapon { get; set; }
    public bool DoRespawn { get; set; }
    public bool DoFire { get; set; }

    /// <summary>When set, floating hit texts over units are not shown.</summary>
    public bool DeactivateHitText { get; set; }

    /// <summary>True once this controller's first-frame work (start-up and placement) has finished.</summary>
    public bool IsSceneStarted { get; private set; }

    // ---------------------------------------------------------------- on-screen control bindings

    public void VehicleAccelForward(float amount) => accelFwd = amount;
    public void VehicleAccelBack(float amount) => accelBack = amount;
    public void VehicleSteer(float amount) => steerAmount = amount;
    public void VehicleHandBrake(bool HBrakeing) => brake = HBrakeing;
    public void VehicleShift(bool Shifting) => shift = Shifting;
    public void Siren() => siren = true;
    public void Jumping() => DoJump = true;
    public void Punching() => DoPunching = true;
    public void ChangeWeapon() => DoWeapon = true;
    public void Respawn() => DoRespawn = true;
    public void Fire(bool fire) => DoFire = fire;
    public void GetInVehicle() => TryDriving = true;
    public void GetOutVehicle() => TryDriving = false;

    /// <summary>Scene setting: the camera that follows the player's car.</summary>
    public VehicleCamera? vehicleCamera;

    public VehicleCamera? VehicleCamera => vehicleCamera;

    /// <summary>The vehicle camera's next view: the orbit, each fixed view of the car, the orbit again.</summary>
    public void CameraSwitch() => vehicleCamera?.NextView();

    /// <summary>Leaves for the city; with <paramref name="selectCar"/> the car selector comes first.</summary>
    public void LoadCity(bool selectCar) => LoadCity(selectCar, SceneLoadCause.OfficeExit);

    public void LoadCity(bool selectCar, SceneLoadCause by) => LoadCityAsync(selectCar, by).Forget("GameControl.LoadCity");

    public void LoadOffice() => LoadOffice(SceneLoadCause.CityDoor);

    public void LoadOffice(SceneLoadCause by) => LoadSceneAsync(OfficeSceneIndex, by);

    private async Task LoadCityAsync(bool selectCar, SceneLoadCause by)
    {
        if (selectCar && OpenCarSelector())
        {
            while (AnyScreenShown()) await Wait.NextFrame(this);
        }
        LoadSceneAsync(CitySceneIndex, by);
    }

    // ---------------------------------------------------------------- called by other parts

    /// <summary>Clears the one-shot requests after the player control latched them; fire stays only while a weapon is held.</summary>
    public void Restore()
    {
        DoJump = false;
        DoPunching = false;
        DoWeapon = false;
        DoRespawn = false;
        DoFire = DoFire && PlayerHoldsWeapon();
    }

    /// <summary>True unless impacts are switched off and the tag is among the blocked ones.</summary>
    public bool IsBulletImpactEnable(string tag) => !(DeactivateBulletImpacts && BlockedBulletImpactsTags.Contains(tag));

    /// <summary>Fire-and-forget scene change behind the loading screen, with the interstitial attempt in parallel.</summary>
    public static void LoadSceneAsync(int sceneIndex) => LoadSceneFlowAsync(sceneIndex).Forget($"GameControl.LoadSceneAsync({sceneIndex})");

    /// <summary>The same scene change, noted with what caused it.</summary>
    public static void LoadSceneAsync(int sceneIndex, SceneLoadCause by)
    {
        SceneFlow.Record(sceneIndex, by);
        LoadSceneAsync(sceneIndex);
    }

    private static async Task LoadSceneFlowAsync(int sceneIndex)
    {
        onStartLoadingScene?.Invoke(sceneIndex);
        var started = Brask.Platform.UtcNow;
        LoadingUI.CreateCopy();
        var interstitial = ShowInterstitialAsync();
        var operation = await SceneUtility.LoadSceneAsync(sceneIndex, SceneLoadMode.Single, activate: false);
        onFinishLoadingScene?.Invoke(sceneIndex, (float)(Brask.Platform.UtcNow - started).TotalSeconds);
        try
        {
            await interstitial;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Interstitial before scene change");
        }
        operation.AllowSceneActivation = true;
    }

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreated()
    {
        InitCatalogues();
        controlMode = StartControlMode;
        // A desktop build: say what it runs on, not what the phone builds would.
        Log.Message($"Running on {Brask.PlatformDesktop.OperatingSystemName} desktop, {(controlMode == ControlMode.simple ? "keyboard and mouse" : "touch")}");
        Input.MouseActsAsTouch = controlMode == ControlMode.touch;
        GameUI.Ensure();
        Brask.Console.DebugConsole.EnsureCreated();
        Object.AddComponent<MouseCapture>();
        SetUpSettingsAndScreens();
        manager = this;
    }

    protected override void OnDestroyed()
    {
        if (manager == this) manager = null;
    }

    protected override void OnFirstFrame() => StartSceneAsync().Forget("GameControl start-up");

    private async Task StartSceneAsync()
    {
        bool started;
        try
        {
            started = await InitializeCoreAsync();
        }
        catch (Exception e)
        {
            // Told on screen instead of a loading screen that never ends.
            Log.Exception(e, "GameControl start-up");
            StartupFailed("start-up", $"{e.GetType().Name}: {e.Message}");
            return;
        }
        if (!started) return;
        PlaceFromProfile();
        FadeInScene();
        IsSceneStarted = true;
    }

    /// <summary>
    /// Runs start-up once per process; a later scene's controller awaits the same run. A start-up that
    /// failed or threw is dropped, so the next call runs it again. False when it failed.
    /// </summary>
    public Task<bool> InitializeCoreAsync()
    {
        // Once per game run: a fresh runtime (a test's second game in one process) starts up again.
        if (_coreRuntime != EngineRuntime.Current)
        {
            _coreRuntime = EngineRuntime.Current;
            _coreTask = null;
            StartupError = null;
            StorageReadOnly = false;
        }
        if (_coreTask is { IsCompleted: true } done && !(done.IsCompletedSuccessfully && done.Result)) _coreTask = null;
        return _coreTask ??= RunStartupAsync();
    }

    /// <summary>Why this run's start-up stopped ("file: reason"), or null.</summary>
    public static string? StartupError { get; private set; }

    /// <summary>True once this run's start-up has completed.</summary>
    public static bool StartupOk => _coreRuntime == EngineRuntime.Current && _coreTask is { IsCompletedSuccessfully: true, Result: true };

    private async Task<bool> RunStartupAsync()
    {
        float firstLoadTime = (float)Clock.RealtimeSinceStartup;
        var profileStart = Brask.Platform.UtcNow;
        var loading = LoadingUI.CreateCopy(updatesItself: false);
        bool ready = false;
        try
        {
            // Checked before anything is stored, the new player's id included: a broken file changes nothing.
            if (FindDataFileProblem() is { } broken)
            {
                StartupFailed(broken.FilePath, broken.Problem);
                return false;
            }
            DisableFrameRateLimit();
            await SetupPlatformAsync();
            RegisterAdsBackend();
            RegisterAnalytics();
            WatchSaving();
            if (!await InitProfileAsync())
            {
                StartupFailed(CityPatrol.Engine.Storage.DeviceStorage.Store.FilePath, "the saved game can't be read (citypatrol.log says why)");
                return false;
            }
            ready = true;
        }
        finally
        {
            // The failure screen takes the loading screen's place; a retry makes a new one.
            if (!ready) SceneObject.Destroy(loading.Object);
        }
        SetupAdPacing();
        UpdateAds();
        SetupAnalyticsEvents();
        loading.CompleteLoading();
        StartupError = null;
        if (StartupFailureScreen.Current is { } failure) SceneObject.Destroy(failure.Object);
        onStartGame?.Invoke(firstLoadTime, (float)(Brask.Platform.UtcNow - profileStart).TotalSeconds);
        return true;
    }

    private static void StartupFailed(string file, string reason)
    {
        StartupError = $"{file}: {reason}";
        StartupFailureScreen.Show(file, reason);
    }

    protected override void OnFrame()
    {
        if (Input.GetKey(Key.Tab)) Input.CursorConfined = true;
        if (Input.GetKeyDown(Key.B)) DeactivateBulletImpacts = !DeactivateBulletImpacts;
        if (Input.GetKeyDown(Key.N)) DeactivateHitText = !DeactivateHitText;
        HandleSceneKeys();
        FollowPlayerWithTraffic();
    }

    /// <summary>Traffic gathers around the player: his car while he drives, else his body.</summary>
    private static void FollowPlayerWithTraffic()
    {
        if (CityPatrol.Traffic.TrafficSystem.Current is not { } traffic) return;
        var focus = DriveVehicle.CurrentVehicle?.Object ?? ThirdPersonUserControl.Current?.Object;
        if (focus is not null) traffic.Focus = focus;
    }

    /// <summary>Developer keys to move between the two scenes until the office door and city exits do it.</summary>
    private void HandleSceneKeys()
    {
        if (!IsSceneStarted) return;
        if (Input.GetKeyDown(Key.F5) && Mode != GameMode.City) LoadCity(selectCar: false, SceneLoadCause.F5);
        else if (Input.GetKeyDown(Key.F6) && Mode != GameMode.Office) LoadOffice(SceneLoadCause.F6);
    }

    /// <summary>Forgets process-wide state so a test can start the game afresh in the same process.</summary>
    internal static void ResetProcessState()
    {
        ResetMissionState();
        _coreTask = null;
        _coreRuntime = null;
        StartupError = null;
        StorageReadOnly = false;
        manager = null;
        onStartGame = null;
        onStartLoadingScene = null;
        onFinishLoadingScene = null;
        accelFwd = accelBack = steerAmount = 0f;
        shift = brake = siren = false;
        StartControlMode = ControlMode.simple;
        SkipTutorial = false;
        Brask.Tutorials.Tutorial.ResetProcessState();
        GameSettings.Reset();
    }
}
