using System.Globalization;
using System.Numerics;
using System.Text;
using CityPatrol.Engine;
using CityPatrol.Game;
using CityPatrol.Game.Economy;

namespace Brask.CarPhysic;

/// <summary>
/// The driving test bench: drives one car through a fixed programme on the proving ground (slope holds, hill starts,
/// braking, steering with locked wheels, coast-down, top speed, yaw settling, light throttle, plus the figures of its
/// table) and checks each result against a figure worked out here from the car's tuning data alone.
/// </summary>
/// <remarks>
/// The expected figures never come from the code under test: the physical constants and the documented formulas of
/// the tyre, the aerodynamics and the engine are written out below, and the torque curve is evaluated with this
/// bench's own Hermite. A change to the simulation that breaks one of them makes its check fail.
/// </remarks>
public static class CarDrivingBench
{
    private const float Dt = CarProvingGround.Step;
    private const float CircleRadius = 50f;

    // Physics and the documented model, written out so the checks stand apart from the code they check.
    private const float Gravity = 9.81f;
    private const float Slope = 0.15f;
    private const float RollingCoefficient = 0.012f;        // tyre rolling resistance per unit of load
    private const float DampUnit = 0.02f;                   // N·m per rad/s of spin damping per unit of a ground row's Damp
    private const float LoadSensitivity = 0.1f;             // grip lost per 100 % of load over a quarter of the car's weight
    private const float WheelMassShare = 0.04f;             // fixed wheel colliders weigh this share of the car each
    private const float AirForceScale = 50f;                // air resistance = AirResistance × 50 × clamp01(km/h / 180)
    private const float AirFullSpeedKmH = 180f;
    private const float WheelResistanceThrottleScale = 15f; // wheel resistance × clamp01(throttle / 15)
    private const float FuelCutShare = 0.975f;              // the limiter cuts fuel from this share of the maximum
    private const float EngineFollowRate = 5f;              // engaged, the engine follows the wheels at this rate per second
    private const float OverrunHalfShare = 0.5f;            // torque fades over half the maximum revolutions of overrun

    /// <summary>The reference car's name in the bench.</summary>
    public const string ReferenceName = "Reference";

    /// <summary>
    /// The reference car, then every car of the catalogue, then any tuning the catalogue does not list. Cars that
    /// drive by another model (no tuning) are listed too: <see cref="Measure"/> reports what it can of them.
    /// </summary>
    public static List<string> CarNames(CarTuningLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var names = new List<string> { ReferenceName };
        try
        {
            var catalogue = CatalogueFiles.LoadCars(Path.Combine(CatalogueFiles.DefaultFolder, CatalogueFiles.CarsFile));
            foreach (var car in catalogue.cars)
            {
                string name = car.vehicle.Length > 0 ? car.vehicle : car.name;
                if (!names.Contains(name)) names.Add(name);
            }
        }
        catch (DataFileException e)
        {
            Log.Error("[CarBench] " + e.Message);
        }
        foreach (var name in library.Names)
            if (!names.Contains(name)) names.Add(name);
        return names;
    }

    private static bool TryCreate(string name, CarTuningLibrary library, out CarTuning tuning, out CarPhysicSettings settings)
    {
        settings = name == ReferenceName ? new CarPhysicSettings() : library.Settings;
        if (name == ReferenceName)
        {
            tuning = CarTuning.Reference();
            return true;
        }
        return library.TryCreate(name, out tuning);
    }

    private static (CarTuning Tuning, CarPhysicSettings Settings) Create(string name, CarTuningLibrary library)
    {
        if (!TryCreate(name, library, out var tuning, out var settings)) throw new ArgumentException($"no car '{name}'");
        return (tuning, settings);
    }

    public sealed class Report
    {
        public string Name = "";

        /// <summary>Why the car has no car-physics measurements (it drives by another model), or null.</summary>
        public string? Unmeasured;

        public CarPhysic.GearSpeedData[] Shifts = [];
        public float ZeroToHundredSec = float.NaN;
        public float TopSpeedKmH, TopRpm;
        public int TopGear;
        public float BrakeAbsM = float.NaN, BrakeNoAbsM = float.NaN;
        public float LateralG = float.NaN;
        public float YawSettleSec = float.NaN;
        public bool SawNaN;
        public readonly List<(string Name, bool Passed, string Detail)> Checks = [];

        public bool Passed => Checks.All(c => c.Passed);

        public void Print(StringBuilder o)
        {
            var c = CultureInfo.InvariantCulture;
            o.AppendLine(c, $"## {Name}");
            if (Unmeasured is not null)
            {
                o.AppendLine(c, $"SKIP {Name}: {Unmeasured}");
                o.AppendLine();
                return;
            }
            o.AppendLine("| gear | shift rpm | shift km/h | max km/h |");
            o.AppendLine("|------|-----------|------------|----------|");
            for (int i = 0; i < Shifts.Length; i++)
                o.AppendLine(c, $"| {i + 1,4} | {Shifts[i].ShiftRpm,9:0} | {Shifts[i].ShiftSpeedKmH,10:0.0} | {Shifts[i].MaxSpeedKmH,8:0.0} |");
            o.AppendLine();
            (string Label, string Figure)[] rows =
            [
                ("0-100 km/h (s)", Fmt(ZeroToHundredSec, "0.00")),
                ("top speed (km/h)", Fmt(TopSpeedKmH, "0.0")),
                ("rpm at top speed", Fmt(TopRpm, "0")),
                ("gear at top speed", (TopGear + 1).ToString(c)),
                ("braking 100-0 km/h, ABS on (m)", Fmt(BrakeAbsM, "0.0")),
                ("braking 100-0 km/h, ABS off (m)", Fmt(BrakeNoAbsM, "0.0")),
                ("lateral acceleration, 50 m circle (g)", Fmt(LateralG, "0.00")),
                ("yaw settling, step steer 0.1 at 80 km/h (s)", Fmt(YawSettleSec, "0.00")),
            ];
            PrintMeasures(o, Name, rows, Checks);
        }
    }

    /// <summary>A car's measure table (figures right-aligned under their labels) and its PASS or FAIL lines.</summary>
    public static void PrintMeasures(StringBuilder o, string name, IReadOnlyList<(string Label, string Figure)> rows, IEnumerable<(string Name, bool Passed, string Detail)> checks)
    {
        ArgumentNullException.ThrowIfNull(o);
        var c = CultureInfo.InvariantCulture;
        int width = rows.Max(r => r.Label.Length);
        o.AppendLine(c, $"| {"measure".PadRight(width)} | figure |");
        o.AppendLine(c, $"|{new string('-', width + 2)}|--------|");
        foreach (var (label, figure) in rows) o.AppendLine(c, $"| {label.PadRight(width)} | {figure,6} |");
        o.AppendLine();
        foreach (var check in checks) o.AppendLine(c, $"{(check.Passed ? "PASS" : "FAIL")} {name}: {check.Name} ({check.Detail})");
        o.AppendLine();
    }

    /// <summary>A figure in the given format, or "-" when it was not measured.</summary>
    public static string Fmt(float value, string format) => float.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "-";

    private static string F(float value, string format = "0.0") => Fmt(value, format);

    public static Report Measure(string name, CarTuningLibrary library)
    {
        var report = new Report { Name = name };
        if (!TryCreate(name, library, out _, out _))
        {
            report.Unmeasured = "no car-physics tuning: it drives by the controller's own wheel-collider model, which these checks do not cover";
            return report;
        }

        foreach (var (mode, label) in new[] { (HoldMode.Park, "park"), (HoldMode.FootBrake, "foot brake"), (HoldMode.HandBrake, "hand brake") })
        {
            float drift = MathF.Max(SlopeHold(name, library, mode, noseUp: true, report), SlopeHold(name, library, mode, noseUp: false, report)) * 100f;
            report.Checks.Add(($"slope hold {label} 300 s on 15%", drift < 1f, $"drift {F(drift, "0.00")} cm, limit 1 cm"));
        }
        foreach (var (throttle, label) in new[] { (1f, "full throttle TCS on"), (0.5f, "half throttle") })
        {
            var (seconds, rollback) = HillStart(name, library, throttle, report);
            string time = float.IsFinite(seconds) ? F(seconds) + " s" : "never";
            report.Checks.Add(($"hill start 15% {label}", seconds <= 10f && rollback < 50f,
                $"20 km/h after {time}, limit 10 s; rollback {F(rollback)} cm"));
        }

        Accelerate(name, library, report);
        report.BrakeAbsM = Brake(name, library, abs: true, report);
        report.BrakeNoAbsM = Brake(name, library, abs: false, report);
        float bound = BrakeBound(name, library);
        float ratio = report.BrakeAbsM / bound;
        report.Checks.Add(("braking 100-0", bound <= report.BrakeAbsM && report.BrakeAbsM <= 1.25f * bound && report.BrakeNoAbsM > report.BrakeAbsM,
            $"ABS on {F(report.BrakeAbsM)} m, ABS off {F(report.BrakeNoAbsM)} m, bound {F(bound)} m, ratio {F(ratio, "0.00")}, limit 1.25"));

        float rolling = LockedSteer(name, library, brake: false, abs: false, report);
        float withAbs = LockedSteer(name, library, brake: true, abs: true, report);
        float locked = LockedSteer(name, library, brake: true, abs: false, report);
        report.Checks.Add(("locked-wheel steering 60 km/h full steer 0.8 s", rolling >= 10f && withAbs >= 0.8f * rolling && locked <= 0.5f * rolling,
            $"rolling {F(rolling)} deg, ABS {F(withAbs)} deg, locked {F(locked)} deg"));

        float measured = CoastDown(name, library, report);
        var losses = Losses(name, library);
        float expected = losses.CoastDecelerationMs2;
        float off = MathF.Abs(measured - expected) / expected;
        report.Checks.Add(("coast-down 100-90 km/h", off <= 0.2f && losses.SpinDampingN < 0.1f * losses.AirN,
            $"measured {F(measured, "0.000")} m/s2, expected {F(expected, "0.000")} m/s2; at 100 km/h air {F(losses.AirN, "0")} N, rolling {F(losses.RollingN, "0")} N, spin damping {F(losses.SpinDampingN, "0")} N; off {F(off * 100f)}%, limit 20%"));

        var (topBound, topGear) = TopSpeedBound(name, library);
        float topOff = MathF.Abs(report.TopSpeedKmH - topBound) / topBound;
        report.Checks.Add(("top speed", topOff <= 0.05f,
            $"{F(report.TopSpeedKmH)} km/h, bound {F(topBound)} km/h in gear {topGear + 1}; off {F(topOff * 100f)}%, limit 5%"));

        report.LateralG = Circle(name, library, report);
        report.YawSettleSec = StepSteer(name, library, report);
        report.Checks.Add(("yaw settling step steer 0.1 at 80 km/h", report.YawSettleSec <= 0.8f,
            $"{F(report.YawSettleSec, "0.00")} s, limit 0.8 s"));

        float light = LightThrottle(name, library, report);
        report.Checks.Add(("light throttle 0.1", light >= 10f, $"{F(light)} km/h after 10 s, need 10"));

        report.Checks.Add(("no value is ever NaN", !report.SawNaN, report.SawNaN ? "a NaN or infinity was seen" : "all finite"));
        return report;
    }

    private static void Watch(CarPhysic car, Report? report)
    {
        if (report is null) return;
        var body = car.Rigidbody!;
        bool finite = MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.AngularVelocity)
            && float.IsFinite(car.Rpm) && float.IsFinite(car.SpeedKmH);
        foreach (var wheel in car.Wheels) finite &= float.IsFinite(wheel.Rpm) && float.IsFinite(wheel.SlipAmountForward) && float.IsFinite(wheel.SlipAmountSideways);
        report.SawNaN |= !finite;
    }

    private static CarPhysic Place(CarProvingGround track, string name, CarTuningLibrary library, float z = 0f, float x = 0f, float heading = 0f)
    {
        var (tuning, settings) = Create(name, library);
        var car = track.AddCar(tuning, settings, x, z, heading);
        car.SetCanControl(false);
        car.ApplyInput(0f, 0f, 0f, 0f, false);
        track.Run(1f);
        return car;
    }

    private static float SlopeDegrees => MathF.Atan(Slope) * MathX.Rad2Deg;

    public enum HoldMode
    {
        Park,
        FootBrake,
        HandBrake,
    }

    /// <summary>Standing on a 15 % slope, held one way: metres moved over 300 s after 3 s of settling.</summary>
    public static float SlopeHold(string name, CarTuningLibrary library, HoldMode mode, bool noseUp, Report? report = null)
    {
        using var track = new CarProvingGround(slopeDegrees: SlopeDegrees);
        var (tuning, settings) = Create(name, library);
        var car = track.AddCar(tuning, settings, headingDegrees: noseUp ? 0f : 180f);
        car.SetCanControl(false);
        if (mode == HoldMode.Park) car.EngageParkingMode();
        car.ApplyInput(0f, 0f, mode == HoldMode.FootBrake ? 1f : 0f, mode == HoldMode.HandBrake ? 1f : 0f, false);
        track.Run(3f, () => Watch(car, report));
        var start = car.Object.Position;
        track.Run(300f, () => Watch(car, report));
        return Vector3.Distance(start, car.Object.Position);
    }

    /// <summary>
    /// Held on the foot brake nose up a 15 % slope, then off the brake onto the throttle: seconds to 20 km/h (infinite
    /// when not within 20 s) and the most it rolled back first, cm.
    /// </summary>
    public static (float Seconds, float RollbackCm) HillStart(string name, CarTuningLibrary library, float throttle, Report? report = null)
    {
        using var track = new CarProvingGround(slopeDegrees: SlopeDegrees);
        var (tuning, settings) = Create(name, library);
        var car = track.AddCar(tuning, settings);
        car.SetCanControl(false);
        car.Stability.TCS = true;
        car.ApplyInput(0f, 0f, 1f, 0f, false);
        track.Run(3f, () => Watch(car, report));
        var uphill = Vector3.Transform(Vector3.UnitZ, track.SlopeRotation);
        var start = car.Object.Position;
        float rollback = 0f, t = 0f;
        car.ApplyInput(throttle, 0f, 0f, 0f, false);
        bool reached = track.RunUntil(() => car.SpeedKmH >= 20f, 20f, () =>
        {
            t += Dt;
            Watch(car, report);
            rollback = MathF.Max(rollback, -Vector3.Dot(car.Object.Position - start, uphill));
        });
        return (reached ? t : float.PositiveInfinity, rollback * 100f);
    }

    /// <summary>Flat out from rest: 0–100 km/h, then on until the speed stops rising (moved back along the track as needed).</summary>
    private static void Accelerate(string name, CarTuningLibrary library, Report report)
    {
        const float TrackLength = 12000f;
        using var track = new CarProvingGround(length: TrackLength, width: 1000f);
        var car = Place(track, name, library, z: -TrackLength * 0.45f);
        report.Shifts = car.Control.GearsShiftData;
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        float t = 0f;
        var history = new Queue<float>();
        int window = (int)MathF.Round(20f / Dt);
        bool flat = false;
        track.RunUntil(() => t > 400f || flat, 410f, () =>
        {
            t += Dt;
            Watch(car, report);
            if (car.Object.Position.Z > TrackLength * 0.4f)
            {
                // A treadmill: the same run continues from the start of the track, speeds untouched.
                var body = car.Rigidbody!;
                body.Position -= new Vector3(0f, 0f, TrackLength * 0.8f);
            }
            if (float.IsNaN(report.ZeroToHundredSec) && car.SpeedKmH >= 100f) report.ZeroToHundredSec = t;
            if (car.SpeedKmH >= report.TopSpeedKmH)
            {
                report.TopSpeedKmH = car.SpeedKmH;
                report.TopRpm = car.Rpm;
                report.TopGear = car.Gear;
            }
            history.Enqueue(car.SpeedKmH);
            if (history.Count > window) flat = car.SpeedKmH - history.Dequeue() < 0.5f && t > 30f;
        });
    }

    /// <summary>A car at the start of the flat track, driven flat out up to <paramref name="kmh"/>.</summary>
    private static CarPhysic RunUpTo(CarProvingGround track, string name, CarTuningLibrary library, float kmh, Report? report)
    {
        var car = Place(track, name, library, z: -track.Length * 0.45f);
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        track.RunUntil(() => car.SpeedKmH >= kmh, 60f, () => Watch(car, report));
        return car;
    }

    /// <summary>Up to 100 km/h, then full brakes until stopped; metres travelled while braking.</summary>
    private static float Brake(string name, CarTuningLibrary library, bool abs, Report report)
    {
        using var track = new CarProvingGround(length: 3000f);
        var car = RunUpTo(track, name, library, 100f, report);
        if (car.SpeedKmH < 100f) return float.NaN;
        car.Stability.ABS = abs;
        var start = car.Object.Position;
        car.ApplyInput(0f, 0f, 1f, 0f, false);
        if (!track.RunUntil(() => car.AbsSpeedKmH < 0.5f, 30f, () => Watch(car, report))) return float.NaN;
        return Vector3.Distance(start, car.Object.Position);
    }

    /// <summary>At 60 km/h, full steer for 0.8 s, rolling or on full brakes (with or without ABS): degrees turned.</summary>
    public static float LockedSteer(string name, CarTuningLibrary library, bool brake, bool abs, Report? report = null)
    {
        using var track = new CarProvingGround(length: 3000f, width: 3000f);
        var car = RunUpTo(track, name, library, 60f, report);
        car.Stability.ABS = abs;
        var before = car.Object.Forward;
        car.ApplyInput(0f, 1f, brake ? 1f : 0f, 0f, false);
        track.Run(0.8f, () => Watch(car, report));
        var after = car.Object.Forward;
        return MathF.Abs(MathF.Atan2(before.X * after.Z - before.Z * after.X, before.X * after.X + before.Z * after.Z)) * MathX.Rad2Deg;
    }

    /// <summary>From above 100 km/h in neutral, no brakes: the mean deceleration from 100 to 90 km/h, m/s².</summary>
    public static float CoastDown(string name, CarTuningLibrary library, Report? report = null)
    {
        using var track = new CarProvingGround(length: 4000f);
        var car = RunUpTo(track, name, library, 103f, report);
        car.EngageNeutralMode();
        car.ApplyInput(0f, 0f, 0f, 0f, false);
        float t = 0f, t100 = float.NaN;
        bool done = track.RunUntil(() => car.SpeedKmH <= 90f, 120f, () =>
        {
            Watch(car, report);
            t += Dt;
            if (float.IsNaN(t100) && car.SpeedKmH <= 100f) t100 = t;
        });
        return done && float.IsFinite(t100) ? (10f / 3.6f) / (t - t100) : float.NaN;
    }

    /// <summary>In drive from rest on the flat with throttle 0.1: km/h after 10 s.</summary>
    public static float LightThrottle(string name, CarTuningLibrary library, Report? report = null)
    {
        using var track = new CarProvingGround();
        var car = Place(track, name, library);
        car.ApplyInput(0.1f, 0f, 0f, 0f, false);
        track.Run(10f, () => Watch(car, report));
        return car.SpeedKmH;
    }

    /// <summary>
    /// Round a 50 m circle (turning right) while the speed creeps up; the best v²/r held with the car within a metre
    /// of the line for two seconds, in g.
    /// </summary>
    /// <param name="setUp">Changes the car before the run (a driver's aids, say).</param>
    public static float Circle(string name, CarTuningLibrary library, Report? report = null, Action<CarPhysic>? setUp = null)
    {
        using var track = new CarProvingGround(length: 400f, width: 400f);
        var (tuning, _) = Create(name, library);
        float wheelbase = tuning.Wheels.FrontAxleZ - tuning.Wheels.RearAxleZ;
        var car = Place(track, name, library, x: -CircleRadius);
        setUp?.Invoke(car);
        var centre = Vector3.Zero;
        float targetKmH = 20f, best = 0f, heldSince = 0f, t = 0f;
        float integral = 0f;
        bool lost = false;
        track.RunUntil(() => t > 240f || lost, 250f, () =>
        {
            t += Dt;
            Watch(car, report);
            var position = car.Object.Position;
            var offset = new Vector3(position.X - centre.X, 0f, position.Z - centre.Z);
            float r = offset.Length();
            // Pure pursuit of a point 12 m ahead on the circle (clockwise seen from above).
            float angle = MathF.Atan2(offset.X, offset.Z) + 12f / CircleRadius;
            var aim = centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * CircleRadius;
            var local = Vector3.Transform(aim - position, Quaternion.Inverse(car.Object.Rotation));
            float alpha = MathF.Atan2(local.X, local.Z);
            float steerDegrees = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / 12f) * MathX.Rad2Deg;
            float steer = MathX.Clamp(steerDegrees / car.MaxSteerAngle, -1f, 1f);
            targetKmH += 0.5f * Dt;
            float error = targetKmH - car.SpeedKmH;
            integral = MathX.Clamp(integral + error * Dt, -20f, 20f);
            float throttle = MathX.Clamp01(0.08f * error + 0.02f * integral);
            car.ApplyInput(throttle, steer, error < -3f ? 0.3f : 0f, 0f, false);
            float v = car.Rigidbody!.Velocity.Length();
            if (MathF.Abs(r - CircleRadius) < 1f)
            {
                if (t - heldSince >= 2f) best = MathF.Max(best, v * v / r);
            }
            else
            {
                heldSince = t;
                lost |= MathF.Abs(r - CircleRadius) > 8f;
            }
        });
        return best / Gravity;
    }

    /// <summary>A step steer of 0.1 at 80 km/h: seconds until the yaw rate stays within 5% of its final value for 1 s.</summary>
    private static float StepSteer(string name, CarTuningLibrary library, Report report)
    {
        using var track = new CarProvingGround(length: 3000f, width: 3000f);
        var car = Place(track, name, library, z: -1400f);
        return StepSteer(track, car.Object, () => car.SpeedKmH, () => Vector3.Dot(car.Rigidbody!.AngularVelocity, car.Object.Up), (throttle, steer, brake) =>
        {
            Watch(car, report);
            car.ApplyInput(throttle, steer, brake, 0f, false);
        });
    }

    /// <summary>
    /// A step steer of 0.1 at 80 km/h held by a cruise controller, for a car of any drive model: seconds until the yaw
    /// rate stays within 5% of its final value for 1 s. <paramref name="drive"/> takes throttle, steering and brake for
    /// one step; the car runs along +z and is kept straight until the step.
    /// </summary>
    public static float StepSteer(CarProvingGround track, SceneObject car, Func<float> speedKmH, Func<float> yawRate, Action<float, float, float> drive)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(speedKmH);
        ArgumentNullException.ThrowIfNull(yawRate);
        ArgumentNullException.ThrowIfNull(drive);
        float integral = 0f;
        void Cruise(float steer)
        {
            float error = 80f - speedKmH();
            integral = MathX.Clamp(integral + error * Dt, -20f, 20f);
            drive(MathX.Clamp01(0.1f * error + 0.05f * integral), steer, error < -3f ? 0.2f : 0f);
        }
        float Straight() => MathX.Clamp(-car.Forward.X * 5f, -0.2f, 0.2f);
        track.RunUntil(() => MathF.Abs(speedKmH() - 80f) < 1f, 60f, () => Cruise(Straight()));
        track.Run(2f, () => Cruise(Straight()));
        var yaw = new List<float>();
        track.Run(6f, () =>
        {
            Cruise(0.1f);
            yaw.Add(yawRate());
        });
        int window = (int)MathF.Round(1f / Dt);
        float final = yaw.Skip(yaw.Count - window).Average();
        float tolerance = 0.05f * MathF.Abs(final);
        for (int i = 0; i + window <= yaw.Count; i++)
        {
            bool settled = true;
            for (int k = i; k < i + window && settled; k++) settled = MathF.Abs(yaw[k] - final) <= tolerance;
            if (settled) return (i + 1) * Dt;
        }
        return float.NaN;
    }

    // ---- Expected figures, from the tuning's data and the formulas above ----

    private static CarPhysicSettings.BehaviorSettings Behavior(CarTuning tuning, CarPhysicSettings settings) =>
        (tuning.Behavior.Length > 0 ? settings.Behaviors.FirstOrDefault(b => b.Name == tuning.Behavior) : null) ?? settings.Behaviors[0];

    /// <summary>The ground row of the proving ground's surface (row 0 serves any other).</summary>
    private static CarPhysicSettings.MaterialFrictions Asphalt(CarPhysicSettings settings) =>
        settings.GroundFrictions.FirstOrDefault(g => g.Material?.Name == "Asphalt") ?? settings.GroundFrictions[0];

    private static float AirForce(CarAeroDynamics aero, float kmh) => aero.AirResistance * AirForceScale * Math.Clamp(kmh / AirFullSpeedKmH, 0f, 1f);

    /// <summary>The resistances at 100 km/h, and the mean deceleration they give from 100 to 90 km/h.</summary>
    public static (float AirN, float RollingN, float SpinDampingN, float CoastDecelerationMs2) Losses(string name, CarTuningLibrary library)
    {
        var (tuning, settings) = Create(name, library);
        var aero = tuning.AeroDynamics;
        float mass = tuning.Body.MassKg, r = tuning.Wheels.Radius, damp = Asphalt(settings).Damp;
        float wheelMass = settings.UseFixedWheelColliders ? mass * WheelMassShare : tuning.Wheels.MassKg;
        // Four discs spinning up and down with the car: each adds I / r² = m / 2 to the mass being slowed.
        float effectiveMass = mass + 4f * 0.5f * wheelMass;
        float Rolling(float kmh) => RollingCoefficient * (mass * Gravity + aero.DownForce * kmh);
        float Spin(float kmh) => 4f * damp * DampUnit * (kmh / 3.6f / r) / r;
        float time = 0f;
        const int Steps = 200;
        for (int i = 0; i < Steps; i++)
        {
            float kmh = 90f + (i + 0.5f) * 10f / Steps;
            float decel = (AirForce(aero, kmh) + Rolling(kmh) + Spin(kmh)) / effectiveMass;
            time += 10f / Steps / 3.6f / decel;
        }
        return (AirForce(aero, 100f), Rolling(100f), Spin(100f), 10f / 3.6f / time);
    }

    /// <summary>
    /// The shortest stop from 100 km/h: ∫ v dv / (μ (g + F_down / m) + F_air / m), μ the peak forward grip of both axles
    /// weighted by their static loads (each axle's grip lowered for load over a quarter of the car's weight per wheel).
    /// </summary>
    public static float BrakeBound(string name, CarTuningLibrary library)
    {
        var (tuning, settings) = Create(name, library);
        var behavior = Behavior(tuning, settings);
        float stiffness = Asphalt(settings).ForwardStiffness;
        var w = tuning.Wheels;
        float comZ = tuning.Body.CenterOfMass?.Z ?? tuning.Body.Center.Z;
        float frontShare = Math.Clamp((comZ - w.RearAxleZ) / (w.FrontAxleZ - w.RearAxleZ), 0f, 1f);
        float AxleGrip(float share, float peak) => peak * stiffness * (1f - LoadSensitivity * (share * 2f - 1f));
        float mu = frontShare * AxleGrip(frontShare, behavior.FrontWheelFriction.ForwardExtremumValue)
                   + (1f - frontShare) * AxleGrip(1f - frontShare, behavior.RearWheelFriction.ForwardExtremumValue);
        float mass = tuning.Body.MassKg;
        var aero = tuning.AeroDynamics;
        const int Steps = 2000;
        float v0 = 100f / 3.6f, distance = 0f;
        for (int i = 0; i < Steps; i++)
        {
            float v = (i + 0.5f) * v0 / Steps;
            float kmh = v * 3.6f;
            float decel = mu * (Gravity + aero.DownForce * kmh / mass) + AirForce(aero, kmh) / mass;
            distance += v * (v0 / Steps) / decel;
        }
        return distance;
    }

    /// <summary>
    /// Top speed: over the gears, the highest speed where the pull (the torque curve by this bench's own Hermite, less
    /// the steady overrun fade of an engine trailing the wheels) still meets air, rolling, spin damping and wheel
    /// resistance, each gear capped where its engine reaches the fuel cut.
    /// </summary>
    public static (float KmH, int Gear) TopSpeedBound(string name, CarTuningLibrary library)
    {
        var (tuning, settings) = Create(name, library);
        var engine = tuning.Engine;
        var aero = tuning.AeroDynamics;
        var ratios = tuning.GearCount > 0 ? GearTable(tuning.GearCount) : tuning.Gearbox.GearRatios;
        float r = tuning.Wheels.Radius, final = tuning.Differential.FinalDriveRatio, max = engine.MaxEngineRPM;
        float mass = tuning.Body.MassKg, damp = Asphalt(settings).Damp;
        // Engaged, the engine settles this far below the wheels' revolutions, and its torque fades by that over half the maximum.
        float lag = engine.EngineFriction * max / EngineFollowRate;
        float fade = 1f - Math.Clamp(lag / (OverrunHalfShare * max), 0f, 1f);
        float best = 0f;
        int bestGear = 0;
        for (int g = 0; g < ratios.Length; g++)
        {
            float kmhPerRpm = 2f * MathF.PI * r / 60f * 3.6f / (ratios[g] * final);
            float limiter = (FuelCutShare * max + lag) * kmhPerRpm;
            float top = 0f;
            for (float kmh = limiter; kmh > 1f; kmh -= 0.1f)
            {
                float rpm = kmh / kmhPerRpm - lag;
                float torque = Hermite(engine.NMCurve.Keys, rpm) * engine.MaximumTorqueAsNM * fade;
                if (engine.TurboCharged)
                    torque *= 1f + (engine.TurboChargerCoEfficient - 1f) * Math.Clamp(2f * Math.Clamp(rpm / max, 0f, 1f) - 1f, 0f, 1f);
                float pull = torque * ratios[g] * final / r;
                float losses = AirForce(aero, kmh) + RollingCoefficient * (mass * Gravity + aero.DownForce * kmh)
                               + 4f * damp * DampUnit * (kmh / 3.6f / r) / r + aero.WheelResistance / WheelResistanceThrottleScale;
                if (pull >= losses)
                {
                    top = kmh;
                    break;
                }
            }
            if (top > best)
            {
                best = top;
                bestGear = g;
            }
        }
        return (best, bestGear);
    }

    /// <summary>The gear ratio tables a tuning's gear count selects.</summary>
    private static float[] GearTable(int gears) => gears switch
    {
        1 => [1f],
        2 => [2f, 1f],
        3 => [2f, 1.5f, 1f],
        4 => [2.86f, 1.62f, 1f, 0.72f],
        5 => [4.23f, 2.52f, 1.66f, 1.22f, 1f],
        6 => [4.35f, 2.5f, 1.66f, 1.23f, 1f, 0.85f],
        7 => [4.5f, 2.5f, 1.66f, 1.23f, 1f, 0.9f, 0.8f],
        8 => [4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f],
        _ => new float[gears],
    };

    /// <summary>Cubic Hermite through keyframes with their tangents; the end values outside them.</summary>
    private static float Hermite(IReadOnlyList<Keyframe> keys, float x)
    {
        if (keys.Count == 0) return 0f;
        if (x <= keys[0].Time) return keys[0].Value;
        if (x >= keys[^1].Time) return keys[^1].Value;
        int i = 0;
        while (keys[i + 1].Time < x) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.Time - a.Time;
        float t = (x - a.Time) / span;
        float t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value + (t3 - 2f * t2 + t) * span * a.OutTangent
               + (-2f * t3 + 3f * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
