/*
 * Drives simulated cars on a proving ground and checks speed, gears, holding, steering, lean and
 * robustness. A typical test adds a car, calls SetCanControl(false), sets the controls with
 * ApplyInput and advances the track with Run or RunUntil. Inputs stay in force until the next
 * ApplyInput, so one call can cover many seconds. Callbacks passed to the track sample the car
 * while it runs, which catches peaks and short faults that the final state would hide. Longer
 * measurements such as slope holding and the full check of each car are left to CarDrivingBench.
 */
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.CarPhysics;

/// <summary>Scripted drives of whole cars on the proving ground.</summary>
[Collection(GameCollection.Name)]
public class DrivingTests
{
    /// <summary>
    /// Static because the theory data below is static too and reads the names from it before any
    /// test instance exists.
    /// </summary>
    private static readonly CarTuningLibrary Library = CarTuningLibrary.LoadDefault();

    /// <summary>
    /// The reference car is not part of the library, so its name is put in front. A car added to
    /// the library is tested without a change here.
    /// </summary>
    public static TheoryData<string> Cars => new(new[] { "Reference" }.Concat(Library.Names));

    private static CarTuning Tuning(string name)
    {
        if (name == "Reference") return CarTuning.Reference();
        // An unknown name fails here with a clear cause instead of handing on a missing tuning.
        Assert.True(Library.TryCreate(name, out var tuning));
        return tuning;
    }

    /// <summary>
    /// Library cars are driven with the settings loaded along with them, the reference car with
    /// plain defaults.
    /// </summary>
    private static CarPhysicSettings Settings(string name) => name == "Reference" ? new CarPhysicSettings() : Library.Settings;


    [Theory]
    [MemberData(nameof(Cars))]
    public void A_car_accelerates_through_its_gears(string name)
    {
        using var track = new CarProvingGround(length: 3000f);
        // Starting near one end leaves room for 25 s of full throttle. At 200 km/h throughout that
        // would be about 1.4 km.
        var car = track.AddCar(Tuning(name), Settings(name), z: -1400f);
        car.SetCanControl(false);
        track.Run(1f);
        int highest = 0;
        float maxRpm = 0f;
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        track.Run(25f, () =>
        {
            // Sampled during the run, since the gear and revolutions at the end need not be the
            // highest reached.
            highest = Math.Max(highest, car.Gear);
            maxRpm = MathF.Max(maxRpm, car.Rpm);
        });
        Assert.True(car.SpeedKmH > 120f, $"{name} reached only {car.SpeedKmH:0} km/h");
        // Gear counts from zero, as the message shows by adding one, so 3 stands for the fourth
        // gear.
        Assert.True(highest >= 3, $"{name} only got to gear {highest + 1}");
        Assert.True(maxRpm <= car.Engine.MaxEngineRPM);
        // The X part of the unit forward vector is the sine of the heading. Rounding can take it
        // just past 1, where Asin gives NaN, hence the clamp.
        float heading = MathF.Asin(Math.Clamp(car.Object.Forward.X, -1f, 1f)) * MathX.Rad2Deg;
        Assert.True(MathF.Abs(heading) < 2f, $"{name} pulled {heading:0.0} degrees off straight");
    }

    [Fact]
    public void Reverse_only_engages_when_nearly_stopped()
    {
        using var track = new CarProvingGround();
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings(), z: -500f);
        car.SetCanControl(false);
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        Assert.True(track.RunUntil(() => car.SpeedKmH > 40f, 20f));
        // The driver pulls back: brake, and ask for reverse all the way down.
        bool reversedEarly = false;
        car.ApplyInput(0f, 0f, 1f, 0f, true);
        // The flag is latched with |=, so even a single step in reverse above 1.5 km/h is
        // remembered after the car has slowed down.
        Assert.True(track.RunUntil(() => car.IsReversing, 20f, () => reversedEarly |= car.IsReversing && car.SpeedKmH > 1.5f));
        Assert.False(reversedEarly);
        // Reverse is no longer asked for, yet the throttle must still drive the car backwards:
        // once engaged, the direction is kept. Speed is signed, so going back reads below zero.
        car.ApplyInput(0.6f, 0f, 0f, 0f, false);
        track.Run(4f);
        Assert.True(car.SpeedKmH < -5f, $"speed {car.SpeedKmH:0.0} km/h");
        Assert.Equal(-1, car.Direction);
    }

    [Theory]
    [InlineData(CarDrivingBench.HoldMode.Park)]
    [InlineData(CarDrivingBench.HoldMode.FootBrake)]
    [InlineData(CarDrivingBench.HoldMode.HandBrake)]
    public void Held_on_15_percent_the_car_stays_put_for_300_s_nose_up_and_down(CarDrivingBench.HoldMode mode)
    {
        // Nose up and nose down load the car in opposite directions, so a hold that works only one
        // way is caught.
        foreach (bool noseUp in new[] { true, false })
        {
            // Drift comes back in metres, so the limit is 1 cm.
            float drift = CarDrivingBench.SlopeHold(CarDrivingBench.ReferenceName, Library, mode, noseUp);
            Assert.True(drift < 0.01f, $"{mode}, nose {(noseUp ? "up" : "down")}: drifted {drift * 100f:0.00} cm");
        }
    }

    [Fact]
    public void In_neutral_and_off_the_brakes_it_rolls_down_the_slope()
    {
        // A 15 percent slope rises 0.15 m per metre, so its angle is atan(0.15), about 8.5
        // degrees.
        using var track = new CarProvingGround(slopeDegrees: MathF.Atan(0.15f) * MathX.Rad2Deg);
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings());
        car.SetCanControl(false);
        car.EngageNeutralMode();
        car.ApplyInput(0f, 0f, 0f, 0f, false);
        var start = car.Object.Position;
        track.Run(5f);
        float rolled = Vector3.Distance(start, car.Object.Position);
        // Without losses, gravity of 9.81 m/s² would pull at about 1.45 m/s² along this slope:
        // some 18 m and 26 km/h after 5 s. The limits of 10 m and 20 km/h leave room for rolling
        // losses.
        Assert.True(rolled > 10f, $"rolled only {rolled:0.00} m in 5 s");
        Assert.True(car.SpeedKmH < -20f, $"rolling back at {car.SpeedKmH:0.0} km/h");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void It_pulls_away_up_15_percent_without_rolling_back(float throttle)
    {
        var (seconds, rollback) = CarDrivingBench.HillStart(CarDrivingBench.ReferenceName, Library, throttle);
        Assert.True(seconds <= 10f, $"20 km/h after {seconds:0.0} s");
        Assert.True(rollback < 50f, $"rolled back {rollback:0} cm");
    }

    [Fact]
    public void A_light_pedal_moves_it_and_with_no_pedal_it_creeps_forward_and_back()
    {
        Assert.True(CarDrivingBench.LightThrottle(CarDrivingBench.ReferenceName, Library) >= 10f);
        foreach (bool reverse in new[] { false, true })
        {
            using var track = new CarProvingGround();
            var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings());
            car.SetCanControl(false);
            // Reverse is requested for a tenth of a second only. The car has to keep it after the
            // request is dropped and creep for 10 s with every input at zero.
            car.ApplyInput(0f, 0f, 0f, 0f, reverse);
            track.Run(0.1f);
            car.ApplyInput(0f, 0f, 0f, 0f, false);
            track.Run(10f);
            // Turning the sign for reverse lets one range serve both ways, and a car creeping the
            // wrong way comes out negative and fails.
            float creep = car.SpeedKmH * (reverse ? -1f : 1f);
            Assert.True(creep is >= 3f and <= 8f, $"{(reverse ? "R" : "D")}: creeps at {creep:0.0} km/h");
        }
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.5f)]
    public void Steering_turns_the_way_it_is_pushed(float steer)
    {
        using var track = new CarProvingGround();
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings(), z: -300f);
        car.SetCanControl(false);
        car.ApplyInput(0.5f, 0f, 0f, 0f, false);
        Assert.True(track.RunUntil(() => car.SpeedKmH > 30f, 20f));
        // The throttle is eased so that the turn is made at a moderate speed.
        car.ApplyInput(0.3f, steer, 0f, 0f, false);
        track.Run(2f);
        float yawRate = Vector3.Dot(car.Rigidbody!.AngularVelocity, Vector3.UnitY);
        // Positive steering must give a positive turn about the world's up axis and a nose moving
        // towards +X. Checking both rate and heading rules out a car that merely slides.
        Assert.Equal(MathF.Sign(steer), MathF.Sign(yawRate));
        Assert.Equal(MathF.Sign(steer), MathF.Sign(car.Object.Forward.X));
        // 0.2 is the sine of about 11.5 degrees. Two seconds are enough to pass that.
        Assert.True(MathF.Abs(car.Object.Forward.X) > 0.2f);
    }
}

/// <summary>Cars made from a template, and the anti-roll bar, on the proving ground.</summary>
[Collection(GameCollection.Name)]
public class CarAssemblyTests
{
    [Fact]
    public void Copies_of_a_car_template_drive_on_their_own()
    {
        using var track = new CarProvingGround();
        var template = CarFactory.BuildTemplate(CarTuning.Reference(), new CarPhysicSettings());
        var a = SceneObject.Instantiate(template.Object, track.SurfacePoint(-5f, 0f), Quaternion.Identity).GetComponent<CarPhysic>()!;
        var b = SceneObject.Instantiate(template.Object, track.SurfacePoint(5f, 0f), Quaternion.Identity).GetComponent<CarPhysic>()!;
        // With a shared engine, the throttle on one copy would also rev the other.
        Assert.NotSame(a.Engine, b.Engine);
        Assert.NotSame(a.Engine, template.Engine);
        // Each copy's wheels must refer to colliders under its own object. References left
        // pointing at the template or the other copy would move the wrong car.
        Assert.All(a.Wheels, w => Assert.True(w.Collider!.Object.IsChildOf(a.Object)));
        Assert.All(b.Wheels, w => Assert.True(w.Collider!.Object.IsChildOf(b.Object)));
        a.SetCanControl(false);
        b.SetCanControl(false);
        track.Run(1f);
        Assert.True(a.IsGrounded && b.IsGrounded);
        a.ApplyInput(1f, 0f, 0f, 0f, false);
        // Opposite inputs make any state shared by the copies visible: one must speed up while the
        // other stands still.
        b.ApplyInput(0f, 0f, 1f, 0f, false);
        track.Run(4f);
        Assert.True(a.SpeedKmH > 30f, $"the driven copy reached {a.SpeedKmH:0} km/h");
        Assert.True(b.AbsSpeedKmH < 0.5f, $"the braked copy rolls at {b.SpeedKmH:0.0} km/h");
        Assert.Equal(0f, template.Rpm);
    }

    [Fact]
    public void A_stiffer_anti_roll_bar_leans_the_car_less_in_a_turn()
    {
        // Runs the same turn on a fresh track with fresh tuning, so the bar's force is the only
        // difference between the two results.
        float Lean(float antiroll)
        {
            using var track = new CarProvingGround();
            var settings = new CarPhysicSettings();
            // Clears the lower limit on the bar, so that a force of 0 really means driving without
            // one.
            settings.Behaviors[0].AntiRollMinimum = 0f;
            var tuning = CarTuning.Reference();
            tuning.FrontAxle.AntirollForce = tuning.RearAxle.AntirollForce = antiroll;
            var car = track.AddCar(tuning, settings, z: -300f);
            car.SetCanControl(false);
            car.ApplyInput(0.5f, 0f, 0f, 0f, false);
            track.RunUntil(() => car.SpeedKmH > 50f, 20f);
            car.ApplyInput(0.3f, 0.4f, 0f, 0f, false);
            float lean = 0f;
            // The height of the unit right vector is the sine of the lean. The peak over the turn
            // is kept, whichever side the car leans to.
            track.Run(3f, () => lean = MathF.Max(lean, MathF.Abs(MathF.Asin(Math.Clamp(car.Object.Right.Y, -1f, 1f)))));
            return lean * MathX.Rad2Deg;
        }
        float soft = Lean(0f), stiff = Lean(20000f);
        // Checked first because the comparison below means little if the car hardly leans without
        // a bar. With it, the lean must drop by more than a fifth.
        Assert.True(soft > 0.5f, $"no lean without a bar ({soft:0.00} degrees)");
        Assert.True(stiff < soft * 0.8f, $"lean {stiff:0.00} degrees with the bar, {soft:0.00} without");
    }
}

/// <summary>Abuse: every value stays finite and nothing falls through the ground.</summary>
[Collection(GameCollection.Name)]
public class CarRobustnessTests
{
    /// <summary>
    /// Meant to run on each step: a NaN or infinity spreads quickly through the physics, and the
    /// text passed in tells when it first appeared.
    /// </summary>
    private static void AssertSane(CarPhysic car, string when)
    {
        var body = car.Rigidbody!;
        Assert.True(MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.AngularVelocity), $"{when}: body not finite");
        Assert.True(float.IsFinite(car.Rpm) && float.IsFinite(car.SpeedKmH), $"{when}: drivetrain not finite");
        foreach (var wheel in car.Wheels)
        {
            Assert.True(float.IsFinite(wheel.Rpm) && float.IsFinite(wheel.SlipAmountForward) && float.IsFinite(wheel.SlipAmountSideways), $"{when}: wheel not finite");
        }
        // Allows half a metre below ground level before it counts as falling through.
        Assert.True(body.Position.Y > -0.5f, $"{when}: fell through the ground to {body.Position.Y:0.00}");
    }

    [Fact]
    public void Extreme_inputs_toggled_every_step_for_a_minute()
    {
        // The extra width keeps ground under a car that is thrown about sideways for a minute.
        using var track = new CarProvingGround(width: 2000f);
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings());
        car.SetCanControl(false);
        int step = 0;
        track.Run(60f, () =>
        {
            bool odd = (step++ & 1) == 1;
            // Every input jumps from one extreme to the other on each step, full throttle with
            // reverse against full brake without.
            car.ApplyInput(odd ? 1f : 0f, odd ? 1f : -1f, odd ? 0f : 1f, odd ? 1f : 0f, odd);
            // 97 leaves a remainder of 1 when divided by 6, so successive shifts ask for gears 1,
            // 2, 3, 4, 5, 0 and round again, forced in at steps 97, 194 and so on.
            if (step % 97 == 0) car.Gearbox.ShiftToGear(step % 6);
            AssertSane(car, $"step {step}");
        });
    }

    [Fact]
    public void A_wall_hit_at_200_kmh_leaves_the_car_in_front_of_the_wall()
    {
        using var track = new CarProvingGround();
        // The wall is 1 m thick. At 200 km/h, about 55.6 m/s, a step of 0.02 s would carry the car
        // 1.1 m, so it could jump across without touching.
        var wall = track.AddBox("Wall", new Vector3(0f, 2f, 60f), new Vector3(30f, 4f, 1f));
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings());
        car.SetCanControl(false);
        track.Run(1f);
        car.Rigidbody!.Velocity = new Vector3(0f, 0f, 200f / 3.6f);
        // The wheels get the matching spin, speed divided by radius. Left at rest they would drag
        // and slow the car before the wall.
        foreach (var wheel in car.Wheels) wheel.Collider!.AngularVelocity = 200f / 3.6f / wheel.Radius;
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        track.Run(5f, () => AssertSane(car, "after the hit"));
        Assert.True(car.Object.Position.Z < wall.Position.Z, $"passed the wall: z = {car.Object.Position.Z:0.0}");
    }

    [Fact]
    public void A_car_dropped_upside_down_lands_and_stays_finite()
    {
        using var track = new CarProvingGround();
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings());
        car.SetCanControl(false);
        // Turned half a revolution about its length and dropped from 4 m, so it lands on its roof.
        car.Object.SetPositionAndRotation(new Vector3(0f, 4f, 0f), MathX.Euler(0f, 0f, 180f));
        car.ApplyInput(1f, 1f, 0f, 0f, false);
        track.Run(5f, () => AssertSane(car, "upside down"));
        // With the wheels in the air nothing may count as ground contact, and full throttle and
        // steering must not right the car.
        Assert.False(car.IsGrounded);
        Assert.True(car.Object.Up.Y < -0.5f);
    }
}

/// <summary>The driving test bench, run as a test: every car passes every check.</summary>
[Collection(GameCollection.Name)]
public class DrivingBenchTests
{
    private static readonly CarTuningLibrary Library = CarTuningLibrary.LoadDefault();

    public static TheoryData<string> Cars => new(CarDrivingBench.CarNames(Library));

    [Theory]
    [MemberData(nameof(Cars))]
    public void Every_car_passes_the_bench_checks(string name)
    {
        var report = CarDrivingBench.Measure(name, Library);
        // Leaving without measurements is accepted only for a car outside the tuning library. A
        // library car that could not be measured fails.
        if (report.Unmeasured is not null)
        {
            // A catalogue car that drives by the controller's own model has no tuning to measure here.
            Assert.DoesNotContain(name, Library.Names);
            return;
        }
        // All failed checks are gathered into one message, so a single run shows everything wrong
        // with a car.
        var failed = report.Checks.Where(c => !c.Passed).Select(c => $"{c.Name}: {c.Detail}").ToList();
        Assert.True(failed.Count == 0, string.Join("\n", failed));
        // Wide limits that every measured car must meet. Cars with an entry in ClassBands are held
        // to narrower ones further down.
        Assert.InRange(report.ZeroToHundredSec, 3f, 25f);
        // Stopping with ABS may take up to a tenth longer than without, but not more.
        Assert.True(report.BrakeAbsM < report.BrakeNoAbsM * 1.1f, $"ABS stops in {report.BrakeAbsM:0.0} m, without in {report.BrakeNoAbsM:0.0} m");
        Assert.InRange(report.LateralG, 0.5f, 1.3f);
        if (ClassBands.TryGetValue(name, out var band))
        {
            Assert.InRange(report.ZeroToHundredSec, band.ZeroToHundred.Min, band.ZeroToHundred.Max);
            Assert.InRange(report.BrakeAbsM, band.HundredToZero.Min, band.HundredToZero.Max);
            Assert.InRange(report.LateralG, band.LateralG.Min, band.LateralG.Max);
        }
    }

    // Typical published figures for each catalogued car's class: 0-100 km/h (s), 100-0 km/h with ABS (m), lateral g.
    private static readonly Dictionary<string, ((float Min, float Max) ZeroToHundred, (float Min, float Max) HundredToZero, (float Min, float Max) LateralG)> ClassBands = new()
    {
        ["PoliceCar"] = ((6f, 8.5f), (35f, 41f), (0.85f, 0.95f)),
        ["Sedan"] = ((9f, 12f), (35f, 42f), (0.80f, 0.90f)),
        ["SportsCar"] = ((4f, 6f), (32f, 37f), (0.95f, 1.10f)),
        ["Van"] = ((11f, 16f), (38f, 46f), (0.70f, 0.80f)),
    };
}
