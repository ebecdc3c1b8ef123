namespace Brask.CarPhysic;

// The drivetrain arithmetic of the car component: shift points from the torque curve and wheel-speed feedback.
public partial class CarPhysic
{
    public const float RpmStepGearData = 100f;
    public const float ConvertMsToKmH = 3.6f;
    public const float PI2 = 6.2831855f;
    public const float MeterPerMinuteToKmH = 0.06f;
    public const float RpmOnRadiusToKmH = 0.37699112f;
    public const float SecondsPerMinute = 60f;

    /// <summary>Shift points of one gear.</summary>
    public struct GearSpeedData
    {
        /// <summary>Speed at maximum revolutions in this gear, km/h.</summary>
        public float MaxSpeedKmH;

        /// <summary>Revolutions at which the automatic gearbox shifts up from this gear, rpm.</summary>
        public float ShiftRpm;

        /// <summary>Speed required for that up-shift, and the speed scale for down-shifts, km/h.</summary>
        public float ShiftSpeedKmH;

        public GearSpeedData(float maxSpeedKmH, float shiftRpm, float shiftSpeedKmH)
        {
            MaxSpeedKmH = maxSpeedKmH;
            ShiftRpm = shiftRpm;
            ShiftSpeedKmH = shiftSpeedKmH;
        }

        public override readonly string ToString() => $"max {MaxSpeedKmH:0.0} km/h, shift {ShiftRpm:0} rpm at {ShiftSpeedKmH:0.0} km/h";
    }

    /// <summary>
    /// Per-gear shift points for a gearbox behind an engine, with driven wheels of <paramref name="averageWheelRadius"/> metres.
    /// The up-shift revolutions come from where the torque and power peaks lie; a curve whose power peaks
    /// where its torque does (no spread to scale by) shifts at <see cref="CarGearbox.ShiftUpRPM"/>.
    /// </summary>
    public static GearSpeedData[] ComputeGearShiftData(CarEngine engine, CarGearbox gearbox, CarDifferential differential, float averageWheelRadius, float threshold)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(gearbox);
        ArgumentNullException.ThrowIfNull(differential);

        var ratios = gearbox.GearRatios;
        var data = new GearSpeedData[ratios.Length];
        if (ratios.Length == 0) return data;

        float k = Divide(averageWheelRadius * PI2, differential.FinalDriveRatio * SecondsPerMinute);

        float torqueRpm = 0f, maxTorque = float.NegativeInfinity;
        float powerRpm = 0f, maxPower = float.NegativeInfinity;
        bool sampled = false;
        for (float rpm = engine.MinEngineRPM; rpm < engine.MaxEngineRPM; rpm += RpmStepGearData)
        {
            sampled = true;
            float torque = engine.NMCurve.Evaluate(rpm) * engine.MaximumTorqueAsNM;
            if (torque > maxTorque)
            {
                maxTorque = torque;
                torqueRpm = rpm;
            }
            float power = rpm * torque;
            if (power > maxPower)
            {
                maxPower = power;
                powerRpm = rpm;
            }
        }

        float f2 = float.NaN;
        if (sampled && powerRpm > torqueRpm)
        {
            float f1 = (maxPower - torqueRpm * maxTorque) / (powerRpm - torqueRpm);
            if (f1 > 0f) f2 = torqueRpm * (maxTorque - f1) / f1;
        }

        int last = ratios.Length - 1;
        for (int i = 0; i < last; i++)
        {
            float shiftRpm = float.IsFinite(f2)
                ? gearbox.ShiftDownRPM + f2 * Divide(ratios[i + 1], ratios[i]) * Divide(gearbox.ShiftUpRPM - gearbox.ShiftDownRPM, engine.MaxEngineRPM)
                : gearbox.ShiftUpRPM;
            data[i] = new GearSpeedData(
                Divide(k * engine.MaxEngineRPM, ratios[i]) * ConvertMsToKmH,
                shiftRpm,
                Divide(k * shiftRpm, ratios[i + 1]) * ConvertMsToKmH * threshold);
        }
        float top = Divide(k * engine.MaxEngineRPM, ratios[last]) * ConvertMsToKmH;
        data[last] = new GearSpeedData(top, engine.MaxEngineRPM, top);
        return data;
    }

    /// <summary>
    /// Fills the measured speeds of <paramref name="control"/> from the driven wheels and the body.
    /// </summary>
    /// <param name="sumAbsWheelRpm">Sum of the absolute revolutions of every driven wheel, rpm.</param>
    /// <param name="averagingFactor">1 / (2 × driven axles), at least 1/40; 1 without a driven axle.</param>
    /// <param name="averageWheelRadius">Mean radius of the driven wheels, m.</param>
    /// <param name="forwardSpeedMs">Body velocity along its forward axis, m/s.</param>
    public static void ApplyWheelFeedback(CarControl control, CarEngine engine, CarGearbox gearbox, CarDifferential differential,
        float sumAbsWheelRpm, float averagingFactor, float averageWheelRadius, float forwardSpeedMs)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(gearbox);
        ArgumentNullException.ThrowIfNull(differential);

        control.Direction = gearbox.IsReversing ? -1 : 1;
        float wheelRpm = sumAbsWheelRpm;
        if (wheelRpm > 0.1f) wheelRpm *= averagingFactor;
        control.WheelSpeedKmH = wheelRpm * averageWheelRadius * RpmOnRadiusToKmH;
        control.EngineRpm = engine.EngineRPM;
        control.EngineIdleRpm = engine.MinEngineRPM;
        control.WheelToEngineRpm = control.GearInput * wheelRpm * differential.FinalDriveRatio * gearbox.CurrentGearRatio;
        control.TractionWheelToEngineRpm = control.WheelToEngineRpm * (1f - control.ClutchInput);
        control.SpeedKmH = forwardSpeedMs * ConvertMsToKmH;
        control.AbsSpeedKmH = MathF.Abs(control.SpeedKmH);
    }

    /// <summary>A quotient that is 0 instead of infinite or NaN when the divisor is 0.</summary>
    private static float Divide(float numerator, float denominator) => denominator == 0f ? 0f : numerator / denominator;
}
