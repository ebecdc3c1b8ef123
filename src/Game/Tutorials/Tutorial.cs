using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Tutorials;

/// <summary>
/// Leads a new player through one scene step by step. While a step is active it may forbid getting into or
/// out of cars, leaving a shop or leaving the garage on foot; the HUD's buttons, the shop screens and the garage's
/// exit zone read these flags.
/// </summary>
/// <remarks>
/// The index of the last completed step is stored under the tutorial's object name, so a player who quits
/// goes on at the step he was on; the profile flag is set only once the last step is done.
/// </remarks>
public sealed partial class Tutorial : Component
{
    public static bool GetOutCarEnabled { get; set; } = true;

    public static bool GetInCarEnabled { get; set; } = true;

    public static bool ExitShopEnabled { get; set; } = true;

    /// <summary>The garage's way out on foot is open; a step that keeps the player in the garage clears it.</summary>
    public static bool ExitGarageEnabled { get; set; } = true;

    /// <summary>A step started: the tutorial's id and the step's index.</summary>
    public static event Action<string, int>? onStartedStep;

    /// <summary>A step was completed: the tutorial's id and the step's index.</summary>
    public static event Action<string, int>? onFinishedStep;

    /// <summary>Scene setting: the car the tutorial leads to and whose door it points at.</summary>
    public VehicleControl? _tutorialCar;

    public VehicleControl? _car;

    /// <summary>Scene setting: where the tutorial car stands, and where the tutorial starts.</summary>
    public SceneObject? _carPosition;

    public SceneObject? _playerPosition;

    /// <summary>Scene setting: the zones the steps refer to (any may be missing in a scene without it).</summary>
    public GarageShopVolumeActivator? _shopPoint;

    public GarageVolumeActivator? _garagePoint;

    public PlayerVolumeActivator? _garageExitPoint;

    public ExitOfficeVolumeActivator? _exitOfficePoint;

    /// <summary>Scene setting: hidden when the office tutorial starts.</summary>
    public SceneObject? _offer;

    /// <summary>Scene setting: the steps in play order.</summary>
    public TutorialStep[] _tutorialSteps = [];

    private int _currentStep = -1;
    private Vector3 _restorePlayerPosition;
    private Quaternion _restorePlayerRotation = Quaternion.Identity;
    private bool _officeMode;
    private bool _started;

    public SceneObject? CarPoint => _carPosition;

    public SceneObject? PlayerPoint => _playerPosition;

    public GarageShopVolumeActivator? ShopEnterPoint => _shopPoint;

    public GarageVolumeActivator? GarageEnterPoint => _garagePoint;

    public PlayerVolumeActivator? GarageExitPoint => _garageExitPoint;

    public ExitOfficeVolumeActivator? OfficeExitPoint => _exitOfficePoint;

    /// <summary>The tutorial's object name: the key of its progress.</summary>
    public string TutorialId => Object.Name;

    public bool IsMapOpened => GameUI.UI?.IsMapOpened == true;

    public int CurrentStepIndex => _currentStep;

    /// <summary>The step shown now; none before the start and after the end.</summary>
    public TutorialStep? ActiveStep => _started && _currentStep >= 0 && _currentStep < _tutorialSteps.Length ? _tutorialSteps[_currentStep] : null;

    public bool IsFinished { get; private set; }

    public Vector3 RestorePosition => _restorePlayerPosition;

    /// <summary>The city tutorial.</summary>
    public void StartTutorial()
    {
        _officeMode = false;
        Begin();
    }

    /// <summary>The office tutorial: the player is put at its start point first.</summary>
    public void StartOfficeTutorial()
    {
        _officeMode = true;
        if (_playerPosition is not null)
        {
            PlayerRestore.MovePlayer(_playerPosition.Position, _playerPosition.Rotation);
            PlayerCamera.Current?.SetOrientation(_playerPosition.Rotation);
        }
        _offer?.SetActive(false);
        Begin();
    }

    private void Begin()
    {
        if (_started) return;
        _started = true;
        SaveRestorePlayer(_playerPosition ?? ThirdPersonUserControl.Current?.Object);
        int stored = StoredIndex(TutorialId, _tutorialSteps.Length);
        Record.Steps = _tutorialSteps.Length;
        Log.Message($"[Tutorial] {TutorialId}: started at step {stored + 1} of {_tutorialSteps.Length}");
        _currentStep = -1;
        ShowStep(stored + 1);
    }

    /// <summary>
    /// The stored index of the last completed step, as the sequencer may use it: absent is −1, one past the
    /// last step or more counts as all done, anything below −1 as −1 (a damaged or older store).
    /// </summary>
    public static int StoredIndex(string id, int stepCount)
    {
        int stored = Platform.GetLocalDataInt(id, -1);
        if (stored < -1)
        {
            Log.Warning($"[Tutorial] {id}: stored step {stored} is below -1; starting from the first step");
            return -1;
        }
        if (stored >= stepCount)
        {
            Log.Warning($"[Tutorial] {id}: stored step {stored} is past the last ({stepCount - 1}); counted as finished");
            return stepCount - 1;
        }
        return stored;
    }

    private void ShowStep(int n)
    {
        if (_currentStep >= 0 && _currentStep < _tutorialSteps.Length)
        {
            _tutorialSteps[_currentStep].SetActiveStep(false);
            GetOutCarEnabled = true;
        }
        if (n >= _tutorialSteps.Length)
        {
            Finish();
            return;
        }
        _currentStep = n;
        var step = _tutorialSteps[n];
        step.Setup(this);
        step.SetActiveStep(true);
        GetOutCarEnabled = !step.DisableGetOutCar;
        GetInCarEnabled = !step.DisableGetInCar;
        ExitShopEnabled = !step.DisableExitFromShop;
        ExitGarageEnabled = !step.DisableExitFromGarage;
        if (_garageExitPoint is not null) _garageExitPoint.Object.SetActive(!step.DisableExitFromGarage);
        Record.Step = n;
        Record.Reached.Add(step.GetType().Name);
        Log.Message($"[Tutorial] {TutorialId}: step {n} {step.GetType().Name} started");
        onStartedStep?.Invoke(TutorialId, n);
        Brask.AnalyticEvents.TutorialStepNotices.StartedStep(TutorialId, n);
    }

    // A finished tutorial leaves nothing forbidden: the last step's restrictions would otherwise hold for the rest of the run.
    private void Finish()
    {
        _currentStep = _tutorialSteps.Length;
        IsFinished = true;
        RestoreFlags();
        if (_garageExitPoint is not null) _garageExitPoint.Object.SetActive(true);
        var player = ProfileAccess.Data.Player;
        if (_officeMode) player.TutorialOfficeIsFinished = true;
        else player.TutorialIsFinished = true;
        ProfileAccess.Save();
        Record.Step = _currentStep;
        Record.Finished = true;
        TutorialStats.Remember(player);
        Log.Message($"[Tutorial] {TutorialId}: finished");
    }

    /// <summary>
    /// Completes <paramref name="step"/> when it is the active one. A late tap, or a button bound to a step
    /// that is over, must not skip whatever step is active now, so any other step is ignored.
    /// </summary>
    public void CompleteStep(TutorialStep step)
    {
        if (ActiveStep is not { } active || active != step)
        {
            Log.Warning($"[Tutorial] {TutorialId}: {step.GetType().Name} asked to complete while {(ActiveStep is { } a ? $"step {_currentStep} {a.GetType().Name}" : "no step")} is active; ignored");
            return;
        }
        Log.Message($"[Tutorial] {TutorialId}: step {_currentStep} {step.GetType().Name} finished");
        onFinishedStep?.Invoke(TutorialId, _currentStep);
        Brask.AnalyticEvents.TutorialStepNotices.FinishedStep(TutorialId, _currentStep);
        Platform.SetLocalDataInt(TutorialId, _currentStep);
        ShowStep(_currentStep + 1);
    }

    /// <summary>Puts the player back where a strayed step wants him, camera turned to match.</summary>
    public void RestorePlayer()
    {
        PlayerRestore.MovePlayer(_restorePlayerPosition, _restorePlayerRotation);
        PlayerCamera.Current?.SetOrientation(_restorePlayerRotation);
    }

    public void SaveRestorePlayer(SceneObject? point)
    {
        if (point is null) return;
        _restorePlayerPosition = point.Position;
        _restorePlayerRotation = point.Rotation;
    }

    /// <summary>The door of the car the tutorial leads to, where the player gets in.</summary>
    public SceneObject? GetCarEnterPoint() => (_car ?? _tutorialCar)?.GetComponent<CarComponents>()?.door;

    /// <summary>The office exit opens once the office tutorial is done, or while its active step lets the player out.</summary>
    public static bool OfficeExitOpen(Brask.Core.Profile.PlayerData player) =>
        player.TutorialOfficeIsFinished || EngineRuntime.Current?.Find<Tutorial>() is { _officeMode: true, ActiveStep: { DisableExitFromOffice: false } };

    // The scene going away mid-tutorial must not leave the next scene with the step's restrictions.
    protected override void OnDestroyed()
    {
        if (_started) RestoreFlags();
    }

    private static void RestoreFlags()
    {
        GetOutCarEnabled = true;
        GetInCarEnabled = true;
        ExitShopEnabled = true;
        ExitGarageEnabled = true;
    }

    /// <summary>Forgets process-wide state so a test can start the game afresh in the same process.</summary>
    internal static void ResetProcessState()
    {
        RestoreFlags();
        onStartedStep = null;
        onFinishedStep = null;
    }

    private TutorialStats.Entry Record => TutorialStats.For(TutorialId);
}
