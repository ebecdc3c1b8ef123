using CityPatrol.Engine;

// The wheel-collider drive model's decisions as plain functions, so each rule can be checked as a table.
// Speeds here are the model's own unit: rigid-body m/s × SpeedUnitsPerMs.
public sealed partial class VehicleControl
{
    /// <summary>The wheel-collider model's speed unit per m/s.</summary>
    public const float SpeedUnitsPerMs = 2.7f;

    /// <summary>Engine torque factor by revolutions, one entry per <see cref="EfficiencyTableStep"/> rpm.</summary>
    public static readonly float[] EfficiencyTable = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];

    public const float EfficiencyTableStep = 250f;

    /// <summary>Revolutions the model's engine reaches at full pedal, and where its limiter drops them to.</summary>
    public const float MaxMotorRPM = 5500f;
    public const float LimiterRPM = 5200f;

    /// <summary>Seconds no other shift may follow an up-shift, and a down-shift.</summary>
    public const float ShiftUpDelay = 1f;
    public const float ShiftDownDelay = 0.1f;

    /// <summary>The grip divisor's floor: template values may leave both grip losses at 0.</summary>
    public const float MinGripLoss = 0.01f;

    /// <summary>The boost reserve when full, and the level at which an emptied reserve may boost again.</summary>
    public const float FullBoost = 100f;
    public const float BoostRearm = 20f;

    /// <summary>The gearbox of the wheel-collider model: the gear (0 is reverse, or neutral with <see cref="Neutral"/>) and when it may shift next.</summary>
    public record struct GearState(int Gear, bool Neutral, float ShiftDelay);

    /// <summary>An up-shift at time <paramref name="time"/> (s): refused within the delay or in the last gear.</summary>
    public static bool TryShiftUp(ref GearState state, float time, int gearCount, bool automatic)
    {
        if (time < state.ShiftDelay || state.Gear >= gearCount - 1) return false;
        if (automatic || state.Gear != 0) state.Gear++;
        else if (state.Neutral)
        {
            state.Gear = 1;
            state.Neutral = false;
        }
        else state.Neutral = true;
        state.ShiftDelay = time + ShiftUpDelay;
        return true;
    }

    /// <summary>A down-shift: refused within the delay, or in reverse (gear 0 without neutral).</summary>
    public static bool TryShiftDown(ref GearState state, float time, bool automatic)
    {
        if (time < state.ShiftDelay || (state.Gear == 0 && !state.Neutral)) return false;
        if (automatic) state.Gear = Math.Max(0, state.Gear - 1);
        else if (state.Gear == 0) state.Neutral = false;
        else if (state.Gear == 1)
        {
            state.Gear = 0;
            state.Neutral = true;
        }
        else state.Gear--;
        state.ShiftDelay = time + ShiftDownDelay;
        return true;
    }

    public enum ShiftRequest
    {
        None,
        Up,
        Down,
    }

    /// <summary>
    /// The automatic gearbox's wish this step: out of reverse or into it at walking pace, up past the shift-up
    /// revolutions while pulling away, down below the shift-down revolutions.
    /// </summary>
    public static ShiftRequest AutomaticShift(int gear, float accel, float speed, float motorRpm, bool brake, float shiftUpRpm, float shiftDownRpm)
    {
        if (gear == 0 && accel > 0f && speed < 5f) return ShiftRequest.Up;
        if (gear == 1 && accel < 0f && speed < 5f) return ShiftRequest.Down;
        if (motorRpm > shiftUpRpm && accel > 0f && speed > 10f && !brake) return ShiftRequest.Up;
        if (motorRpm < shiftDownRpm && gear > 1) return ShiftRequest.Down;
        return ShiftRequest.None;
    }

    /// <summary>
    /// One step of the grip loss while braking (the hand brake on a rear wheel, or any wheel with the pedal
    /// backwards): towards 5 with throttle under the hand brake, else slowly towards 1.
    /// </summary>
    public static float BrakingGripLoss(float slip, float accel, float speed)
    {
        if (accel > 0f) return slip + MathX.Clamp01(accel * 0.01f) * (5f - slip);
        return slip + (1f - slip) * (speed > 1f ? 0.002f : 0.02f);
    }

    /// <summary>One step of the grip loss while rolling: |steer| + 1 when fast, 1.5 when moving, almost none at rest.</summary>
    public static float RollingGripLoss(float slip, float speed, float steer)
    {
        float target = speed > 100f ? MathF.Abs(steer) + 1f : speed > 0f ? 1.5f : MinGripLoss;
        return MathX.Lerp(slip, target, 0.02f);
    }

    /// <summary>The tyres' stiffness under the grip losses, floored so it stays finite.</summary>
    public static float GripStiffness(float stiffness, float slip, float slip2) => stiffness / MathF.Max(slip + slip2, MinGripLoss);

    /// <summary>The sideways extremum value: builds up above speed 50 and falls back below it, within 1..3.</summary>
    public static float SidewaysExtremumValue(float current, float speed) => MathX.Clamp(current * speed / 50f, 1f, 3f);

    /// <summary>The boost reserve and what it drives.</summary>
    public record struct BoostState(float Reserve, bool Armed);

    /// <summary>
    /// One evaluation of the boost: while asked for in gear 2 or higher, above speed 50 and steering straight, it
    /// drains the reserve and lends the boost torque until empty; otherwise the reserve refills and, past 20, may
    /// boost again. True while boosting.
    /// </summary>
    public static bool StepBoost(ref BoostState state, bool requested, int gear, float speed, float steer, float deltaTime)
    {
        if (requested && gear > 1 && speed > 50f && state.Armed && MathF.Abs(steer) < 0.2f)
        {
            if (state.Reserve == 0f) state.Armed = false;
            state.Reserve = MathX.MoveTowards(state.Reserve, 0f, 10f * deltaTime);
            return true;
        }
        if (state.Reserve > BoostRearm) state.Armed = true;
        state.Reserve = MathX.MoveTowards(state.Reserve, FullBoost, 5f * deltaTime);
        return false;
    }

    /// <summary>Mean revolutions of the drive wheels; 0 without any (nothing to divide by).</summary>
    public static float MeanDriveRpm(float sum, int driveWheels) => driveWheels > 0 ? sum / driveWheels : 0f;

    /// <summary>The engine's revolutions after one step towards the wheels' through the gear, with the limiter.</summary>
    public static float StepMotorRpm(float motorRpm, float wheelRpm, float gearRatio)
    {
        float next = 0.95f * motorRpm + 0.05f * MathF.Abs(wheelRpm * gearRatio);
        return next > MaxMotorRPM ? LimiterRPM : next;
    }

    public static float Efficiency(float motorRpm)
    {
        float index = MathF.Truncate(motorRpm / EfficiencyTableStep);
        int i = float.IsFinite(index) ? (int)MathX.Clamp(index, 0f, EfficiencyTable.Length - 1) : 0;
        return EfficiencyTable[i];
    }

    /// <summary>What a drive wheel gets this step.</summary>
    public readonly record struct WheelDrive(float MotorTorque, float? BrakeTorque);

    /// <summary>
    /// A drive wheel's torque: none while it spins past the wanted revolutions, braking, without pedal or in
    /// neutral; below the speed cap the gear's torque builds up; at the cap none, and a brake of 2000.
    /// </summary>
    public static WheelDrive DriveWheel(float currentTorque, float wheelRpm, float wantedRpm, bool brake, float accel, bool neutral,
        int gear, float gearRatio, float torque, float efficiency, float speed, float limitForward, float limitBackward)
    {
        if (MathF.Abs(wheelRpm) > MathF.Abs(wantedRpm) || brake || accel == 0f || neutral) return new WheelDrive(0f, null);
        bool belowCap = gear > 0 ? speed < limitForward : speed < limitBackward;
        if (!belowCap) return new WheelDrive(0f, 2000f);
        return new WheelDrive(gearRatio * torque * efficiency + 0.9f * currentTorque, null);
    }

    /// <summary>
    /// A wheel's steering angle, degrees: slowly towards the lock while sliding or braking, else the lock shrinking
    /// with speed above <paramref name="maxSteerAngle"/> speed units.
    /// </summary>
    public static float SteerAngle(float current, float steer, float maxSteer, float maxSteerAngle, float speed, bool brake, float slip2)
    {
        if (brake || slip2 > 2f) return MathX.Lerp(current, steer * maxSteer, 0.02f);
        float divisor = MathX.Clamp(speed / maxSteerAngle, 1f, MathF.Max(maxSteerAngle, 1f));
        return steer * maxSteer / divisor;
    }
}
