/*
 * Collects the problems in a parsed tuning or in the shared physics settings as text, without
 * changing or correcting a value. Each Validate overload fills one Checker and returns its list in
 * checking order; an empty list means accepted, and CarTuningLibrary rejects the file otherwise.
 * Checks carry on after a failure, so one pass can report several mistakes. Axles, friction sets
 * and tyre curves go through shared helpers that prepend the field's path, and the Checker's
 * numeric tests all end in Require.
 */
namespace Brask.CarPhysic;

/// <summary>
/// Checks tunings and physics settings for values that would make the simulation divide by zero,
/// produce NaN or never move. Each problem names its field.
/// </summary>
public static class CarTuningValidator
{
    /// <summary>
    /// Largest steering angle CheckAxle accepts, in degrees; 70 itself passes.
    /// </summary>
    public const float MaxSteerLockDegrees = 70f;

    /// <summary>
    /// Expects a tuning that has been through the library's Deserialize, where a supported
    /// GearCount has already replaced the gearbox ratios. Some limits depend on other fields, such
    /// as the clutch on the engine, so changing one value can make another invalid.
    /// </summary>
    public static List<string> Validate(CarTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var c = new Checker();

        var body = tuning.Body;
        c.Positive("Body.MassKg", body.MassKg);
        c.Positive("Body.Size.X", body.Size.X);
        c.Positive("Body.Size.Y", body.Size.Y);
        c.Positive("Body.Size.Z", body.Size.Z);
        c.Finite("Body.Center", body.Center.X, body.Center.Y, body.Center.Z);
        // Null is a legal choice that leaves the centre of mass to the body's shape, so only a
        // given value is tested.
        if (body.CenterOfMass is { } com) c.Finite("Body.CenterOfMass", com.X, com.Y, com.Z);
        c.Require(IsColor(body.Paint), "Body.Paint", $"must be a colour \"#RRGGBB\"; it is \"{body.Paint}\"");

        var wheels = tuning.Wheels;
        c.Positive("Wheels.Radius", wheels.Radius);
        c.Positive("Wheels.MassKg", wheels.MassKg);
        c.Positive("Wheels.SuspensionDistance", wheels.SuspensionDistance);
        c.Positive("Wheels.Spring", wheels.Spring);
        // A damper of 0 is allowed, whereas the spring above must be greater than 0.
        c.AtLeast("Wheels.Damper", wheels.Damper, 0f);
        c.Between("Wheels.TargetPosition", wheels.TargetPosition, 0f, 1f);
        c.Positive("Wheels.TrackWidth", wheels.TrackWidth);
        c.Finite("Wheels.MountHeight", wheels.MountHeight);
        // Forward is positive Z, so the front axle needs the larger value; the defaults 1.35 and
        // -1.35 give a wheelbase of 2.7 m. Equal positions fail, and a bad value on either axle is
        // reported under FrontAxleZ.
        c.Require(float.IsFinite(wheels.FrontAxleZ) && float.IsFinite(wheels.RearAxleZ) && wheels.FrontAxleZ > wheels.RearAxleZ,
            "Wheels.FrontAxleZ", $"must lie ahead of Wheels.RearAxleZ ({wheels.RearAxleZ}); it is {wheels.FrontAxleZ}");
        // The body must clear the road even with the springs on their bump stops, or it scrapes along it.
        float underside = body.Center.Y - body.Size.Y * 0.5f;
        // With the suspension fully compressed the wheel centre sits at the mount, so its bottom
        // is one radius lower. The defaults give 0.55 - 0.4 = 0.15 m against an underside of 0.95
        // - 1.3 / 2 = 0.30 m, leaving 0.15 m of clearance.
        float lowestWheel = wheels.MountHeight - wheels.Radius;
        c.Require(underside > lowestWheel, "Body.Center",
            $"puts the body's underside ({underside:0.###} m) below the wheels' bottom at full compression (Wheels.MountHeight − Wheels.Radius = {lowestWheel:0.###} m)");

        var engine = tuning.Engine;
        c.Positive("Engine.MinEngineRPM", engine.MinEngineRPM);
        c.Require(float.IsFinite(engine.MaxEngineRPM) && engine.MaxEngineRPM > engine.MinEngineRPM,
            "Engine.MaxEngineRPM", $"must be above Engine.MinEngineRPM ({engine.MinEngineRPM}); it is {engine.MaxEngineRPM}");
        c.AtLeast("Engine.MaximumTorqueAsNM", engine.MaximumTorqueAsNM, 0f);
        c.Positive("Engine.EngineInertia", engine.EngineInertia);
        c.AtLeast("Engine.EngineFriction", engine.EngineFriction, 0f);
        // The pattern fails for a missing curve as well as an empty one. The null test that
        // follows keeps the key loop from running on a missing curve, which has already been
        // reported here.
        c.Require(engine.NMCurve is { Length: > 0 }, "Engine.NMCurve", "needs at least one key");
        if (engine.NMCurve is not null)
        {
            // Adds one error per bad key, so a curve can appear several times in the list. A
            // fraction of 0 is allowed.
            foreach (var key in engine.NMCurve.Keys)
                c.Require(key.Value >= 0f, "Engine.NMCurve", $"torque fractions cannot be negative; the key at {key.Time} rpm is {key.Value}");
        }
        // Turbo settings are tested only on a turbocharged engine; with the flag off, leftover
        // values there do not reject the car.
        if (engine.TurboCharged)
        {
            c.Positive("Engine.MaxTurboChargePsi", engine.MaxTurboChargePsi);
            c.AtLeast("Engine.TurboChargerCoEfficient", engine.TurboChargerCoEfficient, 0f);
        }

        var clutch = tuning.Clutch;
        c.Positive("Clutch.ClutchInertia", clutch.ClutchInertia);
        // The upper bound is exclusive: an engage speed equal to MaxEngineRPM fails, while 0
        // passes.
        c.Require(float.IsFinite(clutch.EngageRPM) && clutch.EngageRPM >= 0f && clutch.EngageRPM < engine.MaxEngineRPM,
            "Clutch.EngageRPM", $"must lie in [0, Engine.MaxEngineRPM ({engine.MaxEngineRPM})); it is {clutch.EngageRPM}");

        var gearbox = tuning.Gearbox;
        // A GearCount other than 0 takes its ratios from a built-in table, so only the count is
        // tested and the listed ratios are skipped. A negative count also lands here, not in the
        // branch for the gearbox's own ratios.
        if (tuning.GearCount != 0)
        {
            c.Require(CarGearbox.IsSupportedGearCount(tuning.GearCount), "GearCount",
                $"has no ratio table for {tuning.GearCount} gears (there are tables for {CarGearbox.MinSupportedGears} to {CarGearbox.MaxSupportedGears})");
        }
        else
        {
            var ratios = gearbox.GearRatios;
            // Both the number of gears and each ratio must be right. A missing list is reported as
            // 0 gears, and the null test below then skips the loop.
            c.Require(ratios is not null && CarGearbox.IsSupportedGearCount(ratios.Length), "Gearbox.GearRatios",
                $"must list {CarGearbox.MinSupportedGears} to {CarGearbox.MaxSupportedGears} gears; it lists {ratios?.Length ?? 0}");
            if (ratios is not null)
            {
                for (int i = 0; i < ratios.Length; i++) c.Positive($"Gearbox.GearRatios[{i}]", ratios[i]);
            }
        }
        c.AtLeast("Gearbox.ShiftingTime", gearbox.ShiftingTime, 0f);
        c.Positive("Gearbox.ShiftThreshold", gearbox.ShiftThreshold);
        c.Positive("Gearbox.ShiftDownRPM", gearbox.ShiftDownRPM);
        // Strictly above, so that a band of engine speeds always lies between the two shift
        // points.
        c.Require(float.IsFinite(gearbox.ShiftUpRPM) && gearbox.ShiftUpRPM > gearbox.ShiftDownRPM,
            "Gearbox.ShiftUpRPM", $"must be above Gearbox.ShiftDownRPM ({gearbox.ShiftDownRPM}); it is {gearbox.ShiftUpRPM}");
        // The JSON enum converter also accepts plain integers, so a file can carry a number that
        // matches no member; IsDefined catches it.
        c.Require(Enum.IsDefined(gearbox.Transmission), "Gearbox.Transmission", $"is not a transmission type: {(int)gearbox.Transmission}");

        var differential = tuning.Differential;
        c.Positive("Differential.FinalDriveRatio", differential.FinalDriveRatio);
        c.Between("Differential.LimitedSlipRatio", differential.LimitedSlipRatio, 0f, 100f);

        CheckAxle(c, "FrontAxle", tuning.FrontAxle);
        CheckAxle(c, "RearAxle", tuning.RearAxle);
        // One driven axle is enough, and either will do; the reference car drives only the rear.
        // The error is filed under FrontAxle.IsPower because a problem needs one field name.
        c.Require(tuning.FrontAxle.IsPower || tuning.RearAxle.IsPower, "FrontAxle.IsPower", "no axle is driven (set IsPower on FrontAxle or RearAxle)");

        var stability = tuning.Stability;
        c.AtLeast("Stability.EngageABSThreshold", stability.EngageABSThreshold, 0f);
        c.AtLeast("Stability.EngageESPThreshold", stability.EngageESPThreshold, 0f);
        c.AtLeast("Stability.EngageTCSThreshold", stability.EngageTCSThreshold, 0f);
        // ABS and TCS intensities are fractions from 0 to 1, while ESPIntensity has a lower limit
        // only.
        c.Between("Stability.ABSIntensity", stability.ABSIntensity, 0f, 1f);
        c.AtLeast("Stability.ESPIntensity", stability.ESPIntensity, 0f);
        c.Between("Stability.TCSIntensity", stability.TCSIntensity, 0f, 1f);
        // The range leaves out 0 but includes 180.
        c.Require(float.IsFinite(stability.MaxDriftAngle) && stability.MaxDriftAngle is > 0f and <= 180f,
            "Stability.MaxDriftAngle", $"must lie in (0, 180] degrees; it is {stability.MaxDriftAngle}");
        c.AtLeast("Stability.DriftAngleCorrectionFactor", stability.DriftAngleCorrectionFactor, 0f);
        c.AtLeast("Stability.SteerHelperStrength", stability.SteerHelperStrength, 0f);
        c.AtLeast("Stability.TractionHelperStrength", stability.TractionHelperStrength, 0f);
        c.AtLeast("Stability.AngularDragHelperStrength", stability.AngularDragHelperStrength, 0f);

        var aero = tuning.AeroDynamics;
        c.AtLeast("AeroDynamics.DownForce", aero.DownForce, 0f);
        c.AtLeast("AeroDynamics.AirResistance", aero.AirResistance, 0f);
        c.AtLeast("AeroDynamics.WheelResistance", aero.WheelResistance, 0f);
        return c.Errors;
    }

    /// <summary>
    /// Covers the settings shared by all cars. Whether a car's Behavior names an entry here is not
    /// tested in this class but in CarTuningLibrary.TryParse, which has both objects at hand.
    /// </summary>
    public static List<string> Validate(CarPhysicSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var c = new Checker();
        c.Require(settings.Behaviors is { Count: > 0 }, "Behaviors", "needs at least one behaviour (the first is the default)");
        c.Require(settings.GroundFrictions is { Count: > 0 }, "GroundFrictions", "needs at least one row (row 0 serves unknown ground and wheels in the air)");

        // A null list counts as length 0, so it yields just the error above and no exception.
        for (int i = 0; i < (settings.Behaviors?.Count ?? 0); i++)
        {
            var b = settings.Behaviors![i];
            string p = $"Behaviors[{i}]";
            // A null inside the JSON list arrives as a null entry. It is reported by index, for
            // example "Behaviors[1] is empty", and then skipped because its fields cannot be read.
            c.Require(b is not null, p, "is empty");
            if (b is null) continue;
            // Steering speed is the one range here whose minimum must be above 0; the ranges below
            // may start at 0.
            c.Range(p, "SteeringSpeed", b.SteeringSpeedMinimum, b.SteeringSpeedMaximum, positiveMinimum: true);
            c.Range(p, "SteeringHelperStrength", b.SteeringHelperStrengthMinimum, b.SteeringHelperStrengthMaximum);
            c.Range(p, "TractionHelperStrength", b.TractionHelperStrengthMinimum, b.TractionHelperStrengthMaximum);
            c.Range(p, "AngularDragHelper", b.AngularDragHelperMinimum, b.AngularDragHelperMaximum);
            c.Range(p, "GearShiftingDelay", b.GearShiftingDelayMinimum, b.GearShiftingDelayMaximum);
            c.AtLeast($"{p}.AngularDrag", b.AngularDrag, 0f);
            c.AtLeast($"{p}.AntiRollMinimum", b.AntiRollMinimum, 0f);
            c.Positive($"{p}.GearShiftingThreshold", b.GearShiftingThreshold);
            c.Require(Enum.IsDefined(b.DifferentialType), $"{p}.DifferentialType", $"is not a differential type: {(int)b.DifferentialType}");
            CheckFriction(c, $"{p}.FrontWheelFriction", b.FrontWheelFriction);
            CheckFriction(c, $"{p}.RearWheelFriction", b.RearWheelFriction);
        }

        for (int i = 0; i < (settings.GroundFrictions?.Count ?? 0); i++)
        {
            var g = settings.GroundFrictions![i];
            string p = $"GroundFrictions[{i}]";
            c.Require(g is not null, p, "is empty");
            if (g is null) continue;
            // Zero passes for all four ground values; only negative or non-finite numbers are
            // refused.
            c.AtLeast($"{p}.ForwardStiffness", g.ForwardStiffness, 0f);
            c.AtLeast($"{p}.SidewaysStiffness", g.SidewaysStiffness, 0f);
            c.AtLeast($"{p}.Slip", g.Slip, 0f);
            c.AtLeast($"{p}.Damp", g.Damp, 0f);
        }
        return c.Errors;
    }

    /// <summary>
    /// Lets the engine's own parser decide, so a paint accepted here is one FromHex can read. Its
    /// FormatException becomes false, which lets validation go on to the remaining fields.
    /// </summary>
    internal static bool IsColor(string? text)
    {
        if (text is null) return false;
        try
        {
            CityPatrol.Engine.Color.FromHex(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Runs the same tests whatever the axle's role flags say, so an axle that does not steer still
    /// needs a SteerSpeed above 0 and a steering angle from 0 to 70.
    /// </summary>
    private static void CheckAxle(Checker c, string name, CarAxle axle)
    {
        c.AtLeast($"{name}.PowerMultiplier", axle.PowerMultiplier, 0f);
        c.AtLeast($"{name}.SteerMultiplier", axle.SteerMultiplier, 0f);
        c.AtLeast($"{name}.BrakeMultiplier", axle.BrakeMultiplier, 0f);
        c.AtLeast($"{name}.HandbrakeMultiplier", axle.HandbrakeMultiplier, 0f);
        c.AtLeast($"{name}.AntirollForce", axle.AntirollForce, 0f);
        c.Positive($"{name}.SteerSpeed", axle.SteerSpeed);
        c.AtLeast($"{name}.MaxBrakeTorque", axle.MaxBrakeTorque, 0f);
        c.Between($"{name}.MaxSteerAngle", axle.MaxSteerAngle, 0f, MaxSteerLockDegrees);
    }

    /// <summary>
    /// The direction is the start of the field name, not a separate level:
    /// "Behaviors[0].FrontWheelFriction.Forward" plus "ExtremumSlip" gives the real path of
    /// ForwardExtremumSlip.
    /// </summary>
    private static void CheckFriction(Checker c, string name, CarPhysicSettings.WheelFriction f)
    {
        CheckCurve(c, $"{name}.Forward", f.ForwardExtremumSlip, f.ForwardExtremumValue, f.ForwardAsymptoteSlip, f.ForwardAsymptoteValue);
        CheckCurve(c, $"{name}.Sideways", f.SidewaysExtremumSlip, f.SidewaysExtremumValue, f.SidewaysAsymptoteSlip, f.SidewaysAsymptoteValue);
    }

    // The tyre curve climbs to the extremum and then blends to the asymptote: both slips must rise strictly.
    private static void CheckCurve(Checker c, string name, float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue)
    {
        c.Positive($"{name}ExtremumSlip", extremumSlip);
        // Slips of 0.4 and 0.8 pass, while 0.4 and 0.4 fail because the blend between them would
        // have no width. The two friction values are not compared with each other, only kept from
        // being negative.
        c.Require(float.IsFinite(asymptoteSlip) && asymptoteSlip > extremumSlip,
            $"{name}AsymptoteSlip", $"must be above {name}ExtremumSlip ({extremumSlip}); it is {asymptoteSlip}");
        c.AtLeast($"{name}ExtremumValue", extremumValue, 0f);
        c.AtLeast($"{name}AsymptoteValue", asymptoteValue, 0f);
    }

    /// <summary>
    /// Gathers failures instead of throwing, so a caller gets the full list. One instance serves
    /// one validation, since its errors are never cleared.
    /// </summary>
    internal sealed class Checker
    {
        public readonly List<string> Errors = [];

        /// <summary>
        /// The problem text is built by the caller before the test result is looked at, even when
        /// the value is fine. Expressions inside a message must therefore cope with null, as
        /// ratios?.Length ?? 0 does for the gear list.
        /// </summary>
        public void Require(bool ok, string field, string problem)
        {
            if (!ok) Errors.Add($"{field} {problem}");
        }

        /// <summary>
        /// Takes several components but adds at most one error, so a vector with two bad components
        /// is reported once.
        /// </summary>
        public void Finite(string field, params float[] values) =>
            Require(values.All(float.IsFinite), field, "must be a finite number");

        /// <summary>
        /// NaN would already fail the comparison; the finite test is what stops positive infinity.
        /// </summary>
        public void Positive(string field, float value) =>
            Require(float.IsFinite(value) && value > 0f, field, $"must be a number above 0; it is {value}");

        public void AtLeast(string field, float value, float min) =>
            Require(float.IsFinite(value) && value >= min, field, $"must be a number of at least {min}; it is {value}");

        /// <summary>
        /// Both ends are included, so 0 and 1 pass for a fraction.
        /// </summary>
        public void Between(string field, float value, float min, float max) =>
            Require(float.IsFinite(value) && value >= min && value <= max, field, $"must lie in [{min}, {max}]; it is {value}");

        /// <summary>
        /// Builds both field names from one stem: "Behaviors[0]" and "SteeringSpeed" become
        /// Behaviors[0].SteeringSpeedMinimum and Behaviors[0].SteeringSpeedMaximum.
        /// </summary>
        public void Range(string prefix, string name, float min, float max, bool positiveMinimum = false)
        {
            string minField = $"{prefix}.{name}Minimum";
            if (positiveMinimum) Positive(minField, min);
            else AtLeast(minField, min, 0f);
            // Equal ends are allowed and give a fixed value. A NaN minimum makes this comparison
            // fail too, so it yields two errors.
            Require(float.IsFinite(max) && max >= min, $"{prefix}.{name}Maximum", $"must be at least {minField} ({min}); it is {max}");
        }
    }
}
