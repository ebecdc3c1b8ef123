using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>What a wheel touched in its last physics step.</summary>
public struct WheelContact
{
    /// <summary>World point where the tyre meets the ground.</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>The wheel's rolling direction on the ground.</summary>
    public Vector3 ForwardDirection;

    /// <summary>The wheel's right on the ground.</summary>
    public Vector3 SidewaysDirection;

    /// <summary>Suspension push, N.</summary>
    public float Force;

    /// <summary>Scaled slip ratio; see <see cref="WheelCollider"/> for the definition.</summary>
    public float ForwardSlip;

    /// <summary>Scaled sideways slip; see <see cref="WheelCollider"/> for the definition.</summary>
    public float SidewaysSlip;

    /// <summary>The ground's collider, with its object's layer and tag and its physics material.</summary>
    public Collider? Collider;

    public readonly int Layer => Collider?.Object.Layer ?? 0;
    public readonly string Tag => Collider?.Object.Tag ?? Tags.Untagged;
    public readonly PhysicsMaterial? Material => Collider?.Material;
}

/// <summary>
/// A wheel on a rigid body: a suspension along the object's down axis and a tyre with two-segment friction curves.
/// The object's position is the suspension's top mount; the wheel hangs up to <see cref="SuspensionDistance"/> below it.
/// </summary>
/// <remarks>
/// <para>Each physics step, before the world moves, the wheel finds the ground with a sphere cast of its radius (so kerbs
/// ahead are met by the tyre's front, not by its centre), falling back to a ray when the sphere only grazes something
/// steep beside it. The suspension pushes the body along the mount's up axis; the tyre's forces are then solved in
/// sub-steps together with the wheel's spin, which is integrated from the motor, brake, rolling-resistance, tyre and
/// damping torques.</para>
/// <para>Slips. With v the patch's speed over the ground (vx along the wheel, vy to its right), ωr the tyre's surface
/// speed and D = max(|v|, |ωr|, 5 m/s):
/// forward slip = 3 × (ωr − vx) / D, positive while the wheel turns faster than the road, −3 for a wheel locked at speed;
/// sideways slip = 3 × vy / D, positive sliding right. Above the floor a slip of 0.4 is a slip ratio of 0.13 or a slip
/// angle of 7.6°, where a road tyre grips best; below it the slips stay small (a 0.5 m/s difference reads 0.3), while a
/// wheel 2 m/s faster than the road, or locked at 2 m/s, reads 1.2. These are the slips reported in
/// <see cref="WheelContact"/>, and the slips the curves are read at.</para>
/// <para>Force: one friction ellipse on the combined slip. Each slip is divided by its curve's extremum slip; the
/// length s of that pair is the combined slip, (cx, cy) its direction. The force points against that slip with the
/// magnitude load × (forward curve(s × its extremum slip) × cx² + sideways curve(s × its extremum slip) × cy²). So a
/// pure slip gives each curve as it stands, the force never exceeds peak × load, and a locked or spinning wheel rubs
/// against its slide: its side force is its sliding force × sin(slip angle). Below the extremum the force
/// is solved implicitly (a stiff tyre cannot overshoot). Curve values are multiples of the load times the curve's
/// <see cref="FrictionCurve.Stiffness"/>.</para>
/// <para>Load sensitivity: both curves (peak and cornering stiffness alike) are scaled by
/// 1 − 0.1 × (load / <see cref="NominalLoad"/> − 1), kept within 0.5 and 1.1: 10 % less grip per 100 % over the nominal
/// load, so weight transfer and anti-roll bars shift the balance between the axles.</para>
/// <para>Static stick: a patch slower than 0.5 m/s over the ground that is not slipping anchors. From then on the wheel
/// adds up how far the patch has crept (position, not speed) and pulls it back over 0.1 s with at most the tyre's peak
/// force; once it has crept 5 cm, or moves faster than 1 m/s, it lets go and slides. A braked wheel so holds a car on a
/// slope indefinitely; an unbraked one still rolls, since only the tyre's slip is anchored, not its turning.</para>
/// <para>Rolling resistance <see cref="RollingResistance"/> × load acts on the wheel's spin like a weak brake: it slows
/// a rolling wheel and pushes nothing at rest. <see cref="WheelDampingRate"/> is a spin damping in N·m per rad/s.</para>
/// </remarks>
public sealed class WheelCollider : Component
{
    private float _omega;
    private float _extension;
    private bool _grounded;
    private WheelContact _contact;
    private float _spinDegrees;
    private float _speedThreshold = 5f;
    private int _stepsBelow = 8;
    private int _stepsAbove = 4;
    private bool _stuck;
    private Vector3 _stick;

    /// <summary>m.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Mass of the wheel, kg (its spin inertia is that of a disc).</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Travel of the suspension, m.</summary>
    public float SuspensionDistance { get; set; } = 0.2f;

    /// <summary>N/m.</summary>
    public float Spring { get; set; } = 25000f;

    /// <summary>N·s/m.</summary>
    public float Damper { get; set; } = 1500f;

    /// <summary>Preload: the fraction of the travel by which the spring is already compressed when the wheel hangs free.</summary>
    public float TargetPosition { get; set; }

    /// <summary>Spin damping, N·m per rad/s (bearing losses).</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float RollingResistance { get; set; } = 0.012f;

    /// <summary>Load at which the friction curves hold as given, N; 0 switches load sensitivity off.</summary>
    public float NominalLoad { get; set; } = 3700f;

    /// <summary>Drive torque this step, N·m; positive drives forward.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque this step, N·m (its sign is ignored).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle about the mount's up axis, degrees; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public FrictionCurve ForwardFriction { get; set; } = FrictionCurve.DefaultForward;

    public FrictionCurve SidewaysFriction { get; set; } = FrictionCurve.DefaultSideways;

    /// <summary>Layers the wheel stands on.</summary>
    public int GroundLayers { get; set; } = Layers.AllLayers;

    /// <summary>Spin, revolutions per minute; positive rolling forward.</summary>
    public float Rpm => _omega * (60f / (2f * MathF.PI));

    /// <summary>Spin, rad/s.</summary>
    public float AngularVelocity
    {
        get => _omega;
        set => _omega = float.IsFinite(value) ? value : 0f;
    }

    public bool IsGrounded => _grounded && Enabled;

    /// <summary>Current distance of the wheel centre below the mount, m (0 = fully compressed).</summary>
    public float Extension => _extension;

    /// <summary>Sub-steps of the tyre solve: <paramref name="stepsBelow"/> below <paramref name="speedThreshold"/> m/s, else <paramref name="stepsAbove"/>.</summary>
    public void ConfigureSubsteps(float speedThreshold, int stepsBelow, int stepsAbove)
    {
        _speedThreshold = speedThreshold;
        _stepsBelow = Math.Max(1, stepsBelow);
        _stepsAbove = Math.Max(1, stepsAbove);
    }

    internal int SubstepsFor(float speed) => speed < _speedThreshold ? _stepsBelow : _stepsAbove;

    /// <summary>The last ground contact; false while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelContact contact)
    {
        contact = _contact;
        return IsGrounded;
    }

    /// <summary>Where the visible wheel belongs: centre after suspension travel, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var obj = Object;
        position = obj.Position - obj.Up * _extension;
        rotation = obj.Rotation * MathX.Euler(_spinDegrees, SteerAngle, 0f);
    }

    protected override void OnEnabled()
    {
        if (Object.Runtime is { } runtime) WheelSystem.Of(runtime).Add(this);
    }

    protected override void OnDisabled()
    {
        if (Object.Runtime is { } runtime) runtime.GetSystem<WheelSystem>()?.Remove(this);
        _grounded = false;
        _contact = default;
        _stuck = false;
        _stick = Vector3.Zero;
    }

    /// <summary>What the tyre solve needs of this wheel (load is filled in by the solve).</summary>
    internal WheelSolver.Tyre Tyre() => new()
    {
        Radius = Radius,
        Inertia = 0.5f * MathF.Max(Mass, 1e-3f) * Radius * Radius,
        MotorTorque = float.IsFinite(MotorTorque) ? MotorTorque : 0f,
        BrakeTorque = float.IsFinite(BrakeTorque) ? MathF.Abs(BrakeTorque) : 0f,
        DampingRate = WheelDampingRate,
        RollingResistance = float.IsFinite(RollingResistance) ? RollingResistance : 0f,
        NominalLoad = float.IsFinite(NominalLoad) ? NominalLoad : 0f,
        Forward = ForwardFriction,
        Sideways = SidewaysFriction,
    };

    /// <summary>The anchored patch kept between steps (see the static stick above).</summary>
    internal (bool Stuck, Vector3 Stick) Anchor
    {
        get => (_stuck, _stick);
        set => (_stuck, _stick) = value;
    }

    /// <summary>Takes the result of one physics step (from the wheel system).</summary>
    internal void SetStepResult(bool grounded, in WheelContact contact, float extension, float deltaTime)
    {
        _grounded = grounded;
        _contact = contact;
        _extension = extension;
        _spinDegrees = MathX.Repeat(_spinDegrees + _omega * MathX.Rad2Deg * deltaTime, 360f);
    }

    /// <summary>World bounds of the wheel as a box of its diameter.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            GetWorldPose(out var centre, out _);
            var extent = new Vector3(Radius);
            return (centre - extent, centre + extent);
        }
    }
}
