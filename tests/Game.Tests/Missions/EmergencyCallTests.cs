/*
 * Plays the chief's calls and the fights they lead to, from the first ring to payment or failure.
 * Tests build a MissionGame, which loads the real scene and waits for the mission manager, and
 * then move time only by stepping its host. RunToCall waits for the call panel, Tap presses a key
 * for two frames and releases it for one, and F4 jumps to the place of an accepted call. Results
 * are read from the panels, MissionStats, the stored progress records and the static
 * GameEventsHandler.EventIsRunning lock, which stays on while a call, a fight or uncollected stars
 * hold the city.
 */
using System.Numerics;
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>The chief's calls played on the headless clock, as a new player meets them in the city.</summary>
[Collection(GameCollection.Name)]
public sealed class EmergencyCallTests
{
    [Fact]
    public void A_random_call_rings_at_30_s_is_accepted_fought_and_paid_then_every_mission_waits_for_the_chief()
    {
        using var game = new MissionGame();
        var paid = new List<(string Currency, int Count)>();
        Economic.onCurrencyUpdated += u =>
        {
            // Only payments marked as mission rewards are kept, so the later comparison with a
            // single 400 entry catches a double payment as well as a wrong amount.
            if (u.Source == GameEventsHandler.RewardSource) paid.Add((u.Currency.GetType().Name, u.Count));
        };
        var calls = game.Calls();
        var fight = game.Fight();
        float start = (float)MissionStats.Current.CitySceneStart;
        float rang = game.RunToCall();
        // The wait is measured from CitySceneStart and not from the start of the test, because the
        // MissionGame constructor has already stepped the city for some frames.
        Assert.InRange(rang - start, 29.9f, 30.5f);
        // A ringing call slows the game clock to a tenth; accepting it must bring the scale back
        // to 1.
        Assert.Equal(0.1f, Clock.TimeScale);

        game.Tap(Key.Enter);
        Assert.True(calls.AcceptedMission);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(GameEventsHandler.EventIsRunning, "an accepted call locks the other missions and the zones");
        Assert.True(game.Random.Marker!.IsShown, "the place is on the map");
        var place = fight.Current!;
        Assert.True(place.Trigger!.Object.ActiveInHierarchy, "its zone is out");
        // NextTimer is a moment on the game clock, not a length, so the time left is what remains
        // after subtracting Clock.Time.
        float allowed = calls.NextTimer - Clock.Time;
        float distance = Vector3.Distance(ThirdPersonUserControl.Current!.Object.Position, place.Trigger.Object.Position);
        // The allowance is distance over _dynamicTimeCoef, rounded down and held between the two
        // limits. Tap may already have used up a few frames of it, so the range below reaches
        // further under the expected value than over it.
        float expected = Math.Clamp(MathF.Floor(distance / calls._dynamicTimeCoef), calls._minTime, calls._maxTime);
        Assert.InRange(allowed, expected - 0.1f, expected + 0.05f);

        game.Host.Step();
        var timer = game.Game.Runtime.ActiveScene!.FindObject("CallTimer")!;
        Assert.True(timer.ActiveSelf);
        Assert.True(game.Game.Runtime.ActiveScene!.FindObject("OnFootHint")!.ActiveSelf, "on foot, a line says where the car is");
        // The label and the deadline are read with no step between them; another frame here could
        // move the time left into the next second and break the text comparison.
        Assert.Equal($"Get there: {Brask.Utility.TimeUtility.TimerToMMSS(calls.NextTimer - Clock.Time)}", timer.GetComponentInChildren<Label>()!.Text);

        game.Tap(Key.F4);
        game.Host.RunUntil(() => fight.IsRunning && fight.Enemies.Count > 0, 5, "the fight to start");
        Assert.False(timer.ActiveSelf, "the countdown goes once there");
        var player = ThirdPersonUserControl.Player!;
        Assert.True(player.HasWeapon, "a weapon is lent for the fight");
        Assert.False(DriveVehicle.PlayerInCar);
        // Traffic is kept out of the fight: no vehicle may be nearer to the centre than the
        // place's own radius plus 40 m.
        Assert.Equal(0, TrafficSystem.Current!.Vehicles.Count(v => Vector3.Distance(v.Position, place.Center) < place.Radius + 40f));
        Assert.All(fight.Enemies, e => Assert.True(e.MinimapMarker!.IsShown));
        Assert.Equal(fight.Enemies.Count, MissionStats.Current.EnemiesSpawned);

        var completed = game.Panel("MissionCompleted");
        // A second passes with the gang unharmed, to show that the fight does not count as won
        // merely because it has started.
        game.Host.RunFor(1);
        Assert.False(completed.IsShowed, "the gang stands until it is beaten");
        // Damage is dealt straight to the units, so the result does not hang on aiming or on the
        // lent weapon.
        foreach (var enemy in fight.Enemies) enemy.Npc.Unit!.TakeDamage(1000f);
        game.Host.RunUntil(() => completed.IsShowed, 6, "the mission-completed panel after the camera circle");
        Assert.Contains("$400", completed.Text);
        Assert.True(fight.Enemies.All(e => !e.Npc.IsDestroyed), "the fallen stay until the fight is over");
        game.Tap(Key.Enter);
        var data = ProfileAccess.Data;
        // No progress record exists before a first completion. The null-conditional read then
        // gives null, which is not equal to 1, so the wait goes on until the record has been
        // written.
        game.Host.RunUntil(() => !fight.IsRunning && data.Player.GetEventProgress(GameEventType.Gangsters_Random)?.LastCompletedIndex.Value == 1, 5, "the fight to end");

        Assert.Equal([("SoftCurrency", 400)], paid);
        var record = data.Player.GetEventProgress(GameEventType.Gangsters_Random)!;
        // Completed 1 against rewarded 0 is the state of stars earned but not collected.
        // HasAnyReward is true because of that gap, and the gap is what holds the lock further
        // down.
        Assert.Equal((1, 0), (record.LastCompletedIndex.Value, record.LastRewardedIndex.Value));
        Assert.True(GangstersCallToAction.HasAnyReward);
        Assert.False(player.HasWeapon);
        Assert.Null(player.WeaponData);
        Assert.Empty(fight.Enemies);

        var done = game.Panel("EmergencyCallDone");
        game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
        Assert.True(GameEventsHandler.EventIsRunning, "everything stays locked until the stars are collected");
        game.Tap(Key.Enter);
        // 130 s is longer than any of the 30, 40 and 60 s waits between ignored calls, so a call
        // that was still scheduled would ring in this time and raise the count above 1.
        game.Host.RunFor(130);
        Assert.False(game.CallPanel.IsShowed);
        Assert.Equal(1, MissionStats.Current.Calls);
        var door = game.Game.Runtime.FindAll<PlayerVolumeActivator>().Single(z => z.Name == "Office.DoorZone");
        Assert.True(door.IsAvailable, "the way back to the chief stays open");
        // Inactive zones are searched too, so one on a switched-off object cannot escape the
        // check. Zones of the ExitOfficeVolumeActivator kind are left out, since the office door
        // checked above has to stay usable.
        Assert.All(game.Game.Runtime.FindAll<PlayerVolumeActivator>(includeInactive: true).Where(z => z is not ExitOfficeVolumeActivator), z => Assert.False(z.IsAvailable));
    }

    [Fact]
    public void Ignored_calls_come_after_30_40_and_60_s_and_an_open_map_stops_the_countdown()
    {
        using var game = new MissionGame();
        // A wait runs from the moment a call is dismissed to the next ring, so both moments are
        // noted for the three rounds.
        var rings = new List<float>();
        var answered = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            rings.Add(game.RunToCall());
            game.Tap(Key.Escape);
            answered.Add(Clock.Time);
            // After the second dismissal the map is opened 10 s into the wait and held for 5 s.
            // The 60 s countdown should pause and resume: 10 + 5 + 50 = 65 s. A countdown that
            // restarted would take 75 s, and one that ignored the map 60 s.
            if (i == 1)
            {
                game.Host.RunFor(10);
                GameUI.UI!.ShowBigMap(true);
                game.Host.RunFor(5);
                GameUI.UI.ShowBigMap(false);
            }
        }
        Assert.InRange(rings[0] - (float)MissionStats.Current.CitySceneStart, 29.9f, 30.2f);
        Assert.InRange(rings[1] - answered[0], 39.9f, 40.2f);
        Assert.InRange(rings[2] - answered[1], 64.9f, 65.2f);
        Assert.Equal(3, MissionStats.Current.Ignored);
        // The wait that follows the third ignored call is already set to 80 s, so it is read here
        // without playing it out.
        Assert.Equal(80f, game.Calls().NextShowTimerSec);
    }

    /// <summary>
    /// With a speed of 10, 150 m gives 15 s and is raised to the least, 20; 555 m gives 55.5 s and
    /// is cut to 55; 2000 m gives 200 s and is held at the most, 100.
    /// </summary>
    [Theory]
    [InlineData(150f, 20f)]
    [InlineData(555f, 55f)]
    [InlineData(2000f, 100f)]
    public void The_time_to_reach_a_place_is_its_distance_over_the_speed_in_whole_seconds_from_20_to_100(float metres, float seconds)
    {
        using var game = new MissionGame();
        var place = game.Fight().GetCurrentGpsPosition();
        PlayerRestore.MovePlayer(place + new Vector3(metres, 0f, 0f), Quaternion.Identity);
        // The three settings are overwritten on the live component, so the expected seconds do not
        // depend on what the scene configures.
        var calls = game.Calls();
        (calls._dynamicTimeCoef, calls._minTime, calls._maxTime) = (10f, 20f, 100f);
        Assert.Equal(seconds, calls.TravelTime(place));
    }

    [Fact]
    public void A_call_not_reached_in_time_fails_moves_nobody_and_the_next_call_offers_the_other_place()
    {
        using var game = new MissionGame();
        var calls = game.Calls();
        var fight = game.Fight();
        game.RunToCall();
        var first = fight.Current;
        game.Tap(Key.Enter);
        var body = ThirdPersonUserControl.Current!.Object;
        var before = body.Position;
        // The deadline is saved before time runs on, because NextTimer may be given a new value
        // once the call has failed.
        float deadline = calls.NextTimer;
        // The allowance cannot exceed _maxTime, so ten seconds more is a sufficient limit for the
        // wait.
        game.Host.RunUntil(() => !calls.AcceptedMission, calls._maxTime + 10, "the deadline");
        Assert.InRange(Clock.Time - deadline, -0.05f, 0.1f);
        Assert.True(game.Panel("EmergencyCallFail").IsShowed);
        game.Host.RunFor(2);
        // Two seconds are allowed for a late teleport to show itself; the half metre leaves room
        // for the body to settle.
        Assert.True(Vector3.Distance(before, body.Position) < 0.5f, $"the player stays where he was ({before} → {body.Position})");
        Assert.False(GameEventsHandler.EventIsRunning);
        Assert.False(game.Random.Marker!.IsShown);
        // Missing the call uses up the place: the fight has already moved on to another one, and
        // the zone of the first is put away.
        Assert.NotSame(first, fight.Current);
        Assert.False(first!.Trigger!.Object.ActiveInHierarchy);
        Assert.Equal(1, MissionStats.Current.FailedCalls);
        // A missed call is counted in FailedCalls only. The "failed" table counts fights that were
        // begun and lost, as the tests that die in or leave a fight show, so it must stay empty
        // here.
        Assert.Empty(MissionStats.Current.ToJson()["failed"]!.AsObject());
        Assert.All(game.Game.Runtime.FindAll<PlayerVolumeActivator>(), z => Assert.True(z.IsAvailable));

        // The next call waits its interval, counted while no message is up.
        game.Tap(Key.Enter);
        float closed = Clock.Time;
        float next = game.RunToCall();
        // After a missed call the wait is 20 s, shorter than the 30 s before the first one, and it
        // is counted from the closing of the message, not from the failure.
        Assert.InRange(next - closed, 19.9f, 20.2f);
    }

    [Fact]
    public void Dying_on_the_way_to_an_accepted_call_fails_it_quietly()
    {
        using var game = new MissionGame();
        var calls = game.Calls();
        game.RunToCall();
        game.Tap(Key.Enter);
        ThirdPersonUserControl.Player!.TakeDamage(1000f);
        game.Host.RunUntil(() => !calls.AcceptedMission, 2, "the call to fail");
        // Unlike a missed deadline, a death shows no failure panel, yet the call still counts as
        // failed and the lock on the other missions is released.
        Assert.False(game.Panel("EmergencyCallFail").IsShowed);
        Assert.False(GameEventsHandler.EventIsRunning);
        Assert.Equal(1, MissionStats.Current.FailedCalls);
    }

    [Fact]
    public void Stars_waiting_for_the_chief_keep_every_call_away_and_point_the_way_back_to_the_office()
    {
        // The record says one fight completed and none rewarded. It is put in the profile before
        // the city loads, so the city starts with stars already waiting.
        using var game = new MissionGame(profile: p => p.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters_Random, 1, 0)));
        var done = game.Panel("EmergencyCallDone");
        game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
        game.Tap(Key.Enter);
        Assert.True(game.Game.Runtime.ActiveScene!.FindObject("ReturnToOffice")!.ActiveSelf, "the way back is on screen");
        // 90 s is three times the usual wait for a first call, so silence here means calls are
        // held back and not just late.
        game.Host.RunFor(90);
        Assert.Equal(0, MissionStats.Current.Calls);
        Assert.True(GameEventsHandler.EventIsRunning);
        // Mission throws when the story mission is not live, so this also shows that the mission
        // is still there and only its zone is missing.
        Assert.Null(game.Mission(GameEventType.Gangsters).Trigger);
    }

    [Fact]
    public void After_the_chief_paid_a_story_fight_he_calls_about_the_next_one_and_it_is_accepted_with_the_map_open()
    {
        // Completed and rewarded are both 1, so no stars are owed and calls are not blocked. The
        // completed index 1 is also what makes "Square" the place offered below.
        using var game = new MissionGame(profile: p => p.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters, 1, 1)));
        ChiefMessage.ResetNotice();
        game.Calls().Enabled = false; // no random calls in between
        var story = game.Calls(GameEventType.Gangsters);
        // 40 s would be enough for a random call's first wait, so the quiet shows that a story
        // call needs the notice and not only time.
        game.Host.RunFor(40);
        Assert.False(game.CallPanel.IsShowed, "no notice, no story call");

        // Setting this stored value to 1 is the one thing changed since the quiet 40 s, so it is
        // what lets the story call ring.
        Brask.Platform.SetLocalDataInt(ChiefMessage.ShouldContinueCommonEvent, 1);
        game.Host.RunUntil(() => game.CallPanel.IsShowed, 25, "the story call");
        game.Tap(Key.Enter);
        Assert.True(story.AcceptedMission);
        Assert.Equal("Square", game.Fight(GameEventType.Gangsters).Current!.Name);
        Assert.True(GameUI.UI!.IsMapOpened);
        Assert.True(game.Mission(GameEventType.Gangsters).Marker!.IsShown);
    }

    [Fact]
    public void A_story_past_its_last_place_keeps_offering_the_last_place()
    {
        // Index 7 lies past the end of the story's places. It must be held at the last one, "Yard
        // 1", with its zone out, instead of leaving the player without a fight.
        using var game = new MissionGame(profile: p => p.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters, 7, 7)));
        var story = game.Fight(GameEventType.Gangsters);
        Assert.Equal("Yard 1", story.Current!.Name);
        Assert.True(story.Current.Trigger!.Object.ActiveInHierarchy);
    }

    [Fact]
    public void The_ad_shortcut_pays_the_stars_in_the_city_and_opens_the_missions_again()
    {
        // Two fights completed and one rewarded leaves one unpaid, which is why the wallet is
        // expected to hold exactly one star afterwards.
        using var game = new MissionGame(profile: p => p.Player.GameEventsProgress.Add(new GameEventsProgress(GameEventType.Gangsters_Random, 2, 1)));
        var done = game.Panel("EmergencyCallDone");
        game.Host.RunUntil(() => done.IsShowed, 3, "the return-to-office message");
        game.Calls().SkipByRewardAds(true);
        game.Host.RunFor(0.5);
        Assert.False(done.IsShowed);
        Assert.True(game.Panel("ChiefSuccess").IsShowed);
        Assert.Equal(1, ProfileAccess.Data.Wallet.GetAmount<StarCurrency>());
        Assert.False(GangstersCallToAction.HasAnyReward);
        Assert.False(GameEventsHandler.EventIsRunning);
        game.Tap(Key.Enter);
        // The rank screen follows the payout; calls wait until it is closed.
        Assert.True(GameUI.UI!.RankUI!.IsShown);
        game.Tap(Key.Escape);
        // The 40 s limit is itself the check: a call has to ring within it once the rank screen is
        // closed.
        game.RunToCall(40);
    }

    [Fact]
    public void A_story_fight_is_started_from_the_prompt_in_its_zone()
    {
        using var game = new MissionGame();
        var story = game.Fight(GameEventType.Gangsters);
        Assert.Equal("Park lawn 1", story.Current!.Name);
        var prompt = GameUI.UI!;
        Assert.False(prompt.StartButtonShown);
        // The player is put right on the trigger. For a story fight this only brings up the
        // prompt, whereas a random fight begins on arrival; Enter is what starts this one.
        PlayerRestore.MovePlayer(story.Current.Trigger!.Object.Position, Quaternion.Identity);
        game.Host.RunUntil(() => prompt.StartButtonShown, 2, "the start prompt");
        Assert.False(story.IsRunning, "a story zone waits for the player to start");
        game.Tap(Key.Enter);
        game.Host.RunUntil(() => story.IsRunning && story.Enemies.Count == 3, 3, "the story fight to start");
        Assert.False(prompt.StartButtonShown);
        Assert.False(game.Random.Object.ActiveSelf, "the random call's mission is off while the story runs");
    }

    [Fact]
    public void Dying_in_a_random_fight_fails_it_and_the_next_place_stays_hidden_until_the_next_call()
    {
        using var game = new MissionGame();
        var fight = game.StartRandomFight();
        var place = fight.Current!;
        ThirdPersonUserControl.Player!.TakeDamage(1000f);
        // The wait is on the lock, not on the fight, because the other missions open again only
        // when the lock is released. The two seconds after it give a wrongly shown marker or zone
        // time to appear.
        game.Host.RunUntil(() => !GameEventsHandler.EventIsRunning, 3, "the fight to end");
        game.Host.RunFor(2);
        Assert.Equal(1, (int)MissionStats.Current.ToJson()["failed"]!["Gangsters_Random"]!);
        Assert.Empty(fight.Enemies);
        Assert.NotSame(place, fight.Current);
        Assert.False(game.Random.Marker!.IsShown, "no marker for a place nobody was called to");
        Assert.False(fight.Current!.Trigger!.Object.ActiveInHierarchy);
        // A fight that was lost may leave no record at all, so a missing record is read as 0
        // completions.
        Assert.Equal(0, ProfileAccess.Data.Player.GetEventProgress(GameEventType.Gangsters_Random)?.LastCompletedIndex.Value ?? 0);
    }

    [Fact]
    public void Leaving_the_fight_warns_with_the_metres_past_75_m_and_fails_it_past_100_m()
    {
        using var game = new MissionGame();
        var fight = game.StartRandomFight();
        // The zone's position is copied now, because the fight moves on to another place after a
        // failure and the later distances must still be taken from this one.
        var zone = fight.Current!.Trigger!.Object.Position;
        var alert = game.Game.Runtime.ActiveScene!.FindObject("DistanceAlert")!;
        PlayerRestore.MovePlayer(zone + new Vector3(80f, 0f, 0f), Quaternion.Identity);
        game.Host.RunFor(0.2);
        Assert.True(alert.ActiveSelf);
        // The label shows the player's distance in whole metres. Any value from 80 to 89 is
        // accepted, so a small shift after the teleport does not matter.
        Assert.Matches("^8[0-9]m$", alert.GetComponentInChildren<Label>()!.Text);
        Assert.True(fight.IsRunning);

        // 110 m is past the 100 m limit, so the fight ends as a failed one and, unlike a missed
        // call, enters the "failed" table.
        PlayerRestore.MovePlayer(zone + new Vector3(110f, 0f, 0f), Quaternion.Identity);
        game.Host.RunUntil(() => !fight.IsRunning, 2, "the fight to end");
        Assert.True(game.Panel("EmergencyCallFailStar").IsShowed);
        Assert.False(alert.ActiveSelf);
        Assert.Equal(1, (int)MissionStats.Current.ToJson()["failed"]!["Gangsters_Random"]!);
    }
}
