using Brask.Core;
using Brask.Core.Profile;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>The game's profile store.</summary>
public sealed class PlayerProfile : Profile<ProfileData>
{
    /// <summary>Key-value entry of the star count the rank screen showed last.</summary>
    public const string CollectedStars = "CollectedStars";

    /// <summary>What the player is told, once, when progress cannot be saved.</summary>
    public const string CannotSaveMessage = "Your progress can't be saved right now. You can keep playing, but progress from this session may be lost.";

    /// <summary>What the player is told when another copy of the game took over the saved game.</summary>
    public const string AnotherCopyMessage = "CityPatrol was started again and that copy now keeps your progress; this one no longer saves.";

    /// <summary>Another running copy of the game took over the storage; this one stopped saving.</summary>
    public static event Action? onWrongSession;

    /// <summary>The profile could not be loaded or saved; saving has stopped for this run.</summary>
    public static event Action? onWrongConnection;

    /// <summary>Creates the persistent store once per process, with the events' current subscribers.</summary>
    public static PlayerProfile EnsureCreated()
    {
        if (_instance is PlayerProfile { IsAlive: true } live) return live;
        ResetProcessState(); // a new run of the game in this process starts unloaded
        var store = ObjectUtility.CreateStaticObject<PlayerProfile>();
        store._onWrongSession = onWrongSession;
        store._onWrongConnection = () =>
        {
            Log.Warning("[Profile] " + CannotSaveMessage);
            onWrongConnection?.Invoke();
        };
        return store;
    }

    /// <summary>The first catalogue weapon of that type (1 pistol, 2 rifle, 3 sniper rifle) the player owns.</summary>
    public static WeaponData? GetFirstWeapon(int weaponType)
    {
        WeaponsData? catalogue = GameControl.manager?.WeaponsData;
        if (catalogue is null) return null;
        Brask.Core.Coding.CipherBitListInt owned = Data.Player.Weapons;
        for (int i = 0; i < catalogue.Weapons.Count; i++)
        {
            WeaponData weapon = catalogue.Weapons[i];
            if (weapon.WeaponType == weaponType && !string.IsNullOrEmpty(weapon.Weapon) && owned[i]) return weapon;
        }
        return null;
    }
}
