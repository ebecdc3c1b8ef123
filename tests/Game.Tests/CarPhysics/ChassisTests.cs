/*
 * Checks the car's driving aids, its air and rolling resistance, and the assembled car, each
 * against numbers worked out by hand. The aids are tested on two bare axles: a test sets wheel
 * slips or body velocity, runs one update, and reads the result from the recording body or, after
 * the wheel's own step, from its collider. The whole-car tests go through the fixture and simulate
 * in steps of 0.02 s. No wheel ever touches ground, so slips and grounded flags are set by hand.
 */
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.CarPhysics;

public class StabilityTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// A front axle that steers and a rear axle that drives, both braked. The steering and traction
    /// helpers are switched off in the behaviour so that they don't disturb the other aids; a test
    /// that needs one turns it on afterwards through the property.
    /// </summary>
    private static (CarStability Stability, CarAxle Front, CarAxle Rear) Aids(bool drift = false)
    {
        var front = new CarAxle { IsSteer = true, IsBrake = true };
        var rear = new CarAxle { IsPower = true, IsBrake = true, IsHandbrake = true };
        front.SetWheels(CarFixtures.Wheel(-0.8f, 1.3f), CarFixtures.Wheel(0.8f, 1.3f));
        rear.SetWheels(CarFixtures.Wheel(-0.8f, -1.3f), CarFixtures.Wheel(0.8f, -1.3f));
        front.Setup(true, 1500f, true);
        rear.Setup(true, 1500f, false);
        var stability = new CarStability();
        stability.Setup(new CarPhysicSettings.BehaviorSettings { DriftMode = drift, SteeringHelper = false, TractionHelper = false }, [front, rear]);
        return (stability, front, rear);
    }

    /// <summary>
    /// Brake torque added by the aids waits in the wheel until its Update hands it to the collider,
    /// so the collider can only be read after that step.
    /// </summary>
    private static float BrakeAfterWheelStep(CarWheel wheel)
    {
        wheel.Update(new CarPhysicSettings(), default, Dt);
        return wheel.Collider!.BrakeTorque;
    }

    /// <summary>
    /// The sign of the other axle's sum picks the side. In the first row the front sum is 0.6 and
    /// the rear sum -0.6, so both axles act: the negative rear sum brakes the front left and the
    /// positive front sum the rear right, each with 175 × 0.6 = 105. In the second row the front
    /// sum is only 0.2, so the rear axle acts alone, with 175 × 0.2 = 35. In the last row both sums
    /// are 0.4 and nothing brakes.
    /// </summary>
    [Theory]
    // front left, front right, rear left, rear right sideways slip; expected extra brake torque on each wheel.
    // An axle's brake acts when its own sum passes 0.5 and is sized by the other axle's sum (c = 175 N·m per unit).
    [InlineData(0.3f, 0.3f, -0.3f, -0.3f, 105f, 0f, 0f, 105f)]
    [InlineData(0.1f, 0.1f, -0.3f, -0.3f, 0f, 0f, 0f, 35f)]
    [InlineData(-0.1f, -0.1f, 0.3f, 0.3f, 0f, 0f, 35f, 0f)]
    [InlineData(0.3f, 0.3f, 0.1f, 0.1f, 0f, 35f, 0f, 0f)]
    [InlineData(0.2f, 0.2f, 0.2f, 0.2f, 0f, 0f, 0f, 0f)]
    public void ESP_brakes_single_wheels_against_a_slide(float fl, float fr, float rl, float rr, float bfl, float bfr, float brl, float brr)
    {
        var (stability, front, rear) = Aids();
        front.LeftWheel.SetSlips(0f, fl);
        front.RightWheel.SetSlips(0f, fr);
        rear.LeftWheel.SetSlips(0f, rl);
        rear.RightWheel.SetSlips(0f, rr);
        stability.Update(new CarControl(), new RecordingBody(), Dt);
        // c = 3500 × 0.5 × 0.1 = 175 N·m per unit of the other axle's slip
        Assert.Equal(bfl, BrakeAfterWheelStep(front.LeftWheel), 2);
        Assert.Equal(bfr, BrakeAfterWheelStep(front.RightWheel), 2);
        Assert.Equal(brl, BrakeAfterWheelStep(rear.LeftWheel), 2);
        Assert.Equal(brr, BrakeAfterWheelStep(rear.RightWheel), 2);
        Assert.Equal(MathF.Abs(fl + fr) >= 0.5f || MathF.Abs(rl + rr) >= 0.5f, stability.ESPEngaged);
    }

    /// <summary>
    /// Both thresholds are 0.35 and inclusive, and the sign of the slip doesn't matter. Traction
    /// control compares the slip alone, anti-lock the slip times the pedal: -0.8 at half pedal
    /// gives 0.4 and engages both.
    /// </summary>
    [Theory]
    // forward slip of every wheel, brake pedal; whether TCS and ABS engage
    [InlineData(0.34f, 1f, false, false)]
    [InlineData(0.35f, 1f, true, true)]
    [InlineData(-0.5f, 0.5f, true, false)] // 0.25 of slip × pedal: anti-lock stays out
    [InlineData(-0.8f, 0.5f, true, true)]
    public void TCS_and_ABS_engage_at_their_thresholds(float slip, float pedal, bool tcs, bool abs)
    {
        var (stability, front, rear) = Aids();
        foreach (var wheel in new[] { front.LeftWheel, front.RightWheel, rear.LeftWheel, rear.RightWheel }) wheel.SetSlips(slip, 0f);
        stability.Update(new CarControl { BrakeInput = pedal }, new RecordingBody(), Dt);
        Assert.Equal(tcs, stability.TCSEngaged);
        Assert.Equal(abs, stability.ABSEngaged);

        // The cuts act in the wheels' next step: a cut brake is released fully, a cut torque by the slip.
        front.LeftWheel.AddBrakeTorque(1000f);
        rear.LeftWheel.AddMotorTorque(1000f);
        Assert.Equal(abs ? 0f : 1000f, BrakeAfterWheelStep(front.LeftWheel), 2);
        // The expected torque comes from CutTorque, so this checks that the cut reaches the
        // collider; the shape of the cut belongs to that method.
        float expectedTorque = tcs ? CarWheel.CutTorque(1000f, slip, 1f, 0f) : 1000f;
        rear.LeftWheel.Update(new CarPhysicSettings(), default, Dt);
        Assert.Equal(expectedTorque, rear.LeftWheel.Collider!.MotorTorque, 2);
    }

    /// <summary>
    /// The limit lies between 25 and 35 degrees and holds to both sides.
    /// </summary>
    [Theory]
    // drift angle between heading and travel (degrees), whether the limiter damps the spin
    [InlineData(35f, true)]
    [InlineData(-35f, true)]
    [InlineData(25f, false)]
    public void Drift_angle_limiter_damps_rotation_past_the_limit(float driftDegrees, bool damps)
    {
        var (stability, _, _) = Aids();
        stability.DriftAngleLimiterEnabled = true;
        float a = driftDegrees * MathX.Deg2Rad;
        // The body keeps its identity rotation and so faces +Z; turning the velocity by the angle
        // makes the drift. The speed is 20 m/s and the spin starts at 2 rad/s.
        var body = new RecordingBody { Velocity = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 20f, AngularVelocity = new Vector3(0f, 2f, 0f) };
        stability.Update(new CarControl(), body, Dt);
        // Past the limit one step takes away 3 × 0.02 = 6 % of the spin, leaving 1.88 rad/s.
        Assert.Equal(damps ? 2f * (1f - 3f * Dt) : 2f, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Steering_helper_bleeds_sideways_speed_and_pulls_the_yaw_rate_to_the_steering()
    {
        var (stability, front, _) = Aids();
        stability.SteeringHelperEnabled = true;
        stability.SteerHelperStrength = 1f;
        var control = new CarControl { SteerInput = 0.5f, AbsSpeedKmH = 80f };
        var stubBody = new RecordingBody();
        front.Update(false, 0f, 0f, stubBody, control, 0.1f); // steer to 15 degrees
        // Set by hand after the axle's update, since the fixture's wheels have no ground to find.
        front.IsGrounded = true;
        var body = new RecordingBody { Velocity = new Vector3(2f, 0f, 20f) };
        stability.Update(control, body, Dt);
        Assert.Equal(2f * 0.85f, body.Velocity.X, 4);
        // The push is worked out from the sideways speed already reduced to 1.7 m/s, not from the
        // initial 2, so the order of the two steps matters: -0.015 × 1.7 = -0.0255.
        Assert.Equal(-0.015f * 1.7f, body.VelocityChange.X, 4);
        // yaw rate moves 7.5 % of the way to 15 × 0.1 rad/s (full speed factor above 40 km/h)
        Assert.Equal(0.075f * 1.5f, body.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Drift_mode_pushes_the_car_round_with_the_rear_slide()
    {
        var (stability, _, rear) = Aids(drift: true);
        // Only the rear wheels are given slip; the front wheels keep theirs, so the expected push
        // follows from the rear slide.
        rear.LeftWheel.SetSlips(0.2f, 0.5f);
        rear.RightWheel.SetSlips(0.2f, 0.5f);
        var body = new RecordingBody();
        stability.Update(new CarControl { SteerInput = 0.5f, Direction = 1 }, body, Dt);
        Assert.Equal(0.5f, body.RelativeAngularAcceleration.Y, 5);
        // 3500 × 0.25 × 0.4 = 350 N forward, with 250 N to the side below. The factor for forward
        // slip is capped at 1.
        Assert.Equal(3500f * 0.25f * 0.4f, body.RelativeForce.Z, 2); // min(|10 × 0.2 × 0.2|, 1) = 0.4
        Assert.Equal(1000f * 0.25f, body.RelativeForce.X, 2);
    }
}

public class AeroTests
{
    /// <summary>
    /// Downforce is 10 N per km/h and has no cap in these rows, while air resistance stops growing
    /// at 180 km/h, where it reaches 500 N. The wheels' share is added only when grounded: the last
    /// row has 1.3889 N of air and 0.3333 N of wheels, together 1.7222. Full throttle at a
    /// standstill gives no force.
    /// </summary>
    [Theory]
    // |speed| km/h, direction, grounded, throttle; expected force (right, up, forward), N
    [InlineData(90f, 1, false, 0f, 0f, -900f, -250f)] // air resistance 10 × 25 at half of 180 km/h
    [InlineData(180f, 1, false, 0f, 0f, -1800f, -500f)]
    [InlineData(250f, -1, false, 0f, 0f, -2500f, 500f)] // capped at 50 × 10; reversing pushes the other way
    [InlineData(0f, 1, true, 1f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1, true, 1f, 0f, -5f, -1.7222f)] // 10 × 50 × 0.5 / 180 of air, 0.5 × (1 / 15) × 10 of wheels
    public void Aero_forces_grow_with_speed(float speed, int direction, bool grounded, float throttle, float x, float y, float z)
    {
        var aero = new CarAeroDynamics();
        var force = aero.RelativeForce(new CarControl { AbsSpeedKmH = speed, Direction = direction, ThrottleInput = throttle }, grounded);
        Assert.Equal(x, force.X, 3);
        Assert.Equal(y, force.Y, 3);
        Assert.Equal(z, force.Z, 2);
    }
}

public class CarPhysicTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void Unknown_behaviour_is_logged_and_the_first_is_used()
    {
        var settings = new CarPhysicSettings();
        settings.Behaviors[0].Name = "Default";
        // The two drags differ so that the body's damping tells which behaviour was applied.
        settings.Behaviors[0].AngularDrag = 0.3f;
        settings.Behaviors.Add(new CarPhysicSettings.BehaviorSettings { Name = "Drift", DriftMode = true, AngularDrag = 0.7f });
        var tuning = CarTuning.Reference();
        tuning.Behavior = "Rally";
        // Other test classes log on their own threads meanwhile: collect into a queue that enumerates a snapshot.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Capture(LogEntry e) { if (e.Level == LogLevel.Error) errors.Enqueue(e.Text); }
        // Subscribed before the car is built, because the fixture selects the behaviour and the
        // error is logged there.
        Log.Logged += Capture;
        try
        {
            var (car, body) = CarFixtures.Car(tuning, settings);
            Assert.Contains("Can't load behavior: Rally!", errors);
            Assert.Equal(0.3f, body.AngularDamping);
            Assert.True(car.SelectBehavior("Drift"));
            Assert.Equal(0.7f, body.AngularDamping);
            Assert.True(car.Wheels.All(w => w.IsDriftMode));
            // A null behaviour is refused with false. The cast is needed to choose between the
            // overload taking a name and the one taking settings.
            Assert.False(car.SelectBehavior((CarPhysicSettings.BehaviorSettings?)null));
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting errors from
            // later tests.
            Log.Logged -= Capture;
        }
    }

    [Fact]
    public void Behaviour_sets_anti_roll_steering_speed_shift_time_differential_and_curves()
    {
        var settings = new CarPhysicSettings();
        // This is the live object inside the settings, so its values must be changed before the
        // fixture builds the car and applies them.
        var b = settings.Behaviors[0];
        b.AntiRollMinimum = 1000f;
        b.SteeringSpeedMinimum = 0.5f;
        b.SteeringSpeedMaximum = 0.8f;
        b.GearShiftingDelayMinimum = 0.3f;
        b.DifferentialType = CarDifferential.DifferentialType.FullLocked;
        var (car, _) = CarFixtures.Car(settings: settings);
        Assert.Equal(1000f, car.FrontAxle.AntirollForce); // raised from the default 500
        // The steering speed ends on the upper bound of the range 0.5 to 0.8, whereas the shifting
        // time below ends on its minimum.
        Assert.Equal(0.8f, car.FrontAxle.SteerSpeed);
        Assert.Equal(0.3f, car.Gearbox.ShiftingTime);
        Assert.Equal(CarDifferential.DifferentialType.FullLocked, car.Differential.Differential);
        Assert.Equal(0.95f, car.RearAxle.LeftWheel.ForwardFriction.ExtremumValue);
        Assert.Equal(1f, car.FrontAxle.LeftWheel.ForwardFriction.ExtremumValue);
    }

    [Theory]
    // reversing?, stick, expected throttle, brake, reverse request
    [InlineData(false, 0.8f, 0.8f, 0f, false)]
    [InlineData(false, -0.6f, 0f, 0.6f, true)]
    [InlineData(true, 0.7f, 0f, 0.7f, true)] // in reverse, forward brakes and asks to change
    [InlineData(true, -0.5f, 0.5f, 0f, false)] // pulling back drives backwards
    [InlineData(false, 0f, 0f, 0f, false)]
    public void Keyboard_driving_maps_the_stick_on_the_direction(bool reversing, float stick, float throttle, float brake, bool reverse)
    {
        var (car, _) = CarFixtures.Car();
        // The meaning of the stick depends on the current direction, which no simulation step sets
        // here.
        car.Control.Direction = reversing ? -1 : 1;
        car.ReadInput(stick, 0.25f, handbrake: true);
        Assert.Equal(throttle, car.Control.ThrottleInput, 4);
        Assert.Equal(brake, car.Control.BrakeInput, 4);
        Assert.Equal(reverse, car.Control.ReverseInput);
        Assert.Equal(0.25f, car.Control.SteerInput);
        Assert.Equal(1f, car.Control.HandbrakeInput);
    }

    [Fact]
    public void Two_driven_axles_share_the_gearbox_torque_before_the_final_drive()
    {
        var tuning = CarTuning.Reference();
        // The reference car already drives the rear axle, so this makes two driven axles.
        tuning.FrontAxle.IsPower = true;
        var (car, _) = CarFixtures.Car(tuning);
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        // 100 steps of 0.02 s are 2 s.
        for (int i = 0; i < 100; i++) car.Simulate(Dt); // clutch in, first gear engaged
        float gearboxTorque = car.Gearbox.ProducedTorqueAsNM;
        car.Simulate(Dt);
        // Read after the extra step, so that gearbox and wheel torque belong to the same step.
        // Half goes to each axle, is multiplied by the final drive, and is halved again between
        // left and right.
        float expected = car.Gearbox.ProducedTorqueAsNM / 2f * car.Differential.FinalDriveRatio * 0.5f;
        // Without this the equality below could hold with zero torque everywhere.
        Assert.True(gearboxTorque > 100f);
        foreach (var wheel in car.Wheels) Assert.Equal(expected, wheel.Collider!.MotorTorque, 1);
    }

    [Fact]
    public void Modes_and_reset_put_the_car_in_the_expected_state()
    {
        var (car, _) = CarFixtures.Car();
        car.EngageParkingMode();
        Assert.True(car.IsNeutralOrParkingMode);
        Assert.False(car.IsDriving);
        car.Simulate(Dt);
        car.Simulate(Dt);
        Assert.Equal(0f, car.Gearbox.GearInput);
        car.EngageDriveMode();
        Assert.True(car.IsDriving);
        // Drive mode counts as driving at once, though the gear change it starts is still running.
        Assert.True(car.IsShifting);

        car.ApplyInput(1f, 0.5f, 0f, 0f, false);
        // One second under throttle and steering moves the car away from its initial state, so the
        // reset has something to undo.
        for (int i = 0; i < 50; i++) car.Simulate(Dt);
        car.ResetVehicle();
        Assert.Equal(0f, car.Control.ThrottleInput);
        Assert.Equal(car.Engine.MinEngineRPM, car.Rpm);
        Assert.Equal(0, car.Gear);
        Assert.False(car.IsShifting);
        // The car's top speed is that of the last gear in the shift table.
        Assert.Equal(car.Control.GearsShiftData[^1].MaxSpeedKmH, car.Control.MaximumSpeedKmH);
        Assert.True(car.Control.MaximumSpeedKmH > 200f);
    }
}
