using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

namespace CityPatrol.Bench;

/// <summary>The simulated cars' strict checks, driven the way this model is driven, each against a figure from the car's data.</summary>
public static partial class PickupBench
{
    private static void StrictChecks(string name, Report report)
    {
        if (!WheelColliderCarLibrary.LoadDefault().TryGet(name, out var data)) throw new ArgumentException($"no car '{name}'");

        foreach (var (brake, label) in new[] { (false, "park"), (true, "hand brake") })
        {
            float drift = MathF.Max(SlopeHold(name, brake, noseUp: true, report), SlopeHold(name, brake, noseUp: false, report)) * 100f;
            report.Checks.Add(($"slope hold {label} 300 s on 15%", drift < 1f, $"drift {drift:0.00} cm, limit 1 cm"));
            if (!brake) report.Skipped.Add(("slope hold foot brake 300 s on 15%", "its model has no foot brake at rest: the pedal held back engages reverse; with no pedal it holds as parked"));
        }
        foreach (var (throttle, label) in new[] { (1f, "full throttle"), (0.5f, "half throttle") })
        {
            var (seconds, rollback) = HillStart(name, throttle, report);
            string time = float.IsFinite(seconds) ? $"{seconds:0.0} s" : "never";
            report.Checks.Add(($"hill start 15% {label}", seconds <= 10f && rollback < 50f, $"20 km/h after {time}, limit 10 s; rollback {rollback:0.0} cm"));
        }

        float bound = BrakeBound(data);
        float ratio = report.BrakeM / bound;
        report.Checks.Add(("braking 100-0", bound <= report.BrakeM && report.BrakeM <= 1.25f * bound,
            $"{report.BrakeM:0.0} m, bound {bound:0.0} m, ratio {ratio:0.00}, limit 1.25; no ABS in its model"));

        float rolling = LockedSteer(name, brake: false, report);
        float braking = LockedSteer(name, brake: true, report);
        // No anti-lock here: its brakes stop short of locking, so under them it must steer on, not plough as a locked car (half the rolling turn).
        report.Checks.Add(("locked-wheel steering 60 km/h full steer 0.8 s", rolling >= 10f && braking > 0.5f * rolling,
            $"rolling {rolling:0.0} deg, full brakes {braking:0.0} deg ({braking / rolling:0.00} of rolling, need over 0.5)"));

        float measured = CoastDown(name, report);
        var losses = Losses(data);
        float off = MathF.Abs(measured - losses.DecelerationMs2) / losses.DecelerationMs2;
        report.Checks.Add(("coast-down 100-90 km/h", off <= 0.2f,
            $"measured {measured:0.000} m/s2, expected {losses.DecelerationMs2:0.000} m/s2; at 100 km/h release brake {losses.ReleaseBrakeN:0} N, rolling {losses.RollingN:0} N, spin damping {losses.SpinDampingN:0} N; off {off * 100f:0.0}%, limit 20%"));

        var (top, gear) = TopSpeedBound(data);
        float topOff = MathF.Abs(report.TopSpeedKmH - top) / top;
        report.Checks.Add(("top speed", topOff <= 0.05f, $"{report.TopSpeedKmH:0.0} km/h, bound {top:0.0} km/h in gear {gear}; off {topOff * 100f:0.0}%, limit 5%"));

        float settle = StepSteer(name, report);
        report.Checks.Add(("yaw settling step steer 0.1 at 80 km/h", settle <= 0.8f, $"{settle:0.00} s, limit 0.8 s"));

        float light = LightThrottle(name, report);
        report.Checks.Add(("light throttle 0.1", light >= 10f, $"{light:0.0} km/h after 10 s, need 10"));
    }

    /// <summary>Standing on a 15 % slope with no pedal (or the hand brake): metres moved over 300 s after 3 s of settling.</summary>
    private static float SlopeHold(string name, bool handBrake, bool noseUp, Report report)
    {
        using var track = new CarProvingGround(slopeDegrees: MathF.Atan(Slope) * MathX.Rad2Deg);
        var car = Place(track, name, heading: noseUp ? 0f : 180f);
        Pedals(car, 0f, brake: handBrake);
        track.Run(3f, () => Watch(car, report));
        var start = car.Object.Position;
        track.Run(300f, () => Watch(car, report));
        return Vector3.Distance(start, car.Object.Position);
    }

    /// <summary>Held nose up a 15 % slope on the hand brake, then off it onto the throttle: seconds to 20 km/h and the most it rolled back, cm.</summary>
    private static (float Seconds, float RollbackCm) HillStart(string name, float throttle, Report report)
    {
        using var track = new CarProvingGround(slopeDegrees: MathF.Atan(Slope) * MathX.Rad2Deg);
        var car = Place(track, name);
        Pedals(car, 0f, brake: true);
        track.Run(3f, () => Watch(car, report));
        var uphill = Vector3.Transform(Vector3.UnitZ, track.SlopeRotation);
        var start = car.Object.Position;
        float rollback = 0f, t = 0f;
        Pedals(car, throttle);
        bool reached = track.RunUntil(() => Vector3.Dot(car.Body!.Velocity, uphill) * 3.6f >= 20f, 20f, () =>
        {
            t += Dt;
            Watch(car, report);
            rollback = MathF.Max(rollback, -Vector3.Dot(car.Object.Position - start, uphill));
        });
        return (reached ? t : float.PositiveInfinity, rollback * 100f);
    }

    /// <summary>At 60 km/h, full steer for 0.8 s, off the pedal or with it fully back: degrees turned.</summary>
    private static float LockedSteer(string name, bool brake, Report report)
    {
        using var track = new CarProvingGround(length: 3000f, width: 3000f);
        var car = Place(track, name, z: -1400f);
        Pedals(car, 1f);
        track.RunUntil(() => car.SpeedKmH >= 60f, 60f, () => Watch(car, report));
        var before = car.Object.Forward;
        Pedals(car, brake ? -1f : 0f, steer: 1f);
        track.Run(0.8f, () => Watch(car, report));
        var after = car.Object.Forward;
        return MathF.Abs(MathF.Atan2(before.X * after.Z - before.Z * after.X, before.X * after.X + before.Z * after.Z)) * MathX.Rad2Deg;
    }

    /// <summary>Off the pedal from above 100 km/h: the mean deceleration from 100 to 90 km/h, m/s².</summary>
    private static float CoastDown(string name, Report report)
    {
        using var track = new CarProvingGround(length: 4000f);
        var car = Place(track, name, z: -1900f);
        Pedals(car, 1f);
        track.RunUntil(() => car.SpeedKmH >= 103f, 60f, () => Watch(car, report));
        Pedals(car, 0f);
        float t = 0f, t100 = float.NaN;
        bool done = track.RunUntil(() => car.SpeedKmH <= 90f, 60f, () =>
        {
            Watch(car, report);
            t += Dt;
            if (float.IsNaN(t100) && car.SpeedKmH <= 100f) t100 = t;
        });
        return done && float.IsFinite(t100) ? (10f / 3.6f) / (t - t100) : float.NaN;
    }

    /// <summary>In drive from rest on the flat with the pedal at 0.1: km/h after 10 s.</summary>
    private static float LightThrottle(string name, Report report)
    {
        using var track = new CarProvingGround();
        var car = Place(track, name);
        Pedals(car, 0.1f);
        track.Run(10f, () => Watch(car, report));
        return car.SpeedKmH;
    }

    /// <summary>A step steer of 0.1 at 80 km/h: seconds until the yaw rate settles (see <see cref="CarDrivingBench.StepSteer(CarProvingGround, SceneObject, Func{float}, Func{float}, Action{float, float, float})"/>).</summary>
    private static float StepSteer(string name, Report report)
    {
        using var track = new CarProvingGround(length: 3000f, width: 3000f);
        var car = Place(track, name, z: -1400f);
        // Always a touch of pedal: with none the model's release brake would take over, and its brake is all or nothing.
        return CarDrivingBench.StepSteer(track, car.Object, () => car.SpeedKmH, () => Vector3.Dot(car.Body!.AngularVelocity, car.Object.Up), (throttle, steer, _) =>
        {
            Watch(car, report);
            Pedals(car, MathF.Max(throttle, 0.05f), steer);
        });
    }

    // ---- Expected figures, from the car's data and the rules above ----

    /// <summary>The car's mass with its four wheels' spin (a disc's I / r² is half its mass).</summary>
    private static float EffectiveMass(WheelColliderCar data) => data.Body.MassKg + 4f * 0.5f * data.Wheels.Weight;

    private static float RollingN(WheelColliderCar data) => RollingCoefficient * data.Body.MassKg * Gravity;

    private static float SpinDampingN(WheelColliderCar data, float ms) => 4f * SpinDamping * (ms / data.Wheels.Radius) / data.Wheels.Radius;

    /// <summary>
    /// The shortest stop from 100 km/h: every wheel's brake torque, or the tyres' grip (the collider's forward peak times
    /// the car's stiffness over the grip loss braking settles at), whichever gives less, plus rolling and spin damping.
    /// </summary>
    private static float BrakeBound(WheelColliderCar data)
    {
        float mass = EffectiveMass(data);
        float brakes = 4f * data.Drive.BrakePower / data.Wheels.Radius;
        float grip = ForwardPeak * data.Drive.Stiffness / BrakingGripLoss * data.Body.MassKg * Gravity;
        const int Steps = 2000;
        float v0 = 100f / 3.6f, distance = 0f;
        for (int i = 0; i < Steps; i++)
        {
            float v = (i + 0.5f) * v0 / Steps;
            float decel = (MathF.Min(brakes, grip) + RollingN(data) + SpinDampingN(data, v)) / mass;
            distance += v * (v0 / Steps) / decel;
        }
        return distance;
    }

    /// <summary>Off the pedal every wheel carries the release brake; with rolling and spin damping, the mean deceleration from 100 to 90 km/h.</summary>
    private static (float ReleaseBrakeN, float RollingN, float SpinDampingN, float DecelerationMs2) Losses(WheelColliderCar data)
    {
        float release = 4f * ReleaseBrakeTorque / data.Wheels.Radius;
        float time = 0f;
        const int Steps = 200;
        for (int i = 0; i < Steps; i++)
        {
            float ms = (90f + (i + 0.5f) * 10f / Steps) / 3.6f;
            time += 10f / Steps / 3.6f / ((release + RollingN(data) + SpinDampingN(data, ms)) / EffectiveMass(data));
        }
        return (release, RollingN(data), SpinDampingN(data, 100f / 3.6f), 10f / 3.6f / time);
    }

    /// <summary>
    /// Top speed: over the forward gears, the highest speed where the steady pull of the driven wheels (ratio × power ×
    /// the efficiency at the engine's revolutions, built up tenfold) still meets rolling and spin damping, below the
    /// revolutions the motor drives the wheels to and the rev limit; all capped at the car's speed limit.
    /// </summary>
    private static (float KmH, int Gear) TopSpeedBound(WheelColliderCar data)
    {
        var d = data.Drive;
        float r = data.Wheels.Radius;
        int driven = (data.Wheels.FrontWheelDrive ? 2 : 0) + (data.Wheels.BackWheelDrive ? 2 : 0);
        float cap = d.LimitForwardSpeed / SpeedUnitPerMs * 3.6f;
        float best = 0f;
        int bestGear = 1;
        for (int g = 1; g < d.Gears.Length; g++)
        {
            float ratio = MathF.Abs(d.Gears[g]);
            float top = 0f;
            for (float kmh = cap; kmh > 1f; kmh -= 0.1f)
            {
                float wheelRpm = kmh / 3.6f / (2f * MathF.PI * r) * 60f;
                float engineRpm = wheelRpm * ratio;
                if (wheelRpm > WantedRpm || engineRpm > RevLimit) continue;
                float efficiency = Efficiency[Math.Clamp((int)(engineRpm / EfficiencyStep), 0, Efficiency.Length - 1)];
                float pull = driven * TorqueBuildUp * ratio * d.CarPower * efficiency / r;
                if (pull >= RollingN(data) + SpinDampingN(data, kmh / 3.6f))
                {
                    top = kmh;
                    break;
                }
            }
            // The highest gear that reaches the best speed: the one an automatic gearbox ends in.
            if (top >= best)
            {
                best = top;
                bestGear = g;
            }
        }
        return (best, bestGear);
    }
}
