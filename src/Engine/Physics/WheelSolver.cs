using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A tyre's force curve over slip: it rises linearly to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/>
/// (grip), falls smoothly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> (sliding) and stays there.
/// Values are force factors: multiples of the wheel's load, times <see cref="Stiffness"/>.
/// </summary>
public struct FrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;

    /// <summary>Scales the whole curve (ground grip); 0 gives no grip at all.</summary>
    public float Stiffness;

    public FrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static FrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f);

    public static FrictionCurve DefaultSideways => new(0.4f, 1f, 0.5f, 0.75f);

    /// <summary>Force factor at <paramref name="slip"/> (sign ignored), stiffness included.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!(s < ExtremumSlip)) return Stiffness * Falling(s);
        return Stiffness * ExtremumValue * s / ExtremumSlip;
    }

    /// <summary>The most force the tyre can give at this slip: the peak below the extremum, the falling curve past it.</summary>
    internal readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        return Stiffness * (s <= ExtremumSlip || float.IsNaN(s) ? ExtremumValue : Falling(s));
    }

    /// <summary>Force factor per unit of slip on the rising segment.</summary>
    internal readonly float Slope => ExtremumSlip > 0f ? Stiffness * ExtremumValue / ExtremumSlip : 0f;

    private readonly float Falling(float s)
    {
        float span = AsymptoteSlip - ExtremumSlip;
        if (!(s < AsymptoteSlip) || span <= 0f) return AsymptoteValue;
        float t = (s - ExtremumSlip) / span;
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * t * t * (3f - 2f * t);
    }

    public override readonly string ToString() =>
        $"extremum {ExtremumValue} at {ExtremumSlip}, asymptote {AsymptoteValue} at {AsymptoteSlip}, stiffness {Stiffness}";
}

/// <summary>
/// The tyre and wheel-spin arithmetic of the wheel collider, free of any physics world so it can be tested alone.
/// </summary>
/// <remarks>
/// Slip definitions. Forward slip = <see cref="SlipScale"/> × (wheel surface speed − ground speed) / max(|ground speed|,
/// <see cref="ReferenceSpeed"/>); positive when the wheel spins faster than the road (driving, wheelspin), negative when
/// slower (braking, a locked wheel reads −3 at speed). Sideways slip = <see cref="SlipScale"/> × sideways speed /
/// max(|ground speed|, <see cref="ReferenceSpeed"/>), positive when the tyre slides to its right. The scale puts 0.4 where
/// a road tyre peaks: a slip ratio of about 0.13, a slip angle of about 7.6°. So a skid threshold of 0.25 total slip is a
/// slide past the peak on one axis, 0.35 forward slip is just short of wheelspin or lock-up, and the reference speed keeps
/// the slips near 0 at walking pace instead of amplifying noise.
/// The force rises with slip along the curve's rising segment, solved implicitly so a stiff tyre cannot overshoot; below
/// <see cref="StaticSpeed"/> the contact becomes a rigid friction constraint (up to the tyre's peak), which keeps a parked
/// car from creeping down a slope. Wheel spin is integrated from motor, brake, tyre and damping torques.
/// </remarks>
internal static class WheelSolver
{
    public const float SlipScale = 3f;
    public const float ReferenceSpeed = 1f;
    public const float StaticSpeed = 0.3f;
    public const float MaxReportedSlip = 10f;

    public static float ForwardSlip(float wheelSurfaceSpeed, float groundSpeed) =>
        MathX.Clamp(SlipScale * (wheelSurfaceSpeed - groundSpeed) / MathF.Max(MathF.Abs(groundSpeed), ReferenceSpeed), -MaxReportedSlip, MaxReportedSlip);

    public static float SidewaysSlip(float sidewaysSpeed, float groundSpeed) =>
        MathX.Clamp(SlipScale * sidewaysSpeed / MathF.Max(MathF.Abs(groundSpeed), ReferenceSpeed), -MaxReportedSlip, MaxReportedSlip);

    /// <summary>Stiffness of the bump stop past full compression, as a multiple of the spring.</summary>
    public const float BumpStopScale = 10f;

    /// <summary>
    /// Suspension push along its axis, N (never pulls): spring on the compression plus its preload, damper on the
    /// compression speed, and a stiff bump stop for any compression past the travel.
    /// </summary>
    /// <param name="compression">m, 0 = fully extended; above <paramref name="travel"/> the bump stop is hit.</param>
    /// <param name="compressionSpeed">m/s, positive while compressing.</param>
    /// <param name="preload">m the spring is already compressed by at full extension.</param>
    public static float SuspensionForce(float compression, float travel, float compressionSpeed, float spring, float damper, float preload)
    {
        float over = MathF.Max(0f, compression - travel);
        float force = spring * (MathF.Min(compression, travel) + preload + BumpStopScale * over) + damper * compressionSpeed;
        return force > 0f ? force : 0f;
    }

    /// <summary>What one wheel brings to a contact solve.</summary>
    public struct Tyre
    {
        public float Load;          // N, along the contact normal
        public float Radius;        // m
        public float Inertia;       // kg·m², about the axle
        public float MotorTorque;   // N·m, positive drives forward
        public float BrakeTorque;   // N·m, magnitude
        public float DampingRate;   // N·m per rad/s of spin
        public FrictionCurve Forward;
        public FrictionCurve Sideways;
    }

    /// <summary>
    /// One sub-step of one wheel on the ground. <paramref name="omega"/> (rad/s, positive rolling forward) is
    /// advanced; the forces on the body along the wheel's forward and sideways ground directions come back (N).
    /// </summary>
    /// <param name="forwardSpeed">Ground speed of the contact patch along the wheel's forward direction, m/s.</param>
    /// <param name="sidewaysSpeed">Ground speed of the contact patch along the wheel's right direction, m/s.</param>
    /// <param name="inverseMassForward">Inverse effective mass of the body at the patch along forward, 1/kg.</param>
    /// <param name="inverseMassSideways">Inverse effective mass of the body at the patch along right, 1/kg.</param>
    public static void SolveContact(ref float omega, in Tyre tyre, float forwardSpeed, float sidewaysSpeed,
        float inverseMassForward, float inverseMassSideways, float h,
        out float forwardForce, out float sidewaysForce, out float forwardSlip, out float sidewaysSlip)
    {
        float r = tyre.Radius;
        float invInertia = tyre.Inertia > 0f ? 1f / tyre.Inertia : 0f;
        forwardSlip = ForwardSlip(omega * r, forwardSpeed);
        sidewaysSlip = SidewaysSlip(sidewaysSpeed, forwardSpeed);

        float load = MathF.Max(0f, tyre.Load);
        float maxForward = load * tyre.Forward.Limit(forwardSlip);
        float maxSideways = load * tyre.Sideways.Limit(sidewaysSlip);

        // Implicit tyre: force = stiffness × slip speed after the step; near standstill the compliance fades to a rigid hold.
        float speed = MathF.Sqrt(forwardSpeed * forwardSpeed + sidewaysSpeed * sidewaysSpeed);
        float flexible = MathX.Clamp01(speed / StaticSpeed);
        flexible *= flexible;
        float slipPerSpeed = SlipScale / MathF.Max(MathF.Abs(forwardSpeed), ReferenceSpeed);
        float complianceForward = Compliance(load * tyre.Forward.Slope * slipPerSpeed, flexible);
        float complianceSideways = Compliance(load * tyre.Sideways.Slope * slipPerSpeed, flexible);

        // Forward: first try the wheel held still by its brake, else let it turn against the saturated brake.
        float lockedForce = Clamp(-forwardSpeed / (complianceForward + h * inverseMassForward), maxForward);
        float holdTorque = -omega * tyre.Inertia / h - tyre.MotorTorque + lockedForce * r;
        bool locked = MathF.Abs(holdTorque) <= tyre.BrakeTorque;
        float brakeTorque = MathX.Clamp(holdTorque, -tyre.BrakeTorque, tyre.BrakeTorque);
        float driveTorque = tyre.MotorTorque + brakeTorque;
        float fx;
        if (locked)
        {
            fx = lockedForce;
        }
        else
        {
            float freeSlipSpeed = (omega + h * driveTorque * invInertia) * r - forwardSpeed;
            float inverseMass = r * r * invInertia + inverseMassForward;
            fx = Clamp(freeSlipSpeed / (complianceForward + h * inverseMass), maxForward);
        }
        float fy = Clamp(-sidewaysSpeed / (complianceSideways + h * inverseMassSideways), maxSideways);

        // Forward and sideways grip share one friction ellipse.
        float ex = maxForward > 0f ? fx / maxForward : 0f;
        float ey = maxSideways > 0f ? fy / maxSideways : 0f;
        float e = ex * ex + ey * ey;
        if (e > 1f)
        {
            float scale = 1f / MathF.Sqrt(e);
            fx *= scale;
            fy *= scale;
        }

        if (locked)
        {
            omega = 0f;
        }
        else
        {
            float next = omega + h * (driveTorque - fx * r) * invInertia;
            // A brake only slows the wheel; it never turns it the other way.
            if (brakeTorque != 0f && MathF.Sign(next) == MathF.Sign(brakeTorque)) next = 0f;
            omega = next;
        }
        omega = Damp(omega, tyre.DampingRate, invInertia, h);
        forwardForce = fx;
        sidewaysForce = fy;
    }

    /// <summary>A wheel in the air: motor, brake and damping act on its spin alone.</summary>
    public static void SpinFree(ref float omega, in Tyre tyre, float h)
    {
        float invInertia = tyre.Inertia > 0f ? 1f / tyre.Inertia : 0f;
        float next = omega + h * tyre.MotorTorque * invInertia;
        float brakeStep = h * tyre.BrakeTorque * invInertia;
        next = MathF.Abs(next) <= brakeStep ? 0f : next - MathF.Sign(next) * brakeStep;
        omega = Damp(next, tyre.DampingRate, invInertia, h);
    }

    private static float Damp(float omega, float rate, float invInertia, float h) => omega / (1f + MathF.Max(0f, rate) * invInertia * h);

    private static float Compliance(float stiffness, float flexible) => stiffness > 0f ? flexible / stiffness : 0f;

    private static float Clamp(float value, float max) => value > max ? max : value < -max ? -max : float.IsNaN(value) ? 0f : value;
}

/// <summary>The velocity state of one body as the wheel solve sees and advances it.</summary>
internal struct WheelBodyState
{
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    /// <summary>World centre of mass.</summary>
    public Vector3 CenterOfMass;

    public float InverseMass;

    /// <summary>World inverse inertia (the 3×3 part is used).</summary>
    public Matrix4x4 InverseInertia;

    public readonly Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - CenterOfMass);

    public readonly float InverseMassAt(Vector3 offset, Vector3 direction)
    {
        var arm = Vector3.Cross(offset, direction);
        return InverseMass + Vector3.Dot(arm, Vector3.TransformNormal(arm, InverseInertia));
    }

    public void ApplyImpulse(Vector3 impulse, Vector3 point)
    {
        Velocity += impulse * InverseMass;
        AngularVelocity += Vector3.TransformNormal(Vector3.Cross(point - CenterOfMass, impulse), InverseInertia);
    }
}

/// <summary>One wheel's part in a body's wheel solve: contact frame in, spin advanced, impulse and slips out.</summary>
internal struct WheelWork
{
    public bool Grounded;
    public Vector3 Patch;
    public Vector3 Forward;
    public Vector3 Right;
    public Vector3 GroundVelocity;
    public WheelSolver.Tyre Tyre;
    public float Omega;

    public Vector3 Impulse;
    public float ForwardSlip;
    public float SidewaysSlip;
    public float ForwardForce;
    public float SidewaysForce;
}

internal static class WheelBodySolver
{
    /// <summary>
    /// Advances the wheels of one body over <paramref name="dt"/> in <paramref name="substeps"/> sub-steps.
    /// The body's velocity is predicted along (external accelerations included, so friction also cancels what gravity
    /// would add on a slope); each wheel's summed tyre impulse is left in <see cref="WheelWork.Impulse"/>.
    /// </summary>
    public static void Solve(ref WheelBodyState body, Span<WheelWork> wheels, Vector3 linearAcceleration, Vector3 angularAcceleration, float dt, int substeps)
    {
        substeps = Math.Max(1, substeps);
        float h = dt / substeps;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            w.Impulse = Vector3.Zero;
            w.ForwardForce = w.SidewaysForce = 0f;
            w.ForwardSlip = w.SidewaysSlip = 0f;
        }
        for (int step = 0; step < substeps; step++)
        {
            body.Velocity += linearAcceleration * h;
            body.AngularVelocity += angularAcceleration * h;
            for (int i = 0; i < wheels.Length; i++)
            {
                ref var w = ref wheels[i];
                if (!w.Grounded)
                {
                    WheelSolver.SpinFree(ref w.Omega, w.Tyre, h);
                    continue;
                }
                var offset = w.Patch - body.CenterOfMass;
                var velocity = body.PointVelocity(w.Patch) - w.GroundVelocity;
                float forwardSpeed = Vector3.Dot(velocity, w.Forward);
                float sidewaysSpeed = Vector3.Dot(velocity, w.Right);
                WheelSolver.SolveContact(ref w.Omega, w.Tyre, forwardSpeed, sidewaysSpeed,
                    body.InverseMassAt(offset, w.Forward), body.InverseMassAt(offset, w.Right), h,
                    out float fx, out float fy, out w.ForwardSlip, out w.SidewaysSlip);
                var impulse = (w.Forward * fx + w.Right * fy) * h;
                body.ApplyImpulse(impulse, w.Patch);
                w.Impulse += impulse;
                w.ForwardForce += fx / substeps;
                w.SidewaysForce += fy / substeps;
            }
        }
    }
}
