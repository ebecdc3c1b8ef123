using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>Walk a few metres.</summary>
public sealed class TutorialStepPlayerMove : TutorialStep
{
    /// <summary>Metres to walk, in total.</summary>
    public float _distanceWalkToComplete = 5f;

    public Vector3 _startPosition;

    private float _remaining;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (!active) return;
        _remaining = _distanceWalkToComplete;
        _startPosition = PlayerBody?.Position ?? Vector3.Zero;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep || PlayerBody is not { } body) return;
        var now = body.Position;
        _remaining -= Vector3.Distance(now with { Y = 0f }, _startPosition with { Y = 0f });
        _startPosition = now;
        if (_remaining < 0f) Complete();
    }
}

/// <summary>Look round: every degree the view turns counts, back and forth.</summary>
public sealed class TutorialStepCameraMove : TutorialStep
{
    public float _degreesToComplete = 60f;

    public Quaternion _startRotation = Quaternion.Identity;

    private float _remaining;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (!active) return;
        _remaining = _degreesToComplete;
        _startRotation = CameraRotation ?? Quaternion.Identity;
    }

    private static Quaternion? CameraRotation => PlayerCamera.Current?.Object.Rotation;

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep || CameraRotation is not { } now) return;
        float turned = MathX.Angle(_startRotation, now);
        if (turned > 0f) _remaining -= turned;
        _startRotation = now;
        if (_remaining < 0f) Complete();
    }
}

/// <summary>Follow the floor path to its end; the HUD pointer leads leg by leg.</summary>
public sealed class TutorialStepMoveToPoint : TutorialStep
{
    public TutorialPath? _target;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (_target is null) return;
        if (active)
        {
            foreach (var leg in _target.Chain()) leg.Activate(false);
            if (_target.Pointer is { } pointer) pointer.ChangeInterest(_target);
            else _target.Activate(true);
        }
        else
        {
            foreach (var leg in _target.Chain()) leg.Activate(false);
            _target.Pointer?.ChangeInterest((SceneObject?)null);
        }
    }

    /// <summary>Every leg has been walked.</summary>
    public bool IsReached => _target is null || _target.Chain().All(leg => !leg.Object.ActiveSelf);

    protected override void OnPhysicsStep()
    {
        if (IsActiveStep && IsReached) Complete();
    }

    protected override void OnTap() => _message?.Show(false);
}

/// <summary>Read, then tap (the chief's briefing, a welcome).</summary>
public sealed class TutorialStepTouch : TutorialStep
{
    protected override void OnTap() => Complete();
}

/// <summary>Out of the office: the exit door's button leaves for the city and ends the step.</summary>
public sealed class TutorialStepGetOutOffice : TutorialStep
{
    public Button? _goToCityButton;

    private Button? _bound;

    public override void Setup(Tutorial tutorial)
    {
        base.Setup(tutorial);
        _goToCityButton ??= tutorial.OfficeExitPoint?.actionButton;
        // Bound once; a click while another step is active is refused by the sequencer.
        if (_goToCityButton is null || _bound == _goToCityButton) return;
        _bound = _goToCityButton;
        _goToCityButton.Clicked += OnGoToCity;
    }

    protected override void OnPhysicsStep()
    {
        // The door's button is made on the zone's first frame, which may come after this step started.
        if (IsActiveStep && _bound is null && _tutorial is not null) Setup(_tutorial);
    }

    private void OnGoToCity()
    {
        var selector = GameUI.UI?.CarSelectorUI ?? EngineRuntime.Current?.Find<CarSelectorUI>(includeInactive: true);
        if (selector is { IsShown: true }) selector.Close();
        Complete();
    }
}
