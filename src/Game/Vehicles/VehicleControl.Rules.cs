using CityPatrol.Engine;

// The controller's decisions as plain functions of their inputs, so each rule can be checked as a table
// without a car in a scene. The component feeds them its state and applies what they return.
public sealed partial class VehicleControl
{
    /// <summary>Intensity a brake or reverse light aims at when lit.</summary>
    public const float LightOnIntensity = 8f;

    /// <summary>How far a light's intensity moves towards its aim per physics step.</summary>
    public const float LightStepPerPhysicsStep = 0.5f;

    /// <summary>How far the engine volume moves towards its aim per physics step.</summary>
    public const float EngineVolumeStep = 0.01f;

    /// <summary>What the controller hands the car physics' <c>ApplyInput</c>: pedals 0..1, steering −1..1.</summary>
    public readonly record struct CarPhysicInput(float Throttle, float Steering, float Brake, float Handbrake, bool Reverse)
    {
        /// <summary>A car nobody drives holds both brakes.</summary>
        public static readonly CarPhysicInput HoldBrakes = new(0f, 0f, 1f, 1f, false);
    }

    /// <summary>The car physics' drive state the pedal mapping reads.</summary>
    /// <param name="Direction">+1 driving forwards, −1 with reverse engaged.</param>
    /// <param name="IsShifting">A gear change is in progress.</param>
    /// <param name="NeutralOrParking">The transmission is in neutral or parking mode.</param>
    public readonly record struct CarPhysicState(int Direction, bool IsShifting, bool NeutralOrParking);

    /// <summary>How this step's input reaches the car physics.</summary>
    public enum DriveSource
    {
        /// <summary>An AI driver drives the car physics itself; its inputs only feed lights and effects.</summary>
        MirrorAi,

        /// <summary>Nobody drives: both brakes held.</summary>
        HoldBrakes,

        /// <summary>The player asked to put the car back on its wheels instead of driving this step.</summary>
        Restore,

        Player,
    }

    public static DriveSource ChooseDriveSource(VehicleStatus status, bool hasAiDriver, bool restoreRequested)
    {
        if (hasAiDriver) return DriveSource.MirrorAi;
        if (status != VehicleStatus.Player) return DriveSource.HoldBrakes;
        return restoreRequested ? DriveSource.Restore : DriveSource.Player;
    }

    /// <summary>
    /// The player's pedals on the car physics. One pedal axis serves both directions: pushing against the
    /// direction of travel asks for reverse and brakes with |accel| + the auto brake, releasing brakes gently.
    /// </summary>
    /// <param name="accel">Throttle axis, −1..1.</param>
    /// <param name="steer">Steering, −1..1, passed through.</param>
    /// <param name="brake">The hand-brake flag; set on return when the mapping brakes fully.</param>
    public static CarPhysicInput MapPlayerPedals(float accel, float steer, ref bool brake, CarPhysicState state, float autoBrakeForZeroThrottle)
    {
        int pedalDirection = accel >= 0f ? 1 : -1;
        bool reverse = pedalDirection != state.Direction;
        float absAccel = MathF.Abs(accel);

        float throttle;
        if (reverse) throttle = state.IsShifting ? 0f : -autoBrakeForZeroThrottle;
        else if (accel == 0f && !state.IsShifting) throttle = -autoBrakeForZeroThrottle;
        else throttle = absAccel;

        float brakeAmount = state.NeutralOrParking ? 1f : MathX.Clamp01(absAccel - throttle);
        float handbrake = brake || state.NeutralOrParking ? 1f : 0f;
        if (brakeAmount >= 1f) brake = true;
        return new CarPhysicInput(MathX.Clamp01(throttle), steer, brakeAmount, handbrake, reverse);
    }

    /// <summary>The gear the driving read-out shows: −1 in neutral, 0 reversing, else the forward gear counted from 1.</summary>
    public static int GearIndicator(bool neutral, bool reversing, int gearIndex) => neutral ? -1 : reversing ? 0 : gearIndex + 1;

    /// <summary>Brake lights are lit while braking, while the pedal points backwards and while standing (speed below 1).</summary>
    public static bool BrakeLightsLit(bool brake, float accel, float speed) => brake || accel < 0f || speed < 1f;

    /// <summary>Reverse lights are lit while moving (speed above 2) in gear 0.</summary>
    public static bool ReverseLightsLit(float speed, int gear) => speed > 2f && gear == 0;

    /// <summary>One physics step of a light's intensity towards its aim; the light is enabled exactly when not 0.</summary>
    public static float StepLightIntensity(float intensity, bool lit) =>
        MathX.MoveTowards(intensity, lit ? LightOnIntensity : 0f, LightStepPerPhysicsStep);

    /// <summary>
    /// Engine pitch from the revolutions: 0.6 at idle, rising by 0.5 per idle-to-shift-up span, within 0..10.
    /// A setting with no span between idle and shift-up holds the idle pitch instead of dividing by zero.
    /// </summary>
    public static float EnginePitch(float motorRpm, float idleRpm, float shiftUpRpm)
    {
        float span = shiftUpRpm - idleRpm;
        float ratio = span == 0f ? 0f : (motorRpm - idleRpm) / span;
        return MathX.Clamp(ratio * 0.5f + 0.6f, 0f, 10f);
    }

    /// <summary>One physics step of the load roar's volume towards the throttle: it swells with the pedal, faster than the note.</summary>
    public static float StepEngineLoadVolume(float volume, float accel) => MathX.MoveTowards(volume, 0.06f + 0.44f * MathX.Clamp01(MathF.Abs(accel)), 0.04f);

    /// <summary>One physics step of the engine volume towards |accel| + 0.5.</summary>
    public static float StepEngineVolume(float volume, float accel) => MathX.MoveTowards(volume, MathF.Abs(accel) + 0.5f, EngineVolumeStep);

    /// <summary>Fallen: no wheel on the ground and below the city's ground level.</summary>
    public static bool IsFallen(bool grounded, float height) => !grounded && height < 0f;

    /// <summary>Overturned: rolled past 60 degrees either way while nearly stopped.</summary>
    /// <param name="rollDegrees">Rotation about the car's forward axis, 0..360.</param>
    public static bool IsOverturned(float rollDegrees, float absSpeedKmH) =>
        rollDegrees > UpSideDownCheckMinAngle && rollDegrees < UpSideDownCheckMaxAngle && absSpeedKmH < AutoResetMinSpeedKmH;

    /// <summary>
    /// Advances the overturn timer by one physics step; true when the car is due for a restore. The timer
    /// starts over after every attempt, so a restore that cannot succeed is retried once per delay, not every step.
    /// </summary>
    public static bool StepAutoResetTimer(ref float timer, bool fallen, bool overturned, float deltaTime, float autoResetTime)
    {
        if (!fallen && !overturned)
        {
            timer = 0f;
            return false;
        }
        timer += deltaTime;
        if (timer < autoResetTime) return false;
        timer = 0f;
        return true;
    }

    /// <summary>Which clip the wheel effect's source should hold after a surface match.</summary>
    public enum WheelSound
    {
        /// <summary>Keep the current clip.</summary>
        Keep,
        Ground,
        Brake,
    }

    /// <summary>What one wheel's surface effect does this physics step.</summary>
    public enum WheelEmission
    {
        /// <summary>Leave emission, volume and playback as they are.</summary>
        Unchanged,
        On,
        /// <summary>Emission off and the volume fades towards 0.</summary>
        Off,
    }

    /// <summary>The decision for one wheel's effect; <see cref="Volume"/> applies with <see cref="WheelEmission.On"/>.</summary>
    public readonly record struct WheelEffectDecision(WheelSound Sound, bool SurfaceMatched, WheelEmission Emission, float Volume);

    /// <summary>The inputs of one wheel's effect decision.</summary>
    /// <param name="Speed">The controller's speed (km/h with car physics).</param>
    /// <param name="SidewaysSlip">The wheel's sideways slip at its last ground contact.</param>
    /// <param name="SourcePlaying">The effect's audio source is playing.</param>
    /// <param name="HoldsGroundSound">The source already holds the surface's rolling sound.</param>
    public readonly record struct WheelEffectInput(bool Brake, float Accel, float Speed, float SidewaysSlip, bool Rear, bool SurfaceMatched,
        bool LooseSurface, bool SourcePlaying, bool HoldsGroundSound);

    /// <summary>
    /// One grounded wheel's surface effect: loose ground throws dust whenever the car drives fast; elsewhere
    /// a braking or sliding wheel smokes and screeches (only the rear ones while the pedal points forwards).
    /// </summary>
    public static WheelEffectDecision DecideWheelEffect(in WheelEffectInput w)
    {
        float absSlip = MathF.Abs(w.SidewaysSlip);
        var sound = WheelSound.Keep;
        if (w.SurfaceMatched)
        {
            bool rolling = (!w.Brake && absSlip <= 0.5f) || w.Speed <= 1f;
            if (!rolling) sound = WheelSound.Brake;
            else if (!w.HoldsGroundSound && !w.SourcePlaying) sound = WheelSound.Ground;
        }

        bool loose = w.SurfaceMatched && w.LooseSurface;
        if (loose && w.Speed > 5f && !w.Brake) return new WheelEffectDecision(sound, w.SurfaceMatched, WheelEmission.On, 0.2f);

        bool skidding = w.Brake || absSlip > 0.6f;
        float effectiveSpeed = skidding ? w.Speed : 0f;
        if (effectiveSpeed > 1f)
        {
            bool reacts = w.Accel < 0f || w.Rear;
            return new WheelEffectDecision(sound, w.SurfaceMatched, reacts ? WheelEmission.On : WheelEmission.Unchanged, 0.3f);
        }
        return new WheelEffectDecision(sound, w.SurfaceMatched, WheelEmission.Off, 0f);
    }
}
