/*
 * Plays both tutorials by reading the game's state on each call of a plan and answering with keys
 * and mouse moves through a MissionBot. Create wraps Plan, which returns true when finished and
 * false to be called again. Plan first deals with pending key releases, scene loading, open panels
 * and new steps, and only then picks an action by the type of the active step. The helpers make
 * one small move per call instead of looping, so whatever must outlast a call is kept in State or
 * in the keys still held down.
 */
using System.Numerics;
using Brask.Traffic.Events;
using Brask.Tutorials;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Tests;

/// <summary>
/// A new player who does what each tutorial hint asks, with keys and mouse only, from the office's first
/// step to the end of the city's race. It reads the game as the screen shows it (the hint, the glowing path,
/// the marker, the prompts); every key and mouse move is written down by the mission bot's recorder.
/// </summary>
internal static class TutorialBot
{
    /// <summary>
    /// Made once per Create call and captured by the plan, so two bots never share progress.
    /// </summary>
    private sealed class State
    {
        /// <summary>
        /// Tutorial id and step index last noted, such as "OfficeTutorial 3". It starts as null, so
        /// the very first step counts as new.
        /// </summary>
        public string? Seen;
        /// <summary>
        /// Splits a panel over two calls: the first sets this and waits a second, the next clears
        /// it and presses Enter, so the following panel gets its own reading time.
        /// </summary>
        public bool PanelRead;
        /// <summary>
        /// True from the F7 that hands the wheel to the computer until the F7 that takes it back.
        /// The same key does both, so a repeated press would undo the first.
        /// </summary>
        public bool Autopilot;
        public double? StepSeenAt;
        /// <summary>
        /// The enemy Fight is working on. It is kept while still standing, otherwise the last in
        /// the list replaces it: with [B, A] he picks A, and once A falls, B.
        /// </summary>
        public GangstersEvent.Enemy? Target;
    }

    /// <summary>
    /// The keys Release lets go. A key newly held with bot.Hold must be added here, or it stays
    /// down into the next step.
    /// </summary>
    private static readonly Key[] Movement = [Key.W, Key.A, Key.S, Key.D, Key.LeftControl, Key.Space];

    /// <param name="stopAt">Stops (for a picture) this many seconds after that tutorial's step starts.</param>
    public static MissionBot Create((string Id, int Step, double After)? stopAt = null)
    {
        var state = new State();
        // The stop is tested before Plan on each call, so once it is reached the plan ends without
        // another move.
        return MissionBot.WithPlan((bot, now) => stopAt is { } stop && Reached(stop, now, state) ? Stop(bot) : Plan(bot, state),
            "Both tutorials from a new profile: the office's lessons, out of the door, then the city's up to the end of",
            "the race. Seconds of unscaled time since launch on the headless clock, a fresh data folder. The player does",
            "what each hint says with keys and mouse; F4 (developer key) takes him to the fight's zone and F7 lets the",
            "computer drive the race. Written by the tutorial bot of the play-through tests.");
    }

    private static bool Stop(MissionBot bot)
    {
        Release(bot);
        return true;
    }

    private static bool Reached((string Id, int Step, double After) stop, double now, State state)
    {
        // The step must still be the current one: if Plan completes it before After seconds have
        // passed, the stop is never reached.
        if (GameControl.manager?.Tutorial is not { } tutorial || tutorial.TutorialId != stop.Id || tutorial.CurrentStepIndex != stop.Step) return false;
        // Only the first sighting sets the time. With After at 2.0 and the step first seen at 5.0
        // s, the stop comes at the first call from 7.0 s on.
        state.StepSeenAt ??= now;
        return now - state.StepSeenAt >= stop.After;
    }

    private static bool Plan(MissionBot bot, State state)
    {
        if (bot.ReleasePending()) return false;
        var manager = GameControl.manager;
        // The pattern also fails on a null manager. Keys are let go during loading so that he does
        // not enter the new scene with W still down.
        if (manager is not { IsSceneStarted: true })
        {
            Release(bot);
            return false;
        }
        var player = ProfileAccess.Data.Player;
        // Both flags are needed, and the city as well, because the office tutorial finishes first.
        // This comes before the panel check, so a panel still open at the end is left unanswered.
        if (player.TutorialOfficeIsFinished && player.TutorialIsFinished && manager.Mode == GameMode.City)
        {
            Release(bot);
            bot.Note("Both tutorials are done.");
            return true;
        }
        // A panel (the fight's result, the chief's word) or a pick-up's pop-up: read it, then Enter.
        if (EmergencyCallUI.AnyShown || CollectibleUI.Current is { IsShown: true })
        {
            Release(bot);
            if (!state.PanelRead)
            {
                state.PanelRead = true;
                bot.Wait(1.0);
                return false;
            }
            state.PanelRead = false;
            bot.Press(Key.Enter);
            bot.Wait(0.5);
            return false;
        }
        var tutorial = manager.Tutorial;
        if (tutorial?.ActiveStep is not { } step) return false;
        // The index alone would not do, since the two tutorials can stand at the same number.
        string seen = $"{tutorial.TutorialId} {tutorial.CurrentStepIndex}";
        if (seen != state.Seen)
        {
            state.Seen = seen;
            // Steps such as TutorialStepPlayerMove leave W held; without this it would carry on
            // into the next step.
            Release(bot);
            bot.Note($"{tutorial.TutorialId} step {tutorial.CurrentStepIndex}: {step.GetType().Name}.");
            // A moment to read the hint.
            bot.Wait(0.6);
            return false;
        }
        // The big map holds the keys: once it has been looked at, he closes it (M) and goes on.
        if (step is not TutorialStepOpenMap && GameUI.UI is { IsMapOpened: true })
        {
            bot.Press(Key.M);
            bot.Wait(0.5);
            return false;
        }
        // Case order matters: a guarded case must stand before the plain case of the same type.
        // When a guard fails and no other case fits, nothing is done and the next call looks
        // again.
        switch (step)
        {
            case TutorialStepTouch:
            // The temporary weapon step is confirmed only once it is completed; until then no case
            // matches and he waits.
            case TutorialStepTempWeapon { _completed: true }:
                bot.Press(Key.Enter);
                bot.Wait(1.0);
                break;
            case TutorialStepPlayerMove:
                bot.Hold(Key.W, true);
                break;
            case TutorialStepCameraMove:
                bot.MoveMouse(new Vector2(12f, 0f));
                break;
            // Walks to the first leg of the chain whose object is active, so he follows the path
            // leg by leg. With no active leg the case does not match.
            case TutorialStepMoveToPoint move when move._target?.Chain().FirstOrDefault(leg => leg.Object.ActiveSelf)?.Target is { } target:
                WalkTo(bot, target.Position);
                break;
            case TutorialStepSelectCharacter or TutorialStepSelectWeapon when TutorialStep.AnyScreenShown:
                // Takes two calls: with nothing owned, Enter takes the item on show; the next call
                // finds it owned and leaves with Escape.
                bool owns = step is TutorialStepSelectCharacter ? player.Skins.Any() : player.Weapons.Any();
                bot.Press(owns ? Key.Escape : Key.Enter);
                bot.Wait(1.0);
                break;
            case TutorialStepEquipWeapon:
                bot.Press(Key.R);
                bot.Wait(1.5);
                break;
            case TutorialStepWeaponShooting:
                Shoot(bot);
                break;
            case TutorialStepGetOutOffice:
                UseZone(bot, tutorial.OfficeExitPoint);
                break;
            case TutorialStepGoToCar:
                if (tutorial._car?.GetComponent<CarComponents>()?.handleTrigger is { } handle) WalkTo(bot, handle.Position);
                break;
            case TutorialStepSitToCar:
                bot.Press(Key.F);
                bot.Wait(1.0);
                break;
            case TutorialStepMoveCar:
                bot.Hold(Key.W, true);
                break;
            case TutorialStepOpenMap:
                bot.Press(Key.M);
                bot.Wait(1.0);
                break;
            // Must precede the plain case below: the first call after the race only takes the
            // wheel back, and the next one reaches Fight.
            case TutorialStepGoToAction when state.Autopilot:
                state.Autopilot = false;
                bot.Note("The race is over: he drives himself again (F7).");
                bot.Press(Key.F7);
                bot.Wait(0.5);
                break;
            case TutorialStepGoToAction action:
                Fight(bot, action, state);
                break;
            // F both enters and leaves a car, so it is pressed only while he sits in one;
            // otherwise he would get back in.
            case TutorialStepGetOutCar when DriveVehicle.PlayerInCar:
                bot.Press(Key.F);
                bot.Wait(2.0);
                break;
            case TutorialStepGoToDealer:
                UseZone(bot, tutorial.ShopEnterPoint);
                break;
            case TutorialStepBuyCar when TutorialStep.AnyScreenShown:
                bot.Press(Key.Enter);
                bot.Wait(1.5);
                break;
            case TutorialStepGoToGarage when DriveVehicle.PlayerInCar:
                DriveInto(bot, tutorial.GarageEnterPoint);
                break;
            case TutorialStepEvent race:
                Race(bot, race, state);
                break;
        }
        return false;
    }

    private static void Release(MissionBot bot)
    {
        foreach (var key in Movement) bot.Hold(key, false);
    }

    private static SceneObject? Body => ThirdPersonUserControl.Current?.Object;

    private static void WalkTo(MissionBot bot, Vector3 point)
    {
        bot.Look(point + new Vector3(0f, 1.2f, 0f), 5f);
        // W goes down even while he is still turning and stays down on return, so the caller has
        // to release it on arrival, as UseZone does.
        bot.Hold(Key.W, true);
    }

    /// <summary>Walks into a zone and, once its prompt shows, presses Enter.</summary>
    private static void UseZone(MissionBot bot, PlayerVolumeActivator? zone)
    {
        if (zone is null) return;
        if (zone.ShownButton is not null)
        {
            Release(bot);
            bot.Press(Key.Enter);
            bot.Wait(2.0);
            return;
        }
        WalkTo(bot, zone.Transform.Position);
    }

    private static void Shoot(MissionBot bot)
    {
        var dummy = EngineRuntime.Current?.FindAll<TrainingDummy>().FirstOrDefault();
        if (dummy is null) return;
        // With no weapon in hand there is nothing to fire, so R comes first and aiming waits for a
        // later call.
        if (ThirdPersonUserControl.Player is { HasWeapon: false })
        {
            bot.Press(Key.R);
            bot.Wait(1.5);
            return;
        }
        bool aimed = bot.Look(dummy.Transform.Position + new Vector3(0f, 1.2f, 0f), 2.5f);
        // Fire is held only while the aim is on the dummy and let go as soon as Look reports
        // otherwise.
        bot.Hold(Key.LeftControl, aimed);
    }

    private static void Fight(MissionBot bot, TutorialStepGoToAction action, State state)
    {
        if (GameUI.UI?.IsMapOpened == true)
        {
            bot.Press(Key.M);
            bot.Wait(1.0);
            return;
        }
        var fight = action._action?._event;
        if (fight is { IsRunning: true })
        {
            // One at a time, the farthest first (a runner, before he is out of range), kept until he falls.
            if (fight.Enemies.Count > 0)
                bot.TakeDown(fight, fireRange: 80f, leash: 60f, choose: standing => state.Target = standing.Contains(state.Target!) ? state.Target : standing.LastOrDefault());
            // While the fight runs the call ends here even with no enemy left, so the start and
            // jump steps below cannot interrupt it.
            return;
        }
        if (fight is null || action._action is not { AcceptedMission: true }) return;
        if (GameUI.UI is { StartButtonShown: true })
        {
            Release(bot);
            bot.Note("At the place: start the fight.");
            bot.Press(Key.Enter);
            bot.Wait(2.0);
            return;
        }
        // On foot: the jump takes the body alone, not a car rolling under it.
        if (DriveVehicle.CurrentVehicle is { } car)
        {
            bot.Hold(Key.W, false);
            bool rolling = car.SpeedMs > 0.3f;
            bot.Hold(Key.S, rolling);
            // At 2 m/s he keeps braking and returns; at 0.2 m/s S is let go and F may follow. If a
            // vehicle is set but he is not seated in it, no F is sent.
            if (rolling || !DriveVehicle.PlayerInCar) return;
            bot.Note("Stopped: out of the car.");
            bot.Press(Key.F);
            bot.Wait(2.5);
            return;
        }
        // Reached only on foot, with the mission accepted and no start button in view; after the
        // jump, later calls find the button and begin the fight.
        bot.Note("Jump to the fight's zone (F4).");
        bot.Press(Key.F4);
        bot.Wait(2.0);
    }

    /// <summary>Steers the car at a zone and, once its prompt shows, stops and presses Enter.</summary>
    private static void DriveInto(MissionBot bot, PlayerVolumeActivator? zone)
    {
        if (zone is null || DriveVehicle.CurrentVehicle is not { } car) return;
        if (zone.ShownButton is not null)
        {
            Release(bot);
            bot.Press(Key.Enter);
            bot.Wait(2.0);
            return;
        }
        Steer(bot, car, zone.Transform.Position, 4f);
    }

    private static void Steer(MissionBot bot, VehicleControl car, Vector3 point, float speedMs)
    {
        // Height is dropped from both vectors, so slopes do not affect steering. An angle of 10
        // holds D, -10 holds A, and 2 holds neither; this dead band keeps the car from swinging
        // about its line.
        float angle = MathX.SignedAngle(car.Object.Forward.Flat(), (point - car.Object.Position).Flat(), Vector3.UnitY);
        bot.Hold(Key.D, angle > 4f);
        bot.Hold(Key.A, angle < -4f);
        // Speed is kept by W alone: above the limit the car just coasts, as there is no braking
        // here.
        bot.Hold(Key.W, car.SpeedMs < speedMs);
    }

    private static void Race(MissionBot bot, TutorialStepEvent race, State state)
    {
        if (!DriveVehicle.PlayerInCar)
        {
            // His new car is parked in the garage: walk to its door and get in.
            var garage = GameControl.manager?.Garage;
            var car = garage?.LoadedVehicles.Values.FirstOrDefault(v => !v.IsDestroyed);
            // No usable car or handle yet means no move; the next call tries again.
            if (car?.GetComponent<CarComponents>()?.handleTrigger is not { } handle) return;
            if (DriveVehicle.CanGetVehicle)
            {
                Release(bot);
                bot.Press(Key.F);
                bot.Wait(2.0);
                return;
            }
            WalkTo(bot, handle.Position);
            return;
        }
        // Pressed once per race: the flag blocks further presses until Plan clears it at the next
        // TutorialStepGoToAction.
        if (race._event is { IsRunning: true } && !state.Autopilot)
        {
            state.Autopilot = true;
            bot.Note("The race is on: the computer drives (F7).");
            bot.Press(Key.F7);
        }
    }
}
