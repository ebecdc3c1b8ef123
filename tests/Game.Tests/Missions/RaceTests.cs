/*
 * Runs races from start to finish in the city with the real event handler. RaceGame seats the
 * player in a parked car, starts the race and waits until the cars are released. The tests then
 * place cars in the gates one after another and step the host until the race ends. They check the
 * money, progress, traffic, opponents and clock it leaves behind. The state is static
 * (DriveVehicle, TrafficSystem, ProfileAccess), so one game must be disposed before the next is
 * built.
 */
using System.Numerics;
using Brask.Core;
using Brask.Traffic;
using Brask.Traffic.Events;
using Brask.UI;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Missions;

/// <summary>Races in the city with the real manager: the player's car is put through the gates by hand.</summary>
[Collection(GameCollection.Name)]
public sealed class RaceTests
{
    /// <summary>The city with the player in his car at the start of the kind's race, started and past its countdown.</summary>
    private sealed class RaceGame : IDisposable
    {
        /// <summary>
        /// The order matters: the player has to be in his car before the race starts, and the
        /// set-up has to be done before the cars' release can be awaited. On return the race can be
        /// driven at once.
        /// </summary>
        public RaceGame(GameEventType type)
        {
            Game = new MissionGame();
            Type = type;
            var car = Game.Game.Runtime.FindAll<VehicleControl>().First(c => c.Object.Name.StartsWith("Parked", StringComparison.Ordinal));
            var player = ThirdPersonUserControl.Current!.GetComponent<DriveVehicle>()!;
            player.TryGettingCar(car.Object, forceSit: true);
            Host.RunUntil(() => DriveVehicle.PlayerInCar && DriveVehicle.CurrentVehicle == car, 5, "the player to sit in his car");
            Game.Mission(type).StartEvent();
            // The pattern also fails on null, so the wait covers the time before the handler has a
            // race to give.
            Host.RunUntil(() => Race is { IsRunning: true, IsReady: true }, 20, "the race to be set up");
            Host.RunUntil(() => Car.IsDriving, 10, "the cars to be released");
        }

        public MissionGame Game { get; }
        public GameEventType Type { get; }
        public HeadlessHost Host => Game.Host;
        /// <summary>
        /// Looked up afresh at each read, because a won race is replaced by the next one. A test
        /// that follows a single race keeps its own reference.
        /// </summary>
        public CheckPointsEvent? Race => Game.Handler?.GetEventByType(Type)?.Event as CheckPointsEvent;
        /// <summary>
        /// Throws rather than returning null, so a player thrown out of his car fails the test with
        /// the reason.
        /// </summary>
        public VehicleControl Car => DriveVehicle.CurrentVehicle ?? throw new InvalidOperationException("the player is not in a car");
        public int Soft => ProfileAccess.Data.Wallet.GetAmount<SoftCurrency>();

        /// <summary>Puts a car into a gate and lets the physics see it there.</summary>
        public void Through(VehicleControl car, CheckPointTrigger gate)
        {
            // The car is set down inside the gate and left for three frames, so the physics can
            // report the contact.
            car.SetPosition(gate.Transform.Position with { Y = gate.Transform.Position.Y - 1.5f }, gate.Transform.Rotation, clearTraffic: false);
            Host.StepFrames(3);
            // Then it is moved 6 m beyond the gate, so it has left the trigger before it is put
            // into another one.
            car.SetPosition((gate.Transform.Position + gate.Transform.Forward * 6f) with { Y = 0.5f }, gate.Transform.Rotation, clearTraffic: false);
            Host.StepFrames(2);
        }

        public void Dispose()
        {
            Game.Dispose();
        }
    }

    [Fact]
    public void A_time_trial_won_pays_puts_the_car_back_and_offers_the_next_route()
    {
        using var g = new RaceGame(GameEventType.Time_CheckPoint_Solo);
        var race = g.Race!;
        var first = race.RaceName;
        // Name, restore point, balance and reward are read now, because after the win the handler
        // holds another race.
        var restore = race.RaceSetup.RestorePosition!.Position;
        int soft = g.Soft;
        int reward = g.Game.Mission(GameEventType.Time_CheckPoint_Solo).Reward.Amount.Value;
        // The race thins the traffic and closes some waypoints. Both are checked again after the
        // ending, when they must be back to normal.
        Assert.Equal(15, TrafficSystem.Current!.Density);
        Assert.Contains(TrafficSystem.Current.SceneData!.Waypoints, w => !w.Enabled);
        // The arrow is up over the car and points at the first gate.
        g.Host.StepFrames(2);
        var arrow = DirectionArrowUI.Instance!;
        Assert.True(arrow.IsShown);
        var toGate = race.CheckPoints[0].Transform.Position - g.Car.Object.Position;
        // Above 0.9 means within about 26 degrees. The height is dropped because the heading is
        // level.
        Assert.True(Vector3.Dot(arrow.Heading, Vector3.Normalize(toGate with { Y = 0f })) > 0.9f);

        // Out of order: the third gate first counts for nothing.
        g.Through(g.Car, race.CheckPoints[2]);
        Assert.Equal(0, race.PlayerIndex);
        // Starts from the first gate again, so the third is passed a second time and counts now
        // that its turn has come.
        foreach (var gate in race.CheckPoints) g.Through(g.Car, gate);
        g.Host.RunUntil(() => !GameEventsHandler.EventIsRunning, 5, "the race to end");
        Assert.Equal(soft + reward, g.Soft);
        // Progress goes up by one with the win, and this is what puts the next route on offer.
        Assert.Equal(1, g.Game.Handler!.GetProgressByType(GameEventType.Time_CheckPoint_Solo));
        // The rest of the ending runs although the manager destroyed the won race.
        g.Host.RunUntil(() => g.Car.IsDriving, 10, "the car to be released after the fade");
        // A metre is allowed because the car has been released again and may have moved slightly.
        Assert.True(Vector3.Distance(restore, g.Car.Object.Position) < 1f, $"car at {g.Car.Object.Position}, restore point {restore}");
        Assert.Equal(TrafficSystem.Current.Settings.Density, TrafficSystem.Current.Density);
        Assert.DoesNotContain(TrafficSystem.Current.SceneData!.Waypoints, w => !w.Enabled);
        Assert.False(arrow.IsShown);
        var next = (CheckPointsEvent)g.Game.Mission(GameEventType.Time_CheckPoint_Solo).Event!;
        Assert.NotEqual(first, next.RaceName);
        Assert.False(next.IsRunning);
        // The profile's own record has to agree with the handler, since that is what gets saved.
        Assert.Equal(1, ProfileAccess.Data.Player.GameEventsProgress.Single(p => p.Type == GameEventType.Time_CheckPoint_Solo).LastCompletedIndex.Value);
    }

    [Fact]
    public void An_opponent_first_through_the_last_gate_loses_the_race_and_opponents_go_two_seconds_after()
    {
        using var g = new RaceGame(GameEventType.ClassicRace);
        var race = g.Race!;
        var rivals = race.RaceSetup.Rivals.ToList();
        Assert.Equal(3, rivals.Count);
        Assert.All(rivals, r => Assert.NotNull(r.GetComponent<DriverNpc>()));
        int soft = g.Soft;
        foreach (var gate in race.CheckPoints) g.Through(rivals[0], gate);
        // The index counts gates passed, so it equals the number of gates once a car has finished.
        // Cars are looked up by their root object.
        Assert.Equal(race.CheckPoints.Count, race.IndexOf(rivals[0].Object.Root));
        // Through its last gate an opponent parks rather than keep its last throttle.
        g.Host.StepFrames(2);
        Assert.False(rivals[0].IsDriving);
        // The player finishes the course as well, so the loss comes from the order of arrival and
        // not from a missed gate.
        foreach (var gate in race.CheckPoints) g.Through(g.Car, gate);
        Assert.Equal(race.CheckPoints.Count, race.PlayerIndex);
        g.Host.RunUntil(() => !GameEventsHandler.EventIsRunning, 5, "the race to end");
        Assert.False(g.Game.Mission(GameEventType.ClassicRace).IsCompleted);
        Assert.Equal(soft, g.Soft);
        Assert.Equal(0, g.Game.Handler!.GetProgressByType(GameEventType.ClassicRace));
        // The event stops running before the race itself is finished: the ending goes on and puts
        // the player back in control.
        g.Host.RunUntil(() => race.IsFinished, 10, "the race's ending to run");
        Assert.True(g.Car.IsDriving);
        double restored = Clock.Time;
        g.Host.RunUntil(() => rivals.All(r => !r.IsAlive), 3, "the opponents to go");
        // Measured in game time from the end of the race. The window around 2 s leaves room for
        // whole frames.
        Assert.InRange(Clock.Time - restored, 1.9, 2.2);
        Assert.Empty(g.Game.Game.Runtime.FindAll<DriverNpc>());
        // Lost: the same race is on offer again.
        Assert.Same(race, g.Game.Mission(GameEventType.ClassicRace).Event);
        Assert.True(race.IsAvailable);
    }

    [Fact]
    public void Time_out_at_the_last_gate_loses_and_the_next_start_waits_for_its_set_up()
    {
        using var g = new RaceGame(GameEventType.Time_CheckPoint_Enemy);
        var race = g.Race!;
        // Stops one short, so the last gate stays open and the race cannot be won before the clock
        // runs out.
        for (int i = 0; i + 1 < race.CheckPoints.Count; i++) g.Through(g.Car, race.CheckPoints[i]);
        // Replaces the race's clock with a very short one, so the test need not sit through the
        // real limit.
        race.StartTimer(0.05f);
        g.Host.RunUntil(() => !GameEventsHandler.EventIsRunning, 5, "the race to time out");
        Assert.False(g.Game.Mission(GameEventType.Time_CheckPoint_Enemy).IsCompleted);
        Assert.True(race.TimerSec <= 0f);
        g.Host.RunUntil(() => g.Car.IsDriving && race.IsFinished, 10, "the race to finish");

        // Started again with the last run's clock at zero: it must not end during its start fade.
        g.Game.Mission(GameEventType.Time_CheckPoint_Enemy).StartEvent();
        // These frames fall within the start fade, when the old clock still reads zero or less. A
        // time-out check made before the set-up would end the race here.
        g.Host.StepFrames(10);
        Assert.True(race.IsRunning);
        g.Host.RunUntil(() => race.IsReady, 5, "the set-up");
        Assert.True(GameEventsHandler.EventIsRunning);
        // The clock is started with the countdown added to the limit, so right after the set-up it
        // stands above the limit.
        Assert.True(race.TimerSec > race.RaceSetup.TimeLimitSec, "the clock counts the countdown too");
    }

    [Fact]
    public void A_start_offered_in_a_zone_ends_when_another_mission_starts_and_enter_then_starts_nothing()
    {
        // RaceGame is not used here, as it would start the race itself; this test needs a race
        // that is merely offered.
        using var game = new MissionGame();
        var car = game.Game.Runtime.FindAll<VehicleControl>().First(c => c.Object.Name.StartsWith("Parked", StringComparison.Ordinal));
        ThirdPersonUserControl.Current!.GetComponent<DriveVehicle>()!.TryGettingCar(car.Object, forceSit: true);
        game.Host.RunUntil(() => DriveVehicle.PlayerInCar, 5, "the player in his car");
        var classic = game.Mission(GameEventType.ClassicRace);
        var zone = classic.Trigger!.Object;
        // Setting the car down in the start zone brings up the offer, as driving there would.
        car.SetPosition(zone.Position with { Y = 0.5f }, zone.Rotation, clearTraffic: true);
        var ui = GameUI.UI!;
        game.Host.RunUntil(() => ui.StartButtonShown, 5, "the classic race's start offered");

        // Another mission starts (a race from its list, a call taken on the phone) while the offer stands.
        game.Mission(GameEventType.Time_CheckPoint_Solo).StartEvent();
        game.Host.RunUntil(() => GameEventsHandler.EventIsRunning, 5, "the time trial to start");
        game.Host.StepFrames(2);
        Assert.False(ui.StartButtonShown);
        game.Tap(Key.Enter);
        // Enter is the key that accepts an offer, so with the offer withdrawn it must not start
        // the classic race.
        Assert.False(classic.Event!.IsRunning);
    }

}
