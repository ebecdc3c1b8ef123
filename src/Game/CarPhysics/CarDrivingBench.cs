using System.Globalization;
using System.Numerics;
using System.Text;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// The driving test bench's measurements of one car on the proving ground: shift points, 0–100 km/h, top speed,
/// braking from 100 km/h with and without ABS, steady lateral acceleration on a 50 m circle, yaw-rate settling after
/// a step steer, and checks against physical bounds (parking on a 15 % slope, the shortest possible stop, the top
/// speed the engine and the resistances allow, no NaN).
/// </summary>
public static class CarDrivingBench
{
    private const float Dt = CarProvingGround.Step;
    private const float Gravity = 9.81f;
    private const float CircleRadius = 50f;

    /// <summary>The reference car's name in the bench.</summary>
    public const string ReferenceName = "Reference";

    /// <summary>The reference car and every car of the library, in that order.</summary>
    public static List<string> CarNames(CarTuningLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        var names = new List<string> { ReferenceName };
        names.AddRange(library.Names);
        return names;
    }

    private static (CarTuning Tuning, CarPhysicSettings Settings) Create(string name, CarTuningLibrary library)
    {
        if (name == ReferenceName) return (CarTuning.Reference(), ReferenceSettings());
        if (!library.TryCreate(name, out var tuning)) throw new ArgumentException($"no car '{name}'");
        return (tuning, library.Settings);
    }

    /// <summary>The construction defaults: the first default behaviour and one ground row of stiffness 1.</summary>
    private static CarPhysicSettings ReferenceSettings() => new();

    public sealed class Report
    {
        public string Name = "";
        public CarPhysic.GearSpeedData[] Shifts = [];
        public float ZeroToHundredSec = float.NaN;
        public float TopSpeedKmH, TopRpm;
        public int TopGear;
        public float BrakeAbsM = float.NaN, BrakeNoAbsM = float.NaN;
        public float LateralG = float.NaN;
        public float YawSettleSec = float.NaN;
        public float SlopeDriftM = float.NaN;
        public float BrakeBoundM, TopBoundKmH, LimiterKmH, PowerKmH;
        public bool SawNaN;
        public readonly List<(string Name, bool Passed, string Detail)> Checks = [];

        public bool Passed => Checks.All(c => c.Passed);

        public void Print(StringBuilder o)
        {
            var c = CultureInfo.InvariantCulture;
            o.AppendLine(c, $"## {Name}");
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
            int width = rows.Max(r => r.Label.Length);
            o.AppendLine(c, $"| {"measure".PadRight(width)} | figure |");
            o.AppendLine(c, $"|{new string('-', width + 2)}|--------|");
            foreach (var (label, figure) in rows) o.AppendLine(c, $"| {label.PadRight(width)} | {figure,6} |");
            o.AppendLine();
            foreach (var check in Checks) o.AppendLine(c, $"{(check.Passed ? "PASS" : "FAIL")} {Name}: {check.Name} ({check.Detail})");
            o.AppendLine();
        }

        private static string Fmt(float value, string format) => float.IsFinite(value) ? value.ToString(format, CultureInfo.InvariantCulture) : "-";
    }

    public static Report Measure(string name, CarTuningLibrary library)
    {
        var report = new Report { Name = name };
        Accelerate(name, library, report);
        report.BrakeAbsM = Brake(name, library, abs: true, report);
        report.BrakeNoAbsM = Brake(name, library, abs: false, report);
        report.LateralG = Circle(name, library, report);
        report.YawSettleSec = StepSteer(name, library, report);
        report.SlopeDriftM = Slope(name, library, report);
        Bounds(name, library, report);

        report.Checks.Add(("stays on a 15% slope with the parking brake", report.SlopeDriftM < 0.05f,
            $"drift {report.SlopeDriftM * 100f:0.0} cm in 30 s, limit 5 cm"));
        bool brakeOk = report.BrakeAbsM >= report.BrakeBoundM && report.BrakeNoAbsM >= report.BrakeBoundM;
        report.Checks.Add(("braking distance not below the physical bound", brakeOk,
            $"ABS {report.BrakeAbsM:0.0} m, no ABS {report.BrakeNoAbsM:0.0} m, bound {report.BrakeBoundM:0.0} m"));
        float topError = MathF.Abs(report.TopSpeedKmH - report.TopBoundKmH) / report.TopBoundKmH;
        report.Checks.Add(("top speed within 5% of the limiter or power bound", topError <= 0.05f,
            $"{report.TopSpeedKmH:0.0} km/h against {report.TopBoundKmH:0.0} (limiter {report.LimiterKmH:0.0}, power {report.PowerKmH:0.0}), off by {topError * 100f:0.0}%"));
        report.Checks.Add(("no value is ever NaN", !report.SawNaN, report.SawNaN ? "a NaN or infinity was seen" : "all finite"));
        return report;
    }

    private static void Watch(CarPhysic car, Report report)
    {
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

    /// <summary>Up to 100 km/h, then full brakes until stopped; metres travelled while braking.</summary>
    private static float Brake(string name, CarTuningLibrary library, bool abs, Report report)
    {
        using var track = new CarProvingGround(length: 3000f);
        var car = Place(track, name, library, z: -1400f);
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        if (!track.RunUntil(() => car.SpeedKmH >= 100f, 60f, () => Watch(car, report))) return float.NaN;
        car.Stability.ABS = abs;
        var start = car.Object.Position;
        car.ApplyInput(0f, 0f, 1f, 0f, false);
        if (!track.RunUntil(() => car.AbsSpeedKmH < 0.5f, 30f, () => Watch(car, report))) return float.NaN;
        return Vector3.Distance(start, car.Object.Position);
    }

    /// <summary>
    /// Round a 50 m circle (turning right) while the speed creeps up; the best v²/r held with the car within a metre
    /// of the line for two seconds, in g.
    /// </summary>
    private static float Circle(string name, CarTuningLibrary library, Report report)
    {
        using var track = new CarProvingGround(length: 400f, width: 400f);
        var (tuning, _) = Create(name, library);
        float wheelbase = tuning.Wheels.FrontAxleZ - tuning.Wheels.RearAxleZ;
        var car = Place(track, name, library, x: -CircleRadius);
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
        float integral = 0f;
        void Cruise(float steer)
        {
            Watch(car, report);
            float error = 80f - car.SpeedKmH;
            integral = MathX.Clamp(integral + error * Dt, -20f, 20f);
            car.ApplyInput(MathX.Clamp01(0.1f * error + 0.05f * integral), steer, error < -3f ? 0.2f : 0f, 0f, false);
        }
        track.RunUntil(() => MathF.Abs(car.SpeedKmH - 80f) < 1f, 60f, () => Cruise(MathX.Clamp(-car.Object.Forward.X * 5f, -0.2f, 0.2f)));
        track.Run(2f, () => Cruise(MathX.Clamp(-car.Object.Forward.X * 5f, -0.2f, 0.2f)));
        var yaw = new List<float>();
        track.Run(6f, () =>
        {
            Cruise(0.1f);
            yaw.Add(Vector3.Dot(car.Rigidbody!.AngularVelocity, car.Object.Up));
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

    /// <summary>Parked on a 15 % slope: metres moved over 30 s after settling.</summary>
    private static float Slope(string name, CarTuningLibrary library, Report report)
    {
        using var track = new CarProvingGround(slopeDegrees: MathF.Atan(0.15f) * MathX.Rad2Deg);
        var (tuning, settings) = Create(name, library);
        var car = track.AddCar(tuning, settings);
        car.SetCanControl(false);
        car.EngageParkingMode();
        car.ApplyInput(0f, 0f, 0f, 0f, false);
        track.Run(3f, () => Watch(car, report));
        var start = car.Object.Position;
        track.Run(30f, () => Watch(car, report));
        return Vector3.Distance(start, car.Object.Position);
    }

    /// <summary>The physical bounds the measurements are checked against.</summary>
    private static void Bounds(string name, CarTuningLibrary library, Report report)
    {
        var (tuning, settings) = Create(name, library);
        var ground = settings.GroundFrictions[0];
        var behavior = tuning.Behavior.Length > 0 ? settings.GetBehavior(tuning.Behavior) ?? settings.Behaviors[0] : settings.Behaviors[0];
        float mu = MathF.Min(behavior.FrontWheelFriction.ForwardExtremumValue, behavior.RearWheelFriction.ForwardExtremumValue) * ground.ForwardStiffness;
        float mass = tuning.Body.MassKg;
        var aero = tuning.AeroDynamics;
        float AirForce(float kmh) => aero.AirResistance * 50f * MathX.Clamp01(kmh / 180f);

        // Shortest stop: integral of v dv over the largest deceleration grip and air allow.
        const int n = 2000;
        float v0 = 100f / 3.6f, distance = 0f;
        for (int i = 0; i < n; i++)
        {
            float v = (i + 0.5f) * v0 / n;
            float kmh = v * 3.6f;
            float decel = mu * (Gravity + aero.DownForce * kmh / mass) + AirForce(kmh) / mass;
            distance += v * (v0 / n) / decel;
        }
        report.BrakeBoundM = distance;

        // Top speed: the lower of the last gear at the rev limiter and where the best gear's pull meets the losses.
        var engine = tuning.Engine;
        var ratios = tuning.Gearbox.GearRatios;
        float r = tuning.Wheels.Radius, final = tuning.Differential.FinalDriveRatio;
        float cut = CarEngine.CutFuelFromMaxRpm * engine.MaxEngineRPM;
        float RpmAt(float v, float ratio) => v / r * 60f / (2f * MathF.PI) * ratio * final;
        report.LimiterKmH = cut / (ratios[^1] * final) * 2f * MathF.PI / 60f * r * 3.6f;
        // The last gear's pull as the engine model delivers it: the curve, less its steady overrun fade (engaged, the
        // engine trails the wheels by EngineFriction × max / 5 rpm, and loses that over half the maximum).
        float fade = MathX.Clamp01(engine.EngineFriction * engine.MaxEngineRPM / CarEngine.MultiWheelRpmToEngineRpm / (CarEngine.HalfRpm * engine.MaxEngineRPM));
        float last = ratios[^1];
        float power = float.NaN;
        bool pulling = false;
        for (float kmh = 1f; kmh <= report.LimiterKmH; kmh += 0.1f)
        {
            float v = kmh / 3.6f;
            float rpm = RpmAt(v, last);
            if (rpm < engine.MinEngineRPM) continue;
            float torque = engine.NMCurve.Evaluate(rpm) * engine.MaximumTorqueAsNM * (1f - fade);
            if (engine.TurboCharged)
                torque *= 1f + (engine.TurboChargerCoEfficient - 1f) * MathX.Clamp01(2f * MathX.Clamp01(rpm / engine.MaxEngineRPM) - 1f);
            float pull = torque * last * final / r;
            // Four wheels' spin damping (the ground row's damping rate) and the air.
            float losses = AirForce(kmh) + 4f * ground.Damp * (v / r) / r + aero.WheelResistance / 15f;
            if (pull >= losses) pulling = true;
            else if (pulling)
            {
                power = kmh;
                break;
            }
        }
        report.PowerKmH = float.IsNaN(power) ? float.PositiveInfinity : power;
        report.TopBoundKmH = MathF.Min(report.LimiterKmH, report.PowerKmH);
    }
}
