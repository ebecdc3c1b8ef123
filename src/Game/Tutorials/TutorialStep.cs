using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>One step of a tutorial, as the sequencer drives it, in this order.</summary>
public interface ITutorialStep
{
    void Setup(Tutorial tutorial);

    void SetActiveStep(bool active);

    void Complete();
}

/// <summary>
/// A step: its object is active exactly while it is the tutorial's current step, shows its message, watches
/// the game each physics step for its condition and completes itself. A tap (a click on one of its hints, or
/// Enter on a keyboard) goes to <see cref="OnTap"/>.
/// </summary>
public abstract class TutorialStep : Component, ITutorialStep
{
    /// <summary>What is forbidden while the step is active.</summary>
    public bool DisableGetOutCar;

    public bool DisableGetInCar;

    public bool DisableExitFromShop;

    public bool DisableExitFromGarage;

    /// <summary>The office's way out stays shut while the step is active (the exit zone asks).</summary>
    public bool DisableExitFromOffice;

    /// <summary>What the player is asked to do; shown from the step's start (kinds may hide it on a tap).</summary>
    public TutorialHint? _message;

    public Tutorial? _tutorial;

    private readonly HashSet<TutorialHint> _tapHints = new();

    public virtual void Setup(Tutorial tutorial)
    {
        _tutorial = tutorial;
        TapOn(_message);
        foreach (var hint in TapHints) TapOn(hint);
    }

    /// <summary>The kind's own hints a click on which is a tap, besides the message.</summary>
    protected virtual IEnumerable<TutorialHint?> TapHints => [];

    public virtual void SetActiveStep(bool active)
    {
        Object.SetActive(active);
        _message?.Show(active);
    }

    public virtual void Complete() => _tutorial?.CompleteStep(this);

    /// <summary>The step is the tutorial's current one.</summary>
    public bool IsActiveStep => _tutorial is not null && _tutorial.ActiveStep == this;

    /// <summary>A tap on the step: a click on one of its hints or, on a keyboard, Enter.</summary>
    protected virtual void OnTap()
    {
    }

    /// <summary>Lets a click on <paramref name="hint"/> count as a tap on the step.</summary>
    private void TapOn(TutorialHint? hint)
    {
        if (hint is null || !_tapHints.Add(hint)) return;
        hint.Clicked += () =>
        {
            if (IsActiveStep) OnTap();
        };
    }

    /// <summary>Enter taps the step, unless a panel or a menu has the keyboard.</summary>
    protected override void OnFrame()
    {
        if (!IsActiveStep || !Keyboard || EmergencyCallUI.AnyShown || AnyScreenShown) return;
        if (Input.GetKeyDown(Key.Enter)) OnTap();
    }

    /// <summary>A full-screen screen is up (a shop, the map, a menu), in a scene with or without the display.</summary>
    public static bool AnyScreenShown => GameUI.UI?.IsAnyScreenShowed ?? ScreenStack.IsAnyScreenShown;

    /// <summary>The player's body, or null before it exists.</summary>
    protected static SceneObject? PlayerBody => ThirdPersonUserControl.Current?.Object;

    protected static bool Keyboard => GameControl.manager?.controlMode != ControlMode.touch;

    protected static float Distance(SceneObject? a, SceneObject? b) =>
        a is null || b is null ? 0f : System.Numerics.Vector3.Distance(a.Position, b.Position);
}

/// <summary>
/// A step that keeps the player near a spot: strayed farther than <see cref="_maxDistanceForRestore"/>, he (or
/// his car) is put back and the dialog shows again; the dialog otherwise hides after <see cref="_showTimeDialog"/> s.
/// </summary>
public abstract class GuidedTutorialStep : TutorialStep
{
    /// <summary>Metres from the guided spot before the player is put back; 0 or less never.</summary>
    public float _maxDistanceForRestore = 10f;

    /// <summary>Seconds the dialog stays up; 0 or less keeps it up.</summary>
    public float _showTimeDialog = 3f;

    public TutorialHint? _dialog;

    /// <summary>Where the player is put back (the tutorial's start point when unset).</summary>
    public SceneObject? _restorePoint;

    protected float _dialogTimer;

    protected override IEnumerable<TutorialHint?> TapHints => [_dialog];

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (active)
        {
            if (_restorePoint is not null) _tutorial?.SaveRestorePlayer(_restorePoint);
            ShowDialog();
        }
        else
        {
            _dialog?.Show(false);
        }
    }

    protected void ShowDialog()
    {
        _dialogTimer = _showTimeDialog;
        _dialog?.Show(true);
    }

    /// <summary>Put back when farther than allowed from <paramref name="spot"/>; else the dialog counts down.</summary>
    protected void KeepNear(SceneObject? from, SceneObject? spot, Action putBack)
    {
        if (from is not null && spot is not null && _maxDistanceForRestore > 0f && Distance(from, spot) > _maxDistanceForRestore)
        {
            ShowDialog();
            putBack();
            return;
        }
        if (_showTimeDialog <= 0f || _dialog is not { IsShown: true } dialog) return;
        _dialogTimer -= Clock.FixedDeltaTime;
        if (_dialogTimer <= 0f) dialog.Show(false);
    }

    protected override void OnTap() => _dialog?.Show(false);
}
