using System.Numerics;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

/// <summary>Putting the player back on his feet from the profile.</summary>
public static class PlayerRestore
{
    /// <summary>
    /// The player on foot at the saved position, facing the saved direction: weapon away, ragdoll off, not in a car.
    /// A zero saved direction keeps the body's heading.
    /// </summary>
    public static void RestorePlayer(this ProfileData profile)
    {
        var control = ThirdPersonUserControl.Current;
        if (control is null) return;
        ThirdPersonUserControl.Player?.UnequipWeapon();
        control.DeathControl?.EnableRagdoll(false);
        profile.Player.IsInCar = false;
        Vector3 position = profile.Player.Position;
        Vector3 direction = profile.Player.Direction;
        var body = control.Transform;
        var rotation = direction.LengthSquared() > 1e-8f ? MathX.LookRotation(direction, Vector3.UnitY) : body.Rotation;
        MovePlayer(position, rotation);
    }

    /// <summary>Puts the player's body at a place at rest, as if he had walked there.</summary>
    public static void MovePlayer(Vector3 position, Quaternion rotation)
    {
        if (ThirdPersonUserControl.Current?.Transform is not { } body) return;
        body.SetPositionAndRotation(position, rotation);
        if (body.GetComponent<Rigidbody>() is { IsKinematic: false } rb) rb.Velocity = Vector3.Zero;
    }
}

public sealed partial class GameControl
{
    /// <summary>Brings a dead player back: full health, then the nearest safe place (the police office point in the city, the saved place in the office).</summary>
    public void RestorePlayer()
    {
        ThirdPersonUserControl.Player?.Restore();
        if (Mode == GameMode.City) RestoreClosePoliceOffice();
        else ProfileAccess.Data.RestorePlayer();
        Brask.UI.RaceHUD.Instance?.FadeOut();
    }

    /// <summary>Back at the police office in the city: the saved places become the office points, then the player is put there.</summary>
    public void RestoreClosePoliceOffice()
    {
        var player = ProfileAccess.Data.Player;
        if (FindPoint(CarPositionPoint) is { } car)
        {
            player.CarPosition = car.Position;
            player.CarDirection = car.Forward;
        }
        if (player.TutorialIsFinished && FindPoint(PlayerPositionPoint) is { } spot)
        {
            player.Position = spot.Position;
            player.Direction = spot.Forward;
        }
        ProfileAccess.Data.RestorePlayer();
        player.IsInCar = true;
        LoadPlayersCars();
    }

    /// <summary>Scene objects the tutorial points are read from until the tutorial exists.</summary>
    public const string PlayerPositionPoint = "PlayerStart";
    public const string CarPositionPoint = "CarStart";

    private SceneObject? FindPoint(string name) => Object.Scene?.FindObject(name);
}
