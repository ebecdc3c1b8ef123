/*
 * Drives the tutorial sequencer through starting, completing, resuming and abandoning steps. Apart
 * from the resume test, which uses the game's own tutorial, tests build one with Make, start it
 * themselves and call CompleteStep in place of a player. Progress is stored under the tutorial's
 * id as the index of the last completed step, so a start resumes at the stored value plus one. The
 * permission flags on Tutorial are static and the finished flags live in the profile, so tests set
 * the values they depend on before starting.
 */
using Brask;
using Brask.Core;
using Brask.Tutorials;
using CityPatrol.Engine;
using CityPatrol.Engine.Storage;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Tutorials;

/// <summary>The sequencer: where it starts, what it stores, what it forbids, and what it refuses.</summary>
[Collection(GameCollection.Name)]
public class TutorialSequencerTests
{
    /// <summary>A tutorial of plain steps made at run time in the current scene, not started.</summary>
    internal static Tutorial Make(string id, params TutorialStep[] steps)
    {
        // The id names the root object and is also the key under which progress is stored, so a
        // test can seed or read that value with the same string.
        var root = new SceneObject(id);
        foreach (var step in steps)
        {
            var obj = new SceneObject(step.GetType().Name, root);
            // The step's object is switched off before the component is added, so a step is not
            // active until the tutorial reaches it.
            obj.SetActive(false);
            // A message the caller has already set is kept; only steps without one get this
            // default.
            step._message ??= TutorialHint.Create(obj, "Message", "Do it: Enter.", tapToContinue: true);
            obj.AddComponent(step);
        }
        // Without a player the marker keeps its default place; otherwise it copies the player's
        // pose, so being put at the start moves nobody.
        var body = ThirdPersonUserControl.Current?.Object;
        var start = new SceneObject(id + " start", root);
        if (body is not null) start.SetPositionAndRotation(body.Position, body.Rotation);
        return root.AddComponent(new Tutorial { _playerPosition = start, _tutorialSteps = steps });
    }

    [Fact]
    public void A_player_who_quits_at_step_k_resumes_at_k_in_a_second_game_on_the_same_folder()
    {
        string folder;
        using (var first = new TestGame(tutorial: true, dataDirectory: Directory.CreateTempSubdirectory("citypatrol-tutorial-").FullName))
        {
            folder = first.DataDirectory;
            first.WaitForSceneStart();
            var tutorial = first.Manager.Tutorial!;
            Assert.Equal(0, tutorial.CurrentStepIndex);
            // ActiveStep is read anew on each pass, because completing a step moves it on and a
            // step that is no longer active would be ignored.
            for (int k = 0; k < 3; k++) tutorial.CompleteStep(tutorial.ActiveStep!);
            Assert.Equal(3, tutorial.CurrentStepIndex);
            Assert.IsType<TutorialStepMoveToPoint>(tutorial.ActiveStep);
            first.Host.StepFrames(2);
        }
        DeviceStorage.Close();
        try
        {
            using var second = new TestGame(tutorial: true, dataDirectory: folder);
            second.WaitForSceneStart();
            var resumed = second.Manager.Tutorial!;
            Assert.Equal(3, resumed.CurrentStepIndex);
            // Step 3 is active but the stored value is 2, the last one completed. The fallback -9
            // cannot be mistaken for a real index, so a missing key would fail here.
            Assert.Equal(2, Platform.GetLocalDataInt(TutorialStats.OfficeId, -9));
            Assert.False(ProfileAccess.Data.Player.TutorialOfficeIsFinished);
        }
        finally
        {
            DeviceStorage.Close();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Each_step_sets_the_flags_and_finishing_or_losing_the_scene_sets_them_all_back()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        // Cleared first, so that finding it true at the end proves that this tutorial set it.
        ProfileAccess.Data.Player.TutorialIsFinished = false;
        var noCars = new TutorialStepTouch { DisableGetOutCar = true, DisableGetInCar = true };
        var noShopExit = new TutorialStepTouch { DisableExitFromShop = true };
        var tutorial = Make("FlagsTutorial", noCars, noShopExit);
        tutorial.StartTutorial();
        Assert.Equal((false, false, true), (Tutorial.GetOutCarEnabled, Tutorial.GetInCarEnabled, Tutorial.ExitShopEnabled));
        tutorial.CompleteStep(noCars);
        // Getting out comes back with every change of step; the rest follow the new step.
        Assert.Equal((true, true, false), (Tutorial.GetOutCarEnabled, Tutorial.GetInCarEnabled, Tutorial.ExitShopEnabled));
        Assert.False(ProfileAccess.Data.Player.TutorialIsFinished);
        tutorial.CompleteStep(noShopExit);
        Assert.Equal((true, true, true), (Tutorial.GetOutCarEnabled, Tutorial.GetInCarEnabled, Tutorial.ExitShopEnabled));
        Assert.True(tutorial.IsFinished);
        Assert.True(ProfileAccess.Data.Player.TutorialIsFinished);
        Assert.False(noShopExit.Object.ActiveSelf);

        // This tutorial is never completed: destroying its object must lift the bans by itself, or
        // the static flags would stay off for whatever runs next.
        var left = Make("LeftTutorial", new TutorialStepTouch { DisableGetInCar = true, DisableExitFromShop = true });
        left.StartTutorial();
        Assert.False(Tutorial.GetInCarEnabled);
        SceneObject.Destroy(left.Object);
        game.Host.Step();
        Assert.Equal((true, true, true), (Tutorial.GetOutCarEnabled, Tutorial.GetInCarEnabled, Tutorial.ExitShopEnabled));
    }

    [Fact]
    public void A_step_that_is_not_the_active_one_cannot_complete_anything()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        using var log = new LogCapture();
        var first = new TutorialStepTouch();
        var second = new TutorialStepTouch();
        var tutorial = Make("StaleTutorial", first, second);
        tutorial.StartTutorial();
        // Completing a step ahead of its turn must leave the index alone and only log a warning.
        tutorial.CompleteStep(second);
        Assert.Equal(0, tutorial.CurrentStepIndex);
        Assert.True(log.Has(LogLevel.Warning, "ignored"));
        tutorial.CompleteStep(first);
        // A late tap of the first step, once the second shows, must not skip the second.
        tutorial.CompleteStep(first);
        Assert.Equal(1, tutorial.CurrentStepIndex);
        // Only the first completion was stored. Had the late tap counted, the second step would
        // have been completed and the value would be 1.
        Assert.Equal(0, Platform.GetLocalDataInt("StaleTutorial", -9));
    }

    /// <summary>
    /// The tutorial has steps 0 to 2 and resumes at the stored value plus one: 1 gives step 2,
    /// while 2 and 99 lie past the end and finish it. Negative values, down to the smallest int,
    /// start at step 0. The -1 in the finished rows is not checked.
    /// </summary>
    [Theory]
    [InlineData(99, -1, true)]
    [InlineData(2, -1, true)]
    [InlineData(1, 2, false)]
    [InlineData(-5, 0, false)]
    [InlineData(int.MinValue, 0, false)]
    public void A_stored_index_out_of_range_finishes_or_starts_afresh(int stored, int expectedStep, bool finished)
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        ProfileAccess.Data.Player.TutorialIsFinished = false;
        Platform.SetLocalDataInt("RangeTutorial", stored);
        var tutorial = Make("RangeTutorial", new TutorialStepTouch(), new TutorialStepTouch(), new TutorialStepTouch());
        tutorial.StartTutorial();
        Assert.Equal(finished, tutorial.IsFinished);
        Assert.Equal(finished, ProfileAccess.Data.Player.TutorialIsFinished);
        if (!finished) Assert.Equal(expectedStep, tutorial.CurrentStepIndex);
    }

    /// <summary>
    /// The steps raise the balance to 10000 rather than adding a fixed sum, so 3000 receives 7000.
    /// A null source means that no wallet event may be raised, either because the money is already
    /// enough or because the player owns the goods.
    /// </summary>
    public static TheoryData<string, int, bool, int, string?> TopUps => new()
    {
        // step, soft money at the start, already owns what the step sells, money after, source of the top-up
        { "character", 3000, false, 10000, TutorialStepSelectCharacter.TopUpSource },
        { "character", 10000, false, 10000, null },
        { "character", 3000, true, 3000, null },
        { "weapon", 3000, false, 10000, TutorialStepSelectWeapon.TopUpSource },
        { "weapon", 12000, false, 12000, null },
        { "weapon", 3000, true, 3000, null },
        { "car", 3000, false, 10000, TutorialStepBuyCar.TopUpSource },
        { "car", 3000, true, 3000, null },
    };

    [Theory]
    [MemberData(nameof(TopUps))]
    public void A_shop_step_tops_the_money_up_to_its_amount_only_for_a_player_without_what_it_sells(string kind, int start, bool owns, int after, string? source)
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var data = ProfileAccess.Data;
        var wallet = data.Wallet;
        // Emptying the wallet and then adding gives the exact starting amount whatever the profile
        // held. Both changes come before the listener is attached, so they do not appear among the
        // sources.
        wallet.Spend<SoftCurrency>(wallet.GetAmount<SoftCurrency>(), "test", "reset");
        wallet.Add<SoftCurrency>(start, "test");
        // A character owned but no weapon is exactly the case the weapon step used to miss.
        data.Player.Skins[0] = true;
        // Only the character rows start without a skin; the line below gives it back for the row
        // where the player owns one.
        if (kind == "character") data.Player.Skins.Clear();
        if (owns && kind == "character") data.Player.Skins[0] = true;
        if (owns && kind == "weapon") data.Player.Weapons[0] = true;
        if (owns && kind == "car") data.Garage.Add("PoliceCar");
        var sources = new List<string?>();
        void Note(Economic.UpdateCurrency update) => sources.Add(update.Source);
        Economic.onCurrencyUpdated += Note;
        try
        {
            TutorialStep step = kind switch
            {
                "character" => new TutorialStepSelectCharacter(),
                "weapon" => new TutorialStepSelectWeapon(),
                _ => new TutorialStepBuyCar(),
            };
            // Starting the tutorial activates its only step, which makes the top-up at once, so no
            // frames need to be stepped before the checks.
            Make("TopUpTutorial", step).StartTutorial();
        }
        finally
        {
            Economic.onCurrencyUpdated -= Note;
        }
        Assert.Equal(after, wallet.GetAmount<SoftCurrency>());
        // The full list is compared, so a second top-up or one from another source fails even if
        // the balance comes out right.
        Assert.Equal(source is null ? [] : new[] { source }, sources);
    }
}
