using System.Text.Json.Nodes;
using Brask.Core.Coding;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Diagnostics;

/// <summary>
/// What the run's stats say about the garage and the shops: the player's cars, his car, how many stand parked, and
/// the characters and weapons he owns and has chosen.
/// </summary>
public static class ShopStats
{
    // The stats are written after the store has closed: they read the profile and garage they saw last.
    private static ProfileData? _profile;
    private static Garage? _garage;

    public static void Register()
    {
        StatsReport.AddSection("garage", GarageBlock);
        StatsReport.AddSection("shops", ShopsBlock);
    }

    /// <summary>The scene's garage was filled from this profile (each scene start, each visit to the garage).</summary>
    public static void Remember(ProfileData profile, Garage garage)
    {
        _profile = profile;
        _garage = garage;
    }

    private static ProfileData? Profile()
    {
        if (ProfileAccess.IsReady) _profile = ProfileAccess.Data;
        return _profile;
    }

    private static JsonNode? GarageBlock()
    {
        if (Profile() is not { } profile) return null;
        var cars = new JsonArray();
        foreach (var car in profile.Garage.Cars) cars.Add(car?.Name?.Value);
        return new JsonObject
        {
            ["cars"] = cars,
            ["carName"] = profile.Player.CarName.Value,
            ["parked"] = _garage?.ParkedCount ?? 0,
        };
    }

    private static JsonNode? ShopsBlock()
    {
        if (Profile() is not { } profile) return null;
        var player = profile.Player;
        return new JsonObject
        {
            ["skins"] = Owned(player.Skins),
            ["weapons"] = Owned(player.Weapons),
            ["selectedSkin"] = player.SelectedSkin,
            ["equipedWeapon"] = player.EquipedWeapon,
            ["open"] = ScreenStack.Top is ShopScreen open ? open.ScreenName : null,
        };
    }

    private static JsonArray Owned(CipherBitListInt bits)
    {
        var list = new JsonArray();
        for (int i = 0; i < bits.Bits.Count * CipherBitListInt.CountBitsPerInt; i++)
        {
            if (bits[i]) list.Add(i);
        }
        return list;
    }
}
