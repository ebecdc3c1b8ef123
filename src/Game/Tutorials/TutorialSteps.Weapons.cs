using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>Draw the weapon.</summary>
public sealed class TutorialStepEquipWeapon : TutorialStep
{
    protected override void OnPhysicsStep()
    {
        if (IsActiveStep && ThirdPersonUserControl.Player is { HasWeapon: true }) Complete();
    }
}

/// <summary>Knock every practice target down, staying by the range; the weapon is put away after.</summary>
public sealed class TutorialStepWeaponShooting : GuidedTutorialStep
{
    /// <summary>The practice dummies; the scene's training dummies when none are set.</summary>
    public List<Unit> _targets = new();

    public bool AllDown => _targets.Count > 0 && _targets.All(t => !t.IsAlive || t.Health.Amount <= 0f);

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        // The office places its dummy on its first frame; look again until there is one.
        if (_targets.Count == 0 && EngineRuntime.Current is { } runtime)
            _targets.AddRange(runtime.FindAll<TrainingDummy>().Select(d => d.GetComponent<Unit>()).OfType<Unit>());
        if (AllDown)
        {
            ThirdPersonUserControl.Player?.UnequipWeapon();
            Complete();
            return;
        }
        KeepNear(PlayerBody, _restorePoint, () => _tutorial?.RestorePlayer());
    }
}

/// <summary>
/// A weapon lesson that ends on its message: once the player holds (or, without <see cref="_hasWeapon"/>,
/// no longer holds) a weapon of the type, the message shows, and closing it ends the step.
/// </summary>
public sealed class TutorialStepTempWeapon : TutorialStep
{
    public Weapon.WeaponType _weaponType = Weapon.WeaponType.Pistol;

    public bool _hasWeapon;

    public bool _completed;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        _message?.Show(false);
        if (active) _completed = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        if (_completed)
        {
            if (_message is not { IsShown: true }) Complete();
            return;
        }
        var held = ThirdPersonUserControl.Player?.CurrentWeapon;
        bool holds = held is not null && held.Type == _weaponType;
        if (holds != _hasWeapon) return;
        _message?.Show(true);
        _completed = true;
    }

    protected override void OnTap()
    {
        _message?.Show(false);
        Complete();
    }
}
