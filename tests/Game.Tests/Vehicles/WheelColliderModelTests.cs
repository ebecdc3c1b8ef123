/*
 * Checks the car's drive model at two levels. The first tests call VehicleControl's rules for
 * shifting, revolutions, wheel torque and boost, and the grip mapping, as plain functions; the
 * gearbox and boost rules change a state passed by ref, so each call builds on the one before and
 * the order of the asserts matters. A parser test then spoils the Pickup's data file one field at
 * a time. The remaining tests put a car on a proving ground through the Pickup helper, let it
 * settle, set pedals, layer masks or held keys, run simulated time and read back the body, wheels
 * and read-outs.
 */
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;
using static VehicleControl;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>The controller's own drive model: its rules as tables, then the Pickup on the proving ground.</summary>
[Collection(GameCollection.Name)]
public sealed class WheelColliderModelTests
{
    /// <summary>
    /// Gear 0 is reverse and 1 is first. Each row that expects None differs from an accepted row in
    /// one input, so a failure points at one condition. With the limits of 2500 and 1500 passed
    /// below, 1400 rpm drops gear 3 but leaves gear 1 alone: low revolutions must not select
    /// reverse, only a pedal held back at low speed may.
    /// </summary>
    [Theory]
    // gear, accel, speed (model units), rpm, brake, expected
    [InlineData(0, 1f, 0f, 0f, false, ShiftRequest.Up)]          // reverse at rest, pedal forward: into first
    [InlineData(1, -1f, 2f, 800f, false, ShiftRequest.Down)]     // first at walking pace, pedal back: into reverse
    [InlineData(1, -1f, 6f, 800f, false, ShiftRequest.None)]     // still rolling forward: no reverse yet
    [InlineData(1, 1f, 20f, 2600f, false, ShiftRequest.Up)]      // past the shift-up revolutions
    [InlineData(1, 1f, 20f, 2600f, true, ShiftRequest.None)]     // not while the hand brake is on
    [InlineData(1, 1f, 8f, 2600f, false, ShiftRequest.None)]     // not below speed 10
    [InlineData(1, 0f, 20f, 2600f, false, ShiftRequest.None)]    // not without throttle
    [InlineData(3, 1f, 60f, 1400f, false, ShiftRequest.Down)]    // below the shift-down revolutions
    [InlineData(1, 1f, 60f, 1400f, false, ShiftRequest.None)]    // never below first
    public void The_automatic_gearbox_shifts_at_rest_and_at_its_revolutions(int gear, float accel, float speed, float rpm, bool brake, ShiftRequest expected) =>
        Assert.Equal(expected, AutomaticShift(gear, accel, speed, rpm, brake, shiftUpRpm: 2500f, shiftDownRpm: 1500f));

    [Fact]
    public void Up_shifts_wait_a_second_down_shifts_a_tenth()
    {
        // The third value is the time before which the next shift is refused. The up shift at 10
        // moves it to 11, so 10.5 is refused with the gear left at 2, and 11.01 goes through.
        var state = new GearState(1, false, 0f);
        Assert.True(TryShiftUp(ref state, 10f, 6, automatic: true));
        Assert.False(TryShiftUp(ref state, 10.5f, 6, automatic: true));
        Assert.Equal(2, state.Gear);
        Assert.True(TryShiftUp(ref state, 11.01f, 6, automatic: true));
        Assert.Equal(3, state.Gear);

        state.ShiftDelay = 0f;
        Assert.True(TryShiftDown(ref state, 20f, automatic: true));
        // The shift at 20 blocks until 20.1, so 20.2 is accepted, where an up shift's full second
        // would still refuse it. The gear runs 3, 2, 1, 0, and the call at 21 fails because of the
        // gear, the wait having ended at 20.5.
        Assert.True(TryShiftDown(ref state, 20.2f, automatic: true));
        Assert.Equal(1, state.Gear);
        Assert.True(TryShiftDown(ref state, 20.4f, automatic: true));
        Assert.False(TryShiftDown(ref state, 21f, automatic: true), "nothing below reverse");
        Assert.Equal(0, state.Gear);

        // Six gears have indices 0 to 5, so 5 is the last. Time 1 is past the delay of 0, which
        // leaves the gear count as the reason for the refusal.
        var top = new GearState(5, false, 0f);
        Assert.False(TryShiftUp(ref top, 1f, 6, automatic: true), "nothing above the last gear");
    }

    [Fact]
    public void The_manual_gearbox_passes_through_neutral_between_reverse_and_first()
    {
        // Neutral is a flag beside the gear number and not a gear of its own, so gear 0 with the
        // flag set means neutral. Each step compares the whole state, which also pins the delay:
        // time + 1 after an up shift (3 gives 4) and time + 0.1 after a down shift (7 gives 7.1).
        // The times are spaced so that no call falls inside the previous wait.
        var state = new GearState(0, Neutral: true, 0f);
        Assert.True(TryShiftDown(ref state, 1f, automatic: false));
        Assert.Equal(new GearState(0, false, 1.1f), state);                 // neutral → reverse
        Assert.True(TryShiftUp(ref state, 3f, 6, automatic: false));
        Assert.Equal(new GearState(0, true, 4f), state);                    // reverse → neutral
        Assert.True(TryShiftUp(ref state, 5f, 6, automatic: false));
        Assert.Equal(new GearState(1, false, 6f), state);                   // neutral → first
        Assert.True(TryShiftDown(ref state, 7f, automatic: false));
        Assert.Equal(new GearState(0, true, 7.1f), state);                  // first → neutral
    }

    /// <summary>
    /// A step keeps 95% of the old revolutions and takes 5% from wheel revolutions times ratio.
    /// Second row: 0.95 × 1000 + 0.05 × 900 = 995, below the limiter. The last row has a negative
    /// reverse ratio and must stay at 0 when nothing turns.
    /// </summary>
    [Theory]
    [InlineData(5000f, 2000f, 9f, 5200f)]    // 0.95 × 5000 + 0.05 × 18000 = 5650: the limiter drops it
    [InlineData(1000f, 100f, 9f, 995f)]
    [InlineData(0f, 0f, -10f, 0f)]
    public void Revolutions_follow_the_wheels_through_the_gear_with_a_limiter(float rpm, float wheelRpm, float ratio, float expected) =>
        Assert.Equal(expected, StepMotorRpm(rpm, wheelRpm, ratio), 3);

    [Fact]
    public void Nothing_divides_by_zero_without_drive_wheels_or_grip_loss()
    {
        Assert.Equal(0f, MeanDriveRpm(0f, 0));
        Assert.Equal(300f, MeanDriveRpm(600f, 2));
        Assert.Equal(200f, GripStiffness(2f, 0f, 0f));
        // Inputs beyond either end take the end value: 0.6 below the range, 0.05 far above it. NaN
        // must also give a usable number, since it would otherwise spread into the torque.
        Assert.Equal(0.6f, Efficiency(-100f));
        Assert.Equal(0.05f, Efficiency(1e9f));
        Assert.Equal(0.6f, Efficiency(float.NaN));
    }

    /// <summary>
    /// Torque keeps 0.9 of the previous 200 and adds ratio × 120 × 1: forward 1080 + 180 = 1260,
    /// reverse -1200 + 180 = -1020. The caps are 220 forward and 60 in reverse, and the null rows
    /// sit exactly on them, so reaching the cap already cuts the drive.
    /// </summary>
    public static TheoryData<string, float, float, bool, float, int, float?> DriveCases => new()
    {
        // name, wheel rpm, speed, brake, accel, gear, expected torque (null: none) with expected brake
        { "below the cap the gear's torque builds", 100f, 50f, false, 1f, 1, 9f * 120f * 1f + 0.9f * 200f },
        { "at the forward cap no torque and a brake", 100f, 220f, false, 1f, 1, null },
        { "reverse has its own cap", 100f, 60f, false, -1f, 0, null },
        { "reverse below its cap drives backwards", 100f, 30f, false, -1f, 0, -10f * 120f * 1f + 0.9f * 200f },
    };

    [Theory]
    [MemberData(nameof(DriveCases))]
    public void Drive_wheels_are_capped_by_speed(string name, float wheelRpm, float speed, bool brake, float accel, int gear, float? expected)
    {
        // The torque's sign comes from this ratio and not from the pedal: reverse is driven with
        // accel -1 and ratio -10, and the expected torque is still negative.
        float ratio = gear == 0 ? -10f : 9f;
        var drive = DriveWheel(200f, wheelRpm, 5000f, brake, accel, neutral: false, gear, ratio, 120f, 1f, speed, 220f, 60f);
        if (expected is { } torque)
        {
            Assert.True(MathF.Abs(torque - drive.MotorTorque) < 1e-3f, $"{name}: torque {drive.MotorTorque}");
            Assert.Null(drive.BrakeTorque);
        }
        else
        {
            // Being capped means active braking: zero torque together with a brake torque of 2000,
            // whereas a null brake leaves the wheel's brake unset.
            Assert.Equal(new WheelDrive(0f, 2000f), drive);
        }
        // Neither call depends on the row, and both give no torque and no brake of their own:
        // first a wheel at 6000 rpm against a limit of 5000, then an ordinary wheel with the hand
        // brake on.
        Assert.Equal(new WheelDrive(0f, null), DriveWheel(200f, 6000f, 5000f, false, 1f, false, 1, 9f, 120f, 1f, 50f, 220f, 60f));
        Assert.Equal(new WheelDrive(0f, null), DriveWheel(200f, 100f, 5000f, true, 1f, false, 1, 9f, 120f, 1f, 50f, 220f, 60f));
    }

    [Fact]
    public void The_boost_needs_a_gear_speed_and_straight_steering_and_re_arms_above_20()
    {
        var state = new BoostState(100f, true);
        Assert.False(StepBoost(ref state, true, gear: 1, speed: 80f, steer: 0f, 1f), "not in first");
        Assert.False(StepBoost(ref state, true, gear: 3, speed: 40f, steer: 0f, 1f), "not below speed 50");
        Assert.False(StepBoost(ref state, true, gear: 3, speed: 80f, steer: 0.3f, 1f), "not while turning");
        // Refused calls refill the reserve, so finding exactly 100 after three of them shows that
        // the refill stops at full.
        Assert.Equal(100f, state.Reserve);

        // Drains at 10 per evaluation-second until empty, then stops boosting.
        for (int i = 0; i < 10; i++) Assert.True(StepBoost(ref state, true, 3, 80f, 0f, 1f));
        Assert.Equal(0f, state.Reserve);
        // Ten calls at 10 each have used up the 100. This eleventh still returns true, because it
        // finds the reserve empty and only then disarms; the refusal starts with the next call.
        Assert.True(StepBoost(ref state, true, 3, 80f, 0f, 1f), "the empty evaluation disarms it");
        Assert.False(state.Armed);
        Assert.False(StepBoost(ref state, true, 3, 80f, 0f, 1f));

        // Refills at 5 per second (the refused evaluation above refilled too); armed again only once past 20.
        for (int i = 0; i < 3; i++) StepBoost(ref state, false, 3, 80f, 0f, 1f);
        Assert.Equal(20f, state.Reserve);
        Assert.False(state.Armed);
        // The arming check reads the reserve before the same call refills it. This call sees 20,
        // stays disarmed and refills to 25; the next one sees 25 and arms. The gap keeps an
        // emptied boost from flickering on and off at every small refill.
        StepBoost(ref state, false, 3, 80f, 0f, 1f);
        Assert.False(state.Armed, "20 is not past 20");
        StepBoost(ref state, false, 3, 80f, 0f, 1f);
        Assert.True(state.Armed);
    }

    [Fact]
    public void The_grip_mapping_turns_forces_into_load_multiples_and_slip_speeds_into_the_colliders_slips()
    {
        // A 2000 kg car's wheels carry 4905 N each; the sideways asymptote of 7500 N is 1.53 of that.
        float load = WheelColliderGrip.NominalWheelLoad(2000f);
        // 2000 kg × 9.81 / 4 wheels = 4905 N.
        Assert.Equal(4905f, load, 0);
        var sideways = WheelColliderGrip.Sideways(FrictionCurve.DefaultSideways, 1.5f, 0.3f, 2f, groundSpeed: 10f, load);
        Assert.Equal(7500f / 4905f, sideways.AsymptoteValue, 3);
        // A slide of 0.3 m/s at 10 m/s is 3 × 0.03 on the collider's scale; at walking pace the collider divides by 5 m/s.
        Assert.Equal(0.09f, sideways.ExtremumSlip, 4);
        // 3 × 0.2 / 5 = 0.12. The ground speed of 0.5 is below the floor of 5 m/s; dividing by it
        // directly would give 1.2, ten times the slip.
        Assert.Equal(0.12f, WheelColliderGrip.Slip(0.2f, 0.5f), 4);
        Assert.Equal((2f, 1.5f), (sideways.ExtremumValue, sideways.Stiffness));
        // A car without mass has no wheel load, and dividing a force by that must not produce
        // infinity.
        Assert.True(float.IsFinite(WheelColliderGrip.Value(5000f, WheelColliderGrip.NominalWheelLoad(0f))));
    }

    [Fact]
    public void The_data_file_is_checked_at_load()
    {
        string good = File.ReadAllText(Path.Combine(App.ContentDirectory, WheelColliderCarLibrary.RelativeDirectory, "Pickup.json"));
        var errors = new List<string>();
        Assert.True(WheelColliderCarLibrary.TryParse(good, "Pickup.json", out var car, errors), string.Join("; ", errors));
        Assert.Equal("Pickup", car!.Name);

        (string Edit, string Field)[] broken =
        [
            ("\"MaxSteerAngle\": 28", "Drive.MaxSteerAngle"),
            ("\"Gears\": [-10, 9, 6, 4.5, 3, 2.5]", "Drive.Gears"),
            ("\"CarPower\": 28", "Drive.CarPower"),
            ("\"Radius\": 0.42", "Wheels.Radius"),
            ("\"BackWheelDrive\": true", "Wheels.BackWheelDrive"),
        ];
        // Paired by index with the array above; add, remove or reorder entries in both together.
        string[] replacements = ["\"MaxSteerAngle\": 0.5", "\"Gears\": [9, 6]", "\"CarPower\": 0", "\"Radius\": -1", "\"BackWheelDrive\": false"];
        for (int i = 0; i < broken.Length; i++)
        {
            // Replace does nothing when the text is missing, so this reports a data file whose
            // values have changed instead of letting the next assert fail for an unclear reason.
            Assert.Contains(broken[i].Edit, good);
            errors.Clear();
            Assert.False(WheelColliderCarLibrary.TryParse(good.Replace(broken[i].Edit, replacements[i]), "Pickup.json", out _, errors));
            Assert.Contains(errors, e => e.StartsWith("Pickup.json: " + broken[i].Field, StringComparison.Ordinal));
        }
        errors.Clear();
        // A value of the wrong type must come back as an error naming the field, not as an
        // exception from the JSON reader.
        Assert.False(WheelColliderCarLibrary.TryParse("{ \"Drive\": { \"Gears\": \"fast\" } }", "Pickup.json", out _, errors));
        Assert.Contains(errors, e => e.StartsWith("Pickup.json: Drive.Gears is not valid", StringComparison.Ordinal));
    }

    /// <summary>
    /// Stands a Pickup on the track's surface at z, tilted with the slope unless a rotation is
    /// given. The default AI status goes with tests that set accel or brake on the car; the test
    /// that drives by keys passes Player.
    /// </summary>
    private static VehicleControl Pickup(CarProvingGround track, float z = 0f, Quaternion? rotation = null, VehicleStatus status = VehicleStatus.AI)
    {
        var template = VehicleTemplates.Get("Pickup")!;
        var car = SceneObject.Instantiate(template, track.SurfacePoint(0f, z), rotation ?? track.SlopeRotation).GetComponent<VehicleControl>()!;
        car.Status = status;
        return car;
    }

    [Fact]
    public void The_hand_brake_holds_the_rear_wheels_only_and_every_value_stays_finite_at_rest()
    {
        using var track = new CarProvingGround(length: 400f);
        var car = Pickup(track);
        track.Run(1f);
        Assert.Equal("wheelCollider", car.ModelName);
        Assert.Equal(4, car.ModelWheels.Count);
        Assert.All(car.ModelWheels, w => Assert.True(w.collider.IsGrounded));
        Assert.True(float.IsFinite(car.motorRPM) && float.IsFinite(car.slip) && MathX.IsFinite(car.Body!.Position));

        // 123 is a marker value. If the hand-brake step wrote to the front wheels, the first two
        // in the list, the marker would be gone.
        foreach (var w in car.ModelWheels.Take(2)) w.collider.BrakeTorque = 123f;
        car.brake = true;
        track.Steps(1);
        Assert.All(car.ModelWheels.Take(2), w => Assert.Equal(123f, w.collider.BrakeTorque));
        Assert.All(car.ModelWheels.Skip(2), w => Assert.Equal(car.carSetting.brakePower, w.collider.BrakeTorque));
    }

    [Fact]
    public void Without_drive_wheels_the_car_stays_put_and_finite()
    {
        using var track = new CarProvingGround(length: 400f);
        var car = Pickup(track);
        // With no driven wheel the mean drive revolutions have a count of zero to divide by; a NaN
        // from there would show in motorRPM.
        car.carWheels.wheels.frontWheelDrive = car.carWheels.wheels.backWheelDrive = false;
        car.accel = 1f;
        track.Run(2f);
        Assert.True(float.IsFinite(car.motorRPM), $"rpm {car.motorRPM}");
        Assert.True(car.SpeedKmH < 1f, $"moved at {car.SpeedKmH} km/h");
    }

    [Fact]
    public void Gravity_is_off_only_while_a_wheel_is_on_a_ramp()
    {
        using var track = new CarProvingGround(length: 400f);
        track.Ground.Layer = 5;
        var car = Pickup(track);
        car.rampLayerMask = 1 << 5;
        track.Run(0.5f);
        Assert.False(car.Body!.UseGravity);
        // Layer 5 is now in neither mask, so the ground counts as neither ramp nor road, and one
        // step must be enough to restore gravity.
        car.rampLayerMask = 0;
        car.roadLayerMask = 0;
        track.Steps(1);
        Assert.True(car.Body.UseGravity, "off the ramp, gravity returns even on a surface that is no road");
    }

    [Fact]
    public void Holding_back_at_rest_reverses_and_the_read_out_shows_R()
    {
        using var track = new CarProvingGround(length: 400f);
        var car = Pickup(track);
        track.Run(0.5f);
        car.accel = -1f;
        track.Run(2.5f, () => car.accel = -1f);
        // Speed along the nose carries a sign, so below -2 proves the car is moving backwards and
        // not merely moving.
        float along = Vector3.Dot(car.Body!.Velocity, car.Object.Forward);
        Assert.True(along < -2f, $"moving {along:0.0} m/s along its nose");
        Assert.Equal(0, car.DisplayGear);
        Assert.Equal("R", GameUI.GearText(car.carSetting.automaticGear, car.DisplayGear, car.SpeedKmH).Text);
        // The limit is in model units: dividing by SpeedUnitsPerMs gives m/s, × 3.6 gives km/h,
        // and 1 km/h is allowed as slack.
        Assert.True(car.SpeedKmH < car.carSetting.LimitBackwardSpeed / SpeedUnitsPerMs * 3.6f + 1f);
    }

    [Fact]
    public void A_scripted_drive_shifts_up_boosts_and_slides_under_the_hand_brake()
    {
        using var track = new CarProvingGround(length: 4000f, width: 4000f);
        var keys = new HeldKeys();
        // Input sources are shared beyond this test, so the finally block must remove this one or
        // its held keys would reach later tests.
        Input.AddSource(keys);
        try
        {
            var car = Pickup(track, z: -1800f, status: VehicleStatus.Player);
            var marks = Skidmarks.Ensure(track.Ground.Scene!);
            track.Run(1f);
            keys.Held.Add(Key.W);
            track.RunUntil(() => car.SpeedKmH > 75f, 30f);
            Assert.True(car.DisplayGear >= 3, $"gear {car.DisplayGear} at {car.SpeedKmH:0} km/h");
            Assert.Equal(FullBoost, car.powerShift);

            // The boost needs a gear above first, speed and straight steering, so it is pressed
            // only after the run-up and before D is held.
            keys.Held.Add(Key.LeftShift);
            track.Run(1f);
            Assert.True(car.powerShift < FullBoost, "the boost drew on its reserve");
            Assert.Equal(car.carSetting.shiftPower, car.curTorque);
            keys.Held.Remove(Key.LeftShift);

            float yaw = MathX.EulerAngles(car.Object.Rotation).Y;
            int before = marks.AddedMarks;
            keys.Held.Remove(Key.W);
            keys.Held.Add(Key.Space);
            keys.Held.Add(Key.D);
            track.Run(1.5f);
            // DeltaAngle takes the short way round, so a turn that crosses 0 or 360 degrees still
            // measures correctly; to the right is positive.
            float turned = MathX.DeltaAngle(yaw, MathX.EulerAngles(car.Object.Rotation).Y);
            Assert.True(turned > 30f, $"turned {turned:0} degrees");
            Assert.True(marks.AddedMarks > before + 20, $"{marks.AddedMarks - before} tyre marks");
            Assert.True(car.OdometerM > 50f && car.TopSpeedKmH > 75f);
            Assert.Matches("^[1-9N]$", GameUI.GearText(car.carSetting.automaticGear, car.DisplayGear, car.SpeedKmH).Text);
        }
        finally
        {
            Input.RemoveSource(keys);
        }
    }
}
