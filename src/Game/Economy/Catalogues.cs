using System.Text.Json.Serialization;
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;

/// <summary>The common base of the three catalogues.</summary>
public abstract class ContentData
{
}

/// <summary>The characters the player can own, and the rank table. List order is part of the save format.</summary>
public sealed class CharactersData : ContentData
{
    /// <summary>The index is the character id stored in the profile.</summary>
    [JsonInclude, JsonRequired] public List<CharacterData> Characters = new();

    /// <summary>Ascending: each rank needs more stars than the one before.</summary>
    [JsonInclude, JsonRequired] public List<CharacterRank> Ranks = new();

    /// <summary>Computes each rank's total star threshold; the result is the same however often it runs.</summary>
    public void Init()
    {
        int sum = 0;
        foreach (CharacterRank rank in Ranks)
        {
            sum += rank.Stars;
            rank.StartStars = sum;
        }
    }

    /// <summary>The highest rank reached with that many stars, or absent.</summary>
    public CharacterRank? GetRank(int stars)
    {
        int level = GetRankLevel(stars);
        return level < 0 ? null : Ranks[level];
    }

    /// <summary>The index of <see cref="GetRank"/>, or −1.</summary>
    public int GetRankLevel(int stars)
    {
        int level = -1;
        for (int i = 0; i < Ranks.Count; i++)
        {
            if (Ranks[i].StartStars <= stars) level = i;
        }
        return level;
    }

    /// <summary>
    /// Grants, once each, the rewards of every rank reached since the last collection
    /// (thresholds above <see cref="PlayerData.RankStarsRewardCollected"/>, up to <paramref name="stars"/>).
    /// </summary>
    public void CollectRankRewards(Economic wallet, PlayerData player, int stars)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        ArgumentNullException.ThrowIfNull(player);
        int collected = player.RankStarsRewardCollected.Value;
        if (stars <= collected) return;
        foreach (CharacterRank rank in Ranks)
        {
            if (rank.StartStars <= collected || rank.StartStars > stars) continue;
            foreach (CurrencyReward reward in rank.CurrencyRewards)
            {
                Currency? currency = wallet.CreateCurrencyByType(reward.Name, reward.Amount);
                if (currency is null)
                {
                    Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't add rank reward: {0} = {1}!", reward.Name, reward.Amount));
                    continue;
                }
                wallet.Add(currency, "Rank reward");
            }
        }
        player.RankStarsRewardCollected = new Brask.Core.Coding.IntCipher(stars);
    }
}

public sealed class CharacterData
{
    /// <summary>Template shown in the character shop.</summary>
    [JsonInclude, JsonRequired] public string ShopObject = "";

    /// <summary>Template of the player body built when this character is selected.</summary>
    [JsonInclude, JsonRequired] public string Skin = "";

    /// <summary>Price in "CharacterCurrency"; 0 is free.</summary>
    [JsonInclude, JsonRequired] public int Price;

    [JsonInclude, JsonRequired] public string Name = "";
    [JsonInclude] public string Archetype = "";

    /// <summary>Display values for the shop's bars.</summary>
    [JsonInclude] public int Health;

    [JsonInclude] public int Stamina;
}

public sealed class CharacterRank
{
    [JsonInclude, JsonRequired] public string Name = "";

    /// <summary>Stars needed to go from the previous rank to this one.</summary>
    [JsonInclude, JsonRequired] public int Stars;

    /// <summary>Computed by <see cref="CharactersData.Init"/>: total stars at which this rank is reached.</summary>
    [JsonIgnore] public int StartStars;

    /// <summary>Name of the rank's badge image.</summary>
    [JsonInclude] public string Icon = "";

    [JsonInclude] public List<CurrencyReward> CurrencyRewards = new();
}

public sealed class CurrencyReward
{
    /// <summary>A currency type name such as "SoftCurrency".</summary>
    [JsonInclude, JsonRequired] public string Name = "";

    [JsonInclude, JsonRequired] public int Amount;
}

/// <summary>The weapons the player can own. List order is part of the save format.</summary>
public sealed class WeaponsData : ContentData
{
    /// <summary>Handed to the player camera with the held weapon's offset and field of view.</summary>
    [JsonInclude] public float WeaponSensitivity = 1f;

    /// <summary>The index is the weapon id stored in the profile.</summary>
    [JsonInclude, JsonRequired] public List<WeaponData> Weapons = new();

    /// <summary>The first entry, in list order, with a weapon template of that type (0 none, 1 pistol, 2 rifle, 3 sniper rifle).</summary>
    public WeaponData? GetFirstWeapon(int type) =>
        Weapons.Find(weapon => !string.IsNullOrEmpty(weapon.Weapon) && weapon.WeaponType == type);
}

public sealed class WeaponData
{
    /// <summary>Template shown in the weapon shop.</summary>
    [JsonInclude, JsonRequired] public string ShopObject = "";

    /// <summary>Template of the weapon given to the player.</summary>
    [JsonInclude, JsonRequired] public string Weapon = "";

    /// <summary>The weapon template's type (1 pistol, 2 rifle, 3 sniper rifle); checked against the template where templates exist.</summary>
    [JsonInclude, JsonRequired] public int WeaponType;

    /// <summary>Price in "SoftCurrency"; 0 shows as "FREE".</summary>
    [JsonInclude, JsonRequired] public int Price;

    [JsonInclude, JsonRequired] public string Name = "";

    /// <summary>Display values for the shop's bars.</summary>
    [JsonInclude] public int FireRate;

    [JsonInclude] public int Damage;
    [JsonInclude] public int Range;

    /// <summary>Magazine size.</summary>
    [JsonInclude, JsonRequired] public int fullAmmo;

    [JsonInclude, JsonRequired] public int bulletsPerShoot;

    /// <summary>Time between shots, seconds.</summary>
    [JsonInclude, JsonRequired] public float shootingTimeSec;

    /// <summary>Reload time, seconds.</summary>
    [JsonInclude, JsonRequired] public float reloadTimeSec;

    /// <summary>Damage range of one hit.</summary>
    [JsonInclude, JsonRequired] public int minDamage;

    [JsonInclude, JsonRequired] public int maxDamage;
}

/// <summary>The cars the player can own; a car's name is its id in the profile.</summary>
public sealed class CarsData : ContentData
{
    [JsonInclude, JsonRequired] public List<CarData> cars = new();

    /// <summary>The entry with that name, or absent.</summary>
    public CarData? Find(string? name) => name is null ? null : cars.Find(car => car.name == name);
}

public sealed class CarData
{
    /// <summary>Template shown in the car shop.</summary>
    [JsonInclude, JsonRequired] public string car = "";

    /// <summary>Template of the drivable car; without one the car cannot be driven or parked.</summary>
    [JsonInclude] public string vehicle = "";

    /// <summary>Id and display name, stored in the profile: never rename a shipped car.</summary>
    [JsonInclude, JsonRequired] public string name = "";

    /// <summary>Price in "SoftCurrency"; 0 shows as "FREE".</summary>
    [JsonInclude, JsonRequired] public int price;

    /// <summary>Display values for the shop's bars, 0 to 1.</summary>
    [JsonInclude] public float speed;

    [JsonInclude] public float handle;
    [JsonInclude] public float brake;
}
