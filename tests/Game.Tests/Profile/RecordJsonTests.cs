/*
 * Checks how RecordJson turns a profile into text with Serialize and fills an existing profile
 * from text with Populate. Numbers and some texts are kept as masked pairs, a value and the mask
 * it was combined with, so the tests look at member names in the JSON and at plain values through
 * the profile. Names, order and enum numbers form the saved format, and changing them affects
 * records already stored. Populate only copies what the text holds; InitializeAfterLoading has to
 * follow it to repair nulls before the profile is used.
 */
using System.Numerics;
using System.Text.Json;
using Brask.Core;
using Brask.Core.Coding;
using Brask.Core.Profile;
using CityPatrol.Game.Profile;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

[Collection(GameCollection.Name)]
public class RecordJsonTests
{
    /// <summary>
    /// Members come in document order, so comparing this array checks the order as well as the
    /// names.
    /// </summary>
    private static string[] Members(JsonElement element) => element.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void The_document_has_one_member_per_persisted_field_in_declaration_order()
    {
        var profile = new ProfileData();
        // The lists and bits get an entry first, because the checks below look into their first
        // element.
        profile.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters, 2, 1));
        profile.Player.CarName = "Van";
        profile.Player.Skins[3] = true;
        profile.Wallet.Add<SoftCurrency>(10, "test");

        using var document = JsonDocument.Parse(RecordJson.Serialize(profile));
        JsonElement root = document.RootElement;

        Assert.Equal(["_player", "_wallet", "_garage", "_collectibles", "SessionNumber"], Members(root));
        JsonElement player = root.GetProperty("_player");
        Assert.Equal(
            ["Flags", "CreatedUnixTime", "TutorialOfficeIsFinished", "TutorialIsFinished", "Name", "Position", "Direction", "SelectedSkin", "Skins",
             "EquipedWeapon", "Weapons", "IsInCar", "CarName", "CarPosition", "CarDirection", "RankStarsRewardCollected", "GameEventsProgress"],
            Members(player));
        Assert.Equal(["_value", "_xor"], Members(player.GetProperty("RankStarsRewardCollected")));
        Assert.Equal(["_x", "_y", "_z"], Members(player.GetProperty("Position")));
        Assert.Equal(["_xorValue", "_xor"], Members(player.GetProperty("Position").GetProperty("_x")));
        Assert.Equal(["_value", "_xor"], Members(player.GetProperty("Skins").GetProperty("Bits")[0]));
        JsonElement carName = player.GetProperty("CarName");
        Assert.Equal(JsonValueKind.Array, carName.GetProperty("_value").ValueKind);
        // Bytes are written as an array of numbers, not as the Base64 string that System.Text.Json
        // uses for byte arrays by default.
        Assert.All(carName.GetProperty("_xor").EnumerateArray(), b => Assert.InRange(b.GetInt32(), 0, 255));
        // The kind of event is stored as its number, so renumbering GameEventType would give saved
        // records another meaning.
        Assert.Equal(6, player.GetProperty("GameEventsProgress")[0].GetProperty("Type").GetInt32());
        Assert.Equal(["EconomicData"], Members(root.GetProperty("_wallet")));
        Assert.Equal(["Type", "Amount"], Members(root.GetProperty("_wallet").GetProperty("EconomicData").GetProperty("currenciesData")[0]));
    }

    [Fact]
    public void A_saved_profile_loads_back_every_field_while_the_masks_differ_between_saves()
    {
        var saved = new ProfileData { SessionNumber = 4 };
        PlayerData p = saved.Player;
        p.Name = "Rookie";
        p.CreatedUnixTime = 1_700_000_000_000;
        p.TutorialOfficeIsFinished = true;
        p.Position = new Vector3(1.5f, 2f, -3.25f);
        p.Direction = new Vector3(0f, 0f, 1f);
        p.SelectedSkin = 2;
        p.Skins[2] = true;
        // Index 33 lies beyond what one 32-bit number can hold, so the saved bits must cover more
        // than that range.
        p.Skins[33] = true;
        p.EquipedWeapon = 1;
        p.Weapons[1] = true;
        p.IsInCar = true;
        p.CarName = "SportsCar";
        p.CarPosition = new Vector3(10f, 0f, 20f);
        p.RankStarsRewardCollected = 15;
        p.Flags.AddFlag(PlayerData.PlayerFlags.CompletedInitialize);
        p.GameEventsProgress.Add(new GameEventsProgress(GameEventType.ClassicRace, 3, 0));
        saved.Wallet.Add<SoftCurrency>(5000, "test");
        saved.Wallet.Add<StarCurrency>(7, "test");
        saved.Garage.Add("PoliceCar");
        saved.Garage.Add("SportsCar");
        saved.Collectibles.Get("Stars").Indices.Add(4);

        string first = RecordJson.Serialize(saved);
        _ = (p.CarName.Value, p.RankStarsRewardCollected.Value); // the game reads values between saves
        string second = RecordJson.Serialize(saved);
        var loaded = new ProfileData();
        // Loads the later text, so the values have gone through a read and a second masking before
        // they are compared.
        RecordJson.Populate(loaded, second);
        loaded.InitializeAfterLoading();

        // The profile did not change between the two calls, so the difference can come only from
        // the masks. Saved texts therefore can't be compared to find out whether a profile
        // changed.
        Assert.NotEqual(first, second);
        PlayerData l = loaded.Player;
        Assert.Equal(4, loaded.SessionNumber);
        Assert.Equal(("Rookie", 1_700_000_000_000L, true, false), (l.Name, l.CreatedUnixTime, l.TutorialOfficeIsFinished, l.TutorialIsFinished));
        Assert.Equal(new Vector3(1.5f, 2f, -3.25f), l.Position.Value);
        Assert.Equal(new Vector3(0f, 0f, 1f), l.Direction.Value);
        Assert.Equal(new Vector3(10f, 0f, 20f), l.CarPosition.Value);
        Assert.Equal((2, true, true, false), (l.SelectedSkin, l.Skins[2], l.Skins[33], l.Skins[0]));
        Assert.Equal((1, true, false), (l.EquipedWeapon, l.Weapons[1], l.Weapons[0]));
        Assert.Equal((true, "SportsCar", 15), (l.IsInCar, l.CarName.Value, l.RankStarsRewardCollected.Value));
        Assert.True(l.Flags.HasFlag(PlayerData.PlayerFlags.CompletedInitialize));
        Assert.Equal((GameEventType.ClassicRace, 3), (l.GameEventsProgress[0].Type, l.GameEventsProgress[0].LastCompletedIndex.Value));
        // CharacterCurrency was never added to and still answers with 0.
        Assert.Equal((5000, 7, 0), (loaded.Wallet.GetAmount<SoftCurrency>(), loaded.Wallet.GetAmount<StarCurrency>(), loaded.Wallet.GetAmount<CharacterCurrency>()));
        Assert.Equal(["PoliceCar", "SportsCar"], loaded.Garage.Cars.Select(c => c.Name.Value));
        Assert.Equal(4, loaded.Collectibles.Get("Stars").Indices.Single().Value);
    }

    [Fact]
    public void Loading_fills_the_existing_objects_and_keeps_members_the_text_lacks()
    {
        var profile = new ProfileData();
        PlayerData player = profile.Player;
        Economic wallet = profile.Wallet;
        player.Position = new Vector3(1f, 2f, 3f);
        // The stored form of an axis is the bit pattern of the float as an integer. With a mask of
        // 0 the masked value equals those bits, so the text below sets y to 9.
        int y = BitConverter.SingleToInt32Bits(9f);

        RecordJson.Populate(profile, """{"_player":{"Name":"Old save","Position":{"_y":{"_xorValue":""" + y + ""","_xor":0}}},"_wallet":{}}""");

        // The objects are filled in place and not replaced, so references taken before a load stay
        // valid.
        Assert.Same(player, profile.Player);
        Assert.Same(wallet, profile.Wallet);
        Assert.Equal("Old save", player.Name);
        // Only _y is in the text, so (1, 2, 3) becomes (1, 9, 3).
        Assert.Equal(new Vector3(1f, 9f, 3f), player.Position.Value); // a struct member is filled axis by axis
        Assert.Equal(-1, player.EquipedWeapon);
        Assert.Equal(3, wallet.RegisterCurrencies.Count); // the registered wallet survives a load
    }

    [Fact]
    public void A_masked_pair_is_replaced_whole_never_half_filled()
    {
        var profile = new ProfileData();
        // Gives the pair a mask of its own before loading. If that mask were kept with the new
        // value, 12 would come out as some other number; a missing mask must count as 0, which
        // leaves 12.
        profile.Player.RankStarsRewardCollected = 1000;

        RecordJson.Populate(profile, """{"_player":{"RankStarsRewardCollected":{"_value":12}}}""");

        Assert.Equal(12, profile.Player.RankStarsRewardCollected.Value);
    }

    /// <summary>
    /// In order: broken syntax, a wrong top level, a null document, text where a number belongs,
    /// and 300 in a list of bytes, which end at 255.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("""{"_player":{"SelectedSkin":"two"}}""")]
    [InlineData("""{"_player":{"CarName":{"_value":[300],"_xor":[1,2,3,4]}}}""")]
    public void A_document_that_is_not_a_profile_fails_to_load(string json)
    {
        // ThrowsAny also accepts types derived from JsonException, which the parser throws for
        // broken syntax.
        Assert.ThrowsAny<JsonException>(() => RecordJson.Populate(new ProfileData(), json));
    }

    [Fact]
    public void Nulls_where_records_belong_are_repaired_after_loading()
    {
        var profile = new ProfileData();
        // Populate accepts these nulls and puts them into the profile; the repair happens only in
        // the next call, so nothing may be read in between.
        RecordJson.Populate(profile, """{"_player":{"Skins":null,"CarName":null,"Name":null,"GameEventsProgress":[null]},"_garage":{"Cars":[null]},"_collectibles":null}""");

        Assert.True(profile.InitializeAfterLoading());

        Assert.False(profile.Player.Skins[0]);
        Assert.Null(profile.Player.CarName.Value);
        Assert.Equal("Unknown", profile.Player.Name);
        // A null inside a list is dropped, whereas a null in place of a whole record becomes a
        // usable default.
        Assert.Empty(profile.Player.GameEventsProgress);
        Assert.Empty(profile.Garage.Cars);
        Assert.NotNull(profile.Collectibles.Get("x"));
    }

    [Fact]
    public void A_record_encoded_outside_the_game_decodes_into_the_profile_and_missing_members_keep_defaults()
    {
        string json = new XORCipher("52817", System.IO.Compression.CompressionLevel.Fastest).Decode(HandMadeRecord.Text);
        var profile = new ProfileData();
        // Set to something other than the default, so that finding it again later shows that
        // Populate left it alone and did not reset it.
        profile.Player.Direction = new Vector3(0f, 0f, 1f);

        RecordJson.Populate(profile, json);
        profile.InitializeAfterLoading();

        PlayerData p = profile.Player;
        // Still 7, as stored: the number rises when a game session starts, not through loading or
        // initialising.
        Assert.Equal(7, profile.SessionNumber);
        Assert.Equal(("Officer K", 1700000000123L, true, false), (p.Name, p.CreatedUnixTime, p.TutorialOfficeIsFinished, p.TutorialIsFinished));
        Assert.True(p.Flags.HasFlag(PlayerData.PlayerFlags.CompletedInitialize));
        Assert.Equal(new Vector3(12.5f, 0.25f, -40f), p.Position.Value);
        Assert.Equal((2, true, false, true), (p.SelectedSkin, p.Skins[0], p.Skins[1], p.Skins[2]));
        Assert.Equal((1, true, "SportsCar", 15), (p.EquipedWeapon, p.IsInCar, p.CarName.Value, p.RankStarsRewardCollected.Value));
        GameEventsProgress progress = p.GetEventProgress(GameEventType.Gangsters)!;
        // Three steps completed and one rewarded, so the saved record still has rewards open.
        Assert.Equal((3, 1), (progress.LastCompletedIndex.Value, progress.LastRewardedIndex.Value));
        Assert.Equal((125000, 21), (profile.Wallet.GetAmount<SoftCurrency>(), profile.Wallet.GetAmount<StarCurrency>()));
        Assert.Equal(["PoliceCar", "SportsCar"], profile.Garage.Cars.Select(c => c.Name.Value));

        // Not in the record: defaults stay.
        Assert.Equal(new Vector3(0f, 0f, 1f), p.Direction.Value);
        Assert.False(p.Weapons.Any());
        Assert.Equal(Vector3.Zero, p.CarPosition.Value);
        Assert.Empty(profile.Collectibles.Data);
    }
}
