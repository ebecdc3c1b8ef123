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
/// sub-steps together with the wheel's spin, which is integrated from the motor, brake, tyre and damping torques.</para>
/// <para>Slips. Forward slip = 3 × (wheel surface speed − ground speed) / max(|ground speed|, 1 m/s): positive while the
/// wheel turns faster than the road, −3 for a locked wheel. Sideways slip = 3 × sideways speed / max(|ground speed|, 1 m/s),
/// positive sliding right. So a curve's extremum slip of 0.4 sits at a slip ratio of 0.13 or a slip angle of 7.6°, where a
/// road tyre grips best; past it the tyre slides and the force falls towards the asymptote. At walking pace the slips stay
/// near 0, and below 0.3 m/s the tyre holds like static friction, so a braked car stands on a slope without creeping.</para>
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

    /// <summary>Spin damping, N·m per rad/s (bearing and rolling losses).</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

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
    }

    /// <summary>What the tyre solve needs of this wheel (load is filled in by the solve).</summary>
    internal WheelSolver.Tyre Tyre() => new()
    {
        Radius = Radius,
        Inertia = 0.5f * MathF.Max(Mass, 1e-3f) * Radius * Radius,
        MotorTorque = float.IsFinite(MotorTorque) ? MotorTorque : 0f,
        BrakeTorque = float.IsFinite(BrakeTorque) ? MathF.Abs(BrakeTorque) : 0f,
        DampingRate = WheelDampingRate,
        Forward = ForwardFriction,
        Sideways = SidewaysFriction,
    };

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
