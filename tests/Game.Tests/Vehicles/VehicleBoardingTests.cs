/*
 * Takes the player's body in and out of cars in a headless VehicleWorld and checks the state left
 * at each stage. A typical test builds its own world, places the body, asks to board through
 * GameControl.manager, the F key or DriveVehicle itself, then runs the host until CarStatus
 * reaches the wanted state. Results are read from the body, the car and static members of
 * DriveVehicle. Those statics outlive a single object, so the class sits in a shared xUnit
 * collection, whose tests do not run in parallel with one another, and every world is disposed
 * when its test ends.
 */
using System.Numerics;
using CityPatrol.Engine;
using static DriverCharacterAnimation;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>Getting in and out of cars through the headless host, with the boarding sequence on a real animator.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleBoardingTests
{
    /// <summary>
    /// Follows one visit from standing at the door to standing there again. The states of each
    /// direction are collected in order and compared as a whole list, so a skipped, repeated or
    /// reordered state fails.
    /// </summary>
    [Fact]
    public void Boarding_runs_the_whole_cycle_and_the_car_is_the_players_only_while_he_sits()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        var drive = world.PlayerAtDoor(car);
        world.Run(1.5);
        Assert.True(DriveVehicle.CanGetVehicle, "the body stands in the handle zone");
        Assert.True(DriveVehicle.PlayerOutOfCar);
        Assert.Null(DriveVehicle.CurrentVehicle);

        GameControl.manager!.GetInVehicle();
        var seen = new List<CarStatusAnimation>();
        // Called from the RunUntil conditions below, so the rules tying CarStatus to the static
        // flags and the car's status are checked all the way through the sequence, not just at its
        // end.
        void Watch()
        {
            var status = drive.CarStatus;
            // Stores a status when it differs from the last one stored: Idle, Idle, OpenDoor,
            // OpenDoor becomes Idle, OpenDoor.
            if (seen.Count == 0 || seen[^1] != status) seen.Add(status);
            Assert.Equal(status == CarStatusAnimation.Sit, DriveVehicle.PlayerInCar);
            // While gettingOnCar is set both sides are false. Once it is clear, PlayerOutOfCar has
            // to match the Idle status.
            Assert.Equal(status == CarStatusAnimation.Idle && !drive.gettingOnCar, DriveVehicle.PlayerOutOfCar && !drive.gettingOnCar);
            // Checked in one direction: a body that is not sitting must not own the car. The
            // opposite is left to the assert after the short run below, which gives the car time
            // to take the Player status.
            if (status != CarStatusAnimation.Sit) Assert.NotEqual(VehicleControl.VehicleStatus.Player, car._vehicleStatus);
        }
        // The door is heard opening once while the body walks up to it, not restarted every frame.
        var openDoor = car.carSounds.openDoor!;
        world.Host.RunUntil(() => openDoor.IsPlaying, 2, "the open-door sound");
        // Up to six more steps, ending early if the body leaves Idle. A sound restarted on every
        // step would stay near zero and miss the 0.05 s mark.
        for (int i = 0; i < 6 && drive.CarStatus == CarStatusAnimation.Idle; i++) world.Host.Step();
        Assert.True(openDoor.Time > 0.05f, $"the door sound plays on ({openDoor.Time:0.000} s in)");
        world.Host.RunUntil(() => { Watch(); return drive.CarStatus == CarStatusAnimation.Sit; }, 10, "the body to sit");
        // Watch may have caught the end of the walk to the door, so leading Idle entries are
        // dropped. An Idle between two later states would still fail.
        Assert.Equal([CarStatusAnimation.OpenDoor, CarStatusAnimation.InCar, CarStatusAnimation.RollDoor, CarStatusAnimation.Sit], seen.SkipWhile(s => s == CarStatusAnimation.Idle));
        Assert.Same(car, DriveVehicle.CurrentVehicle);
        // The flag stays set for the whole stay in the car, not just the climb in, which is why
        // the exit below waits for it to clear.
        Assert.True(drive.gettingOnCar);
        world.Run(0.1);
        Assert.Equal(VehicleControl.VehicleStatus.Player, car._vehicleStatus);
        Assert.True(drive.Object.IsChildOf(car.Object), "the body rides in the car");
        Assert.False(drive.characterComponents.collider!.Enabled);
        Assert.True(drive.characterComponents.rigidbody!.IsKinematic);
        Assert.True(MathX.Angle(drive.Object.Rotation, car.GetComponent<CarComponents>()!.sitPoint!.Rotation) < 1f, "seated facing forward");
        Assert.True(MathX.Angle(car.GetComponent<CarComponents>()!.door!.LocalRotation, Quaternion.Identity) < 1f, "the door is shut again");

        // Asking to leave right away waits until the seated pose has played through.
        GameControl.manager.GetOutVehicle();
        world.Host.Step();
        Assert.Equal(CarStatusAnimation.Sit, drive.CarStatus);
        // Emptied so the way out is recorded by itself. Its first entry is Sit, because the
        // request to leave has not yet changed the status.
        seen.Clear();
        world.Host.RunUntil(() => { Watch(); return !drive.gettingOnCar; }, 10, "the body to get out");
        Assert.Equal([CarStatusAnimation.Sit, CarStatusAnimation.OutCar, CarStatusAnimation.CloseDoor, CarStatusAnimation.Idle], seen);
        Assert.Equal(VehicleControl.VehicleStatus.EmptyOn, car._vehicleStatus);
        Assert.Null(DriveVehicle.CurrentVehicle);
        Assert.True(DriveVehicle.PlayerOutOfCar);
        Assert.Null(drive.Object.Parent);
        Assert.True(drive.characterComponents.collider!.Enabled);
        Assert.False(drive.characterComponents.rigidbody!.IsKinematic);
        Assert.True(drive.Object.Up.Y > 0.9999f, "standing upright");
        var handle = car.GetComponent<CarComponents>()!.handleTrigger!;
        Assert.True(Vector3.Distance(drive.Object.Position.Flat(), handle.Position.Flat()) < 0.3f, "beside the door");
    }

    /// <summary>
    /// The hit is divided by five before it reaches the part, so the cases pass 12 and 20. Both
    /// must unlock the door, and boarding must reach Sit either way.
    /// </summary>
    [Theory]
    [InlineData(60f)]    // loose: it hangs on its hinge and swings by itself
    [InlineData(100f)]   // torn off
    public void Boarding_goes_on_with_the_drivers_door_loose_or_gone(float hit)
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        world.Run(0.5);
        var door = car.GetComponent<CarComponents>()!.door!;
        var part = door.GetComponent<Brask.CarPhysic.CarDetachablePart>()!;
        part.OnCollision(hit / 5f);
        Assert.False(part.IsLocked);
        // Swung open on its hinge, it stays open while the officer climbs in.
        if (!part.broken) part.rigid!.AngularVelocity = car.Object.Up * 4f;
        var drive = world.PlayerAtDoor(car);
        world.Run(1.5);
        // Taken before the boarding request, so the later comparison shows what boarding itself
        // did to the door.
        var hanging = door.LocalRotation;
        GameControl.manager!.GetInVehicle();
        world.Host.RunUntil(() => drive.CarStatus == CarStatusAnimation.Sit, 10, "the body to sit");
        world.Run(0.2);
        Assert.Equal(VehicleControl.VehicleStatus.Player, car._vehicleStatus);
        // A door that is torn off has no hinge angle to compare, so that case ends once the player
        // has the car.
        if (part.broken) return;
        // Guards the next check: with the door more than 30° open, pulling it shut would turn it
        // past the 20° allowed there. A door that was closed from the start would pass without
        // proving anything.
        Assert.True(MathX.Angle(hanging, Quaternion.Identity) > 30f, $"the door hangs open ({MathX.Angle(hanging, Quaternion.Identity):0}°)");
        Assert.True(MathX.Angle(door.LocalRotation, hanging) < 20f, "boarding leaves a loose door to its hinge");
    }

    [Fact]
    public void F_at_the_passenger_door_boards_nothing_and_points_to_the_drivers_door()
    {
        using var world = new VehicleWorld(traffic: false);
        using var log = new Support.LogCapture();
        var car = world.ParkedCar;
        var handle = car.GetComponent<CarComponents>()!.handleTrigger!;
        // The mirror of the driver's standing point, across the car's centre line.
        var centre = car.Transform.Position;
        // Turns the offset from car to handle into the car's own axes, where left and right are
        // the sign of X. Negating X and rotating back gives the mirrored point: a local X of -1
        // becomes 1, while Y and Z stay.
        var local = Vector3.Transform(handle.Position - centre, Quaternion.Inverse(car.Transform.Rotation));
        var passengerSide = centre + Vector3.Transform(local with { X = -local.X }, car.Transform.Rotation);
        var drive = world.Player;
        // The height is taken from the handle again, since rotating back on a tilted car could
        // raise or lower the mirrored point.
        drive.Object.SetPositionAndRotation(passengerSide with { Y = handle.Position.Y }, handle.Rotation);
        world.Run(0.5);
        // Confirms the body is outside the handle zone before the key is pressed, so the hint
        // cannot come from a failed normal boarding.
        Assert.False(DriveVehicle.CanGetVehicle);

        world.Keys.Held.Add(Key.F);
        world.Run(0.1);
        // Releases F before the longer wait, so the second that follows tests the outcome of one
        // short press.
        world.Keys.Held.Clear();
        world.Run(1.0);
        Assert.False(drive.gettingOnCar);
        Assert.Null(DriveVehicle.CurrentVehicle);
        Assert.Equal(DriveVehicle.DriverDoorHint, GameUI.UI!.PromptText);
        Assert.Same(handle, GameUI.UI.DoorMark?.Object.Parent);
        // Holding the key for 0.1 s must still log the hint a single time.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Message && e.Text == "[Boarding] Hint: driver's door");

        // About a second of the hint has already gone by, so running its full duration again is
        // sure to pass its end.
        world.Run(GameUI.DoorHintSeconds);
        Assert.Equal("", GameUI.UI.PromptText);
        Assert.Null(GameUI.UI.DoorMark);
    }

    [Fact]
    public void Forced_sit_seats_at_once_and_forced_exit_puts_the_body_beside_the_car()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        var drive = world.Player;
        world.Run(0.3);

        // The asserts follow with no host step between, so the seat, the flags and the car's
        // status must all be set within this call.
        drive.TryGettingCar(car.Object, forceSit: true);
        Assert.Equal(CarStatusAnimation.Sit, drive.CarStatus);
        Assert.True(DriveVehicle.PlayerInCar);
        Assert.Equal(VehicleControl.VehicleStatus.Player, car._vehicleStatus);
        Assert.True(GameControl.manager!.TryDriving);
        Assert.Equal(car.GetComponent<CarComponents>()!.sitPoint!.Position, drive.Object.Position);
        // Lets normal updates run, to show that they keep the seated state instead of starting the
        // door sequence over.
        world.Run(0.5);
        Assert.Equal(CarStatusAnimation.Sit, drive.CarStatus);

        drive.GetOutFromCar(forceOut: true);
        Assert.Equal(CarStatusAnimation.Idle, drive.CarStatus);
        Assert.False(drive.gettingOnCar);
        Assert.Null(DriveVehicle.CurrentVehicle);
        Assert.False(GameControl.manager.TryDriving);
        Assert.Equal(VehicleControl.VehicleStatus.EmptyOn, car._vehicleStatus);
        Assert.Null(drive.Object.Parent);
        Assert.True(drive.characterComponents.collider!.Enabled);
        var handle = car.GetComponent<CarComponents>()!.handleTrigger!;
        Assert.True(Vector3.Distance(drive.Object.Position, handle.Position) < 0.05f, "at the handle");
        world.Run(1);
        Assert.False(drive.gettingOnCar);
    }

    [Fact]
    public void A_driver_on_the_seat_is_pulled_out_while_the_player_climbs_in()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        var seat = car.GetComponent<CarComponents>()!.sitPoint!;
        var npc = CarDriver.Seat(seat)!.Object;
        world.Run(0.5);
        Assert.Equal("Drive Car", npc.GetComponent<Animator>()!.GetCurrentStateInfo(0).Name);
        var drive = world.PlayerAtDoor(car);
        world.Run(0.3);
        GameControl.manager!.GetInVehicle();

        // Keeps the largest distance seen, because the driver's position changes during the climb
        // in and a single reading could miss it.
        float pulledOut = 0f;
        world.Host.RunUntil(() =>
        {
            // Measured during InCar alone, and skipped once the driver's object is destroyed.
            if (drive.CarStatus == CarStatusAnimation.InCar && !npc.IsDestroyed) pulledOut = MathF.Max(pulledOut, Vector3.Distance(npc.Position, seat.Position));
            return drive.CarStatus == CarStatusAnimation.Sit;
        }, 10, "the player to sit");
        world.Host.Step();
        Assert.True(pulledOut > 0.3f, $"the driver was moved out of the seat ({pulledOut:0.00} m)");
        Assert.Equal(VehicleControl.VehicleStatus.Player, car._vehicleStatus);
        // Thrown out, he falls in the street: dead, off the car, never found as a living pedestrian, gone later.
        var driver = npc.GetComponent<Brask.Traffic.NpcAI>()!;
        Assert.Null(npc.Parent);
        Assert.True(driver.DeathControl!.IsRagdoll);
        Assert.Equal(0f, driver.Unit!.Health.Amount);
        // The search is centred on the body itself, so a null result means that the dead driver is
        // passed over, not that he is out of range.
        Assert.Null(Brask.Traffic.NpcAI.FindNearestNpc(npc.Position, 3f));
        world.Run(driver._destroyAfterDeadSec + 0.5);
        Assert.True(npc.IsDestroyed, "the driver's body is removed");
    }

    [Fact]
    public void Boarding_a_traffic_car_swaps_it_for_a_drivable_copy_that_is_removed_once_left_far_behind_out_of_view()
    {
        using var world = new VehicleWorld();
        world.Run(3);
        var traffic = CityPatrol.Traffic.TrafficSystem.Current!;
        var car = traffic.Vehicles.First(v => v.GetComponent<CarToVehicleControl>() is not null);
        // The car has to stand still, or its handle would move away from the body placed beneath
        // it.
        traffic.StopVehicle(car);
        world.Run(2);
        Assert.True(car.Speed < 0.1f);
        var handle = car.HandleTrigger!;
        var drive = world.Player;
        drive.Object.Position = handle.Position - Vector3.UnitY * 0.9f;
        world.Run(0.3);
        Assert.True(DriveVehicle.CanGetVehicle, "the body stands in the traffic car's handle zone");
        GameControl.manager!.GetInVehicle();
        world.Host.Step();
        world.Host.Step();
        Assert.True(car.Object.IsDestroyed, "the traffic car is gone at once");
        var copy = DriveVehicle.CurrentVehicle!;
        Assert.NotNull(copy);
        Assert.NotNull(copy.GetComponent<DestroyCar>());
        world.Host.RunUntil(() => DriveVehicle.PlayerInCar, 10, "the player to sit in the copy");

        // Out again, then walked far off with the camera looking away: the copy goes 10 s later.
        drive.GetOutFromCar(forceOut: true);
        var camera = PlayerCamera.Current!;
        var away = copy.Object.Position + new Vector3(60f, 0f, 0f);
        drive.Object.Position = away;
        // Points from the copy to the player and onward, so a camera at the player has the copy
        // behind it. The opposite difference below faces it.
        var lookAway = MathX.LookRotation(away - copy.Object.Position);
        var lookBack = MathX.LookRotation(copy.Object.Position - away);
        camera.SetOrientation(lookAway);
        world.Run(1);
        Assert.False(PlayerCamera.IsPointInFrustum(copy.Object.Position, 0f, 0f), "looking away from the copy");
        // With the second above this makes 8 s out of view, short of the 10 s wait.
        world.Run(7);
        Assert.False(copy.Object.IsDestroyed, "still there 8 s later");
        // Looking back at it starts the wait over.
        camera.SetOrientation(lookBack);
        world.Run(0.5);
        Assert.True(PlayerCamera.IsPointInFrustum(copy.Object.Position, 0f, 0f), "looking at the copy");
        camera.SetOrientation(lookAway);
        // Had the look back not restarted the wait, 8 + 0.5 + 8 = 16.5 s would have passed and the
        // copy would be gone.
        world.Run(8);
        Assert.False(copy.Object.IsDestroyed, "the wait started over when it was seen");
        // Brings the unseen time since the last look to 11 s, just over the wait.
        world.Run(3);
        Assert.True(copy.Object.IsDestroyed, "removed once left behind out of view");
    }
}
