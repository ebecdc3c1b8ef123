using System.Numerics;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

/// <summary>
/// Makes its object a simulated rigid body. Colliders on the object and its children (down to the next body)
/// form its shape. Forces added during a physics step act over the next step; impulses and velocity changes act at once.
/// The object's pose is the physics pose inside physics steps and the interpolated pose outside them.
/// </summary>
public sealed class Rigidbody : Component
{
    private BodyType _type = BodyType.Dynamic;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private FrozenAxes _constraints;
    private bool _automaticCenterOfMass = true;
    private Vector3 _manualCenterOfMass;
    private float _sleepThreshold = 0.1f;

    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    private Vector3 _force;
    private Vector3 _torque;
    private Vector3 _acceleration;
    private Vector3 _angularAcceleration;

    private bool _hasMovePosition;
    private bool _hasMoveRotation;
    private Vector3 _movePosition;
    private Quaternion _moveRotation = Quaternion.Identity;

    internal BodyEntry? Entry;

    public const float MinMass = 1e-7f;
    public const float MaxMass = 1e9f;

    /// <summary>Dynamic, kinematic or static; may change at any time.</summary>
    public BodyType BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            SettingsChanged();
        }
    }

    /// <summary>Moved only by game code (pushes dynamic bodies; forces do nothing).</summary>
    public bool IsKinematic
    {
        get => _type == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Kilograms; clamped to <see cref="MinMass"/>..<see cref="MaxMass"/>.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be finite");
            float clamped = Math.Clamp(value, MinMass, MaxMass);
            if (clamped == _mass) return;
            _mass = clamped;
            if (Entry is { } e) e.InertiaDirty = true;
            SettingsChanged();
        }
    }

    /// <summary>Linear drag, 1/s: velocity is divided by (1 + drag·dt) each step. May be set every step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "drag is 0 or more");
    }

    /// <summary>Angular drag, 1/s, as <see cref="Drag"/> for turning. May be set every step.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "angular drag is 0 or more");
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            SettingsChanged();
        }
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public FrozenAxes Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            _constraints = value;
            SettingsChanged();
        }
    }

    /// <summary>Shortcut for freezing (or freeing) all three rotation axes.</summary>
    public bool FreezeRotation
    {
        get => (_constraints & FrozenAxes.Rotation) == FrozenAxes.Rotation;
        set => Constraints = value ? _constraints | FrozenAxes.Rotation : _constraints & ~FrozenAxes.Rotation;
    }

    /// <summary>Below this speed (m/s, and rad/s of turning) for a second the body falls asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set
        {
            if (!float.IsFinite(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), value, "sleep threshold is 0 or more");
            if (_sleepThreshold == value) return;
            _sleepThreshold = value;
            SettingsChanged();
        }
    }

    /// <summary>Draw the object between physics poses (smooth motion at any frame rate). On by default.</summary>
    public bool Interpolation { get; set; } = true;

    /// <summary>Sweep every step, not only when moving fast (fast bodies are swept anyway).</summary>
    public bool ContinuousCollision { get; set; }

    /// <summary>Centre of mass in the object's axes, metres from its origin. Setting it fixes it there; see <see cref="ResetCenterOfMass"/>.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            World?.Flush();
            return Entry?.CenterOfMass ?? (_automaticCenterOfMass ? Vector3.Zero : _manualCenterOfMass);
        }
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "centre of mass must be finite");
            _manualCenterOfMass = value;
            _automaticCenterOfMass = false;
            SettingsChanged();
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            World?.Flush();
            return Entry is { } e ? e.J.Position.ToV() : Object.TransformPoint(CenterOfMass);
        }
    }

    internal bool UsesAutomaticCenterOfMass => _automaticCenterOfMass;

    internal Vector3 ManualCenterOfMass => _manualCenterOfMass;

    /// <summary>The centre of mass follows the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        _automaticCenterOfMass = true;
        SettingsChanged();
    }

    /// <summary>Recomputes the inertia from the colliders and the mass.</summary>
    public void ResetInertiaTensor()
    {
        if (Entry is { } e) e.InertiaDirty = true;
        SettingsChanged();
    }

    /// <summary>Diagonal of the inertia tensor in the object's axes, kg·m².</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            World?.Flush();
            if (Entry is not { } e) return Vector3.Zero;
            var inv = e.J.InverseInertia;
            return new Vector3(Invert(inv.M11), Invert(inv.M22), Invert(inv.M33));
        }
    }

    // ---------------------------------------------------------------- motion

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Entry is { } e ? e.J.Velocity.ToV() : _pendingVelocity;
        set
        {
            if (!CheckFinite(value, "velocity")) return;
            if (Entry is { } e)
            {
                if (e.Type == BodyType.Static) return;
                e.J.Velocity = value.ToJ();
                if (value != Vector3.Zero) e.J.SetActivationState(true);
            }
            else _pendingVelocity = value;
        }
    }

    /// <summary>Angular velocity, rad/s, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Entry is { } e ? e.J.AngularVelocity.ToV() : _pendingAngularVelocity;
        set
        {
            if (!CheckFinite(value, "angular velocity")) return;
            if (Entry is { } e)
            {
                if (e.Type == BodyType.Static) return;
                e.J.AngularVelocity = value.ToJ();
                if (value != Vector3.Zero) e.J.SetActivationState(true);
            }
            else _pendingAngularVelocity = value;
        }
    }

    /// <summary>Velocity of a world point moving with the body, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Entry is not { } e) return _pendingVelocity;
        return e.J.Velocity.ToV() + Vector3.Cross(e.J.AngularVelocity.ToV(), worldPoint - e.J.Position.ToV());
    }

    /// <summary>Velocity of a point given in the object's local space, m/s.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Object.TransformPoint(localPoint));

    /// <summary>The object's position as the simulation has it; setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => Entry is { } e ? e.PhysicsObjectPosition() : Object.Position;
        set
        {
            if (!CheckFinite(value, "position")) return;
            if (Bound() is { } e) e.World.TeleportBody(e, value, e.PhysicsObjectRotation());
            else Object.Position = value;
        }
    }

    /// <summary>The object's rotation as the simulation has it; setting it teleports the body (turning about the object's origin).</summary>
    public Quaternion Rotation
    {
        get => Entry is { } e ? e.PhysicsObjectRotation() : Object.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                Log.Error($"[Physics] '{Object.Name}': rotation {value} ignored");
                return;
            }
            if (Bound() is { } e) e.World.TeleportBody(e, e.PhysicsObjectPosition(), Quaternion.Normalize(value));
            else Object.Rotation = value;
        }
    }

    /// <summary>A kinematic body travels to the position during the next step (pushing what is in the way); others teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!CheckFinite(position, "position")) return;
        if (_type == BodyType.Kinematic && Bound() is not null)
        {
            _movePosition = position;
            _hasMovePosition = true;
        }
        else Position = position;
    }

    /// <summary>A kinematic body turns to the rotation during the next step; others teleport.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f)
        {
            Log.Error($"[Physics] '{Object.Name}': rotation {rotation} ignored");
            return;
        }
        if (_type == BodyType.Kinematic && Bound() is not null)
        {
            _moveRotation = Quaternion.Normalize(rotation);
            _hasMoveRotation = true;
        }
        else Rotation = rotation;
    }

    // ---------------------------------------------------------------- forces

    /// <summary>A force (or acceleration, impulse, velocity change) through the centre of mass, in world axes.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force") || !Accepts()) return;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _acceleration += force; break;
            case ForceMode.Impulse: ChangeVelocity(force / _mass, Vector3.Zero); break;
            default: ChangeVelocity(force, Vector3.Zero); break;
        }
    }

    /// <summary>As <see cref="AddForce"/>, in the object's axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>A torque (N·m; rad/s² for acceleration; N·m·s for impulse; rad/s for velocity change) about world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(torque, "torque") || !Accepts()) return;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _angularAcceleration += torque; break;
            case ForceMode.Impulse: ChangeVelocity(Vector3.Zero, InverseInertiaTimes(torque)); break;
            default: ChangeVelocity(Vector3.Zero, torque); break;
        }
    }

    /// <summary>As <see cref="AddTorque"/>, about the object's axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CheckFinite(force, "force") || !CheckFinite(position, "position") || !Accepts()) return;
        var e = Entry!;
        var arm = position - e.J.Position.ToV();
        // Mass-free modes act as the force that gives this body that acceleration or change.
        if (mode is ForceMode.Acceleration or ForceMode.VelocityChange) force *= _mass;
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            _force += force;
            _torque += Vector3.Cross(arm, force);
        }
        else
        {
            ChangeVelocity(force / _mass, InverseInertiaTimes(Vector3.Cross(arm, force)));
        }
    }

    /// <summary>
    /// A blast of <paramref name="force"/> at <paramref name="position"/>, falling off linearly to nothing at
    /// <paramref name="radius"/> metres (0: no fall-off), applied at the body's nearest point. The upward modifier
    /// lowers the blast centre by that many metres, so bodies are thrown up more.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force) || !float.IsFinite(radius) || !float.IsFinite(upwardsModifier) || !CheckFinite(position, "position") || !Accepts()) return;
        var e = Entry!;
        var point = e.World.NearestBodyPoint(e, position);
        float distance = Vector3.Distance(point, position);
        if (radius > 0f && distance > radius) return;
        float strength = radius > 0f ? force * (1f - distance / radius) : force;
        var from = position - Vector3.UnitY * upwardsModifier;
        var direction = point - from;
        float len = direction.Length();
        direction = len > 1e-6f ? direction / len : Vector3.UnitY;
        AddForceAtPosition(direction * strength, point, mode);
    }

    // ---------------------------------------------------------------- sleep

    /// <summary>A dynamic body at rest that the simulation stopped moving until something wakes it.</summary>
    public bool IsSleeping => Entry is { } e && e.Type == BodyType.Dynamic && !e.J.IsActive;

    public void Sleep() => Bound()?.J.SetActivationState(false);

    public void WakeUp()
    {
        if (Bound() is { } e && e.Type != BodyType.Static) e.J.SetActivationState(true);
    }

    // ---------------------------------------------------------------- lifecycle and world side

    private PhysicsWorld? World => Entry?.World ?? (Object is null ? null : PhysicsWorld.For(Object));

    protected override void OnEnabled() => PhysicsWorld.For(Object)?.RigidbodyChanged(this);

    protected override void OnDisabled()
    {
        if (Entry is { } e) e.World.RigidbodyChanged(this);
        else PhysicsWorld.For(Object)?.RigidbodyChanged(this);
    }

    protected override Component CloneForCopy()
    {
        var copy = (Rigidbody)base.CloneForCopy();
        copy.Entry = null;
        // A copy of a live body starts at rest; a template's preset velocity carries over.
        if (Entry is not null) copy._pendingVelocity = copy._pendingAngularVelocity = Vector3.Zero;
        copy.ClearAccumulatedForces();
        copy._hasMovePosition = copy._hasMoveRotation = false;
        return copy;
    }

    private void SettingsChanged() => World?.RigidbodyChanged(this);

    /// <summary>The bound body, binding pending changes first; null while the object is not live.</summary>
    private BodyEntry? Bound()
    {
        if (Entry is null && IsActiveAndEnabled) World?.Flush();
        return Entry;
    }

    private bool Accepts() => Bound() is { } e && e.Type == BodyType.Dynamic;

    private bool CheckFinite(Vector3 v, string what)
    {
        if (JitterMath.IsFinite(v)) return true;
        Log.Error($"[Physics] '{Object?.Name}': {what} {v} ignored");
        return false;
    }

    private static float Invert(float v) => v > 0f ? 1f / v : float.PositiveInfinity;

    private Vector3 InverseInertiaTimes(Vector3 torque) => Entry is { } e ? JitterMath.Mul(e.J.Data.InverseInertiaWorld, torque) : Vector3.Zero;

    /// <summary>Adds a change of velocity at once, leaving frozen axes alone.</summary>
    private void ChangeVelocity(Vector3 linear, Vector3 angular)
    {
        var e = Entry!;
        e.J.Velocity = (e.J.Velocity.ToV() + MaskLinear(linear)).ToJ();
        e.J.AngularVelocity = (e.J.AngularVelocity.ToV() + MaskAngular(angular)).ToJ();
        e.J.SetActivationState(true);
    }

    private Vector3 MaskLinear(Vector3 v)
    {
        if (_constraints == FrozenAxes.None) return v;
        if (_constraints.HasFlag(FrozenAxes.PositionX)) v.X = 0f;
        if (_constraints.HasFlag(FrozenAxes.PositionY)) v.Y = 0f;
        if (_constraints.HasFlag(FrozenAxes.PositionZ)) v.Z = 0f;
        return v;
    }

    private Vector3 MaskAngular(Vector3 v)
    {
        if (_constraints == FrozenAxes.None) return v;
        if (_constraints.HasFlag(FrozenAxes.RotationX)) v.X = 0f;
        if (_constraints.HasFlag(FrozenAxes.RotationY)) v.Y = 0f;
        if (_constraints.HasFlag(FrozenAxes.RotationZ)) v.Z = 0f;
        return v;
    }

    internal void ApplyPendingState()
    {
        var e = Entry!;
        if (_type != BodyType.Static && (_pendingVelocity != Vector3.Zero || _pendingAngularVelocity != Vector3.Zero))
        {
            e.J.Velocity = _pendingVelocity.ToJ();
            e.J.AngularVelocity = _pendingAngularVelocity.ToJ();
        }
        _pendingVelocity = _pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>Turns the forces gathered since the last step into velocity for this step (applied before it).</summary>
    internal void ApplyAccumulatedForces(BodyEntry entry, float dt)
    {
        if (_force == Vector3.Zero && _torque == Vector3.Zero && _acceleration == Vector3.Zero && _angularAcceleration == Vector3.Zero) return;
        var linear = (_force / _mass + _acceleration) * dt;
        var angular = (JitterMath.Mul(entry.J.Data.InverseInertiaWorld, _torque) + _angularAcceleration) * dt;
        ClearAccumulatedForces();
        if (!JitterMath.IsFinite(linear) || !JitterMath.IsFinite(angular)) return;
        entry.J.Velocity = (entry.J.Velocity.ToV() + MaskLinear(linear)).ToJ();
        entry.J.AngularVelocity = (entry.J.AngularVelocity.ToV() + MaskAngular(angular)).ToJ();
        if (!entry.J.IsActive) entry.J.SetActivationState(true);
    }

    internal void ClearAccumulatedForces() => _force = _torque = _acceleration = _angularAcceleration = Vector3.Zero;

    internal bool TakeMoveTarget(out Vector3 position, out Quaternion rotation)
    {
        var e = Entry!;
        position = _hasMovePosition ? _movePosition : e.PhysicsObjectPosition();
        rotation = _hasMoveRotation ? _moveRotation : e.PhysicsObjectRotation();
        bool any = _hasMovePosition || _hasMoveRotation;
        _hasMovePosition = _hasMoveRotation = false;
        return any;
    }

    public override string ToString() => $"Rigidbody on '{Object?.Name}' ({_type}, {_mass} kg)";
}
