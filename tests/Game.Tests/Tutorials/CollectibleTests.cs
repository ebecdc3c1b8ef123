/*
 * Runs pick-up sets in a real game and checks what is shown, counted, paid and saved. Office
 * starts the game and its pop-up; AddSet then writes the already collected indices to the profile,
 * builds the set and steps frames until it is ready. The tests collect items directly or by moving
 * the player into one, and read the result from the set, the pop-up, the wallet and the clock.
 * Profile, pop-up and clock are reached through static members, so the scene must have started
 * before either helper touches them.
 */
using System.Numerics;
using Brask.Core;
using Brask.Core.Coding;
using CityPatrol.Content.City;
using CityPatrol.Content.Collectibles;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Characters;

namespace CityPatrol.Game.Tests.Tutorials;

/// <summary>Pick-up sets: what shows, what pays and when, what is remembered.</summary>
[Collection(GameCollection.Name)]
public class CollectibleTests
{
    /// <summary>A set of <paramref name="count"/> pick-ups in a row beside the office's start, with <paramref name="recorded"/> already in the profile.</summary>
    private static CollectibleObjectRoot AddSet(TestGame game, string name, int count, bool trail, params int[] recorded)
    {
        // The record is filled before the set exists, so the set finds these indices when it gets
        // ready, as it would after an earlier session.
        var record = ProfileAccess.Data.Collectibles.Get(name);
        foreach (int i in recorded) record.Indices.Add(new IntCipher(i));
        var start = ThirdPersonUserControl.Current!.Object.Position;
        // Items lie at x offsets -4, -7, -10 and so on from the player, one unit up, so none is
        // picked up merely by standing at the start.
        var items = Enumerable.Range(0, count).Select(i => start + new Vector3(-4f - 3f * i, 1f, 0f)).ToList();
        var root = CollectibleContent.AddSet(new CollectibleSet { Name = name, Items = items });
        // Set before any frame is stepped, so the root already knows its mode when it becomes
        // ready.
        root._rootForHidden = trail;
        game.Host.StepFrames(3);
        Assert.True(root.IsReady);
        return root;
    }

    private static TestGame Office()
    {
        var game = new TestGame();
        game.WaitForSceneStart();
        CollectibleUI.Create();
        return game;
    }

    [Fact]
    public void A_trail_with_the_first_second_and_fourth_recorded_shows_only_the_third()
    {
        using var game = Office();
        // A trail counts only the unbroken run from its beginning: 0 and 1 give a count of 2, item
        // 2 is next, and the recorded 3 lies beyond the gap. The open set below has the same
        // record but counts all three and shows everything that is left.
        var root = AddSet(game, "Trail", 5, trail: true, 0, 1, 3);
        var shown = root._collectibleObjects.Select(o => o.Object.ActiveSelf).ToArray();
        Assert.Equal([false, false, true, false, false], shown);
        Assert.Equal([false, false, true, false, false], root._collectibleObjects.Select(o => o._marker!.IsShown).ToArray());
        Assert.Equal(2, root._collectedCount);

        var open = AddSet(game, "Open", 5, trail: false, 0, 1, 3);
        Assert.Equal([false, false, true, false, true], open._collectibleObjects.Select(o => o.Object.ActiveSelf).ToArray());
        Assert.Equal(3, open._collectedCount);
    }

    [Fact]
    public void The_last_pick_up_shows_ALL_and_pays_the_pick_up_then_the_prize_once()
    {
        using var game = Office();
        // Two of three are recorded, so a single pick-up completes the set.
        var root = AddSet(game, "Set", 3, trail: false, 0, 1);
        var wallet = ProfileAccess.Data.Wallet;
        int before = wallet.GetAmount<SoftCurrency>();
        var paid = new List<(string? Source, int Count)>();
        void Note(Economic.UpdateCurrency update) => paid.Add((update.Source, update.Count));
        Economic.onCurrencyUpdated += Note;
        try
        {
            root._collectibleObjects[2].Collect();
            Assert.True(root.allCollected);
            var popup = CollectibleUI.Current!;
            Assert.True(popup.IsShown);
            Assert.Equal("ALL", popup.CollectedText);
            Assert.True(popup.ShowsPrize);
            Assert.Equal(0.1f, Clock.TimeScale);

            // Reported again (a second trigger, a second set instance): nothing more.
            root.OnCollectibleCollected(root._collectibleObjects[2], root._collectibleObjects[2]._reward);
            root._collectibleObjects[2].Collect();
        }
        finally
        {
            // The event is static and outlives this game, so the listener must go even when an
            // assertion fails.
            Economic.onCurrencyUpdated -= Note;
        }
        // Comparing the whole list checks the order as well as the amounts, and any payment from
        // the repeated reports would show up as an extra entry.
        Assert.Equal([("CurrencyAdd", CollectibleContent.PickUpMoney), (CollectibleReward.Source, CollectibleReward.MoneyPrize)], paid);
        Assert.Equal(before + CollectibleContent.PickUpMoney + CollectibleReward.MoneyPrize, wallet.GetAmount<SoftCurrency>());
        Assert.Equal(3, ProfileAccess.Data.Collectibles.Get("Set").Indices.Count);
    }

    [Fact]
    public void An_old_record_with_indices_outside_the_set_neither_completes_it_nor_pays_its_prize()
    {
        using var game = Office();
        // Five entries for a set of three: the repeated 0 counts once, and 7, -1 and 9 fall
        // outside 0 to 2, leaving a count of 1. Comparing the raw number of entries with the set's
        // size would wrongly call it complete.
        var root = AddSet(game, "Old", 3, trail: false, 0, 0, 7, -1, 9);
        Assert.False(root.allCollected);
        Assert.Equal(1, root._collectedCount);
        int before = ProfileAccess.Data.Wallet.GetAmount<SoftCurrency>();
        root._collectibleObjects[1].Collect();
        Assert.False(root.allCollected);
        Assert.Equal("2", CollectibleUI.Current!.CollectedText);
        Assert.False(CollectibleUI.Current.ShowsPrize);
        Assert.Equal(before + CollectibleContent.PickUpMoney, ProfileAccess.Data.Wallet.GetAmount<SoftCurrency>());
    }

    [Fact]
    public void The_pop_up_closes_after_its_time_in_real_seconds_though_the_game_runs_slow()
    {
        using var game = Office();
        var root = AddSet(game, "Slow", 3, trail: false);
        var popup = CollectibleUI.Current!;
        popup.popupTime = 5f;
        float gameStart = Clock.Time;
        root._collectibleObjects[0].Collect();
        Assert.True(popup.IsShown);
        game.Host.RunFor(4.5);
        Assert.True(popup.IsShown);
        // This makes 5.5 real seconds, past the limit of 5. At a tenth of the speed only about
        // half a game second passes while the pop-up is open, so a timer on game time would still
        // be running here.
        game.Host.RunFor(1);
        Assert.False(popup.IsShown);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(Clock.Time - gameStart < 1.5f, "the game ran at a tenth of its speed meanwhile");
    }

    [Fact]
    public void A_walk_into_a_pick_up_collects_it_and_the_progress_survives_a_restart()
    {
        string folder = Directory.CreateTempSubdirectory("citypatrol-collect-").FullName;
        try
        {
            using (var first = new TestGame(dataDirectory: folder))
            {
                first.WaitForSceneStart();
                CollectibleUI.Create();
                var root = AddSet(first, "Kept", 3, trail: true);
                // Pick-ups hang one unit above the height of the player's start, so taking that
                // unit off puts the player at ground level inside the item.
                PlayerRestore.MovePlayer(root._collectibleObjects[0].Object.Position - Vector3.UnitY, ThirdPersonUserControl.Current!.Object.Rotation);
                first.Host.StepFrames(5);
                Assert.True(root._collectibleObjects[0].IsCollected, "walking into the pick-up collects it");
                Assert.True(root._collectibleObjects[1].Object.ActiveSelf, "the trail shows its next pick-up");
                // Quitting saves the profile, as closing the window does.
                first.Runtime.Quit();
            }
            // Storage is closed between the games so that the second one opens the folder afresh
            // and reads what was really written.
            DeviceStorage.Close();
            // Declared inside the try block, so this game is disposed before the finally block
            // closes the storage and deletes its folder.
            using var second = new TestGame(dataDirectory: folder);
            second.WaitForSceneStart();
            var again = AddSet(second, "Kept", 3, trail: true);
            Assert.Equal([false, true, false], again._collectibleObjects.Select(o => o.Object.ActiveSelf).ToArray());
            Assert.Equal(1, again._collectedCount);
        }
        finally
        {
            DeviceStorage.Close();
            Directory.Delete(folder, recursive: true);
        }
    }
}
