using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>How a joint treats one axis of motion.</summary>
public enum JointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>
/// Ties this object's rigid body to another body (or to the world when <see cref="ConnectedBody"/> is null).
/// Settings may change at run time; the joint is rebuilt before the next step, keeping the rest pose it was made in.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConnectedAnchor = true;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private float _breakForce = float.PositiveInfinity;
    private float _breakTorque = float.PositiveInfinity;
    private bool _enableCollision;

    internal JointState? State;

    /// <summary>Rest orientation of this body relative to the connected one, taken when the joint is first built.</summary>
    internal Quaternion RestRelativeRotation = Quaternion.Identity;
    internal bool HasRestPose;

    /// <summary>The other body; null joins this body to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set { if (_connectedBody != value) { _connectedBody = value; HasRestPose = false; Changed(); } }
    }

    /// <summary>Joint point in this object's local space.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set { if (_anchor != value) { _anchor = value; Changed(); } }
    }

    /// <summary>Joint point in the connected object's local space (world space without one); set from <see cref="Anchor"/> when first built if automatic.</summary>
    public Vector3 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; _autoConnectedAnchor = false; Changed(); }
    }

    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConnectedAnchor;
        set { if (_autoConnectedAnchor != value) { _autoConnectedAnchor = value; Changed(); } }
    }

    /// <summary>Primary axis (hinge axis, twist axis) in this object's local space.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set { if (_axis != value) { _axis = value; Changed(); } }
    }

    /// <summary>Secondary axis (first swing axis) in this object's local space; made perpendicular to <see cref="Axis"/>.</summary>
    public Vector3 SecondaryAxis
    {
        get => _secondaryAxis;
        set { if (_secondaryAxis != value) { _secondaryAxis = value; Changed(); } }
    }

    /// <summary>Force (N) beyond which the joint breaks; infinite never breaks.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set => _breakForce = float.IsNaN(value) || value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), value, "break force is 0 or more") : value;
    }

    /// <summary>Torque (N·m) beyond which the joint breaks; infinite never breaks.</summary>
    public float BreakTorque
    {
        get => _breakTorque;
        set => _breakTorque = float.IsNaN(value) || value < 0f ? throw new ArgumentOutOfRangeException(nameof(value), value, "break torque is 0 or more") : value;
    }

    /// <summary>Whether the two joined bodies still collide with each other (off by default, as limbs overlap at joints).</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set { if (_enableCollision != value) { _enableCollision = value; Changed(); } }
    }

    public bool IsBroken { get; internal set; }

    /// <summary>Force the joint applied in the last step, N.</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>Torque the joint applied in the last step, N·m.</summary>
    public float CurrentTorque { get; internal set; }

    internal void SetConnectedAnchorAutomatically(Vector3 local) => _connectedAnchor = local;

    /// <summary>Forgets the rest pose: the next build takes the current pose as rest (use after putting a part back).</summary>
    public void ResetRestPose()
    {
        HasRestPose = false;
        Changed();
    }

    protected void Changed()
    {
        if (IsActiveAndEnabled) PhysicsWorld.For(Object)?.JointChanged(this);
    }

    protected override void OnEnabled() => PhysicsWorld.For(Object)?.JointChanged(this);

    protected override void OnDisabled() => PhysicsWorld.For(Object)?.JointChanged(this);

    protected override Component CloneForCopy()
    {
        var copy = (Joint)base.CloneForCopy();
        copy.State = null;
        copy.HasRestPose = false;
        copy.IsBroken = false;
        return copy;
    }

    /// <summary>The joint's axes as motions and limits: linear x, y, z then angular x (twist), y, z (swing).</summary>
    internal abstract void Describe(ref JointLayout layout);

    internal static float CheckLimit(float degrees, string name) =>
        float.IsFinite(degrees) ? degrees : throw new ArgumentOutOfRangeException(name, degrees, "limit must be finite");
}

/// <summary>What a joint asks of each axis, in its own frame (x = <see cref="Joint.Axis"/>, y = secondary, z = x × y).</summary>
internal struct JointLayout
{
    public JointMotion LinearX, LinearY, LinearZ;
    public float LinearLimit;
    public JointMotion AngularX, AngularY, AngularZ;
    public float LowAngularX, HighAngularX, AngularYLimit, AngularZLimit;
}

/// <summary>Ball and socket with a twist range about the axis and two swing ranges (limbs of a ragdoll).</summary>
public sealed class BallSocketJoint : Joint
{
    private float _lowTwist = -30f;
    private float _highTwist = 30f;
    private float _swing1 = 45f;
    private float _swing2 = 45f;

    /// <summary>Lowest twist about <see cref="Joint.Axis"/>, degrees (−180..0).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set { _lowTwist = CheckLimit(value, nameof(value)); Changed(); }
    }

    /// <summary>Highest twist about <see cref="Joint.Axis"/>, degrees (0..180).</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set { _highTwist = CheckLimit(value, nameof(value)); Changed(); }
    }

    /// <summary>Swing about <see cref="Joint.SecondaryAxis"/>, degrees either way.</summary>
    public float Swing1Limit
    {
        get => _swing1;
        set { _swing1 = CheckLimit(value, nameof(value)); Changed(); }
    }

    /// <summary>Swing about the third axis, degrees either way.</summary>
    public float Swing2Limit
    {
        get => _swing2;
        set { _swing2 = CheckLimit(value, nameof(value)); Changed(); }
    }

    internal override void Describe(ref JointLayout layout)
    {
        layout.LinearX = layout.LinearY = layout.LinearZ = JointMotion.Locked;
        layout.AngularX = JointMotion.Limited;
        layout.LowAngularX = _lowTwist;
        layout.HighAngularX = _highTwist;
        layout.AngularY = JointMotion.Limited;
        layout.AngularYLimit = _swing1;
        layout.AngularZ = JointMotion.Limited;
        layout.AngularZLimit = _swing2;
    }
}

/// <summary>A hinge about <see cref="Joint.Axis"/> through the anchor (doors, bonnets), with an optional angle range.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _min = -90f;
    private float _max = 90f;

    public bool UseLimits
    {
        get => _useLimits;
        set { if (_useLimits != value) { _useLimits = value; Changed(); } }
    }

    /// <summary>Lowest angle from the rest pose, degrees.</summary>
    public float MinAngle
    {
        get => _min;
        set { _min = CheckLimit(value, nameof(value)); Changed(); }
    }

    /// <summary>Highest angle from the rest pose, degrees.</summary>
    public float MaxAngle
    {
        get => _max;
        set { _max = CheckLimit(value, nameof(value)); Changed(); }
    }

    /// <summary>Current angle from the rest pose about the axis, degrees (0 while not simulated).</summary>
    public float Angle => State?.HingeAngleDegrees() ?? 0f;

    internal override void Describe(ref JointLayout layout)
    {
        layout.LinearX = layout.LinearY = layout.LinearZ = JointMotion.Locked;
        layout.AngularX = _useLimits ? JointMotion.Limited : JointMotion.Free;
        layout.LowAngularX = MathF.Min(_min, _max);
        layout.HighAngularX = MathF.Max(_min, _max);
        layout.AngularY = layout.AngularZ = JointMotion.Locked;
    }
}

/// <summary>
/// A joint whose six axes (three linear, three angular, in the frame of <see cref="Joint.Axis"/> and
/// <see cref="Joint.SecondaryAxis"/>) are each locked, limited or free; game code may change them at any time
/// (a body part that hangs loose, then is torn off). A new one holds fast: every axis starts locked.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private JointMotion _x, _y, _z, _ax, _ay, _az;
    private float _linearLimit;
    private float _lowX = -45f, _highX = 45f, _yLimit = 45f, _zLimit = 45f;

    public JointMotion XMotion { get => _x; set { if (_x != value) { _x = value; Changed(); } } }
    public JointMotion YMotion { get => _y; set { if (_y != value) { _y = value; Changed(); } } }
    public JointMotion ZMotion { get => _z; set { if (_z != value) { _z = value; Changed(); } } }
    public JointMotion AngularXMotion { get => _ax; set { if (_ax != value) { _ax = value; Changed(); } } }
    public JointMotion AngularYMotion { get => _ay; set { if (_ay != value) { _ay = value; Changed(); } } }
    public JointMotion AngularZMotion { get => _az; set { if (_az != value) { _az = value; Changed(); } } }

    /// <summary>How far a limited linear axis may move either way from the rest position, metres.</summary>
    public float LinearLimit
    {
        get => _linearLimit;
        set { _linearLimit = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "linear limit is 0 or more"); Changed(); }
    }

    /// <summary>Lowest rotation about the primary axis, degrees.</summary>
    public float LowAngularXLimit { get => _lowX; set { _lowX = CheckLimit(value, nameof(value)); Changed(); } }

    /// <summary>Highest rotation about the primary axis, degrees.</summary>
    public float HighAngularXLimit { get => _highX; set { _highX = CheckLimit(value, nameof(value)); Changed(); } }

    /// <summary>Rotation about the secondary axis, degrees either way.</summary>
    public float AngularYLimit { get => _yLimit; set { _yLimit = CheckLimit(value, nameof(value)); Changed(); } }

    /// <summary>Rotation about the third axis, degrees either way.</summary>
    public float AngularZLimit { get => _zLimit; set { _zLimit = CheckLimit(value, nameof(value)); Changed(); } }

    /// <summary>Every axis locked: the part is held fast.</summary>
    public void LockAll()
    {
        _x = _y = _z = _ax = _ay = _az = JointMotion.Locked;
        Changed();
    }

    /// <summary>Every axis free: the part moves on its own (the joint no longer acts).</summary>
    public void FreeAll()
    {
        _x = _y = _z = _ax = _ay = _az = JointMotion.Free;
        Changed();
    }

    internal override void Describe(ref JointLayout layout)
    {
        layout.LinearX = _x;
        layout.LinearY = _y;
        layout.LinearZ = _z;
        layout.LinearLimit = _linearLimit;
        layout.AngularX = _ax;
        layout.AngularY = _ay;
        layout.AngularZ = _az;
        layout.LowAngularX = MathF.Min(_lowX, _highX);
        layout.HighAngularX = MathF.Max(_lowX, _highX);
        layout.AngularYLimit = _yLimit;
        layout.AngularZLimit = _zLimit;
    }
}
