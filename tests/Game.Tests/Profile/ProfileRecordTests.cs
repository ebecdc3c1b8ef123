/*
 * Checks the profile record in memory, without starting a game: its defaults, one-time
 * initialisation, session id, lookups and reset. The tests build ProfileData directly and change
 * it through its parts, the player, wallet, garage and collectibles. Only the collectibles test
 * goes through RecordJson, to show that a record made by a lookup also reaches the saved text.
 */
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

[Collection(GameCollection.Name)]
public class ProfileRecordTests
{
    [Fact]
    public void A_new_profile_has_the_documented_defaults_and_owns_nothing()
    {
        var profile = new ProfileData();
        PlayerData p = profile.Player;
        // SelectedSkin is 0 although no skin is owned, so a selected index is no proof of
        // ownership. For weapons, -1 stands outside the valid indices.
        Assert.Equal(("Unknown", 0, -1, false, 0L), (p.Name, p.SelectedSkin, p.EquipedWeapon, p.IsInCar, p.CreatedUnixTime));
        Assert.False(p.Skins.Any() || p.Weapons.Any() || p.Flags.HasFlag(PlayerData.PlayerFlags.CompletedInitialize));
        Assert.Null(p.CarName.Value);
        Assert.Empty(profile.Garage.Cars);
        // The currencies are registered by construction alone, before any load or initialisation.
        Assert.Equal(["SoftCurrency", "StarCurrency", "CharacterCurrency"], profile.Wallet.RegisterCurrencies.Keys);
        Assert.Equal(0, profile.SessionNumber);
    }

    [Fact]
    public void Initialisation_happens_once_per_player()
    {
        var profile = new ProfileData();
        using var log = new LogCapture();
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        Assert.True(profile.InitializeAfterLoading());
        long created = profile.Player.CreatedUnixTime;
        // This call meets a player already marked CompletedInitialize and must leave the creation
        // time alone.
        profile.Initialize();

        Assert.InRange(created, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(created, profile.Player.CreatedUnixTime);
        Assert.True(profile.Player.Flags.HasFlag(PlayerData.PlayerFlags.CompletedInitialize));
        // Both calls could fall in the same millisecond and give equal times, so the single log
        // entry is what proves that the second one did nothing.
        Assert.Single(log.Entries, e => e.Text == "Initialize new player.");
    }

    [Fact]
    public void The_session_id_is_fixed_for_the_process_and_in_the_documented_format()
    {
        // Two separate profiles give the same text, so the id belongs to the process and not to
        // the record.
        string session = new ProfileData().Session;
        Assert.Equal(session, new ProfileData().Session);
        Assert.Matches(@"^\d\d\.\d\d\.\d{4} \d\d:\d\d:\d\d\.\d\d$", session);
    }

    [Fact]
    public void An_unknown_collectible_group_gets_a_record_that_is_then_stored()
    {
        var profile = new ProfileData();
        CollectibleData group = profile.Collectibles.Get("Badges");
        // The index is added to the returned object only. It can reach the saved text only if Get
        // has already put that object into the profile's own list.
        group.Indices.Add(3);

        Assert.Same(group, profile.Collectibles.Get("Badges"));
        var copy = new ProfileData();
        Game.Profile.RecordJson.Populate(copy, Game.Profile.RecordJson.Serialize(profile));
        Assert.Equal(3, copy.Collectibles.Data.Single(d => d.Name.Value == "Badges").Indices.Single().Value);
    }

    [Fact]
    public void The_first_progress_with_a_reward_skips_kinds_not_asked_for_and_fully_paid_records()
    {
        // The numbers are the last completed and the last rewarded index. The race (5, 0) has
        // rewards open but is not asked for, Gangsters (2, 2) is paid up, and Gangsters_Random (3,
        // 1) is the first that fits.
        var player = new PlayerData();
        player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.ClassicRace, 5, 0));
        player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters, 2, 2));
        player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters_Random, 3, 1));

        Assert.Same(player.GameEventsProgress[2], player.GetFirstEventProgressWithReward(GameEventType.Gangsters, GameEventType.Gangsters_Random));
        Assert.Null(player.GetFirstEventProgressWithReward(GameEventType.Gangsters));
        // The plain lookup ignores payment, so it finds the record skipped above. For an unknown
        // kind it returns null, unlike Collectibles.Get, which adds a record.
        Assert.Same(player.GameEventsProgress[1], player.GetEventProgress(GameEventType.Gangsters));
        Assert.Null(player.GetEventProgress(GameEventType.Delivery));
    }

    [Fact]
    public void Reset_forgets_owned_items_and_tutorials_but_not_the_wallet()
    {
        var profile = new ProfileData();
        // Everything that is checked later is first moved off its default, so that the empty state
        // after Reset can't be mistaken for one that was never filled.
        profile.Player.Skins[1] = true;
        profile.Player.Weapons[2] = true;
        profile.Player.TutorialIsFinished = profile.Player.TutorialOfficeIsFinished = true;
        profile.Garage.Add("Sedan");
        profile.Wallet.Add<SoftCurrency>(5, "test");

        profile.Reset();

        Assert.False(profile.Player.Skins.Any() || profile.Player.Weapons.Any() || profile.Player.TutorialIsFinished || profile.Player.TutorialOfficeIsFinished);
        Assert.Empty(profile.Garage.Cars);
        Assert.Equal(5, profile.Wallet.GetAmount<SoftCurrency>());
    }
}
