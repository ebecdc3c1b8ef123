using System.Text.Json;
using System.Text.Json.Serialization;
using Brask.Core.Profile;

namespace CityPatrol.Game.Economy;

/// <summary>The three catalogues, as loaded together at start-up.</summary>
public sealed record Catalogues(CharactersData Characters, WeaponsData Weapons, CarsData Cars);

/// <summary>
/// What the content can build, asked by name while the catalogues load: player bodies, weapons, drivable
/// cars (a car tuning) and shop models. A kind left null is not checked.
/// </summary>
public sealed record CatalogueTemplates(
    Func<string, bool>? Bodies = null,
    Func<string, bool>? Weapons = null,
    Func<string, bool>? Vehicles = null,
    Func<string, bool>? ShopModels = null);

/// <summary>
/// Loads the catalogue files and refuses any that is broken or inconsistent, naming the file and the problems.
/// Indices and car names are part of stored profiles, so the checks guard what a save refers to.
/// </summary>
public static class CatalogueFiles
{
    public const string CharactersFile = "characters.json";
    public const string WeaponsFile = "weapons.json";
    public const string CarsFile = "cars.json";

    /// <summary>The catalogue folder inside the game's data folder.</summary>
    public static string DefaultFolder => Path.Combine(CityPatrol.Engine.App.ContentDirectory, "Catalogues");

    /// <summary>Loads all three; <paramref name="templates"/> (when given) also checks the names they use.</summary>
    /// <exception cref="DataFileException">A file is missing, not valid JSON, or inconsistent.</exception>
    public static Catalogues LoadAll(string folder, CatalogueTemplates? templates = null) => new(
        LoadCharacters(Path.Combine(folder, CharactersFile), templates),
        LoadWeapons(Path.Combine(folder, WeaponsFile), templates),
        LoadCars(Path.Combine(folder, CarsFile), templates));

    public static CharactersData LoadCharacters(string path, CatalogueTemplates? templates = null)
    {
        CharactersData data = Read(path, CatalogueJson.Default.CharactersData);
        var problems = new Problems(path);
        problems.Check(data.Characters.Count > 0, "Characters is empty; the default character (index 0) must exist");
        for (int i = 0; i < data.Characters.Count; i++)
        {
            CharacterData c = data.Characters[i];
            string at = $"Characters[{i}]";
            if (problems.NotNull(c, at)) continue;
            problems.Name(c.Name, $"{at}.Name");
            problems.Template(c.Skin, $"{at}.Skin", templates?.Bodies);
            problems.Template(c.ShopObject, $"{at}.ShopObject", templates?.ShopModels);
            problems.NotNegative(c.Price, $"{at}.Price");
            problems.NotNegative(c.Health, $"{at}.Health");
            problems.NotNegative(c.Stamina, $"{at}.Stamina");
        }
        // A new player owns no character yet plays the first one, so it must cost nothing.
        if (data.Characters.Count > 0 && data.Characters[0] is { Price: not 0 } first) problems.Add($"Characters[0].Price is {first.Price}; the default character must be free (0)");

        problems.Check(data.Ranks.Count > 0, "Ranks is empty");
        long total = 0;
        var knownCurrencies = ProfileData.CreateWallet().RegisterCurrencies;
        for (int i = 0; i < data.Ranks.Count; i++)
        {
            CharacterRank r = data.Ranks[i];
            string at = $"Ranks[{i}]";
            if (problems.NotNull(r, at)) continue;
            problems.Name(r.Name, $"{at}.Name");
            problems.NotNegative(r.Stars, $"{at}.Stars");
            // Equal thresholds would make a rank unreachable.
            if (i > 0 && r.Stars == 0) problems.Add($"{at}.Stars is 0; every rank after the first needs more stars than the one before");
            total += Math.Max(0, r.Stars);
            if (total > int.MaxValue) problems.Add($"{at}: the total stars exceed {int.MaxValue}");
            r.CurrencyRewards ??= new List<CurrencyReward>();
            for (int k = 0; k < r.CurrencyRewards.Count; k++)
            {
                CurrencyReward reward = r.CurrencyRewards[k];
                string rat = $"{at}.CurrencyRewards[{k}]";
                if (problems.NotNull(reward, rat)) continue;
                if (!knownCurrencies.ContainsKey(reward.Name ?? "")) problems.Add($"{rat}.Name \"{reward.Name}\" is not a currency (one of {string.Join(", ", knownCurrencies.Keys)})");
                problems.NotNegative(reward.Amount, $"{rat}.Amount");
            }
        }
        problems.ThrowIfAny();
        data.Init();
        return data;
    }

    public static WeaponsData LoadWeapons(string path, CatalogueTemplates? templates = null)
    {
        WeaponsData data = Read(path, CatalogueJson.Default.WeaponsData);
        var problems = new Problems(path);
        problems.Check(float.IsFinite(data.WeaponSensitivity) && data.WeaponSensitivity > 0f, $"WeaponSensitivity is {data.WeaponSensitivity}; it must be a number above 0");
        problems.Check(data.Weapons.Count > 0, "Weapons is empty");
        for (int i = 0; i < data.Weapons.Count; i++)
        {
            WeaponData w = data.Weapons[i];
            string at = $"Weapons[{i}]";
            if (problems.NotNull(w, at)) continue;
            problems.Name(w.Name, $"{at}.Name");
            // An entry without a weapon template is allowed (it arms no one); a named one must exist.
            if (!string.IsNullOrEmpty(w.Weapon)) problems.Template(w.Weapon, $"{at}.Weapon", templates?.Weapons);
            problems.Template(w.ShopObject, $"{at}.ShopObject", templates?.ShopModels);
            problems.Check(w.WeaponType is >= 1 and <= 3, $"{at}.WeaponType is {w.WeaponType}; it must be 1 (pistol), 2 (rifle) or 3 (sniper rifle)");
            problems.NotNegative(w.Price, $"{at}.Price");
            problems.NotNegative(w.FireRate, $"{at}.FireRate");
            problems.NotNegative(w.Damage, $"{at}.Damage");
            problems.NotNegative(w.Range, $"{at}.Range");
            problems.Check(w.fullAmmo >= 1, $"{at}.fullAmmo is {w.fullAmmo}; a magazine holds at least 1");
            problems.Check(w.bulletsPerShoot >= 1 && w.bulletsPerShoot <= w.fullAmmo, $"{at}.bulletsPerShoot is {w.bulletsPerShoot}; it must be from 1 to fullAmmo ({w.fullAmmo})");
            problems.Check(float.IsFinite(w.shootingTimeSec) && w.shootingTimeSec > 0f, $"{at}.shootingTimeSec is {w.shootingTimeSec}; it must be above 0 seconds");
            problems.Check(float.IsFinite(w.reloadTimeSec) && w.reloadTimeSec >= 0f, $"{at}.reloadTimeSec is {w.reloadTimeSec}; it must be 0 seconds or more");
            problems.Check(w.minDamage >= 0 && w.minDamage <= w.maxDamage, $"{at}: minDamage {w.minDamage} and maxDamage {w.maxDamage} must satisfy 0 <= minDamage <= maxDamage");
            // Gang members' health scales with the equipped weapon's maximum damage.
            problems.Check(w.maxDamage > 0, $"{at}.maxDamage is {w.maxDamage}; it must be above 0");
        }
        problems.ThrowIfAny();
        return data;
    }

    public static CarsData LoadCars(string path, CatalogueTemplates? templates = null)
    {
        CarsData data = Read(path, CatalogueJson.Default.CarsData);
        var problems = new Problems(path);
        problems.Check(data.cars.Count > 0, "cars is empty");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < data.cars.Count; i++)
        {
            CarData c = data.cars[i];
            string at = $"cars[{i}]";
            if (problems.NotNull(c, at)) continue;
            if (problems.Name(c.name, $"{at}.name") && !names.Add(c.name)) problems.Add($"{at}.name \"{c.name}\" is used twice; a car's name is its id in saved profiles");
            problems.Template(c.car, $"{at}.car", templates?.ShopModels);
            // A car without a vehicle cannot be driven but may be shown; a named vehicle must have its tuning.
            if (!string.IsNullOrEmpty(c.vehicle)) problems.Template(c.vehicle, $"{at}.vehicle", templates?.Vehicles, "car tuning");
            problems.NotNegative(c.price, $"{at}.price");
            problems.Unit(c.speed, $"{at}.speed");
            problems.Unit(c.handle, $"{at}.handle");
            problems.Unit(c.brake, $"{at}.brake");
        }
        problems.ThrowIfAny();
        return data;
    }

    /// <summary>A data file read through its source-generated type info; every failure is a <see cref="DataFileException"/> naming the file.</summary>
    internal static T Read<T>(string path, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info) where T : class
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(path, $"can't read the file: {e.Message}", e);
        }
        try
        {
            return JsonSerializer.Deserialize(text, info) ?? throw new DataFileException(path, "the file holds null instead of a catalogue");
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line && !e.Message.Contains("LineNumber", StringComparison.Ordinal) ? $" (at {e.Path}, line {line + 1})" : "";
            throw new DataFileException(path, $"not a valid catalogue: {e.Message}{where}", e);
        }
    }

    private sealed class Problems(string path)
    {
        private readonly List<string> _list = new();

        public void Add(string problem) => _list.Add(problem);

        public void Check(bool ok, string problem)
        {
            if (!ok) _list.Add(problem);
        }

        /// <summary>True (and a problem noted) when the entry is null, so the caller skips it.</summary>
        public bool NotNull(object? entry, string at)
        {
            if (entry is not null) return false;
            _list.Add($"{at} is null");
            return true;
        }

        public bool Name(string? name, string at)
        {
            bool ok = !string.IsNullOrWhiteSpace(name) && name.Trim() == name;
            if (!ok) _list.Add($"{at} \"{name}\" must be a non-empty text without surrounding spaces");
            return ok;
        }

        public void Template(string? name, string at, Func<string, bool>? exists, string kind = "template")
        {
            if (!Name(name, at)) return;
            if (exists is not null && !exists(name!)) _list.Add($"{at} names the {kind} \"{name}\", which does not exist");
        }

        public void NotNegative(int value, string at)
        {
            if (value < 0) _list.Add($"{at} is {value}; it must be 0 or more");
        }

        public void Unit(float value, string at)
        {
            if (!(value >= 0f && value <= 1f)) _list.Add($"{at} is {value}; a display value must be from 0 to 1");
        }

        public void ThrowIfAny()
        {
            if (_list.Count > 0) throw new DataFileException(path, string.Join("; ", _list));
        }
    }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(CharactersData))]
[JsonSerializable(typeof(WeaponsData))]
[JsonSerializable(typeof(CarsData))]
internal sealed partial class CatalogueJson : JsonSerializerContext
{
}
