using System.Globalization;
using System.Numerics;
using System.Text;
using Brask.CarPhysic;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

namespace CityPatrol.Bench;

/// <summary>
/// The driving bench for cars on the controller's own wheel-collider model (the Pickup): its shifts, acceleration,
/// top speed, braking, boost and hand-brake slide on the proving ground, and checks against physical bounds.
/// </summary>
public static class PickupBench
{
    private const float Dt = CarProvingGround.Step;
    private const float Gravity = 9.81f;

    public static IReadOnlyCollection<string> CarNames() => WheelColliderCarLibrary.LoadDefault().Names;

    public sealed class Report
    {
        public string Name = "";
        public readonly List<(int Gear, float KmH, float Rpm)> Shifts = [];
        public float ZeroToHundredSec = float.NaN;
        public float TopSpeedKmH;
        public float BrakeM = float.NaN, BrakeBoundM = float.NaN;
        public float BoostSec = float.NaN, NoBoostSec = float.NaN;
        public float SlideYawDeg = float.NaN, SlideSlip = float.NaN;
        public float SlopeDriftM = float.NaN;
        public bool SawNaN;
        public readonly List<(string Name, bool Passed, string Detail)> Checks = [];

        public bool Passed => Checks.All(c => c.Passed);

        public void Print(StringBuilder o)
        {
            var c = CultureInfo.InvariantCulture;
            o.AppendLine(c, $"## {Name} (wheel-collider model)");
            o.AppendLine("| up-shift to | at km/h | at rpm |");
            o.AppendLine("|-------------|---------|--------|");
            foreach (var (gear, kmh, rpm) in Shifts) o.AppendLine(c, $"| {gear,11} | {kmh,7:0.0} | {rpm,6:0} |");
            o.AppendLine();
            (string Label, string Figure)[] rows =
            [
                ("0-100 km/h (s)", Fmt(ZeroToHundredSec, "0.00")),
                ("top speed (km/h)", Fmt(TopSpeedKmH, "0.0")),
                ("braking 100-0 km/h (m)", Fmt(BrakeM, "0.0")),
                ("60-120 km/h with boost (s)", Fmt(BoostSec, "0.00")),
                ("60-120 km/h without boost (s)", Fmt(NoBoostSec, "0.00")),
                ("hand-brake turn at 60 km/h: yaw (deg)", Fmt(SlideYawDeg, "0")),
                ("hand-brake turn: peak rear sideways slip", Fmt(SlideSlip, "0.00")),
            ];
            CarDrivingBench.PrintMeasures(o, Name, rows, Checks);
            o.Length -= Environment.NewLine.Length;
            o.AppendLine(c, $"{Name}: boost 60–120 km/h {Fmt(BoostSec, "0.00")} s, without {Fmt(NoBoostSec, "0.00")} s");
            o.AppendLine();
        }

        private static string Fmt(float value, string format) => CarDrivingBench.Fmt(value, format);
    }

    public static Report Measure(string name)
    {
        var report = new Report { Name = name };
        Accelerate(name, report);
        report.BrakeM = Brake(name, report);
        report.BoostSec = Overtake(name, boost: true, report);
        report.NoBoostSec = Overtake(name, boost: false, report);
        HandbrakeTurn(name, report);
        report.SlopeDriftM = Slope(name, report);

        report.Checks.Add(("stays on a 15% slope with the hand brake", report.SlopeDriftM < 0.05f,
            $"drift {report.SlopeDriftM * 100f:0.0} cm in 30 s, limit 5 cm"));
        report.Checks.Add(("braking distance not below the physical bound", report.BrakeM >= report.BrakeBoundM,
            $"{report.BrakeM:0.0} m, bound {report.BrakeBoundM:0.0} m"));
        report.Checks.Add(("the boost shortens 60-120 km/h", report.BoostSec < report.NoBoostSec,
            $"{report.BoostSec:0.00} s against {report.NoBoostSec:0.00} s"));
        report.Checks.Add(("no value is ever NaN", !report.SawNaN, report.SawNaN ? "a NaN or infinity was seen" : "all finite"));
        return report;
    }

    private static VehicleControl Place(CarProvingGround track, string name, float z = 0f)
    {
        var template = VehicleTemplates.Get(name) ?? throw new ArgumentException($"no car '{name}'");
        var car = SceneObject.Instantiate(template, track.SurfacePoint(0f, z), track.SlopeRotation).GetComponent<VehicleControl>()!;
        // Driven by the bench: its pedals are set directly, as an AI's would be.
        car.Status = VehicleControl.VehicleStatus.AI;
        track.Run(1f);
        return car;
    }

    private static void Watch(VehicleControl car, Report report)
    {
        var body = car.Body!;
        bool finite = MathX.IsFinite(body.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(body.AngularVelocity)
            && float.IsFinite(car.motorRPM) && float.IsFinite(car.speed) && float.IsFinite(car.slip);
        foreach (var w in car.ModelWheels) finite &= float.IsFinite(w.collider.Rpm) && float.IsFinite(w.collider.MotorTorque);
        report.SawNaN |= !finite;
    }

    private static void Pedals(VehicleControl car, float accel, float steer = 0f, bool brake = false, bool shift = false)
    {
        car.accel = accel;
        car.steer = steer;
        car.brake = brake;
        car.shift = shift;
    }

    private static void Accelerate(string name, Report report)
    {
        using var track = new CarProvingGround(length: 6000f);
        var car = Place(track, name, z: -2900f);
        Pedals(car, 1f);
        float t = 0f;
        int gear = car.currentGear;
        track.RunUntil(() => t > 90f || car.Object.Position.Z > 2900f, 100f, () =>
        {
            t += Dt;
            Watch(car, report);
            if (car.currentGear != gear)
            {
                if (car.currentGear > gear && gear > 0) report.Shifts.Add((car.currentGear, car.SpeedKmH, car.motorRPM));
                gear = car.currentGear;
            }
            if (float.IsNaN(report.ZeroToHundredSec) && car.SpeedKmH >= 100f) report.ZeroToHundredSec = t;
            report.TopSpeedKmH = MathF.Max(report.TopSpeedKmH, car.SpeedKmH);
        });
    }

    /// <summary>Up to 100 km/h, then the pedal fully back until stopped; metres travelled while braking.</summary>
    private static float Brake(string name, Report report)
    {
        using var track = new CarProvingGround(length: 3000f);
        var car = Place(track, name, z: -1400f);
        Pedals(car, 1f);
        if (!track.RunUntil(() => car.SpeedKmH >= 100f, 60f, () => Watch(car, report))) return float.NaN;
        var start = car.Object.Position;
        Pedals(car, -1f);
        float grip = 0f;
        track.RunUntil(() => car.SpeedKmH < 1f, 30f, () =>
        {
            Watch(car, report);
            foreach (var w in car.ModelWheels)
            {
                var f = w.collider.ForwardFriction;
                grip = MathF.Max(grip, f.Stiffness * MathF.Max(f.ExtremumValue, f.AsymptoteValue));
            }
        });
        // The shortest stop the strongest tyre grip seen on the way allows.
        float v = 100f / 3.6f;
        report.BrakeBoundM = v * v / (2f * grip * Gravity);
        return Vector3.Distance(start, car.Object.Position);
    }

    private static float Overtake(string name, bool boost, Report report)
    {
        using var track = new CarProvingGround(length: 4000f);
        var car = Place(track, name, z: -1900f);
        Pedals(car, 1f);
        if (!track.RunUntil(() => car.SpeedKmH >= 60f, 60f, () => Watch(car, report))) return float.NaN;
        Pedals(car, 1f, shift: boost);
        float t = 0f;
        if (!track.RunUntil(() => car.SpeedKmH >= 120f, 60f, () =>
            {
                t += Dt;
                Watch(car, report);
            })) return float.NaN;
        return t;
    }

    /// <summary>At 60 km/h: full lock and the hand brake for 1.5 s; how far the car turns and how much the rear slides.</summary>
    private static void HandbrakeTurn(string name, Report report)
    {
        using var track = new CarProvingGround(length: 2000f, width: 2000f);
        var car = Place(track, name, z: -900f);
        Pedals(car, 1f);
        track.RunUntil(() => car.SpeedKmH >= 60f, 60f, () => Watch(car, report));
        float yaw0 = MathX.EulerAngles(car.Object.Rotation).Y;
        float peak = 0f;
        Pedals(car, 0f, steer: 1f, brake: true);
        track.Run(1.5f, () =>
        {
            Watch(car, report);
            for (int i = 2; i < car.ModelWheels.Count; i++)
            {
                if (car.ModelWheels[i].collider.GetGroundHit(out var hit)) peak = MathF.Max(peak, MathF.Abs(hit.SidewaysSlip));
            }
        });
        report.SlideYawDeg = MathF.Abs(MathX.DeltaAngle(yaw0, MathX.EulerAngles(car.Object.Rotation).Y));
        report.SlideSlip = peak;
    }

    /// <summary>Parked on a 15 % slope with the hand brake: metres moved over 30 s after settling.</summary>
    private static float Slope(string name, Report report)
    {
        using var track = new CarProvingGround(slopeDegrees: MathF.Atan(0.15f) * MathX.Rad2Deg);
        var car = Place(track, name);
        Pedals(car, 0f, brake: true);
        track.Run(3f, () => Watch(car, report));
        var start = car.Object.Position;
        track.Run(30f, () => Watch(car, report));
        return Vector3.Distance(start, car.Object.Position);
    }
}
