using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A tyre's force curve over slip: it rises to <see cref="ExtremumValue"/> at <see cref="ExtremumSlip"/> (grip) along a
/// parabola that starts at twice the mean slope and meets the peak flat (value × (2u − u²), u = slip / extremum slip),
/// falls smoothly to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> (sliding) and stays there.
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
        float u = s / ExtremumSlip;
        return Stiffness * ExtremumValue * u * (2f - u);
    }

    /// <summary>The most force the tyre can give at this slip: the peak below the extremum, the falling curve past it.</summary>
    internal readonly float Limit(float slip)
    {
        float s = MathF.Abs(slip);
        return Stiffness * (s <= ExtremumSlip || float.IsNaN(s) ? ExtremumValue : Falling(s));
    }

    /// <summary>Mean force factor per unit of slip on the rising segment (half the slope at zero slip).</summary>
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
/// The model is documented on <see cref="WheelCollider"/>.
/// </summary>
internal static class WheelSolver
{
    public const float SlipScale = 3f;

    /// <summary>m/s: the slips never divide by less, so walking pace reads small slips instead of amplified noise.</summary>
    public const float SlipFloorSpeed = 5f;

    public const float MaxReportedSlip = 10f;

    /// <summary>Fraction of grip lost per 100 % of load over the nominal load (gained below it).</summary>
    public const float LoadSensitivity = 0.1f;

    /// <summary>Bounds of the load factor, however light or heavy the load.</summary>
    public const float MinLoadFactor = 0.5f;
    public const float MaxLoadFactor = 1.1f;

    /// <summary>Rolling losses grow with load up to this multiple of the nominal load.</summary>
    public const float MaxRollingLoadFactor = 2f;

    /// <summary>m/s of road speed below which a tyre that is not slipping anchors its patch.</summary>
    public const float StickMaxSpeed = 0.5f;

    /// <summary>m/s of slip speed below which the patch may anchor.</summary>
    public const float StickEnterSlipSpeed = 0.5f;

    /// <summary>m an anchored patch may creep under more than its peak force before it slides.</summary>
    public const float StickReleaseDistance = 0.05f;

    /// <summary>m/s of road speed above which an anchored patch lets go.</summary>
    public const float StickReleaseSpeed = 1f;

    /// <summary>s over which an anchored patch pulls back what it has crept.</summary>
    public const float StickRelaxTime = 0.1f;

    /// <summary>m/s: the larger of the road speed, the wheel's surface speed and <see cref="SlipFloorSpeed"/>.</summary>
    public static float SlipDenominator(float roadSpeed, float wheelSurfaceSpeed) =>
        MathF.Max(MathF.Max(MathF.Abs(roadSpeed), MathF.Abs(wheelSurfaceSpeed)), SlipFloorSpeed);

    /// <summary>Reported forward slip: positive while the wheel turns faster than the road.</summary>
    /// <param name="roadSpeed">Speed of the patch over the ground, m/s (both directions).</param>
    public static float ForwardSlip(float wheelSurfaceSpeed, float forwardSpeed, float roadSpeed) =>
        MathX.Clamp(SlipScale * (wheelSurfaceSpeed - forwardSpeed) / SlipDenominator(roadSpeed, wheelSurfaceSpeed), -MaxReportedSlip, MaxReportedSlip);

    /// <summary>Forward slip of a wheel running straight (no sideways speed).</summary>
    public static float ForwardSlip(float wheelSurfaceSpeed, float forwardSpeed) => ForwardSlip(wheelSurfaceSpeed, forwardSpeed, forwardSpeed);

    /// <summary>Reported sideways slip: positive while the patch slides to its right.</summary>
    public static float SidewaysSlip(float sidewaysSpeed, float wheelSurfaceSpeed, float roadSpeed) =>
        MathX.Clamp(SlipScale * sidewaysSpeed / SlipDenominator(roadSpeed, wheelSurfaceSpeed), -MaxReportedSlip, MaxReportedSlip);

    /// <summary>Grip factor at a load: 1 at the nominal load, <see cref="LoadSensitivity"/> less per 100 % over it.</summary>
    public static float LoadFactor(float load, float nominalLoad) =>
        nominalLoad > 0f ? MathX.Clamp(1f - LoadSensitivity * (load / nominalLoad - 1f), MinLoadFactor, MaxLoadFactor) : 1f;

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
        public float NominalLoad;   // N, where the curves hold as given (0: no load sensitivity)
        public float Radius;        // m
        public float Inertia;       // kg·m², about the axle
        public float MotorTorque;   // N·m, positive drives forward
        public float BrakeTorque;   // N·m, magnitude
        public float DampingRate;   // N·m per rad/s of spin
        public float RollingResistance; // force per unit of load
        public FrictionCurve Forward;
        public FrictionCurve Sideways;
    }

    /// <summary>An anchored patch: whether it holds, and the slip speeds it aims at (m/s, road minus tyre).</summary>
    public struct Stick
    {
        public bool Active;
        public float TargetForward;
        public float TargetSideways;
    }

    /// <summary>
    /// The steady force of the combined-slip model, N along forward and right: one ellipse over both slips, each
    /// divided by its curve's extremum slip; the force points against that combined slip, its magnitude the two curves
    /// at the combined slip blended by the squared share of the slip along each. Slips as reported (<see cref="ForwardSlip(float, float, float)"/>, <see cref="SidewaysSlip"/>).
    /// </summary>
    public static void CombinedForce(in Tyre tyre, float forwardSlip, float sidewaysSlip, out float forwardForce, out float sidewaysForce)
    {
        Prepare(tyre, out var forward, out var sideways, out float load);
        Saturated(forward, sideways, load, forwardSlip, -sidewaysSlip, 0f, 0f, out forwardForce, out sidewaysForce);
    }

    private static void Prepare(in Tyre tyre, out FrictionCurve forward, out FrictionCurve sideways, out float load)
    {
        load = MathF.Max(0f, tyre.Load);
        float factor = LoadFactor(load, tyre.NominalLoad);
        forward = tyre.Forward;
        sideways = tyre.Sideways;
        forward.Stiffness *= factor;
        sideways.Stiffness *= factor;
    }

    /// <summary>
    /// Force on the combined slip (ax, ay point the way the force acts; reported units). A slip too small to
    /// give a direction takes (fallbackX, fallbackY), in units of the peaks, and the peak force.
    /// </summary>
    private static void Saturated(in FrictionCurve forward, in FrictionCurve sideways, float load, float ax, float ay,
        float fallbackX, float fallbackY, out float fx, out float fy)
    {
        float nx = forward.ExtremumSlip > 0f ? ax / forward.ExtremumSlip : 0f;
        float ny = sideways.ExtremumSlip > 0f ? ay / sideways.ExtremumSlip : 0f;
        float n = MathF.Sqrt(nx * nx + ny * ny);
        if (!(n > 1e-6f))
        {
            float f = MathF.Sqrt(fallbackX * fallbackX + fallbackY * fallbackY);
            if (!(f > 1e-6f))
            {
                fx = fy = 0f;
                return;
            }
            nx = fallbackX / f;
            ny = fallbackY / f;
            n = 1f;
        }
        float dx = nx / n, dy = ny / n;
        if (n < 1f && (fallbackX != 0f || fallbackY != 0f)) n = 1f;
        // Against the slip, the two curves blended by how much of the slip lies along each: sliding tyres rub
        // opposite their slide, so a locked front wheel ploughs on instead of steering.
        float magnitude = load * (forward.Evaluate(n * forward.ExtremumSlip) * dx * dx + sideways.Evaluate(n * sideways.ExtremumSlip) * dy * dy);
        fx = magnitude * dx;
        fy = magnitude * dy;
    }

    /// <summary>
    /// One sub-step of one wheel on the ground. <paramref name="omega"/> (rad/s, positive rolling forward) is
    /// advanced; the forces on the body along the wheel's forward and sideways ground directions come back (N).
    /// </summary>
    /// <param name="forwardSpeed">Ground speed of the contact patch along the wheel's forward direction, m/s.</param>
    /// <param name="sidewaysSpeed">Ground speed of the contact patch along the wheel's right direction, m/s.</param>
    /// <param name="inverseMassForward">Inverse effective mass of the body at the patch along forward, 1/kg.</param>
    /// <param name="inverseMassSideways">Inverse effective mass of the body at the patch along right, 1/kg.</param>
    /// <param name="stick">The anchored patch, if any.</param>
    public static void SolveContact(ref float omega, in Tyre tyre, float forwardSpeed, float sidewaysSpeed,
        float inverseMassForward, float inverseMassSideways, float h, ref Stick stick,
        out float forwardForce, out float sidewaysForce, out float forwardSlip, out float sidewaysSlip)
    {
        float r = tyre.Radius;
        float invInertia = tyre.Inertia > 0f ? 1f / tyre.Inertia : 0f;
        float road = MathF.Sqrt(forwardSpeed * forwardSpeed + sidewaysSpeed * sidewaysSpeed);
        forwardSlip = ForwardSlip(omega * r, forwardSpeed, road);
        sidewaysSlip = SidewaysSlip(sidewaysSpeed, omega * r, road);

        Prepare(tyre, out var forward, out var sideways, out float load);
        float peakForward = load * forward.Stiffness * forward.ExtremumValue;
        float peakSideways = load * sideways.Stiffness * sideways.ExtremumValue;
        // A bump-stop spike is the body's, not the tyre's rolling: cap the load the rolling losses see.
        float rollingLoad = tyre.NominalLoad > 0f ? MathF.Min(load, MaxRollingLoadFactor * tyre.NominalLoad) : load;
        float brakeLimit = tyre.BrakeTorque + MathF.Max(0f, tyre.RollingResistance) * rollingLoad * r;
        float wheelInverseMass = r * r * invInertia;

        // Forward: first try the wheel held still by its brake, else let it turn against the saturated brake.
        float fx = 0f, fy = 0f, holdTorque = 0f;
        bool locked = false;
        if (stick.Active)
        {
            // Anchored: the forces that bring the patch back, never more than the tyre's peak (it then creeps, and
            // lets go once it has crept StickReleaseDistance).
            fy = Divide(stick.TargetSideways - sidewaysSpeed, h * inverseMassSideways);
            fx = Divide(stick.TargetForward - forwardSpeed, h * inverseMassForward);
            float lockedForce = fx;
            float lockedSide = fy;
            ClampToEllipse(ref lockedForce, ref lockedSide, peakForward, peakSideways);
            holdTorque = -omega * tyre.Inertia / h - tyre.MotorTorque + lockedForce * r;
            locked = MathF.Abs(holdTorque) <= brakeLimit;
            if (locked)
            {
                fx = lockedForce;
                fy = lockedSide;
            }
            else
            {
                float drive = tyre.MotorTorque + MathX.Clamp(holdTorque, -brakeLimit, brakeLimit);
                float slipSpeed = forwardSpeed - omega * r;
                fx = Divide(stick.TargetForward - slipSpeed + h * drive * r * invInertia, h * (inverseMassForward + wheelInverseMass));
                ClampToEllipse(ref fx, ref fy, peakForward, peakSideways);
            }
        }
        else
        {
            // Below the peak the implicit solve uses the curve's secant at the present combined slip: exact in a
            // steady slide, and never stiffer than the curve at zero slip, so it stays stable.
            float secant = 2f - MathF.Min(1f, Combined(forward, sideways, forwardSlip, sidewaysSlip));
            float slipPerSpeed = secant * SlipScale / SlipDenominator(road, 0f);
            float kx = load * forward.Slope * slipPerSpeed;
            float ky = load * sideways.Slope * slipPerSpeed;
            fy = -ky * sidewaysSpeed / (1f + ky * h * inverseMassSideways);
            fx = -kx * forwardSpeed / (1f + kx * h * inverseMassForward);
            float e = Ellipse(fx, fy, peakForward, peakSideways);
            if (e > 1f)
            {
                float a = SlipScale / SlipDenominator(road, 0f);
                Saturated(forward, sideways, load, -a * forwardSpeed, -a * sidewaysSpeed, Divide(fx, peakForward), Divide(fy, peakSideways), out fx, out fy);
            }
            holdTorque = -omega * tyre.Inertia / h - tyre.MotorTorque + fx * r;
            locked = MathF.Abs(holdTorque) <= brakeLimit;
            if (!locked)
            {
                float drive = tyre.MotorTorque + MathX.Clamp(holdTorque, -brakeLimit, brakeLimit);
                float slipSpeed = forwardSpeed - omega * r;
                kx = load * forward.Slope * secant * SlipScale / SlipDenominator(road, omega * r);
                ky = load * sideways.Slope * secant * SlipScale / SlipDenominator(road, omega * r);
                fx = -kx * (slipSpeed - h * drive * r * invInertia) / (1f + kx * h * (inverseMassForward + wheelInverseMass));
                fy = -ky * sidewaysSpeed / (1f + ky * h * inverseMassSideways);
                if (Ellipse(fx, fy, peakForward, peakSideways) > 1f)
                    Saturated(forward, sideways, load, forwardSlip, -sidewaysSlip, Divide(fx, peakForward), Divide(fy, peakSideways), out fx, out fy);
            }
        }
        fx = Finite(fx);
        fy = Finite(fy);

        if (locked)
        {
            omega = 0f;
        }
        else
        {
            float brakeTorque = MathX.Clamp(holdTorque, -brakeLimit, brakeLimit);
            float next = omega + h * (tyre.MotorTorque + brakeTorque - fx * r) * invInertia;
            // A brake only slows the wheel; it never turns it the other way.
            if (brakeTorque != 0f && MathF.Sign(next) == MathF.Sign(brakeTorque)) next = 0f;
            omega = next;
        }
        omega = Damp(omega, tyre.DampingRate, invInertia, h);
        forwardForce = fx;
        sidewaysForce = fy;
    }

    /// <summary>One sub-step without an anchored patch.</summary>
    public static void SolveContact(ref float omega, in Tyre tyre, float forwardSpeed, float sidewaysSpeed,
        float inverseMassForward, float inverseMassSideways, float h,
        out float forwardForce, out float sidewaysForce, out float forwardSlip, out float sidewaysSlip)
    {
        var stick = default(Stick);
        SolveContact(ref omega, tyre, forwardSpeed, sidewaysSpeed, inverseMassForward, inverseMassSideways, h, ref stick,
            out forwardForce, out sidewaysForce, out forwardSlip, out sidewaysSlip);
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

    /// <summary>The combined slip: both slips over their curves' extremum slips, as one length.</summary>
    private static float Combined(in FrictionCurve forward, in FrictionCurve sideways, float forwardSlip, float sidewaysSlip)
    {
        float nx = forward.ExtremumSlip > 0f ? forwardSlip / forward.ExtremumSlip : 0f;
        float ny = sideways.ExtremumSlip > 0f ? sidewaysSlip / sideways.ExtremumSlip : 0f;
        return MathF.Sqrt(nx * nx + ny * ny);
    }

    private static void ClampToEllipse(ref float fx, ref float fy, float peakForward, float peakSideways)
    {
        float e = Ellipse(fx, fy, peakForward, peakSideways);
        if (!(e > 1f)) return;
        float scale = float.IsFinite(e) ? 1f / MathF.Sqrt(e) : 0f;
        fx *= scale;
        fy *= scale;
    }

    /// <summary>Where a force pair sits in the friction ellipse: 1 on its rim.</summary>
    private static float Ellipse(float fx, float fy, float peakForward, float peakSideways)
    {
        float ex = peakForward > 0f ? fx / peakForward : fx != 0f ? float.PositiveInfinity : 0f;
        float ey = peakSideways > 0f ? fy / peakSideways : fy != 0f ? float.PositiveInfinity : 0f;
        return ex * ex + ey * ey;
    }

    private static float Damp(float omega, float rate, float invInertia, float h) => omega / (1f + MathF.Max(0f, rate) * invInertia * h);

    private static float Divide(float numerator, float denominator) => denominator > 0f ? numerator / denominator : 0f;

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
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

    /// <summary>The patch is anchored; <see cref="Stick"/> is how far it has crept since, m (world).</summary>
    public bool Stuck;
    public Vector3 Stick;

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
        Span<WheelSolver.Stick> sticks = stackalloc WheelSolver.Stick[wheels.Length];
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var w = ref wheels[i];
            w.Impulse = Vector3.Zero;
            w.ForwardForce = w.SidewaysForce = 0f;
            w.ForwardSlip = w.SidewaysSlip = 0f;
            sticks[i] = Anchor(ref w, body, dt);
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
                    body.InverseMassAt(offset, w.Forward), body.InverseMassAt(offset, w.Right), h, ref sticks[i],
                    out float fx, out float fy, out w.ForwardSlip, out w.SidewaysSlip);
                if (w.Stuck && !sticks[i].Active)
                {
                    w.Stuck = false;
                    w.Stick = Vector3.Zero;
                }
                var impulse = (w.Forward * fx + w.Right * fy) * h;
                body.ApplyImpulse(impulse, w.Patch);
                w.Impulse += impulse;
                w.ForwardForce += fx / substeps;
                w.SidewaysForce += fy / substeps;
            }
        }
    }

    /// <summary>
    /// Static stick, at position level: a patch that is nearly still anchors, adds up how far the last step moved
    /// it over the ground (the body's velocity now is the one the world moved it with), and aims to pull that back.
    /// </summary>
    private static WheelSolver.Stick Anchor(ref WheelWork w, in WheelBodyState body, float dt)
    {
        if (!w.Grounded)
        {
            w.Stuck = false;
            w.Stick = Vector3.Zero;
            return default;
        }
        var velocity = body.PointVelocity(w.Patch) - w.GroundVelocity;
        float forwardSpeed = Vector3.Dot(velocity, w.Forward);
        float sidewaysSpeed = Vector3.Dot(velocity, w.Right);
        float road = MathF.Sqrt(forwardSpeed * forwardSpeed + sidewaysSpeed * sidewaysSpeed);
        var slip = w.Forward * (forwardSpeed - w.Omega * w.Tyre.Radius) + w.Right * sidewaysSpeed;
        if (w.Stuck)
        {
            w.Stick += slip * dt;
            if (road > WheelSolver.StickReleaseSpeed || w.Stick.Length() > WheelSolver.StickReleaseDistance)
            {
                w.Stuck = false;
                w.Stick = Vector3.Zero;
                return default;
            }
        }
        else if (road < WheelSolver.StickMaxSpeed && slip.Length() < WheelSolver.StickEnterSlipSpeed)
        {
            w.Stuck = true;
            w.Stick = Vector3.Zero;
        }
        else
        {
            return default;
        }
        return new WheelSolver.Stick
        {
            Active = true,
            TargetForward = -Vector3.Dot(w.Stick, w.Forward) / WheelSolver.StickRelaxTime,
            TargetSideways = -Vector3.Dot(w.Stick, w.Right) / WheelSolver.StickRelaxTime,
        };
    }
}
