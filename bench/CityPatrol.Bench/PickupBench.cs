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
/// top speed, braking, boost and hand-brake slide on the proving ground, and the strict checks of the simulated cars
/// in the form this model has them, against figures worked out here from the car's data alone.
/// </summary>
/// <remarks>
/// The model's rules and the wheel collider's documented tyre are written out below, apart from the code they check:
/// a change that breaks one of them makes its check fail.
/// </remarks>
public static partial class PickupBench
{
    private const float Dt = CarProvingGround.Step;
    private const float Gravity = 9.81f;
    private const float Slope = 0.15f;
    private const float RollingCoefficient = 0.012f;     // the wheel collider's rolling resistance per unit of load
    private const float SpinDamping = 0.25f;             // the wheel collider's spin damping, N·m per rad/s
    private const float ReleaseBrakeTorque = 1000f;      // N·m on every wheel while no pedal is pressed
    private const float SpeedUnitPerMs = 2.7f;           // the model's "speed" per m/s of true speed
    private const float ForwardPeak = 1f;                // the wheel collider's own forward extremum value
    private const float BrakingGripLoss = 1f;            // the grip loss braking settles at (stiffness ÷ it)
    private const float WantedRpm = 5500f;               // steady full-throttle wheel revolutions the motor drives up to
    private const float RevLimit = 5500f;                // engine revolutions above this drop back
    private const float TorqueBuildUp = 10f;             // torque = ratio × power × efficiency + 0.9 × the last: ×10 when steady
    private const float EfficiencyStep = 250f;
    private static readonly float[] Efficiency = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];

    public static IReadOnlyCollection<string> CarNames() => WheelColliderCarLibrary.LoadDefault().Names;

    public sealed class Report
    {
        public string Name = "";
        public readonly List<(int Gear, float KmH, float Rpm)> Shifts = [];
        public float ZeroToHundredSec = float.NaN;
        public float TopSpeedKmH;
        public float BrakeM = float.NaN;
        public float BoostSec = float.NaN, NoBoostSec = float.NaN;
        public float SlideYawDeg = float.NaN, SlideSlip = float.NaN;
        public bool SawNaN;
        public readonly List<(string Name, bool Passed, string Detail)> Checks = [];

        /// <summary>Checks of the simulated cars this model has nothing to measure for, with why.</summary>
        public readonly List<(string Name, string Why)> Skipped = [];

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
            foreach (var (name, why) in Skipped) o.AppendLine(c, $"SKIP {Name}: {name} ({why})");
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
        StrictChecks(name, report);
        report.Checks.Add(("the boost shortens 60-120 km/h", report.BoostSec < report.NoBoostSec,
            $"{report.BoostSec:0.00} s against {report.NoBoostSec:0.00} s"));
        report.Checks.Add(("no value is ever NaN", !report.SawNaN, report.SawNaN ? "a NaN or infinity was seen" : "all finite"));
        return report;
    }

    private static VehicleControl Place(CarProvingGround track, string name, float z = 0f, float heading = 0f)
    {
        var template = VehicleTemplates.Get(name) ?? throw new ArgumentException($"no car '{name}'");
        var rotation = track.SlopeRotation * MathX.Euler(0f, heading, 0f);
        var car = SceneObject.Instantiate(template, track.SurfacePoint(0f, z), rotation).GetComponent<VehicleControl>()!;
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
        track.RunUntil(() => car.SpeedKmH < 1f, 30f, () => Watch(car, report));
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
}
