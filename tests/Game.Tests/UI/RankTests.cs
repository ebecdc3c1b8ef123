/*
 * Checks the rank rules at three levels: the status calculation fed from a table, one card painted
 * by hand, and the badge and screen inside a running game. Tests that need a game call Start,
 * which returns once the badge exists and the profile is ready, so Wallet and GameUI.UI can be
 * used straight after it. From there a test adds stars, lets frames run and reads what is shown or
 * paid. The longest test runs two games over one data folder, because a payment must be remembered
 * across a restart.
 */
using Brask;
using Brask.Core;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.UI;

/// <summary>Rank cards, the rank badge and the rank screen: what each shows for a star count, what opening the screen pays.</summary>
[Collection(GameCollection.Name)]
public sealed class RankTests
{
    /// <summary>
    /// StartStars is the total at which the rank is reached and Stars the number it takes from the
    /// previous rank, so the two must agree along the chain: Corporal is reached at 10 + 15 = 25.
    /// </summary>
    private static CharacterRank Rank(string name, int startStars, int stars) => new() { Name = name, StartStars = startStars, Stars = stars };

    /// <summary>
    /// These thresholds (0, 10, 25) belong to the card tests alone. In the game's catalogue 10
    /// stars is halfway through Patrolman, while here it is exactly where Patrolman starts.
    /// </summary>
    private static readonly CharacterRank Cadet = Rank("Cadet", 0, 0);
    private static readonly CharacterRank Patrolman = Rank("Patrolman", 10, 10);
    private static readonly CharacterRank Corporal = Rank("Corporal", 25, 15);

    /// <summary>
    /// Read from the cases, the four flags say: has a previous rank, is current, is locked, is
    /// being earned. Then come the bar's range, its value and its text, which is filled only while
    /// the rank is being earned. With 10 stars Corporal gets 10 - 10 = 0 of 15. With 30 stars
    /// Patrolman is neither current nor locked, and its bar stays full at 10 of 10.
    /// </summary>
    public static TheoryData<string, CharacterRank?, CharacterRank, CharacterRank?, int, RankItemUI.StatusItem> StatusCases => new()
    {
        // A rank being earned: counted from the previous rank's threshold.
        { "7 of 10", Cadet, Patrolman, Corporal, 7, new(true, false, false, true, 10, 7, "7/10") },
        // Exactly at a threshold: that rank current, the next one being earned from 0.
        { "at Patrolman: Patrolman", Cadet, Patrolman, Corporal, 10, new(true, true, false, false, 10, 10, "") },
        { "at Patrolman: Corporal", Patrolman, Corporal, null, 10, new(true, false, false, true, 15, 0, "0/15") },
        { "ahead", Patrolman, Corporal, null, 7, new(true, false, true, false, 15, 0, "") },
        { "passed", Cadet, Patrolman, Corporal, 30, new(true, false, false, false, 10, 10, "") },
        // A first rank that needs stars counts from 0, not from one below.
        { "first rank needing 5", null, Rank("Rookie", 5, 5), null, 3, new(false, false, false, true, 5, 3, "3/5") },
        { "first rank reached", null, Cadet, Patrolman, 0, new(false, true, false, false, 0, 0, "") },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void A_card_shows_reached_current_being_earned_or_locked(string name, CharacterRank? previous, CharacterRank rank, CharacterRank? next, int stars, RankItemUI.StatusItem expected)
    {
        // One comparison covers the whole status, so the case name is passed as the message to
        // tell which row failed.
        Assert.True(expected == new RankItemUI().GetStatus(previous, rank, next, stars), name);
    }

    [Fact]
    public void A_card_being_earned_hides_its_lock_and_shows_the_rewards_still_to_come()
    {
        using var game = Start();
        var card = RankItemUI.Create(new SceneObject("Cards"));
        // The rank has one reward but the card has two reward slots, so the test can also see that
        // the spare slot is hidden.
        card.Set(new CharacterRank { Name = "Patrolman", Stars = 10, StartStars = 10, CurrencyRewards = [new() { Name = "SoftCurrency", Amount = 5000 }] }, 1);

        card.Repaint(Cadet, card.Rank!, Corporal, 7);
        Assert.False(card._lock!.ActiveSelf);
        Assert.True(card._unlockInProgress!.ActiveSelf);
        Assert.Equal("7/10", card._status!.Text);
        Assert.Equal((10f, 7f, true), (card._progress!.Max, card._progress.Value, card._progress.ShowHandle));
        Assert.Equal([true, false], card.Rewards.Select(r => r.Item!.ActiveSelf));
        Assert.Equal("5,000", card.Rewards[0].Amount!.Text);

        // 12 lies between Patrolman's 10 and Corporal's 25, so the same card turns from being
        // earned to current. Its reward slot must then be switched off again, not just left as the
        // first painting had it.
        card.Repaint(Cadet, card.Rank!, Corporal, 12);
        Assert.True(card._current!.ActiveSelf);
        Assert.All(card.Rewards, r => Assert.False(r.Item!.ActiveSelf));
    }

    /// <summary>
    /// With 10 stars the badge is 10 - 5 = 5 into a step of 15 - 5 = 10, half full. Chief has no
    /// next rank, so the range follows the stars beyond 155: 200 gives 45 of 45. At exactly 155
    /// that is 0 of 0, which must show as full and not as the result of a division by zero.
    /// </summary>
    public static TheoryData<int, string, int, int, float> BadgeCases => new()
    {
        // stars, rank shown, bar value, bar range, bar fill (the catalogue's thresholds: 0, 5, 15, 30, 55, 95, 155)
        { 0, "Cadet", 0, 5, 0f },
        { 10, "Patrolman", 5, 10, 0.5f },
        { 155, "Chief", 0, 0, 1f },
        { 200, "Chief", 45, 45, 1f },
    };

    [Theory]
    [MemberData(nameof(BadgeCases))]
    public void The_badge_shows_the_rank_and_the_stars_towards_the_next_full_at_the_top(int stars, string rank, int value, int range, float fill)
    {
        using var game = Start();
        Wallet.Add<StarCurrency>(stars, "test");
        // The badge is read only after frames have run, since it has to pick up the new star count
        // first.
        game.Host.StepFrames(2);
        var badge = GameUI.UI!.RankBadge!;
        Assert.Equal(rank, badge._name!.Text);
        Assert.Equal((value, range, fill), (badge.ProgressValue, badge.ProgressMax, badge.ProgressFill));
    }

    [Fact]
    public void Ranks_reached_elsewhere_are_paid_when_the_screen_opens_not_when_the_next_scene_is_made()
    {
        using var game = Start();
        Wallet.Add<StarCurrency>(5, "chief");
        // The profile is loaded while the city is built: building its rank screen must not count as opening it.
        game.Runtime.LoadSceneNow(GameControl.CitySceneIndex);
        game.WaitForSceneStart();
        game.Host.RunFor(1.0);
        // Five stars already reach Patrolman in the catalogue, so a payment is due here. Both the
        // wallet and the collected count must still be 0 after a second in the city.
        Assert.Equal((0, 0), (Wallet.GetAmount<SoftCurrency>(), ProfileAccess.Data.Player.RankStarsRewardCollected.Value));
        GameUI.UI!.RankUI!.Show();
        game.Host.RunFor(0.5);
        // Half a second is less than the 1 s scroll, so this also shows that the money and the
        // collected count are booked at opening and do not wait for the animation.
        Assert.Equal((5000, 5), (Wallet.GetAmount<SoftCurrency>(), ProfileAccess.Data.Player.RankStarsRewardCollected.Value));
    }

    [Fact]
    public void A_click_on_the_badge_opens_the_rank_screen()
    {
        using var game = Start();
        var badge = GameUI.UI!.RankBadge!;
        // Goes through the badge's own Button, so the test fails if the click is no longer wired
        // to the screen, even when Show itself works.
        badge.GetComponent<Button>()!.SimulateClick();
        game.Host.Step();
        Assert.True(GameUI.UI.RankUI!.IsShown);
        Assert.Equal("rank", ScreenStack.TopName);
    }

    [Fact]
    public void Opening_the_screen_pays_each_new_rank_once_in_order_counts_the_stars_in_and_a_restart_keeps_it_all()
    {
        string folder = Directory.CreateTempSubdirectory("citypatrol-rank-").FullName;
        var paid = new List<(string Currency, int Amount)>();
        // Keeps only rank rewards, because the stars the test adds itself also change the wallet.
        // As a named function it can be unsubscribed in the finally block.
        void Record(Economic.UpdateCurrency u)
        {
            if (u.Source == "Rank reward") paid.Add((u.Currency.GetType().Name, u.Count));
        }
        Economic.onCurrencyUpdated += Record;
        try
        {
            // A using block, not a declaration for the whole method: the first game must be shut
            // down before the second one opens the same folder.
            using (var game = Start(dataDirectory: folder))
            {
                using var log = new LogCapture();
                // Patrolman and Corporal at once; a reward in a currency the wallet does not know is skipped.
                var catalogue = game.Manager.CharactersData!;
                // This changes the loaded catalogue in place, which is why the entry is removed
                // again before the screen is closed.
                catalogue.Ranks[1].CurrencyRewards.Add(new CurrencyReward { Name = "Gems", Amount = 3 });
                // 16 stars pass the catalogue's thresholds at 5 and 15 and leave one star towards
                // Sergeant at 30, so two ranks are paid by a single opening.
                Wallet.Add<StarCurrency>(16, "chief");
                var screen = GameUI.UI!.RankUI!;
                screen.Show();
                game.Host.Step();

                var patrolman = screen.Items[1];
                var counted = new List<int>();
                double opened = Clock.UnscaledTime;
                // Late in the 1 s scroll: under way but not there, and the screen takes no input meanwhile.
                game.Host.RunFor(0.8);
                float midway = screen.Scroll!.HorizontalPosition;
                Assert.False(screen.GetComponent<Canvas>()!.AcceptsInput);
                Assert.True(screen.IsAnimating);
                // The condition also samples: it notes the Patrolman card's star count whenever it
                // changes, then checks for the end. The end is the locally stored count reaching
                // 16, which is separate from the profile's collected count checked below.
                game.Host.RunUntil(() =>
                {
                    if (counted.Count == 0 || counted[^1] != patrolman.Shown.Stars) counted.Add(patrolman.Shown.Stars);
                    return Platform.GetLocalDataInt(PlayerProfile.CollectedStars, 0) == 16;
                }, 10, "the stars to be counted in");
                double took = Clock.UnscaledTime - opened;

                // The order matters: Patrolman's 5000 comes before Corporal's two rewards. Gems is
                // missing from the list, yet the rewards after it are still paid.
                Assert.Equal([("SoftCurrency", 5000), ("SoftCurrency", 10000), ("CharacterCurrency", 1)], paid);
                Assert.True(log.Has(LogLevel.Error, "Can't add rank reward: Gems = 3!"));
                Assert.Equal(16, ProfileAccess.Data.Player.RankStarsRewardCollected.Value);
                // One star after another, the Patrolman card first: 5 then Corporal's 10 and Sergeant's 1, at 0.125 s each after a 1 s scroll.
                Assert.Equal([0, 1, 2, 3, 4, 5], counted);
                // 16 stars at 0.125 s take 2 s, plus 1 s of scrolling makes 3 s, and anything from
                // 2.9 to 3.5 s passes.
                Assert.InRange(took, 1 + 16 * 0.125 - 0.1, 1 + 16 * 0.125 + 0.5);
                // Levels count from 0, so 2 is Corporal and Items[3] is Sergeant, with 16 - 15 = 1
                // of 15 stars.
                Assert.Equal(2, catalogue.GetRankLevel(16));
                Assert.True(screen.Items[2].Shown.IsCurrent);
                Assert.Equal("1/15", screen.Items[3].Shown.Status);
                Assert.True(screen.Scroll.HorizontalPosition > midway && midway > 0f, $"scrolled to Corporal through {midway}");
                Assert.True(screen.GetComponent<Canvas>()!.AcceptsInput);
                catalogue.Ranks[1].CurrencyRewards.RemoveAt(catalogue.Ranks[1].CurrencyRewards.Count - 1);
                screen.Close();
                // The number of finished saves is read before asking for one. Waiting for it to
                // grow makes sure the profile is on disk before the restart reads it.
                int saves = PlayerProfile.SavesDone;
                ProfileAccess.Save();
                game.Host.RunUntil(() => PlayerProfile.SavesDone > saves, 10, "the profile to be written");
            }

            paid.Clear();
            using (var again = Start(dataDirectory: folder))
            {
                Assert.Equal(16, Wallet.GetAmount<StarCurrency>());
                Assert.Equal("Corporal", GameUI.UI!.RankBadge!._name!.Text);
                var screen = GameUI.UI.RankUI!;
                screen.Show();
                again.Host.RunFor(2.0);
                // Nothing new: no payment, every card painted for 16 from the start, no star counted in.
                Assert.Empty(paid);
                Assert.Equal(16, ProfileAccess.Data.Player.RankStarsRewardCollected.Value);
                // Sergeant shows its one star after 2 s, earlier than a fresh count of 16 stars
                // could end.
                Assert.Equal(1, screen.Items[3].Shown.Stars);
                Assert.True(screen.Scroll!.HorizontalPosition > 0f, "scrolled to the current rank");
            }
        }
        finally
        {
            // The event outlives both games, so a handler left on it would go on recording during
            // later tests. The folder can go now because both games have been disposed.
            Economic.onCurrencyUpdated -= Record;
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_promotion_shortcut_notices_a_story_record_that_appears_after_the_first_look()
    {
        using var game = Start(GameControl.CitySceneIndex);
        var player = ProfileAccess.Data.Player;
        player.GameEventsProgress.RemoveAll(r => r.Type == GameEventType.Gangsters);
        // This first look is part of the test: it finds no record, and that answer must not be
        // remembered when the record is added below.
        Assert.False(GameUI.PromotionEnabled);

        player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters, 2, 1));
        Assert.True(GameUI.PromotionEnabled);
    }

    /// <summary>
    /// Looked up on each use, so after a restart it gives the wallet of the profile now loaded.
    /// </summary>
    private static Economic Wallet => ProfileAccess.Data.Wallet;

    /// <summary>
    /// Starts in the office unless told otherwise. Callers must dispose the game they get. The
    /// badge and the profile are awaited together for up to 5 s, then two more frames run before
    /// the test takes over.
    /// </summary>
    private static TestGame Start(int scene = GameControl.OfficeSceneIndex, string? dataDirectory = null)
    {
        var game = new TestGame(scene, dataDirectory: dataDirectory);
        game.WaitForSceneStart();
        game.Host.RunUntil(() => GameUI.UI?.RankBadge is not null && ProfileAccess.IsReady, 5, "the rank badge");
        game.Host.StepFrames(2);
        return game;
    }
}
