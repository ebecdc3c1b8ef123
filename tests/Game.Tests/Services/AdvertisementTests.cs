/*
 * Checks the Advertisement facade with a fake back-end and a clock that the test sets by hand, so
 * the pacing rules are exercised without waiting. A request passes the facade's own rules first,
 * and only then reaches FakeAds, which counts it and answers. Results are also collected from the
 * static onAdsShowed event, which the test class must leave again when it ends. The last class
 * puts the same fake under a running game and taps a real ads button.
 */
using Brask;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Services;

/// <summary>A back-end that counts what reached it and answers as told; a show can be held open.</summary>
internal sealed class FakeAds : IAdvertisement
{
    /// <summary>
    /// Raised at the start of each call, so a call that goes on to throw or is held open is counted
    /// too.
    /// </summary>
    public int Prepares, Rewarded, Interstitials;
    public bool PrepareResult = true, RewardResult = true;
    /// <summary>
    /// Thrown from the call itself and not carried by the returned task, as PrepareRewardedAds is
    /// not async.
    /// </summary>
    public Exception? PrepareThrows;
    /// <summary>
    /// While set, both kinds of show return this one task, so a single SetResult ends all the shows
    /// being held.
    /// </summary>
    public TaskCompletionSource<bool>? HeldShow;

    public bool IsInitialized => true;

    public void Pause(bool isPaused)
    {
    }

    public void EnableBannerAds(bool enable)
    {
    }

    public Task<bool> PrepareRewardedAds()
    {
        Prepares++;
        if (PrepareThrows is { } e) throw e;
        return Task.FromResult(PrepareResult);
    }

    public Task<bool> ShowRewardedAds(string placement)
    {
        Rewarded++;
        // A held show wins over RewardResult. With nothing held the task is already complete, so
        // callers need no frames.
        return HeldShow?.Task ?? Task.FromResult(RewardResult);
    }

    public Task<bool> ShowInterstitialAds()
    {
        Interstitials++;
        return HeldShow?.Task ?? Task.FromResult(true);
    }
}

[Collection(GameCollection.Name)]
public sealed class AdvertisementTests : IDisposable
{
    /// <summary>
    /// A fixed starting moment, so the results do not depend on when the tests run.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly List<(string Placement, bool Ok)> _showed = new();
    private readonly FakeAds _api = new();

    public AdvertisementTests()
    {
        // The event is static and outlives the test object. Dispose removes the handler, or
        // finished tests would go on collecting.
        Advertisement.onAdsShowed += OnShowed;
    }

    public void Dispose()
    {
        Advertisement.onAdsShowed -= OnShowed;
    }

    private void OnShowed(string placement, bool ok) => _showed.Add((placement, ok));

    /// <summary>The result of a request that must have completed without waiting for a frame.</summary>
    private static bool Now(Task<bool> task)
    {
        // Result blocks on an unfinished task, so completion is checked first and a waiting
        // request fails the test instead of hanging it.
        Assert.True(task.IsCompletedSuccessfully, "the request waited or failed");
        return task.Result;
    }

    private DateTime _now = T0;

    /// <summary>
    /// Counts from T0 and not from the last step: At(121) followed by At(150) moves the clock on by
    /// 29 seconds.
    /// </summary>
    private void At(double seconds) => _now = T0.AddSeconds(seconds);

    /// <summary>
    /// Builds the facade over _api. With pacing, interstitials begin at 120 s and keep 60 s apart,
    /// a reward adds 60 s, and unskippable ones need 30 s since the last ad. So an interstitial at
    /// 121 and a reward at 130 move the next one to 121 + 60 + 60 = 241.
    /// </summary>
    private Advertisement Ads(bool paced = true)
    {
        // The facade gets a function that reads _now, so a later call of At changes the time for
        // an instance already built.
        var ads = new Advertisement(() => _now);
        // Asks for a first preparation at once, which already counts as one in _api.Prepares.
        ads.RegisterApi(_api, prepareRewards: true);
        // The start-up pacing of a profile created at T0.
        if (paced) ads.Setup(new Advertisement.Settings(T0.AddMinutes(2), TimeSpan.FromMinutes(1), TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(30)));
        return ads;
    }

    /// <summary>Steps "seconds:kind=result": I interstitial, U unskippable, R rewarded; 1 shown (earned), 0 refused.</summary>
    [Theory]
    [InlineData("start time", "0:I=0 119:I=0 121:I=1")]
    [InlineData("pause after a shown interstitial", "121:I=1 150:I=0 180:I=0 181:I=1 200:I=0")]
    [InlineData("reward offset added to the stored moment", "121:I=1 130:R=1 181:I=0 240:I=0 241:I=1")]
    [InlineData("a reward before the start moves nothing", "10:R=1 121:I=1")]
    [InlineData("unskippable: 30 s after any ad, whatever start and pause say", "0:U=0 31:U=1 40:U=0 61:U=1 121:I=1 140:U=0 151:U=1")]
    [InlineData("unskippable after a reward", "100:R=1 120:U=0 130:U=1")]
    public void Interstitials_follow_the_pacing(string rule, string steps)
    {
        var ads = Ads();
        foreach (var step in steps.Split(' '))
        {
            // Splits a step at the colon: "121:I=1" gives the time 121 and the rest "I=1", whose
            // first character is the kind and whose last is the expected answer.
            var (time, rest) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            At(double.Parse(time, System.Globalization.CultureInfo.InvariantCulture));
            char kind = rest[0];
            bool expected = rest[^1] == '1';
            // Both counts are taken just before the request, so the differences below belong to
            // this step alone.
            int before = _api.Interstitials + _api.Rewarded, events = _showed.Count;
            var task = kind switch
            {
                'I' => ads.ShowInterstitialAds(),
                'U' => ads.ShowUnstepableInterstitialAds(),
                _ => ads.ShowRewardedAds("Test"),
            };
            Assert.True(task.IsCompletedSuccessfully, $"{rule}: {step} did not complete");
            Assert.True(expected == Now(task), $"{rule}: {step} gave {Now(task)}");
            // A refused interstitial reaches neither the back-end nor the listeners.
            int reached = expected || kind == 'R' ? 1 : 0;
            Assert.True(before + reached == _api.Interstitials + _api.Rewarded, $"{rule}: {step} back-end calls");
            Assert.True(events + reached == _showed.Count, $"{rule}: {step} onAdsShowed");
        }
    }

    [Fact]
    public void Before_setup_every_rule_is_off_and_the_switch_still_holds()
    {
        var ads = Ads(paced: false);
        Assert.True(Now(ads.ShowInterstitialAds()));
        // A second interstitial at the same moment passes, because without Setup no pause applies.
        Assert.True(Now(ads.ShowInterstitialAds()));
        Assert.Equal([("Interstitial", true), ("Interstitial", true)], _showed);

        ads.InterstitialEnabled = false;
        // Far ahead in time, so a refusal can come only from the switch. It stops both
        // interstitial kinds but leaves rewarded ads alone.
        At(1000);
        Assert.False(Now(ads.ShowInterstitialAds()));
        Assert.False(Now(ads.ShowUnstepableInterstitialAds()));
        Assert.Equal(2, _api.Interstitials);
        Assert.True(Now(ads.ShowRewardedAds("Video")));
    }

    [Fact]
    public void A_rewarded_ad_not_ready_prepares_and_says_no_then_the_next_request_shows()
    {
        _api.PrepareResult = false;
        var ads = Ads();
        Assert.False(ads.IsReadyRewardedAds);
        _api.PrepareResult = true;
        // This request finds no ad ready, spends itself on preparing one and answers false,
        // although the preparation works. The back-end is not asked to show anything.
        Assert.False(Now(ads.ShowRewardedAds("Video")));
        Assert.Equal(0, _api.Rewarded);
        Assert.True(ads.IsReadyRewardedAds);
        Assert.True(Now(ads.ShowRewardedAds("Video")));
        Assert.Equal([("Video", true)], _showed);
        // Shown: prepared again at once for the next one.
        Assert.True(ads.IsReadyRewardedAds);
        // One failed preparation on registering, one by the refused request and one after the show
        // make three.
        Assert.Equal(3, _api.Prepares);
    }

    [Fact]
    public async Task One_show_per_kind_at_a_time()
    {
        var ads = Ads(paced: false);
        _api.HeldShow = new TaskCompletionSource<bool>();
        // Not awaited, so the show stays open while the next three requests are made.
        var first = ads.ShowRewardedAds("Video");
        var second = ads.ShowRewardedAds("Video");
        var inter = ads.ShowInterstitialAds();
        var inter2 = ads.ShowInterstitialAds();
        // A second request of the same kind is refused at once and not queued. The interstitial
        // still starts while the rewarded ad is open, so each kind is guarded separately.
        Assert.True(!Now(second));
        Assert.True(!Now(inter2));
        Assert.Equal(1, _api.Rewarded);
        Assert.Equal(1, _api.Interstitials);
        _api.HeldShow.SetResult(true);
        Assert.True(await first);
        Assert.True(await inter);
    }

    [Fact]
    public void A_throwing_prepare_leaves_the_facade_able_to_prepare_again()
    {
        _api.PrepareThrows = new InvalidOperationException("network gone");
        var ads = new Advertisement(() => _now);
        // Registers without preparing, so the exception is met by the explicit call below.
        ads.RegisterApi(_api, prepareRewards: false);
        var failed = ads.PrepareRewardedAds();
        // The back-end throws straight out of its method, yet the caller gets a faulted task.
        Assert.True(failed.IsFaulted);
        Assert.False(ads.IsReadyRewardedAds);

        _api.PrepareThrows = null;
        // Still marked as preparing, this would wait for frames that never come.
        var again = ads.PrepareRewardedAds();
        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(Now(again));
    }
}

/// <summary>
/// Tests the button as a player meets it, with clicks and frames in a running game, where the other
/// class calls the facade directly.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class AdsButtonTests
{
    [Fact]
    public void An_ads_button_stays_off_until_its_own_ad_ends_so_a_second_tap_earns_nothing()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var api = new FakeAds { HeldShow = new TaskCompletionSource<bool>() };
        // With an ad prepared on registering, the button has something to offer and can become
        // interactable.
        Platform.Ads.RegisterApi(api, prepareRewards: true);
        game.Host.StepFrames(2);
        var obj = new SceneObject("Watch video");
        obj.AddComponent<Canvas>();
        var button = obj.AddComponent<Button>();
        var show = obj.AddComponent<AdsShow>();
        show.Ads = AdsType.Rewarded;
        show.Placement = "Video";
        var completed = new List<string>();
        show.onAdsCompleted += completed.Add;
        obj.AddComponent<AdsButton>();
        game.Host.StepFrames(3);
        Assert.True(button.Interactable);

        button.SimulateClick();
        game.Host.StepFrames(10);
        Assert.False(button.Interactable);
        // A click on the disabled button must not reach the back-end, so the count stays at 1
        // while the show is held.
        button.SimulateClick();
        Assert.Equal(1, api.Rewarded);

        api.HeldShow.SetResult(true);
        // The button learns of the end over the next frames. One completion is expected for the
        // two clicks.
        game.Host.StepFrames(3);
        Assert.Equal(["Video"], completed);
        Assert.True(button.Interactable);
    }
}
