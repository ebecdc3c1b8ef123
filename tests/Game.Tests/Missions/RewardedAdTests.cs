/*
 * Plays rewarded ads in the running game through FakeAds and checks what the player gets for them.
 * StarsWaiting builds a game with chosen mission progress, registers the fake ads and an analytics
 * recorder, and returns once an ad is prepared. The tests then press the message's shortcut or
 * enter a video spot, and compare wallet, messages and ad counts. The fake's answer has to be set
 * before the press. Each game must be disposed, since Platform and ProfileAccess are static.
 */
using System.Numerics;
using Brask;
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Services;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>What the missions give for a rewarded ad: the stars at once, and the video spots' money; only for an ad watched to its end.</summary>
[Collection(GameCollection.Name)]
public sealed class RewardedAdTests
{
    /// <summary>A player the chief has paid for a story fight, with a random call's star waiting; the ads answer through a fake back-end.</summary>
    private static (MissionGame Game, FakeAds Ads, RecordingPlugin Analytics) StarsWaiting(params GameEventsProgress[] progress)
    {
        // In each progress record the first number counts the fights won and the second those
        // already paid: 2 and 1 leave one star waiting, 1 and 1 leave none.
        var game = new MissionGame(profile: p => p.Player.GameEventsProgress.AddRange(progress));
        var ads = new FakeAds();
        var analytics = new RecordingPlugin();
        Platform.Ads.RegisterApi(ads, prepareRewards: true);
        Platform.Analytics.Register(analytics, "test", true);
        // Preparing takes some frames, so every test starts with one ad ready and none shown.
        game.Host.RunUntil(() => Platform.Ads.IsReadyRewardedAds, 2, "a rewarded ad to be prepared");
        return (game, ads, analytics);
    }

    // Fresh records each time: the profile takes these very objects and the chief changes them.
    private static GameEventsProgress[] StoryPaidRandomWaiting() =>
        [new(GameEventType.Gangsters, 1, 1), new(GameEventType.Gangsters_Random, 2, 1)];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_completed_messages_video_pays_the_stars_only_when_watched_to_the_end(bool watched)
    {
        var (game, ads, analytics) = StarsWaiting(StoryPaidRandomWaiting());
        using var _ = game;
        ads.RewardResult = watched;
        var done = game.Panel("EmergencyCallDone");
        game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
        Assert.True(GameUI.PromotionEnabled);
        Assert.True(done._fastButton!.Object.ActiveInHierarchy, "the shortcut is offered");

        // Two presses in a row stand for an impatient player: the second must not start another
        // ad, as the count of one below shows.
        done._fastButton.SimulateClick();
        done._fastButton.SimulateClick();
        game.Host.RunFor(0.5);
        Assert.Equal(1, ads.Rewarded);
        Assert.False(done.IsShowed, "watched or not, the message closes");
        Assert.Equal(watched ? 1 : 0, ProfileAccess.Data.Wallet.GetAmount<StarCurrency>());
        Assert.Equal(watched, game.Panel("ChiefSuccess").IsShowed);
        // Without a full viewing the star is still waiting and the event goes on, so the player
        // can fetch it at the office instead.
        Assert.Equal(!watched, GangstersCallToAction.HasAnyReward);
        Assert.Equal(!watched, GameEventsHandler.EventIsRunning);
        // This counter goes up for ads watched to the end, while the analytics event below is sent
        // in both cases and carries the outcome.
        Assert.Equal(watched ? 1 : 0, Platform.Ads.RewardedShown);
        var shown = Assert.Single(analytics.Events, e => e.Name == "ad_show");
        Assert.Equal(GangstersCallToAction.SkipPlacement, shown.Parameters!["id"]);
        Assert.Equal(watched, shown.Parameters["result"]);
    }

    [Fact]
    public void With_no_ad_ready_the_shortcut_keeps_the_message_and_prepares_one()
    {
        var (game, ads, _) = StarsWaiting(StoryPaidRandomWaiting());
        using var __ = game;
        var done = game.Panel("EmergencyCallDone");
        game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
        // Has to be set before the ad is spent, or the service could prepare another and the
        // shortcut would find one ready.
        ads.PrepareResult = false;
        Platform.Ads.ShowRewardedAds("elsewhere").Forget("spend the prepared ad");
        game.Host.StepFrames(3);
        // Taken after the spent ad has settled, so any rise from here on comes from the press.
        int prepares = ads.Prepares;

        done._fastButton!.SimulateClick();
        game.Host.RunFor(0.5);
        // The one ad counted is the one spent above; the press itself played none.
        Assert.Equal(1, ads.Rewarded);
        Assert.True(ads.Prepares > prepares, "a new ad is asked for");
        Assert.True(done.IsShowed, "the message waits for another press");
        Assert.True(GangstersCallToAction.HasAnyReward);
    }

    [Fact]
    public void The_shortcut_is_offered_only_to_a_player_the_chief_has_paid_for_a_story_fight_and_one_press_plays_one_ad()
    {
        var (game, ads, _) = StarsWaiting(new GameEventsProgress(GameEventType.Gangsters_Random, 1, 0));
        // The block disposes the first game before the second is built, as both use the same
        // static services.
        using (game)
        {
            var done = game.Panel("EmergencyCallDone");
            game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
            // A star is waiting, but with no story fight paid the message comes without its
            // shortcut.
            Assert.False(GameUI.PromotionEnabled);
            Assert.False(done._fastButton!.Object.ActiveInHierarchy);
        }

        // Both kinds wait: they share the message, and one of them answers the press.
        (game, ads, _) = StarsWaiting(new GameEventsProgress(GameEventType.Gangsters, 2, 1), new GameEventsProgress(GameEventType.Gangsters_Random, 1, 0));
        using (game)
        {
            var done = game.Panel("EmergencyCallDone");
            game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
            // Holds the ad open until the test sets its result, which lets the state during the ad
            // be checked.
            ads.HeldShow = new TaskCompletionSource<bool>();
            done._fastButton!.SimulateClick();
            game.Host.RunFor(0.5);
            Assert.Equal(1, ads.Rewarded);
            Assert.True(done.IsShowed, "the message stays while the ad plays");
            ads.HeldShow.SetResult(true);
            game.Host.RunFor(0.5);
            // One ad pays for both kinds: 2 − 1 story star and 1 − 0 random star make two.
            Assert.Equal(2, ProfileAccess.Data.Wallet.GetAmount<StarCurrency>());
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_spot_pays_for_a_video_watched_to_its_end_and_then_goes_for_a_while(bool watched)
    {
        // No progress is given, so no star waits and no call's message gets in the way of the
        // video prompt.
        var (game, ads, _) = StarsWaiting();
        using var _ = game;
        ads.RewardResult = watched;
        var video = game.Game.Runtime.Find<RewardedVolumeRoot>()!.ShownVolumes.First();
        var wallet = ProfileAccess.Data.Wallet;
        var paid = new List<(int Amount, string? Source)>();
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // stay attached after a failed wait.
        Economic.onCurrencyUpdated += OnUpdated;
        try
        {
            PlayerRestore.MovePlayer(video.Object.Position - new Vector3(0f, 1f, 0f), Quaternion.Identity);
            game.Host.RunUntil(() => video.ShownButton is not null, 2, "the video prompt");
            game.Tap(Key.Enter);
            game.Host.RunFor(0.5);
        }
        finally
        {
            Economic.onCurrencyUpdated -= OnUpdated;
        }
        Assert.Equal(1, ads.Rewarded);
        // An ad broken off must raise no currency update at all, not one of zero. A full one
        // raises a single update, marked with the video spots' source.
        Assert.Equal(watched ? [(video.RewardAmount, VideoVolumeActivator.RewardSource)] : [], paid);
        // After payment the spot disappears; after an ad broken off it stays for another try.
        Assert.Equal(!watched, video.Object.ActiveSelf);

        void OnUpdated(Economic.UpdateCurrency update) => paid.Add((update.Count, update.Source));
    }
}
