using System.Numerics;
using Brask.Core.Profile;
using CityPatrol.Engine;

/// <summary>Putting the player back into the car he sat in when the game was left.</summary>
public static class ProfileVehicleExtensions
{
    /// <summary>
    /// Seats the player in the saved car at its saved place when the profile says he was in one; otherwise,
    /// if it said so but the car cannot be had, puts him on foot at his saved place. A profile that says he
    /// was on foot leaves him where the scene put him.
    /// </summary>
    public static void LoadCurrentCar(this ProfileData data, Garage garage)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(garage);
        var player = data.Player;
        var drive = DriveVehicle.CurrentPlayerDrive;
        ThirdPersonUserControl.Player?.UnequipWeapon();
        ThirdPersonUserControl.Current?.DeathControl?.EnableRagdoll(false);
        bool wasInCar = player.IsInCar;
        string? carName = player.CarName;
        if (!wasInCar || string.IsNullOrEmpty(carName))
        {
            player.IsInCar = false;
            if (!wasInCar) return;
        }
        else if (garage.LoadCar(carName, out var car) && car?.GetComponent<VehicleControl>() is { } control)
        {
            control.PlacedInGarage = false;
            Vector3 direction = player.CarDirection;
            control.SetPosition(player.CarPosition, MathX.LookRotation(direction), clearTraffic: true);
            drive?.TryGettingCar(car, forceSit: true);
            GameControl.manager?.VehicleCamera?.SetOrientationCamera(direction, 1f);
            return;
        }
        else
        {
            player.IsInCar = false;
        }
        data.RestorePlayer();
    }
}
