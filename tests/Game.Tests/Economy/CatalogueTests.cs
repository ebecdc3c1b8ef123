/*
 * Checks how the character, weapon and car catalogues are loaded and validated, and the rank
 * arithmetic and weapon lookup built on them. Test files are written to a temporary folder under
 * their real names, because Load picks the loader by file name, and a refused file must surface as
 * a DataFileException whose message carries the problem. The tables of cases join or alter the
 * Good* JSON fragments, so a case stays close to a file that loads. Two tests read the shipped
 * data from the default folder instead, one of them after registering the content that the names
 * must match.
 */
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Economy;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Economy;

[Collection(GameCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory gets its own empty
    /// folder and can't pick up a file written by another row. Dispose has to delete recursively
    /// because the tests leave their JSON files inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("catalogues").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_shipped_catalogues_load_and_hold_what_a_new_player_relies_on()
    {
        Catalogues catalogues = CatalogueFiles.LoadAll(CatalogueFiles.DefaultFolder);

        // Position counts: the free character has to be the first entry, so reordering the shipped
        // file fails here even if the officer is still in it.
        CharacterData officer = catalogues.Characters.Characters[0];
        Assert.Equal((0, "Officer"), (officer.Price, officer.Name));
        // A player without stars must already hold the first rank. If the first threshold were
        // above 0, GetRankLevel(0) would return -1.
        Assert.Equal(0, catalogues.Characters.GetRankLevel(0));
        // GetFirstWeapon returns null for a type with no usable entry, so this asks for at least
        // one weapon with a template in each of the types 1, 2 and 3.
        Assert.All(new[] { 1, 2, 3 }, type => Assert.NotNull(catalogues.Weapons.GetFirstWeapon(type)));
        Assert.Equal(0, catalogues.Weapons.GetFirstWeapon(1)!.Price);
        // Compares the whole sequence, so adding, removing or moving a shipped car means changing
        // this line too.
        Assert.Equal(["PoliceCar", "Sedan", "Van", "SportsCar"], catalogues.Cars.cars.Select(c => c.name));
    }

    /// <summary>
    /// Builds rank data in memory, without a file or the loader's checks. Init must run before any
    /// rank is looked up, because it computes the StartStars thresholds from the Stars steps.
    /// </summary>
    private static CharactersData Ranks(params int[] stars)
    {
        var data = new CharactersData();
        foreach (int s in stars) data.Ranks.Add(new CharacterRank { Name = $"R{s}", Stars = s });
        data.Init();
        data.Init(); // the same result however often it runs
        return data;
    }

    /// <summary>
    /// Stars are steps, not totals: 0, 10, 25 give the thresholds 0, 10 and 35, so 34 stars are
    /// still level 1 and 35 are level 2, and 1000 stays at the last level. Steps 5, 10 give 5 and
    /// 15, so 4 stars reach no rank and the level is -1.
    /// </summary>
    [Theory]
    // rank stars, star count asked, expected level
    [InlineData(new[] { 0, 10, 25 }, 0, 0)]
    [InlineData(new[] { 0, 10, 25 }, 9, 0)]
    [InlineData(new[] { 0, 10, 25 }, 10, 1)]
    [InlineData(new[] { 0, 10, 25 }, 34, 1)]
    [InlineData(new[] { 0, 10, 25 }, 35, 2)]
    [InlineData(new[] { 0, 10, 25 }, 1000, 2)]
    [InlineData(new[] { 5, 10 }, 4, -1)]
    [InlineData(new[] { 5, 10 }, 5, 0)]
    [InlineData(new[] { 5, 10 }, 15, 1)]
    public void The_rank_is_the_last_one_whose_threshold_is_reached(int[] stars, int count, int level)
    {
        CharactersData data = Ranks(stars);
        Assert.Equal(level, data.GetRankLevel(count));
        // The level is an index into Ranks, and -1 has to go with a null rank rather than with the
        // first one.
        Assert.Equal(level < 0 ? null : data.Ranks[level], data.GetRank(count));
    }

    [Fact]
    public void Thresholds_are_running_sums()
    {
        Assert.Equal([0, 10, 35], Ranks(0, 10, 25).Ranks.Select(r => r.StartStars));
    }

    [Fact]
    public void Rank_rewards_are_granted_once_for_each_rank_newly_reached()
    {
        CharactersData data = Ranks(0, 10, 25);
        // The profile starts with 0 stars collected, and the first rank's threshold of 0 is not
        // newly reached from there. Its reward must stay unpaid, which is why 100 and not 101 is
        // expected below.
        data.Ranks[0].CurrencyRewards.Add(new CurrencyReward { Name = "SoftCurrency", Amount = 1 });
        data.Ranks[1].CurrencyRewards.Add(new CurrencyReward { Name = "SoftCurrency", Amount = 100 });
        // The wallet can't make a currency of this name. The reward must end as a logged error,
        // with the rank's other reward paid and the star count still recorded.
        data.Ranks[1].CurrencyRewards.Add(new CurrencyReward { Name = "GoldCurrency", Amount = 7 });
        data.Ranks[2].CurrencyRewards.Add(new CurrencyReward { Name = "CharacterCurrency", Amount = 2 });
        var profile = new ProfileData();
        using var log = new LogCapture();

        data.CollectRankRewards(profile.Wallet, profile.Player, 12);
        // The first call stored 12 in RankStarsRewardCollected, so repeating it with 12 crosses no
        // threshold and the 100 is not paid twice.
        data.CollectRankRewards(profile.Wallet, profile.Player, 12);
        Assert.Equal((100, 0, 12), (profile.Wallet.GetAmount<SoftCurrency>(), profile.Wallet.GetAmount<CharacterCurrency>(), profile.Player.RankStarsRewardCollected.Value));
        Assert.True(log.Has(LogLevel.Error, "Can't add rank reward: GoldCurrency = 7!"));

        // Between 12 and 40 lies only the threshold 35, so the last rank adds its 2
        // CharacterCurrency and the soft balance stays at 100.
        data.CollectRankRewards(profile.Wallet, profile.Player, 40);
        Assert.Equal((100, 2), (profile.Wallet.GetAmount<SoftCurrency>(), profile.Wallet.GetAmount<CharacterCurrency>()));
    }

    [Fact]
    public void The_first_weapon_of_a_type_skips_entries_without_a_template()
    {
        var data = new WeaponsData();
        // The entry with an empty Weapon comes first and has the wanted type, so a search by type
        // alone would return it instead of the rifle.
        data.Weapons.Add(new WeaponData { Name = "Broken", Weapon = "", WeaponType = 2 });
        data.Weapons.Add(new WeaponData { Name = "Rifle", Weapon = "Rifle", WeaponType = 2 });
        Assert.Equal("Rifle", data.GetFirstWeapon(2)!.Name);
        Assert.Null(data.GetFirstWeapon(3));
    }

    /// <summary>
    /// The tables below alter these fragments by exact text, so key order and spacing matter.
    /// Replace returns its input unchanged when it finds nothing, and a case would then silently
    /// test a good file.
    /// </summary>
    private const string GoodCharacter = """{ "Name": "Officer", "Skin": "Officer", "ShopObject": "Officer", "Price": 0 }""";
    private const string GoodRank = """{ "Name": "Cadet", "Stars": 0 }""";
    private const string GoodWeapon = """{ "Name": "Pistol", "Weapon": "Pistol", "ShopObject": "Pistol", "WeaponType": 1, "Price": 0, "fullAmmo": 12, "bulletsPerShoot": 1, "shootingTimeSec": 0.3, "reloadTimeSec": 1, "minDamage": 5, "maxDamage": 10 }""";
    private const string GoodCar = """{ "name": "PoliceCar", "car": "PoliceCar", "vehicle": "PoliceCar", "price": 0, "speed": 0.5 }""";

    /// <summary>
    /// Each row gives the file name, its text and a part of the expected message. Cut-off JSON, an
    /// empty file, a null where a value belongs and a misspelt key such as "Pirce" all end as "not
    /// a valid catalogue"; the other rows parse further and must name the offending entry or field.
    /// A second rank with 0 Stars is refused, since as a step of 0 it would share its threshold
    /// with the rank before it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles() => new()
    {
        { "characters.json", """{ "Characters": [ """ + GoodCharacter + """ ], "Ranks": [ """ + GoodRank, "not a valid catalogue" },
        { "characters.json", """{ "Characters": [], "Ranks": [ """ + GoodRank + " ] }", "Characters is empty" },
        { "characters.json", """{ "Characters": [ { "Name": "Officer", "Skin": "Officer", "ShopObject": "Officer", "Price": 3 } ], "Ranks": [ """ + GoodRank + " ] }", "Characters[0].Price is 3" },
        { "characters.json", """{ "Characters": [ """ + GoodCharacter + """ ], "Ranks": [ """ + GoodRank + """, { "Name": "Two", "Stars": 0 } ] }""", "Ranks[1].Stars is 0" },
        { "characters.json", """{ "Characters": [ """ + GoodCharacter + """ ], "Ranks": [ { "Name": "Cadet", "Stars": 0, "CurrencyRewards": [ { "Name": "Gold", "Amount": 1 } ] } ] }""", "\"Gold\" is not a currency" },
        { "characters.json", """{ "Characters": [ """ + GoodCharacter + """ ], "Ranks": [ { "Name": "Cadet", "Stars": 0, "Icon": null } ] }""", "not a valid catalogue" },
        { "characters.json", """{ "Characters": [ { "Name": "Officer", "Skin": "Officer", "ShopObject": "Officer", "Pirce": 0 } ], "Ranks": [] }""", "not a valid catalogue" },
        { "weapons.json", """{ "WeaponSensitivity": 0, "Weapons": [ """ + GoodWeapon + " ] }", "WeaponSensitivity is 0" },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon.Replace("\"WeaponType\": 1", "\"WeaponType\": 7", StringComparison.Ordinal) + " ] }", "Weapons[0].WeaponType is 7" },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon.Replace("\"shootingTimeSec\": 0.3", "\"shootingTimeSec\": 0", StringComparison.Ordinal) + " ] }", "Weapons[0].shootingTimeSec is 0" },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon.Replace("\"minDamage\": 5", "\"minDamage\": 50", StringComparison.Ordinal) + " ] }", "minDamage 50 and maxDamage 10" },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon.Replace("\"fullAmmo\": 12, ", "", StringComparison.Ordinal) + " ] }", "fullAmmo" },
        { "cars.json", """{ "cars": [ """ + GoodCar + ", " + GoodCar + " ] }", "cars[1].name \"PoliceCar\" is used twice" },
        { "cars.json", """{ "cars": [ """ + GoodCar.Replace("\"PoliceCar\", \"car\"", "\" PoliceCar\", \"car\"", StringComparison.Ordinal) + " ] }", "cars[0].name \" PoliceCar\"" },
        { "cars.json", """{ "cars": [ """ + GoodCar.Replace("0.5", "2", StringComparison.Ordinal) + " ] }", "cars[0].speed is 2" },
        { "cars.json", "", "not a valid catalogue" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_or_inconsistent_file_fails_with_its_name_and_the_problem(string file, string text, string problem)
    {
        string path = Path.Combine(_folder, file);
        File.WriteAllText(path, text);

        // Assert.Throws accepts this exact type only, so a JSON or I/O exception that escaped the
        // loader unwrapped would fail the test.
        var error = Assert.Throws<DataFileException>(() => Load(path));

        Assert.StartsWith(path + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_fails_with_its_name()
    {
        // Nothing is written here, and the folder is new, so the path can't exist.
        string path = Path.Combine(_folder, "cars.json");
        var error = Assert.Throws<DataFileException>(() => CatalogueFiles.LoadCars(path));
        Assert.Contains("cars.json: can't read the file", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Template_names_are_checked_when_templates_exist()
    {
        string path = Path.Combine(_folder, "cars.json");
        File.WriteAllText(path, """{ "cars": [ """ + GoodCar + " ] }");

        // The lookup rejects just "PoliceCar", which is the entry's car value. Vehicles is not
        // supplied, so the vehicle name goes unchecked, as the successful load below also shows.
        var error = Assert.Throws<DataFileException>(() => CatalogueFiles.LoadCars(path, new CatalogueTemplates(ShopModels: name => name != "PoliceCar")));

        Assert.Contains("cars[0].car names the template \"PoliceCar\", which does not exist", error.Message, StringComparison.Ordinal);
        // The same file loads once the lookup accepts the name, which proves that the failure
        // above came from the lookup and not from the JSON.
        Assert.Single(CatalogueFiles.LoadCars(path, new CatalogueTemplates(ShopModels: _ => true)).cars);
    }

    // What a small content can build: one body, one weapon, one car tuning.
    private static readonly CatalogueTemplates Known = new(
        Bodies: name => name == "Officer",
        Weapons: name => name == "Pistol",
        Vehicles: name => name == "PoliceCar");

    /// <summary>
    /// A null problem means that the file must load. Known answers false for an empty name, so the
    /// rows with an empty Weapon or vehicle pass only because the loader does not hold that answer
    /// against them.
    /// </summary>
    public static TheoryData<string, string, string?> NamedTemplates() => new()
    {
        { "characters.json", """{ "Characters": [ """ + GoodCharacter + """ ], "Ranks": [ """ + GoodRank + " ] }", null },
        { "characters.json", """{ "Characters": [ """ + GoodCharacter.Replace("\"Skin\": \"Officer\"", "\"Skin\": \"Ghost\"", StringComparison.Ordinal) + """ ], "Ranks": [ """ + GoodRank + " ] }", "Characters[0].Skin names the template \"Ghost\"" },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon + " ] }", null },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon.Replace("\"Weapon\": \"Pistol\"", "\"Weapon\": \"Laser\"", StringComparison.Ordinal) + " ] }", "Weapons[0].Weapon names the template \"Laser\"" },
        { "weapons.json", """{ "Weapons": [ """ + GoodWeapon.Replace("\"Weapon\": \"Pistol\"", "\"Weapon\": \"\"", StringComparison.Ordinal) + " ] }", null },
        { "cars.json", """{ "cars": [ """ + GoodCar + " ] }", null },
        { "cars.json", """{ "cars": [ """ + GoodCar.Replace("\"vehicle\": \"PoliceCar\"", "\"vehicle\": \"Pickup\"", StringComparison.Ordinal) + " ] }", "cars[0].vehicle names the car tuning \"Pickup\", which does not exist" },
        { "cars.json", """{ "cars": [ """ + GoodCar.Replace("\"vehicle\": \"PoliceCar\"", "\"vehicle\": \"\"", StringComparison.Ordinal) + " ] }", null },
    };

    /// <summary>A named body, weapon or drivable car must exist in the content; an empty weapon or vehicle is allowed.</summary>
    [Theory]
    [MemberData(nameof(NamedTemplates))]
    public void A_name_without_its_template_is_refused_at_load_and_an_empty_one_allowed(string file, string text, string? problem)
    {
        string path = Path.Combine(_folder, file);
        File.WriteAllText(path, text);

        if (problem is null)
        {
            // Success is simply that no exception is thrown, so nothing is asserted on the result.
            Load(path, Known);
            return;
        }
        var error = Assert.Throws<DataFileException>(() => Load(path, Known));
        Assert.Contains(problem, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_catalogues_name_only_what_the_content_builds()
    {
        // Registration has to come before Templates is read. The null check guards the test
        // itself: without templates the load would check no names and pass for nothing.
        CityPatrol.Content.Characters.CharacterContent.Register();
        Assert.NotNull(GameCatalogues.Templates);
        CatalogueFiles.LoadAll(CatalogueFiles.DefaultFolder, GameCatalogues.Templates);
    }

    /// <summary>
    /// Chooses by file name alone and ignores the folder. Any name other than the first two goes to
    /// the car loader, so a mistyped name in a table would be read as cars. The result is typed
    /// object because the callers only care whether the load throws.
    /// </summary>
    private static object Load(string path, CatalogueTemplates? templates = null) => Path.GetFileName(path) switch
    {
        "characters.json" => CatalogueFiles.LoadCharacters(path, templates),
        "weapons.json" => CatalogueFiles.LoadWeapons(path, templates),
        _ => CatalogueFiles.LoadCars(path, templates),
    };
}
