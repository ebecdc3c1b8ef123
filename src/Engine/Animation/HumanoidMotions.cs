using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>Small rotation helpers for pose functions (degrees; x pitches forward/down, y turns right, z rolls left).</summary>
internal static class Rot
{
    public static Quaternion X(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    public static Quaternion Y(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathX.Deg2Rad);
    public static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathX.Deg2Rad);

    /// <summary>Yaw, then pitch, then roll, as one local rotation.</summary>
    public static Quaternion Ypr(float yaw, float pitch, float roll) => Y(yaw) * X(pitch) * Z(roll);

    public static float Smooth(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Levels both shoulders for arm work and returns the chest's body-space position and rotation.</summary>
    public static (Vector3 Position, Quaternion Rotation) SquareShoulders(Pose pose, Vector3[] rest)
    {
        pose[HumanBone.LeftShoulder] = Quaternion.Identity;
        pose[HumanBone.RightShoulder] = Quaternion.Identity;
        Span<Vector3> positions = stackalloc Vector3[HumanoidProportions.BoneCount];
        Span<Quaternion> rotations = stackalloc Quaternion[HumanoidProportions.BoneCount];
        HumanoidKinematics.Solve(pose, rest, positions, rotations);
        return (positions[(int)HumanBone.Chest], rotations[(int)HumanBone.Chest]);
    }

    /// <summary>0 → 1 → 0 over [start, end], smooth at both ends.</summary>
    public static float Bump(float t, float start, float end)
    {
        if (t <= start || t >= end) return 0f;
        return MathF.Sin(MathF.PI * (t - start) / (end - start));
    }
}

/// <summary>
/// Standing, walking, running and turning on the spot, as one gait whose phase is the state's normalised time.
/// Feet are placed by inverse kinematics: a foot on the ground moves backwards at exactly the root speed, so
/// with root motion driving the body a planted foot stays where it is in the world.
/// </summary>
public sealed class LocomotionMotion : Motion
{
    private readonly int _forward;
    private readonly int _turn;
    private readonly int _crouch;

    public LocomotionMotion(string forward = "Forward", string turn = "Turn", string crouch = "Crouch")
    {
        _forward = Animator.StringToHash(forward);
        _turn = Animator.StringToHash(turn);
        _crouch = Animator.StringToHash(crouch);
    }

    /// <summary>Root speed at forward 0.5 (a walk), metres per second.</summary>
    public float WalkSpeed { get; init; } = 1.6f;

    /// <summary>Root speed at forward 1 (a run), metres per second.</summary>
    public float RunSpeed { get; init; } = 4.4f;

    /// <summary>Root speed walking backwards at forward -1, metres per second.</summary>
    public float BackSpeed { get; init; } = 1.8f;

    /// <summary>A landing from this state dips the hips for a moment.</summary>
    public string? LandsFrom { get; init; } = "Airborne";

    /// <summary>Root speed for a forward amount (negative walks backwards), metres per second.</summary>
    public float SpeedFor(float forward)
    {
        float a = MathF.Abs(forward);
        if (forward < 0f) return -BackSpeed * MathX.Clamp01(a);
        if (a <= 0.5f) return WalkSpeed * a / 0.5f;
        return MathX.Lerp(WalkSpeed, RunSpeed, (MathF.Min(a, 1f) - 0.5f) / 0.5f);
    }

    /// <summary>0 for a walk, 1 for a run.</summary>
    private static float Style(float forward) => MathX.Clamp01((forward - 0.5f) / 0.5f);

    /// <summary>Seconds of one full stride (two steps) at a forward amount.</summary>
    public static float CycleFor(float forward)
    {
        float a = MathF.Abs(forward);
        return a < 0.5f ? MathX.Lerp(1.3f, 1.05f, a / 0.5f) : MathX.Lerp(1.05f, 0.64f, Style(a));
    }

    /// <summary>Fraction of a stride a foot is on the ground.</summary>
    private static float Duty(float forward) => MathX.Lerp(0.62f, 0.33f, Style(MathF.Abs(forward)));

    public override float CycleSeconds(in MotionContext c) => CycleFor(c.Animator.GetFloat(_forward));

    public override Vector3 RootVelocity(in MotionContext c) => new(0f, 0f, SpeedFor(c.Animator.GetFloat(_forward)));

    /// <summary>Body-space ankle target of one foot at a leg phase (0 = heel strike), and the foot's pitch, degrees.</summary>
    public (Vector3 Ankle, float Pitch) FootAt(float legPhase, float forward, HumanoidProportions body, float side, float stepLift)
    {
        float v = SpeedFor(forward);
        float g = Style(MathF.Abs(forward));
        float duty = Duty(forward);
        float sweep = v * duty * CycleFor(forward);
        float amp = MathX.Clamp01(MathF.Abs(v) / 0.6f);
        float lift = MathX.Lerp(0.09f, 0.3f, g) * amp;
        // A runner lands near under the body and pushes off far behind; a walker steps evenly either side.
        float front = MathX.Lerp(0.5f, 0.36f, g);
        float p = legPhase - MathF.Floor(legPhase);
        float z, y, pitch;
        if (p < duty)
        {
            float s = p / duty;
            z = sweep * (front - s);
            y = 0f;
            pitch = -8f * amp * (1f - Rot.Smooth(s / 0.15f)) + 18f * amp * Rot.Smooth((s - 0.75f) / 0.25f);
            y += MathF.Max(0f, pitch) * 0.003f;
        }
        else
        {
            float s = (p - duty) / (1f - duty);
            // Running, the foot first kicks up behind, then swings through.
            float through = MathF.Pow(s, 1f + 0.8f * g);
            z = sweep * (Rot.Smooth(through) - (1f - front));
            y = lift * MathF.Sin(MathF.PI * MathF.Pow(s, 1f - 0.3f * g));
            pitch = (25f + 20f * g) * amp * (1f - s) * (1f - s) - 8f * amp * s;
        }
        // Stepping on the spot while turning: the feet lift in turn.
        if (stepLift > 0f && p >= 0.5f) y += stepLift * MathF.Sin(MathF.PI * (p - 0.5f) / 0.5f);
        return (new Vector3(side * body.HipWidth * 0.5f, body.AnkleHeight + y, z), pitch);
    }

    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        var body = c.Body;
        float forward = c.Animator.GetFloat(_forward);
        float turn = MathX.Clamp(c.Animator.GetFloat(_turn), -MathF.PI, MathF.PI);
        bool crouch = c.Animator.GetBool(_crouch);
        float v = SpeedFor(forward);
        float amp = MathX.Clamp01(MathF.Abs(v) / 0.6f);
        float g = Style(MathF.Abs(forward));
        float duty = Duty(forward);
        float phase = t * MathF.Tau;
        float turning = MathX.Clamp01(MathF.Abs(turn) / 0.6f) * (1f - amp);
        float stepLift = 0.07f * turning;
        float breath = MathF.Sin(c.StateSeconds * MathF.Tau / 3.6f) * (1f - amp);

        // Hips: low at each heel strike when walking, low mid-stance when running; over the stance leg.
        float walkBob = -0.035f * (0.5f + 0.5f * MathF.Cos(2f * phase));
        float runBob = -0.045f * (0.5f + 0.5f * MathF.Cos(2f * (phase - MathF.PI * duty)));
        float bob = MathX.Lerp(walkBob, runBob, g) * amp;
        float drop = 0.03f * g * amp + (crouch ? 0.32f : 0f);
        float dip = 0f;
        if (LandsFrom is not null && c.PreviousState == LandsFrom && c.StateSeconds < 0.35f) dip = 0.13f * MathF.Sin(MathF.PI * c.StateSeconds / 0.35f);
        float sway = -0.022f * MathF.Sin(phase) * amp * (1f - g);
        pose.HipsOffset = new Vector3(sway, bob - drop - dip, 0f);

        float pelvisYaw = 7f * MathF.Cos(phase) * amp;
        float lean = (forward >= 0f ? MathX.Lerp(3f, 17f, g) * amp : -4f * amp) + (crouch ? 18f : 0f) + dip * 60f;
        float roll = -MathX.Clamp(turn, -1f, 1f) * 5f * amp;
        pose[HumanBone.Hips] = Rot.Ypr(pelvisYaw, 0f, 0f);
        pose[HumanBone.Spine] = Rot.Ypr(-pelvisYaw * 0.6f, lean * 0.5f, roll);
        pose[HumanBone.Chest] = Rot.Ypr(-pelvisYaw * 0.9f, lean * 0.5f + 1.5f * breath, roll * 0.5f);
        pose[HumanBone.Neck] = Rot.Ypr(pelvisYaw * 0.5f, -lean * 0.4f, 0f);
        pose[HumanBone.Head] = Rot.Ypr(pelvisYaw * 0.5f + MathX.Clamp(turn, -1f, 1f) * 12f, -lean * 0.4f, -roll);

        // Legs from foot targets.
        var (left, leftPitch) = FootAt(t, forward, body, -1f, stepLift);
        var (right, rightPitch) = FootAt(t + 0.5f, forward, body, 1f, stepLift);
        float toeOut = 6f + 10f * turning * MathF.Sign(turn) * MathF.Sin(phase);
        Vector3 knees = Vector3.Transform(Vector3.UnitZ, Rot.Y(pelvisYaw * 0.5f));
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.LeftUpperLeg, left, knees, 1f, Rot.Y(-toeOut) * Rot.X(leftPitch));
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.RightUpperLeg, right, knees, 1f, Rot.Y(toeOut) * Rot.X(rightPitch));

        // Arms swing against the legs; a run bends the elbows.
        float swing = MathX.Lerp(24f, 36f, g) * amp;
        float elbow = MathX.Lerp(14f, 82f, g * amp) + 8f * (1f - amp);
        float armSway = 2.5f * breath;
        pose[HumanBone.LeftShoulder] = Quaternion.Identity;
        pose[HumanBone.RightShoulder] = Quaternion.Identity;
        pose[HumanBone.LeftUpperArm] = Rot.Ypr(0f, swing * MathF.Cos(phase) - 4f * g, -(7f + armSway));
        pose[HumanBone.RightUpperArm] = Rot.Ypr(0f, -swing * MathF.Cos(phase) - 4f * g, 7f + armSway);
        pose[HumanBone.LeftLowerArm] = Rot.X(-(elbow + 8f * amp * MathF.Max(0f, -MathF.Cos(phase))));
        pose[HumanBone.RightLowerArm] = Rot.X(-(elbow + 8f * amp * MathF.Max(0f, MathF.Cos(phase))));
        pose[HumanBone.LeftHand] = Rot.Z(-6f);
        pose[HumanBone.RightHand] = Rot.Z(6f);
    }
}

/// <summary>In the air: knees drawn up while rising, legs reaching down while falling, one leg leading.</summary>
public sealed class AirborneMotion : Motion
{
    private readonly int _jump = Animator.StringToHash("Jump");
    private readonly int _jumpLeg = Animator.StringToHash("JumpLeg");
    private readonly int _crouch = Animator.StringToHash("Crouch");
    private readonly int _forward = Animator.StringToHash("Forward");

    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        var body = c.Body;
        float vy = c.Animator.GetFloat(_jump);
        float leg = MathX.Clamp(c.Animator.GetFloat(_jumpLeg), -1f, 1f);
        float forward = MathX.Clamp01(c.Animator.GetFloat(_forward));
        bool crouch = c.Animator.GetBool(_crouch);
        float tuck = MathX.Clamp01((vy + 3f) / 7f);
        float lift = MathX.Lerp(0.03f, 0.26f, tuck) + (crouch ? 0.3f : 0f);
        float reach = 0.12f + 0.22f * forward;

        pose.HipsOffset = new Vector3(0f, crouch ? 0.05f : 0f, 0f);
        pose[HumanBone.Hips] = Quaternion.Identity;
        pose[HumanBone.Spine] = Rot.X(6f + 6f * tuck + (crouch ? 12f : 0f));
        pose[HumanBone.Chest] = Rot.X(4f);
        pose[HumanBone.Neck] = Rot.X(-5f);
        pose[HumanBone.Head] = Rot.X(-6f);

        float leftZ = leg >= 0f ? reach * MathF.Abs(leg) + 0.05f : -0.14f * MathF.Abs(leg);
        float rightZ = leg < 0f ? reach * MathF.Abs(leg) + 0.05f : -0.14f * MathF.Abs(leg);
        float leftLift = lift + (leg >= 0f ? 0.08f : 0f);
        float rightLift = lift + (leg < 0f ? 0.08f : 0f);
        var left = new Vector3(-body.HipWidth * 0.5f, body.AnkleHeight + leftLift + pose.HipsOffset.Y, leftZ);
        var right = new Vector3(body.HipWidth * 0.5f, body.AnkleHeight + rightLift + pose.HipsOffset.Y, rightZ);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.LeftUpperLeg, left, Vector3.UnitZ, 1f, Rot.X(15f * tuck));
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.RightUpperLeg, right, Vector3.UnitZ, 1f, Rot.X(15f * tuck));

        float arms = MathX.Lerp(35f, 60f, tuck);
        pose[HumanBone.LeftShoulder] = Quaternion.Identity;
        pose[HumanBone.RightShoulder] = Quaternion.Identity;
        pose[HumanBone.LeftUpperArm] = Rot.Ypr(0f, -arms * 0.6f + 20f * leg, -arms * 0.7f);
        pose[HumanBone.RightUpperArm] = Rot.Ypr(0f, -arms * 0.6f - 20f * leg, arms * 0.7f);
        pose[HumanBone.LeftLowerArm] = Rot.X(-35f);
        pose[HumanBone.RightLowerArm] = Rot.X(-35f);
    }
}

public enum WeaponHold
{
    Pistol,
    Rifle,
}

/// <summary>Hand places for holding and using a weapon, in chest space (x right, y up, z forward; metres).</summary>
public static class WeaponGrip
{
    /// <summary>Right hand (grip) and left hand (support) for a hold, relative to the chest bone.</summary>
    public static (Vector3 Right, Vector3 Left) Hands(WeaponHold hold, HumanoidProportions body)
    {
        float s = body.Chest * 0.92f;
        float k = body.UpperArm + body.LowerArm;
        return hold == WeaponHold.Pistol
            ? (new Vector3(0.05f, s - 0.03f, 0.72f * k), new Vector3(0.01f, s - 0.07f, 0.66f * k))
            : (new Vector3(0.1f, s - 0.12f, 0.5f * k), new Vector3(-0.01f, s - 0.13f, 0.9f * k));
    }

    /// <summary>Sets both arms and hands so the right hand holds the weapon pointing along the chest's forward.</summary>
    public static void Place(Pose pose, in MotionContext c, WeaponHold hold, Vector3 rightOffset, Vector3 leftOffset, float pitchUp = 0f)
    {
        var (right, left) = Hands(hold, c.Body);
        var (chestPos, chest) = Rot.SquareShoulders(pose, c.Rest);
        Vector3 ToBody(Vector3 local) => chestPos + Vector3.Transform(local, chest);
        Vector3 aim = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Rot.X(-pitchUp)), chest);
        Vector3 up = Vector3.Transform(Vector3.UnitY, chest);
        Vector3 side = Vector3.Transform(Vector3.UnitX, chest);
        var grip = KinematicsHand(aim, up);
        var support = hold == WeaponHold.Pistol ? KinematicsHand(aim, side) : KinematicsHand(aim, -up);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.RightUpperArm, ToBody(right + rightOffset),
            Vector3.Transform(new Vector3(0.6f, -1f, -0.4f), chest), -1f, grip);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.LeftUpperArm, ToBody(left + leftOffset),
            Vector3.Transform(new Vector3(-0.7f, -1f, -0.3f), chest), -1f, support);
    }

    private static Quaternion KinematicsHand(Vector3 fingers, Vector3 palm) => HumanoidKinematics.HandFacing(fingers, palm);
}

/// <summary>Holding a weapon ready; the motor turns the spine so the weapon points at the aim.</summary>
public sealed class HoldWeaponMotion(WeaponHold hold) : Motion
{
    public WeaponHold Hold { get; } = hold;

    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        float breath = MathF.Sin(c.StateSeconds * MathF.Tau / 3.6f) * 0.004f;
        WeaponGrip.Place(pose, c, Hold, new Vector3(0f, breath, 0f), new Vector3(0f, breath, 0f));
    }
}

/// <summary>One shot's recoil over the hold: the hands kick back and up, then settle.</summary>
public sealed class FireMotion(WeaponHold hold) : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        float kick = t < 0.15f ? Rot.Smooth(t / 0.15f) : 1f - Rot.Smooth((t - 0.15f) / 0.85f);
        float back = (hold == WeaponHold.Pistol ? 0.06f : 0.035f) * kick;
        var offset = new Vector3(0f, 0.02f * kick, -back);
        WeaponGrip.Place(pose, c, hold, offset, offset, (hold == WeaponHold.Pistol ? 9f : 4f) * kick);
        pose[HumanBone.Chest] *= Rot.X(-2.5f * kick);
    }
}

/// <summary>A reload: the support hand drops to the belt for a fresh magazine and comes back.</summary>
public sealed class ReloadMotion(WeaponHold hold) : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        float away = Rot.Bump(t, 0.05f, 0.85f);
        float tilt = Rot.Bump(t, 0f, 1f);
        var (_, left) = WeaponGrip.Hands(hold, c.Body);
        var belt = new Vector3(-0.18f, -0.05f, 0.12f);
        WeaponGrip.Place(pose, c, hold, new Vector3(0f, -0.06f * tilt, -0.08f * tilt), (belt - left) * away, -25f * tilt);
    }
}

/// <summary>A straight right jab from a guard; the blow is out between 0.3 and 0.7 of the motion.</summary>
public sealed class PunchMotion : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        var body = c.Body;
        float s = body.Chest * 0.92f;
        float reach = body.UpperArm + body.LowerArm;
        float strike = t < 0.3f ? 0f : t < 0.5f ? Rot.Smooth((t - 0.3f) / 0.2f) : 1f - Rot.Smooth((t - 0.62f) / 0.38f);
        float wind = Rot.Bump(t, 0f, 0.42f);
        float guardIn = Rot.Smooth(t / 0.15f) * (1f - Rot.Smooth((t - 0.8f) / 0.2f));

        pose[HumanBone.Spine] *= Rot.Y(6f * wind - 10f * strike);
        pose[HumanBone.Chest] *= Rot.Ypr(8f * wind - 18f * strike, 4f * strike, 0f);
        pose[HumanBone.Head] *= Rot.Y(-4f * wind + 14f * strike);

        var (chestPos, chest) = Rot.SquareShoulders(pose, c.Rest);
        Vector3 ToBody(Vector3 local) => chestPos + Vector3.Transform(local, chest);

        var guardRight = new Vector3(0.12f, s - 0.1f, 0.22f);
        var jab = new Vector3(0.04f, s - 0.02f, 0.97f * reach);
        var rightTarget = Vector3.Lerp(guardRight, jab, strike);
        var leftTarget = new Vector3(-0.1f, s - 0.06f, 0.24f);
        var relaxedRight = new Vector3(0.22f, s - 0.5f, 0.12f);
        var relaxedLeft = new Vector3(-0.22f, s - 0.5f, 0.12f);
        rightTarget = Vector3.Lerp(relaxedRight, rightTarget, MathF.Max(guardIn, strike));
        leftTarget = Vector3.Lerp(relaxedLeft, leftTarget, guardIn);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, chest);
        Vector3 up = Vector3.Transform(Vector3.UnitY, chest);
        var fist = HumanoidKinematics.HandFacing(Vector3.Lerp(up, forward, 0.4f + 0.6f * strike), -forward);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.RightUpperArm, ToBody(rightTarget), Vector3.Transform(new Vector3(0.8f, -1f, -0.2f), chest), -1f, fist);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.LeftUpperArm, ToBody(leftTarget), Vector3.Transform(new Vector3(-0.8f, -1f, -0.2f), chest), -1f,
            HumanoidKinematics.HandFacing(up, -forward));
    }
}

/// <summary>A flinch laid over whatever the body does: the upper body jerks back and recovers.</summary>
public sealed class HitMotion : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        float k = t < 0.15f ? Rot.Smooth(t / 0.15f) : 1f - Rot.Smooth((t - 0.15f) / 0.85f);
        pose[HumanBone.Spine] *= Rot.Ypr(6f * k, -10f * k, 4f * k);
        pose[HumanBone.Chest] *= Rot.X(-8f * k);
        pose[HumanBone.Head] *= Rot.Ypr(-8f * k, -14f * k, 0f);
        pose[HumanBone.LeftUpperArm] *= Rot.Z(-12f * k);
        pose[HumanBone.RightUpperArm] *= Rot.Z(12f * k);
    }
}

/// <summary>Seated: thighs forward, shins down, hands on a wheel in front when driving. The body's origin is the seat.</summary>
public sealed class SitMotion(bool driving) : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c) => Seated(pose, c, driving ? 1f : 0f, MathF.Sin(c.StateSeconds * 1.3f) * 6f);

    internal static void Seated(Pose pose, in MotionContext c, float wheel, float steer)
    {
        var body = c.Body;
        pose.HipsOffset = new Vector3(0f, -body.HipHeight + 0.08f, -0.05f);
        pose[HumanBone.Hips] = Quaternion.Identity;
        pose[HumanBone.Spine] = Rot.X(-12f);
        pose[HumanBone.Chest] = Rot.X(2f);
        pose[HumanBone.Neck] = Rot.X(4f);
        pose[HumanBone.Head] = Rot.X(6f);
        float hipY = c.Rest[0].Y + pose.HipsOffset.Y;
        var knee = body.UpperLeg;
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.LeftUpperLeg, new Vector3(-body.HipWidth * 0.55f, hipY - body.LowerLeg * 0.95f, knee * 0.95f), Vector3.UnitZ, 1f, Quaternion.Identity);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.RightUpperLeg, new Vector3(body.HipWidth * 0.55f, hipY - body.LowerLeg * 0.95f, knee * 0.95f), Vector3.UnitZ, 1f, Quaternion.Identity);
        float s = body.Chest * 0.92f;
        var rightRest = new Vector3(0.2f, s - 0.45f, 0.25f);
        var leftRest = new Vector3(-0.2f, s - 0.45f, 0.25f);
        var rightWheel = new Vector3(0.17f + steer * 0.003f, s - 0.2f + steer * 0.006f, 0.42f);
        var leftWheel = new Vector3(-0.17f + steer * 0.003f, s - 0.2f - steer * 0.006f, 0.42f);
        ReachBoth(pose, c, Vector3.Lerp(rightRest, rightWheel, wheel), Vector3.Lerp(leftRest, leftWheel, wheel));
    }

    internal static void ReachBoth(Pose pose, in MotionContext c, Vector3 rightChest, Vector3 leftChest)
    {
        var (chestPos, chest) = Rot.SquareShoulders(pose, c.Rest);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, chest);
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.RightUpperArm, chestPos + Vector3.Transform(rightChest, chest),
            Vector3.Transform(new Vector3(0.8f, -1f, -0.3f), chest), -1f, HumanoidKinematics.HandFacing(forward, Vector3.Transform(-Vector3.UnitX, chest)));
        HumanoidKinematics.SolveLimb(pose, c.Rest, HumanBone.LeftUpperArm, chestPos + Vector3.Transform(leftChest, chest),
            Vector3.Transform(new Vector3(-0.8f, -1f, -0.3f), chest), -1f, HumanoidKinematics.HandFacing(forward, Vector3.Transform(Vector3.UnitX, chest)));
    }
}

/// <summary>Standing at a car door: the left hand reaches out for the handle and pulls (or pushes) it.</summary>
public sealed class DoorMotion(bool closing) : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        float s = c.Body.Chest * 0.92f;
        float reach = Rot.Bump(t, 0f, 1f);
        float pull = closing ? 1f - t : t;
        var left = Vector3.Lerp(new Vector3(-0.22f, s - 0.5f, 0.1f), new Vector3(-0.12f + 0.15f * pull, s - 0.35f, 0.45f - 0.2f * pull), reach);
        var right = new Vector3(0.22f, s - 0.5f, 0.08f);
        pose[HumanBone.Chest] *= Rot.Y(-10f * reach);
        SitMotion.ReachBoth(pose, c, right, left);
    }
}

/// <summary>Climbing into (or out of) a seat: the standing pose below blends into the seated pose.</summary>
public sealed class ClimbMotion(bool into) : Motion
{
    public override void Sample(Pose pose, float t, in MotionContext c)
    {
        float k = Rot.Smooth(into ? t : 1f - t);
        var seated = new Pose();
        seated.CopyFrom(pose);
        SitMotion.Seated(seated, c, 0f, 0f);
        pose.BlendTowards(seated, k);
    }
}
