using Brask.Core;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Tutorials;

/// <summary>What the shop steps share: opening a shop screen and the top-up that lets a new player afford his pick.</summary>
public static class TutorialShops
{
    /// <summary>The scene's screen of that kind: the display's, else one found in the scene.</summary>
    public static T? Find<T>(Func<GameUI, T?> fromDisplay) where T : Component =>
        (GameUI.UI is { } ui ? fromDisplay(ui) : null) ?? EngineRuntime.Current?.Find<T>(includeInactive: true);

    /// <summary>Brings the soft currency up to <paramref name="amount"/> when <paramref name="needed"/>; nothing at or above it.</summary>
    public static void TopUp(int amount, bool needed, string source)
    {
        var wallet = ProfileAccess.Data.Wallet;
        int have = wallet.GetAmount<SoftCurrency>();
        if (!needed || have >= amount) return;
        wallet.Add<SoftCurrency>(amount - have, source);
        ProfileAccess.Save();
    }
}

/// <summary>Pick a character in the locker room; the new player gets enough money for one.</summary>
public sealed class TutorialStepSelectCharacter : TutorialStep
{
    public const string TopUpSource = "Tutorial: select character";

    public int _addSoftCurrency = 10000;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (!active) return;
        TutorialShops.Find(ui => ui.CharacterSelectorUI)?.Show();
        TutorialShops.TopUp(_addSoftCurrency, !ProfileAccess.Data.Player.Skins.Any(), TopUpSource);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep || !ProfileAccess.Data.Player.Skins.Any() || AnyScreenShown) return;
        Brask.UI.RaceHUD.Instance?.FadeOut();
        Complete();
    }

    protected override void OnTap() => _message?.Show(false);
}

/// <summary>Pick a weapon at the armoury; the new player gets enough money for one.</summary>
public sealed class TutorialStepSelectWeapon : TutorialStep
{
    public const string TopUpSource = "Tutorial: select weapon";

    public int _addSoftCurrency = 10000;

    /// <summary>The weapon shop's zone, switched off once the weapon is chosen (optional).</summary>
    public PlayerVolumeActivator? _shopVolume;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (!active) return;
        TutorialShops.Find(ui => ui.WeaponSelectorUI)?.Show();
        // Money for a weapon when he has none; owning a character says nothing about that.
        TutorialShops.TopUp(_addSoftCurrency, !ProfileAccess.Data.Player.Weapons.Any(), TopUpSource);
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep || !ProfileAccess.Data.Player.Weapons.Any() || AnyScreenShown) return;
        _shopVolume?.Object.SetActive(false);
        Complete();
    }

    protected override void OnTap() => _message?.Show(false);
}

/// <summary>Buy a car at the dealer; a new player without a car gets enough money for one.</summary>
public sealed class TutorialStepBuyCar : TutorialStep
{
    public const string TopUpSource = "TutorialStepBuyCar";

    public bool _openCarSelector;

    public int _addSoftCurrency = 10000;

    public override void SetActiveStep(bool active)
    {
        base.SetActiveStep(active);
        if (!active) return;
        if (_openCarSelector) TutorialShops.Find(ui => ui.CarSelectorUI)?.Show();
        TutorialShops.TopUp(_addSoftCurrency, ProfileAccess.Data.Garage.Cars.Count == 0, TopUpSource);
    }

    protected override void OnPhysicsStep()
    {
        if (IsActiveStep && ProfileAccess.Data.Garage.Cars.Count > 0) Complete();
    }

    protected override void OnTap() => _message?.Show(false);
}

/// <summary>Walk into the dealer's showroom; a player far from it is brought to its door.</summary>
public sealed class TutorialStepGoToDealer : GuidedTutorialStep
{
    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        if (TutorialShops.Find(ui => ui.CarSelectorUI) is { IsShown: true })
        {
            Complete();
            return;
        }
        // On foot only: a car is left where it is, and he walks from the door.
        if (DriveVehicle.PlayerInCar) return;
        KeepNear(PlayerBody, _tutorial?.ShopEnterPoint?.Object, () => _tutorial?.RestorePlayer());
    }
}

/// <summary>
/// Drive the new car into the garage; a car far from it is brought to the garage's way in. Done once every car
/// is parked there and he sits in none (a car just bought counts as parked until it has left for the street).
/// </summary>
public sealed class TutorialStepGoToGarage : GuidedTutorialStep
{
    protected override void OnPhysicsStep()
    {
        if (!IsActiveStep) return;
        if (GameControl.manager?.Garage is { IsAllCarsInGarage: true } && DriveVehicle.CurrentVehicle is null)
        {
            Complete();
            return;
        }
        if (DriveVehicle.CurrentVehicle is not { } car || !DriveVehicle.PlayerInCar) return;
        KeepNear(car.Object, _tutorial?.GarageEnterPoint?.Object, () =>
        {
            if (_restorePoint is not null) car.SetPosition(_restorePoint.Position, _restorePoint.Rotation, clearTraffic: true);
        });
    }
}
