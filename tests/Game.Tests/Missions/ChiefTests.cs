/*
 * Checks what a visit to the chief pays and shows, and that his notice is stored apart from the
 * profile. Progress records are put into the profile when the game is created, the player is moved
 * into the chief's zone, and then the panels, the wallet and the notice flag are read.
 */
using Brask;
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Characters;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The chief in the office pays the stars of the gang fights done since the last visit.</summary>
[Collection(GameCollection.Name)]
public sealed class ChiefTests
{
    /// <summary>
    /// Places the player in the zone directly, then runs half a second so that the zone can react.
    /// It needs a started office scene, as it reads OfficeData.Current.
    /// </summary>
    private static void WalkUpToTheChief(MissionGame game)
    {
        var zone = OfficeData.Current!.ChiefZone;
        PlayerRestore.MovePlayer(zone.Position, zone.Pose.Rotation);
        game.Host.RunFor(0.5);
    }

    [Theory]
    [InlineData(2, 1, 3, true)]
    [InlineData(0, 2, 2, false)]
    [InlineData(1, 0, 1, true)]
    public void The_chief_pays_both_kinds_in_one_visit_and_leaves_a_notice_only_for_a_story_fight(int story, int random, int stars, bool notice)
    {
        using var game = new MissionGame(GameControl.OfficeSceneIndex, p =>
        {
            // Stars owed are completed minus rewarded. Story records start with 0 rewarded, random
            // ones with 1, so random = 2 is stored as 3 and 1 and owes 2 stars, not 3.
            if (story > 0) p.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters, story, 0));
            if (random > 0) p.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters_Random, random + 1, 1));
        });
        // The notice outlives a single game, so an earlier case could otherwise leave it set.
        ChiefMessage.ResetNotice();
        var paid = new List<(string Source, int Count)>();
        Economic.onCurrencyUpdated += u => paid.Add((u.Source ?? "", u.Count));

        WalkUpToTheChief(game);
        var success = game.Panel("ChiefSuccess");
        Assert.True(success.IsShowed);
        Assert.Contains($"+{stars} star", success.Text);
        // Summed, so that it does not matter whether the two kinds are announced together or
        // apart.
        Assert.Equal(stars, paid.Where(p => p.Source == ChiefMessage.StarsSource).Sum(p => p.Count));
        Assert.Equal(stars, ProfileAccess.Data.Wallet.GetAmount<StarCurrency>());
        Assert.Equal(notice, ChiefMessage.HasNotice);
        Assert.False(GangstersCallToAction.HasAnyReward);
        Assert.All(ProfileAccess.Data.Player.GameEventsProgress, r => Assert.Equal(r.LastCompletedIndex.Value, r.LastRewardedIndex.Value));

        // Closing the panel and walking up again pays nothing more.
        game.Tap(Key.Enter);
        // He has to leave the zone first, so that the second move enters it again.
        PlayerRestore.MovePlayer(OfficeData.Current!.PlayerSpawn.Position, OfficeData.Current.PlayerSpawn.Rotation);
        game.Host.RunFor(0.5);
        WalkUpToTheChief(game);
        Assert.True(game.Panel("ChiefNotDone").IsShowed);
        Assert.Equal(stars, ProfileAccess.Data.Wallet.GetAmount<StarCurrency>());
    }

    [Fact]
    public void With_nothing_done_the_chief_says_so_and_his_notice_survives_a_restart_outside_the_profile()
    {
        using var game = new MissionGame(GameControl.OfficeSceneIndex);
        WalkUpToTheChief(game);
        Assert.True(game.Panel("ChiefNotDone").IsShowed);
        Assert.False(game.Panel("ChiefSuccess").IsShowed);
        Assert.Equal(0, ProfileAccess.Data.Wallet.GetAmount<StarCurrency>());

        Platform.SetLocalDataInt(ChiefMessage.ShouldContinueCommonEvent, 1);
        // Closing the store lets the same folder be opened again from disk, as after a restart.
        DeviceStorage.Close();
        using var reopened = KeyValueStore.Open(game.Game.DataDirectory);
        Assert.Equal(1, reopened.GetInt(ChiefMessage.ShouldContinueCommonEvent, 0));
        Assert.DoesNotContain(ChiefMessage.ShouldContinueCommonEvent, CityPatrol.Game.Profile.RecordJson.Serialize(ProfileAccess.Data));
    }
}
