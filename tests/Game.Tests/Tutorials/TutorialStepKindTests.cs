/*
 * Checks each kind of tutorial step against the action that should complete it. Rows pairs a way
 * to make a step with a way to fulfil it, and the first test takes all the rows through a single
 * MissionGame, resetting player, garage and screens before each. A row must stay unfinished for a
 * few frames, then finish after its action and release its bans and message. Two further tests
 * cover putting a stray player back and the wrong-way dialog. The helpers read the current player
 * and car from the running game, so they work only while one is alive.
 */
using System.Numerics;
using Brask.Traffic.Events;
using Brask.Tutorials;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Missions;

namespace CityPatrol.Game.Tests.Tutorials;

/// <summary>Each of the twenty kinds, alone in a one-step tutorial in the city: what completes it, and that it leaves nothing behind.</summary>
[Collection(GameCollection.Name)]
public class TutorialStepKindTests
{
    /// <summary>A race that ends when the test says so.</summary>
    private sealed class TestRace : Event
    {
        /// <summary>
        /// Stays false until a test sets it, so the race cannot end on its own and complete the
        /// step too early.
        /// </summary>
        public bool End;

        protected override bool IsCompleted() => End;

        protected override async Task FinishedEvent()
        {
            // Marked before the base routine is awaited, so anything that runs during it already
            // sees the race as finished.
            IsFinished = true;
            await base.FinishedEvent();
        }
    }

    /// <summary>
    /// Prepare runs before Make, for what must be true when the step starts; Fulfil runs once the
    /// tutorial has been seen waiting.
    /// </summary>
    private sealed record Row(string Kind, Func<TutorialStep> Make, Action<MissionGame, TutorialStep> Fulfil, Action<MissionGame>? Prepare = null)
    {
        public override string ToString() => Kind;
    }

    private static SceneObject Body => ThirdPersonUserControl.Current!.Object;

    private static VehicleControl ParkedCar => EngineRuntime.Current!.ActiveScene!.FindObject("Parked PoliceCar")!.GetComponent<VehicleControl>()!;

    private static void Teleport(Vector3 to) => PlayerRestore.MovePlayer(to, Body.Rotation);

    private static void Seat(MissionGame game)
    {
        // The seat is forced, so the player need not stand at the door; the frames after it let
        // the change take effect.
        DriveVehicle.CurrentPlayerDrive!.TryGettingCar(ParkedCar.Object, forceSit: true);
        game.Host.StepFrames(5);
    }

    private static void CloseScreens()
    {
        foreach (var screen in EngineRuntime.Current!.FindAll<Screen>(includeInactive: true).Where(s => s.IsShown)) screen.Close();
    }

    private static void GetOut(MissionGame game)
    {
        // Does nothing for a player on foot, so the loop can call it before each row, whether or
        // not the last one used the car.
        if (DriveVehicle.CurrentVehicle is null) return;
        DriveVehicle.CurrentPlayerDrive!.GetOutFromCar(forceOut: true);
        game.Host.StepFrames(3);
    }

    /// <summary>
    /// Steps are built inside lambdas because this static table is created without regard to any
    /// game; the scene, player and car are looked up only when a row runs.
    /// </summary>
    private static readonly Row[] Rows =
    [
        new("PlayerMove", () => new TutorialStepPlayerMove(), (g, _) =>
        {
            for (int i = 1; i <= 6; i++)
            {
                // The position is read again on each pass, so the moves add up to about six units,
                // with frames between them for the step to notice each one.
                Teleport(Body.Position + new Vector3(1f, 0f, 0f));
                g.Host.StepFrames(2);
            }
        }),
        new("CameraMove", () => new TutorialStepCameraMove(), (g, _) =>
        {
            // Back and forth: 35° one way and 35° back is 70° turned.
            var camera = PlayerCamera.Current!;
            var start = camera.Object.Rotation;
            camera.SetOrientation(start * MathX.AngleAxis(35f, Vector3.UnitY));
            g.Host.StepFrames(30);
            camera.SetOrientation(start);
            g.Host.StepFrames(30);
        }),
        new("MoveToPoint", () =>
        {
            // The trigger is two units wide and centred six units along z, so its near face is
            // five units from the player and the step cannot complete at the start. Its centre is
            // one unit up, which is why the teleport below takes one off.
            var leg = new SceneObject("Test path") { Position = Body.Position + new Vector3(0f, 1f, 6f) };
            leg.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 2f), IsTrigger = true });
            var target = new SceneObject("Target", leg) { Position = leg.Position };
            leg.SetActive(false);
            return new TutorialStepMoveToPoint { _target = leg.AddComponent(new TutorialPath { _targetPoint = target }) };
        }, (g, step) => Teleport(((TutorialStepMoveToPoint)step)._target!.Object.Position - Vector3.UnitY)),
        new("Touch", () => new TutorialStepTouch(), (g, _) => g.Tap(Key.Enter)),
        // The shop the step opens must be closed too: the step waits for the screen to go.
        new("SelectCharacter", () => new TutorialStepSelectCharacter(), (g, _) =>
        {
            ProfileAccess.Data.Player.Skins[0] = true;
            CloseScreens();
        }),
        new("SelectWeapon", () => new TutorialStepSelectWeapon(), (g, _) =>
        {
            ProfileAccess.Data.Player.Weapons[0] = true;
            CloseScreens();
        }),
        new("EquipWeapon", () => new TutorialStepEquipWeapon(), (g, _) =>
        {
            // The weapon has to be in the player's possession before it can be equipped, so the
            // order of these two calls matters.
            ThirdPersonUserControl.Player!.AddWeapon(CharacterCatalogues.Weapons.Weapons[0]);
            ThirdPersonUserControl.Player!.EquipWeapon();
        }),
        new("WeaponShooting", () =>
        {
            var dummy = EngineRuntime.Current!.FindAll<Citizen>().First().GetComponent<Unit>()!;
            return new TutorialStepWeaponShooting { _targets = [dummy], _maxDistanceForRestore = 0f };
        }, (g, step) => ((TutorialStepWeaponShooting)step)._targets[0].Health.Sub(10000f)),
        new("TempWeapon", () => new TutorialStepTempWeapon { _hasWeapon = false }, (g, step) =>
        {
            // The frames give the step time to show its message; Enter is tapped only after that,
            // since it answers the message on screen.
            g.Host.StepFrames(2);
            Assert.True(step._message!.IsShown, "the message shows once no pistol is held");
            g.Tap(Key.Enter);
        }),
        new("GetOutOffice", () => new TutorialStepGetOutOffice { _goToCityButton = new SceneObject("Go").AddComponent(new Button()) },
            (g, step) => ((TutorialStepGetOutOffice)step)._goToCityButton!.SimulateClick()),
        new("GoToCar", () => new TutorialStepGoToCar(), (g, _) => Teleport(ParkedCar.GetComponent<CarComponents>()!.handleTrigger!.Position)),
        new("SitToCar", () => new TutorialStepSitToCar(), (g, _) => Seat(g)),
        new("MoveCar", () => new TutorialStepMoveCar(), (g, _) => ParkedCar.GetComponent<Rigidbody>()!.Velocity = ParkedCar.Object.Forward * 5f, Prepare: Seat),
        new("GetOutCar", () => new TutorialStepGetOutCar(), (g, _) => GetOut(g), Prepare: Seat),
        new("OpenMap", () => new TutorialStepOpenMap(), (g, _) => GameUI.UI!.ShowBigMap(true)),
        new("GoToAction", () => new TutorialStepGoToAction(), (g, step) =>
        {
            // The action may still be null at first, which the pattern treats as not accepted.
            // Progress is reported only after acceptance, when there is a mission to receive it.
            g.Host.RunUntil(() => ((TutorialStepGoToAction)step)._action is { AcceptedMission: true }, 5, "the story fight accepted for the player");
            g.Handler!.SetProgressByType(GameEventType.Gangsters, 1, 0);
        }),
        new("GoToDealer", () => new TutorialStepGoToDealer { _maxDistanceForRestore = 0f }, (g, _) => TutorialShops.Find(ui => ui.CarSelectorUI)!.Show()),
        new("BuyCar", () => new TutorialStepBuyCar(), (g, _) => ProfileAccess.Data.Garage.Add("PoliceCar")),
        new("GoToGarage", () => new TutorialStepGoToGarage(), (g, _) => GameControl.manager!.RestoreGarageCars(),
            Prepare: g => ProfileAccess.Data.Garage.Add("Sedan")),
        new("Event", () => new TutorialStepEvent { _event = new SceneObject("Test race").AddComponent<TestRace>() }, (g, step) =>
        {
            var race = (TestRace)((TutorialStepEvent)step)._event!;
            // Ending the race before it runs would skip the start that the step waits for, so the
            // end is allowed only afterwards.
            g.Host.RunUntil(() => race.IsRunning, 5, "the race to start once the player sits in a car");
            race.End = true;
        }, Prepare: Seat),
    ];

    [Fact]
    public void Every_kind_completes_on_its_own_condition_and_leaves_nothing_forbidden_or_shown()
    {
        // Guards the table itself: a missing row or a kind entered twice brings the distinct count
        // below twenty.
        Assert.Equal(20, Rows.Select(r => r.Kind).Distinct().Count());
        using var game = new MissionGame();
        foreach (var row in Rows)
        {
            GetOut(game);
            ProfileAccess.Data.Player.Skins.Clear();
            ProfileAccess.Data.Player.Weapons.Clear();
            ProfileAccess.Data.Garage.Cars.Clear();
            // Called after the garage list is emptied, so that the cars in the scene match it and
            // no car from an earlier row remains to complete a later step.
            GameControl.manager!.RestoreGarageCars();
            ThirdPersonUserControl.Player!.UnequipWeapon();
            GameUI.UI!.ShowBigMap(false);
            CloseScreens();
            // Comes after the resets, which would otherwise undo it: the garage row's Sedan must
            // still be listed, but not yet placed, when its step starts.
            row.Prepare?.Invoke(game);
            var step = row.Make();
            // All three bans are set on each step before the start, so the checks below see them
            // switch off and then on again whatever the kind.
            step.DisableGetInCar = step.DisableGetOutCar = step.DisableExitFromShop = true;
            var tutorial = TutorialSequencerTests.Make("Kind" + row.Kind, step);
            // Given before the start, because steps about the car need to know which one is meant
            // as soon as they become active.
            tutorial._car = ParkedCar;
            tutorial.StartTutorial();
            // A few frames without any action catch a step whose condition already holds at the
            // start.
            game.Host.StepFrames(3);
            Assert.False(tutorial.IsFinished, $"{row.Kind} finished before its condition");
            Assert.Equal((false, false, false), (Tutorial.GetInCarEnabled, Tutorial.GetOutCarEnabled, Tutorial.ExitShopEnabled));
            row.Fulfil(game, step);
            game.Host.RunUntil(() => tutorial.IsFinished, 5, $"{row.Kind} to complete");
            Assert.Equal((true, true, true), (Tutorial.GetInCarEnabled, Tutorial.GetOutCarEnabled, Tutorial.ExitShopEnabled));
            Assert.False(step.Object.ActiveSelf, row.Kind);
            Assert.False(step._message!.IsShown, row.Kind);
        }
    }

    [Fact]
    public void A_player_who_strays_from_a_guided_spot_is_put_back_and_told_again()
    {
        using var game = new MissionGame();
        var home = Body.Position;
        var door = ParkedCar.GetComponent<CarComponents>()!.door!.Position;
        // Four units from the door towards the player's start, measured flat, and so well inside
        // the limit of 10 set below.
        var near = new SceneObject("Near the car") { Position = door + Vector3.Normalize((home - door).Flat()) * 4f };
        var step = new TutorialStepGoToCar { _restorePoint = near, _maxDistanceForRestore = 10f };
        var tutorial = TutorialSequencerTests.Make("StrayTutorial", step);
        tutorial._car = ParkedCar;
        // The dialog hangs on the step's object, which exists only once Make has added the step,
        // so it cannot be set along with the other fields.
        step._dialog = TutorialHint.Create(step.Object, "Dialog", "Your car is over here.");
        tutorial.StartTutorial();
        game.Host.StepFrames(2);
        Assert.True(Vector3.Distance(Body.Position, near.Position) < 0.5f, "a player too far at the start is brought near the car");
        // Four seconds outlast the dialog's three, so seeing it again later proves that it was
        // shown a second time.
        game.Host.RunFor(4);
        Assert.False(step._dialog.IsShown, "the dialog goes after its 3 s");
        // Twenty-five units beyond the door, on the side away from the start, is well over the
        // limit of 10.
        Teleport(door + Vector3.Normalize((door - home).Flat()) * 25f);
        game.Host.StepFrames(3);
        Assert.True(Vector3.Distance(Body.Position, near.Position) < 0.5f, "put back by the car");
        Assert.True(step._dialog.IsShown);
        Assert.False(tutorial.IsFinished);
    }

    [Fact]
    public void The_wrong_way_dialog_shows_after_three_seconds_against_the_arrow_and_goes_at_once_on_turning_back()
    {
        using var game = new MissionGame();
        var step = new TutorialStepEvent { _event = new SceneObject("Idle race").AddComponent<TestRace>() };
        var tutorial = TutorialSequencerTests.Make("WrongWayTutorial", step);
        step._wrongDialog = TutorialHint.Create(step.Object, "Wrong way", "Wrong way!");
        tutorial.StartTutorial();
        // The race is never told to end, so its step stays active while the car is turned about.
        Seat(game);
        var car = ParkedCar.Object;
        var arrow = Brask.UI.DirectionArrowUI.Instance ?? Brask.UI.DirectionArrowUI.Create();
        // The target lies 100 units behind the car, so the car faces directly against the arrow.
        arrow.SetTarget(car, car.Position - car.Forward * 100f);
        game.Host.StepFrames(2);
        // Time is fed in by hand: 140 calls of 1/50 s make 2.8 s, just short of the limit, and the
        // 20 calls below bring it to 3.2 s.
        for (int i = 0; i < 140; i++) step.WatchDirection(1f / 50f);
        Assert.False(step.IsWrongWayShown, "not before 3 s");
        for (int i = 0; i < 20; i++) step.WatchDirection(1f / 50f);
        Assert.True(step.IsWrongWayShown, "shown after 3 s against the arrow");
        // Half a turn points the car straight at the target, and one short call must then be
        // enough to hide the dialog.
        car.Rotation *= MathX.AngleAxis(180f, Vector3.UnitY);
        step.WatchDirection(1f / 50f);
        Assert.False(step.IsWrongWayShown, "gone the moment the car points along the arrow");
        // The timer starts again from zero, so the next wrong turn gets its full three seconds
        // before the dialog returns.
        Assert.Equal(0f, step._wrongTimer);
    }
}
