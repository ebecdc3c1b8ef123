/*
 * Drives real cars in a VehicleWorld that each test builds for itself. A test usually seats the
 * player with TryGettingCar, sets pedals or keys, lets the world run and then reads the car, the
 * screen or the statistics. Input and the current car are shared through static members such as
 * GameControl and DriveVehicle, so a change shows only after a step. Traffic is switched off
 * except in the last test, which needs it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;
using CityPatrol.Game.Vehicles;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>The controller on a real car: sounds and lights by status, touch driving, the reset button, the saved car, the stats.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleBehaviourTests
{
    [Fact]
    public void A_parked_car_is_silent_until_woken_and_shows_brake_lights_standing()
    {
        using var world = new VehicleWorld(traffic: false);
        var car = world.ParkedCar;
        world.Run(0.5);
        Assert.True(car.carSounds.IdleEngine!.Mute, "engine off while parked");

        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Host.Step();
        Assert.False(car.carSounds.IdleEngine.Mute, "the first frame after waking unmutes the engine");
        world.Run(0.5);
        // Nobody touches a pedal here: a standing car with a driver shows its brake lights at full
        // intensity without being asked, and its reverse lights stay off.
        Assert.All(car.carLights.brakeLights, light => Assert.Equal(VehicleControl.LightOnIntensity, light.Intensity));
        Assert.All(car.carLights.reverseLights, light => Assert.False(light.Enabled));
    }

    [Fact]
    public void Touch_pedals_drive_steering_eases_and_the_siren_toggles_once_per_press()
    {
        using var world = new VehicleWorld(traffic: false, control: ControlMode.touch);
        var car = world.ParkedCar;
        var walking = GameUI.UI!;
        Assert.True(walking.MoveStick!.IsShown);
        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Run(0.2);
        Assert.True(walking.DrivingControlsShown);
        Assert.False(walking.MoveStick.IsShown, "the walking controls make way for the pedals");

        GameControl.steerAmount = 1f;
        world.Host.Step();
        // The wheel is asked for full lock, but one step moves it by TouchSteerStep only. Steering
        // that jumped straight to 1 would fail here.
        Assert.Equal(VehicleControl.TouchSteerStep, car.steer, 4);
        // Gives the steering half a second to return, so that the speed run below starts straight.
        GameControl.steerAmount = 0f;
        world.Run(0.5);

        GameControl.accelFwd = 1f;
        world.Run(3);
        Assert.True(car.speed > 15f, $"speed {car.speed:0.0} km/h");
        GameControl.accelFwd = 0f;

        // Siren leaves a request that the car takes and clears in the next step. If it were not
        // cleared, the siren would toggle again during the following 0.2 s.
        GameControl.manager!.Siren();
        world.Host.Step();
        Assert.True(car.IsSirenOn);
        Assert.False(GameControl.siren, "the request is taken");
        world.Run(0.2);
        Assert.True(car.IsSirenOn, "one press, one toggle");
        GameControl.manager.GetOutVehicle();
        // gettingOnCar also covers getting out, so its end marks the moment when the player has
        // left the car.
        world.Host.RunUntil(() => !world.Player.gettingOnCar, 10, "the player to get out");
        Assert.False(car.IsSirenOn, "leaving switches the siren off");
        Assert.False(walking.DrivingControlsShown);
        world.Run(0.1);
        Assert.True(walking.MoveStick.IsShown);
    }

    [Fact]
    public void The_reset_button_restores_the_players_car_not_the_first_in_the_scene()
    {
        using var world = new VehicleWorld(traffic: false);
        using var log = new LogCapture();
        var bay = world.City.Places.Office.ParkingBays[2];
        var mine = world.Spawn("Sedan", bay.Position, bay.Rotation);
        // The new car gets a second to settle on its wheels, so that the height noted below does
        // not drift by itself.
        world.Run(1);
        world.Player.TryGettingCar(mine.Object, forceSit: true);
        float parkedHeight = world.ParkedCar.Object.Position.Y;
        float before = mine.Object.Position.Y;

        world.Scene.FindAll<ResetVehicle>().Single().ResetButton(simple: true);

        // No step runs between the reset and this check, so the car is exactly RestoreHeight above
        // where it stood and has not begun to fall.
        Assert.Equal(before + mine.RestoreHeight, mine.Object.Position.Y, 2);
        Assert.Equal(parkedHeight, world.ParkedCar.Object.Position.Y, 3);
        Assert.True(log.Has(LogLevel.Message, "_vehicleControl - "));
    }

    [Fact]
    public void The_stats_show_the_driven_car_and_whether_the_player_sits_in_one()
    {
        using var world = new VehicleWorld(traffic: false);
        var player = new JsonObject();
        VehicleStats.AddPlayerFields(player);
        Assert.False(player["inVehicle"]!.GetValue<bool>());
        Assert.Null(VehicleStats.VehicleBlock());

        var car = world.ParkedCar;
        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Run(0.2);
        // Fills the same object a second time, so the field must be replaced and not added twice.
        VehicleStats.AddPlayerFields(player);
        Assert.True(player["inVehicle"]!.GetValue<bool>());
        var block = VehicleStats.VehicleBlock()!.AsObject();
        Assert.Equal(car.Name, block["name"]!.GetValue<string>());
        Assert.Equal(car.currentGear, block["gear"]!.GetValue<int>());
        Assert.Equal(3, block["position"]!.AsArray().Count);
        Assert.True(block.ContainsKey("speedKmH"));
        Assert.Equal("carPhysic", block["model"]!.GetValue<string>());

        // Driven, hit hard and slid: the run's top speed and distance, its tyre marks and its damage.
        world.Keys.Held.Add(Key.W);
        world.Run(3);
        // W stays held while Space and D join it, which makes the tyres slide and leave the marks
        // counted below.
        world.Keys.Held.Add(Key.Space);
        world.Keys.Held.Add(Key.D);
        world.Run(1);
        world.Keys.Held.Clear();
        var damage = car.GetComponent<Brask.CarPhysic.CarDamage>()!;
        // The hit is reported directly, 2.4 m ahead of the car's centre and 0.7 m up, so the
        // damage does not depend on steering into something. It must dent the body by 5 to 50 cm
        // but leave the wheels on.
        damage.OnHit(30000f, car.Object.Position + car.Object.Forward * 2.4f + Vector3.UnitY * 0.7f, car.Object.Forward * 10f, "");
        world.Run(0.5);
        // Fetched again, since the block from before the drive holds the old values.
        block = VehicleStats.VehicleBlock()!.AsObject();
        double top = block["topSpeedKmH"]!.GetValue<double>();
        // The top speed is kept over the run, so it can never be below the current speed.
        Assert.True(top > 20 && top >= block["speedKmH"]!.GetValue<double>(), $"top speed {top}");
        Assert.True(block["odometerM"]!.GetValue<double>() > 10);
        var marks = VehicleStats.SkidmarksBlock()!.AsObject();
        Assert.True(marks["marks"]!.GetValue<int>() > 0 && marks["drawn"]!.GetValue<int>() > 0, marks.ToJsonString());
        var dents = VehicleStats.DamageBlock()!.AsObject();
        Assert.True(dents["dents"]!.GetValue<int>() >= 1);
        Assert.InRange(dents["maxShiftM"]!.GetValue<double>(), 0.05, 0.5);
        Assert.Equal(0, dents["wheelsOff"]!.GetValue<int>());
    }

    [Fact]
    public void The_saved_car_seats_the_player_and_a_lost_car_puts_him_at_his_saved_place()
    {
        using var world = new VehicleWorld(traffic: false);
        var data = PlayerProfile.Data;
        var body = world.Player;
        var spawn = body.Object.Position;

        // On foot in the profile: nobody moves.
        data.Player.IsInCar = false;
        data.LoadCurrentCar(GameControl.manager!.Garage);
        Assert.Equal(spawn, body.Object.Position);
        Assert.False(data.Player.IsInCar);

        // In a car the garage does not know: on foot at the saved place.
        data.Player.IsInCar = true;
        data.Player.CarName = "NoSuchCar";
        data.Player.Position = spawn + new Vector3(3f, 0f, 0f);
        data.LoadCurrentCar(GameControl.manager.Garage);
        // An unknown car also clears the flag, so the profile no longer claims a car that could
        // not be found. The next case has to set it again.
        Assert.False(data.Player.IsInCar);
        Assert.Equal(spawn + new Vector3(3f, 0f, 0f), body.Object.Position);

        // In an owned car: it stands at the saved place and the player sits in it.
        data.Garage.Add("PoliceCar");
        data.Player.IsInCar = true;
        data.Player.CarName = "PoliceCar";
        var bay = world.City.Places.Office.ParkingBays[3];
        data.Player.CarPosition = bay.Position + Vector3.UnitY * 0.3f;
        data.Player.CarDirection = bay.Forward;
        GameControl.manager.LoadPlayersCars();
        world.Host.Step();
        Assert.True(DriveVehicle.PlayerInCar);
        var car = DriveVehicle.CurrentVehicle!;
        Assert.Equal("PoliceCar", car.Name);
        // The car was put at its saved place, so it must not count as one standing in the garage.
        Assert.False(car.PlacedInGarage);
        Assert.True(Vector3.Distance(bay.Position, car.Object.Position) < 0.5f);
        Assert.True(Vector3.Dot(bay.Forward, car.Object.Forward) > 0.999f);
        var view = Camera.Main!.Object.Forward.Flat();
        // The view is flattened first, because the camera may look down at the car. 0.9 allows
        // about 26 degrees of difference, while the car's own direction above has to match within
        // about 3.
        Assert.True(Vector3.Dot(Vector3.Normalize(view), bay.Forward) > 0.9f, "the camera looks along the car");
    }

    [Fact]
    public void A_traffic_car_that_touches_a_car_stops_until_the_contact_ends()
    {
        using var world = new VehicleWorld();
        // Traffic needs a few seconds to get going, since the test picks a car that drives faster
        // than 5.
        world.Run(3);
        var traffic = CityPatrol.Traffic.TrafficSystem.Current!;
        var victim = traffic.Vehicles.First(v => v.Speed > 5f);
        // The distance counts from the car's centre, so half its length is added to put the van's
        // centre 4 m beyond its front, in its path.
        var ahead = victim.Object.Position + victim.Forward * (victim.HalfLength + 4f);
        var blocker = world.Spawn("Van", ahead, MathX.LookRotation(victim.Forward));
        world.Host.RunUntil(() => victim.IsStopped, 5, "the traffic car to be held by the contact");
        // Removing the van ends the contact while the traffic car stands still, so its release
        // cannot come from having driven clear.
        SceneObject.Destroy(blocker.Object);
        world.Run(0.5);
        Assert.False(victim.IsStopped, "released once the contact ends");
    }
}
