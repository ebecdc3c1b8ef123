/*
 * Turns joint components into Jitter constraints and keeps the two in step. JointChanged only
 * queues a joint; FlushJoints later drops its old constraints and, if the joint is live, has
 * BuildJoint make new ones and store them in joint.State. A joint in _liveJoints with a null State
 * has no constraints at present, for instance while it waits for a body, and JointBodiesChanged
 * queues such joints again. CheckJointBreaks reads the latest impulses from the same state and
 * hands overloaded joints to BreakJoint, which tells the object's components and destroys the
 * joint.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

/// <summary>The Jitter constraints a joint is made of, split by what they hold (for break checks).</summary>
internal sealed class JointState
{
    public required BodyEntry Own;
    public BodyEntry? Connected;
    public readonly List<Constraint> Linear = new(3);
    public readonly List<Constraint> Angular = new(2);
    /// <summary>
    /// Set when y and z are locked and x is not, the one layout that yields a hinge. It is listed
    /// in Angular as well, so removal and torque checks reach it there.
    /// </summary>
    public HingeAngle? Hinge;
    public bool Filtered;

    public float HingeAngleDegrees() => Hinge is { IsValid: true } h ? h.Angle.Degree : 0f;
}

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> _dirtyJoints = new();
    private readonly List<Joint> _liveJoints = new();
    private readonly HashSet<Joint> _warnedJoints = new();
    private bool _jointsDirty;

    internal void JointChanged(Joint joint)
    {
        if (J.IsDisposed) return;
        if (!_dirtyJoints.Contains(joint)) _dirtyJoints.Add(joint);
        _jointsDirty = true;
    }

    private void FlushJoints()
    {
        if (!_jointsDirty) return;
        _jointsDirty = false;
        // The flag and the list are reset before the loop works on a copy, so a joint queued while
        // another is being built waits for the next flush instead of changing the list under the
        // enumeration.
        var joints = _dirtyJoints.ToArray();
        _dirtyJoints.Clear();
        foreach (var joint in joints)
        {
            // The old constraints go first in either case: a joint that is no longer live must
            // lose them, and a rebuild must not leave a second set behind.
            RemoveJointConstraints(joint);
            bool live = joint.IsActiveAndEnabled && !joint.IsBroken && !joint.Object.IsDestroyed;
            if (!live)
            {
                _liveJoints.Remove(joint);
                continue;
            }
            if (!_liveJoints.Contains(joint)) _liveJoints.Add(joint);
            BuildJoint(joint);
        }
    }

    /// <summary>Joints waiting for a body, or holding one that goes away, are rebuilt at the next flush.</summary>
    private void JointBodiesChanged(BodyEntry? removed)
    {
        // Neither call in the loop changes _liveJoints, so enumerating it is valid. Removal clears
        // State, which makes the second test queue the joint; with removed null, only joints that
        // lack constraints are queued.
        foreach (var joint in _liveJoints)
        {
            var state = joint.State;
            if (removed is not null && state is not null && (state.Own == removed || state.Connected == removed)) RemoveJointConstraints(joint);
            if (joint.State is null) JointChanged(joint);
        }
    }

    private void JointBodyShifted(BodyEntry entry)
    {
        foreach (var joint in _liveJoints)
        {
            if (joint.State is { } state && (state.Own == entry || state.Connected == entry)) JointChanged(joint);
        }
    }

    private void DisposeJoints()
    {
        foreach (var joint in _liveJoints) joint.State = null;
        _liveJoints.Clear();
        _dirtyJoints.Clear();
    }

    private void RemoveJointConstraints(Joint joint)
    {
        var state = joint.State;
        if (state is null) return;
        joint.State = null;
        if (J.IsDisposed) return;
        foreach (var c in state.Linear)
        {
            if (c.IsValid) J.Remove(c);
        }
        foreach (var c in state.Angular)
        {
            if (c.IsValid) J.Remove(c);
        }
        if (state.Filtered && state.Connected is not null) SetJointPair(state.Own, state.Connected, false);
    }

    private void BuildJoint(Joint joint)
    {
        var ownBody = joint.Object.GetComponent<Rigidbody>();
        if (ownBody is null)
        {
            if (_warnedJoints.Add(joint)) Log.Warning($"[Physics] joint on '{joint.Object.Name}' needs a rigid body on the same object");
            return;
        }
        if (ownBody.Entry is not { } own) return;
        var connectedBody = joint.ConnectedBody;
        BodyEntry? other = null;
        if (connectedBody is not null)
        {
            if (connectedBody.Entry is null) return; // waits for that body
            other = connectedBody.Entry;
            if (other == own) return;
        }

        RigidBody b1 = other?.J ?? J.NullBody;
        RigidBody b2 = own.J;
        Quaternion q1 = other?.PhysicsObjectRotation() ?? Quaternion.Identity;
        Quaternion q2 = own.PhysicsObjectRotation();
        Vector3 p2 = b2.Position.ToV();
        Vector3 ownScale = joint.Object.LossyScale;
        // Jitter positions a body by its centre of mass, so the scaled anchor is measured from
        // there and not from the object's origin.
        Vector3 ownAnchorLocal = joint.Anchor * ownScale - own.CenterOfMass;

        if (!joint.HasRestPose)
        {
            // Recorded on the first build and kept through rebuilds, so a joint remade while bent
            // keeps its zero angle. If the connected body is yawed 30° and this one 50°, the rest
            // rotation is 20°; with the connected body later at 90°, restRot below is 110°
            // whatever this body's own yaw.
            joint.RestRelativeRotation = Quaternion.Normalize(Quaternion.Inverse(q1) * q2);
            joint.HasRestPose = true;
            if (joint.AutoConfigureConnectedAnchor)
            {
                var actual = p2 + Vector3.Transform(ownAnchorLocal, q2);
                var local = other is null ? actual : other.Owner.InverseTransformPoint(actual);
                joint.SetConnectedAnchorAutomatically(local);
            }
        }

        Quaternion restRot = Quaternion.Normalize(q1 * joint.RestRelativeRotation);
        // Uses restRot and not q2, since the constraints are initialised while the body is posed
        // at restRot and turn this point back into its frame.
        Vector3 ownAnchorWorld = p2 + Vector3.Transform(ownAnchorLocal, restRot);
        Vector3 connectedAnchorWorld = other is null
            ? joint.ConnectedAnchor
            : b1.Position.ToV() + Vector3.Transform(joint.ConnectedAnchor * other.Owner.LossyScale - other.CenterOfMass, q1);

        var axisX = SafeNormalize(Vector3.Transform(joint.Axis, restRot), Vector3.UnitX);
        var secondary = Vector3.Transform(joint.SecondaryAxis, restRot);
        // Takes out the part of secondary along axisX to leave a perpendicular axis. If almost
        // nothing remains (secondary is zero or parallel), a cross product with world up, or with
        // world x when axisX is near vertical, supplies one: axisX (1,0,0) then yields axisY
        // (0,0,-1).
        var axisY = secondary - axisX * Vector3.Dot(secondary, axisX);
        if (axisY.LengthSquared() < 1e-8f) axisY = MathF.Abs(axisX.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, axisX) : Vector3.Cross(Vector3.UnitX, axisX);
        axisY = Vector3.Normalize(axisY);
        var axisZ = Vector3.Normalize(Vector3.Cross(axisX, axisY));

        var layout = new JointLayout();
        joint.Describe(ref layout);
        var state = new JointState { Own = own, Connected = other };

        // Angular constraints record the bodies' relative orientation when made: make them at the rest pose.
        var actualOrientation = b2.Orientation;
        // The absolute value is needed because q and -q are the same rotation. The finally block
        // puts the real orientation back even when building throws.
        bool posed = MathF.Abs(Quaternion.Dot(restRot, q2)) < 1f - 1e-7f;
        if (posed) b2.Orientation = restRot.ToJ();
        try
        {
            BuildLinear(state, b1, b2, layout, connectedAnchorWorld, ownAnchorWorld, axisX, axisY, axisZ);
            BuildAngular(state, b1, b2, layout, axisX, axisY);
        }
        finally
        {
            if (posed) b2.Orientation = actualOrientation;
        }

        if (!joint.EnableCollision && other is not null)
        {
            SetJointPair(own, other, true);
            state.Filtered = true;
        }
        joint.State = state;
        b2.SetActivationState(true);
    }

    private void BuildLinear(JointState state, RigidBody b1, RigidBody b2, in JointLayout layout, Vector3 anchor1, Vector3 anchor2, Vector3 x, Vector3 y, Vector3 z)
    {
        if (layout.LinearX == JointMotion.Locked && layout.LinearY == JointMotion.Locked && layout.LinearZ == JointMotion.Locked)
        {
            var socket = J.CreateConstraint<BallSocket>(b1, b2);
            socket.Initialize(anchor1.ToJ());
            // Initialize puts both anchors at one point; this moves the own body's anchor to its
            // actual place, so the solver pulls any gap between the two shut.
            socket.Anchor2 = anchor2.ToJ();
            state.Linear.Add(socket);
            return;
        }
        AddPlane(state, b1, b2, layout.LinearX, layout.LinearLimit, x, anchor1, anchor2);
        AddPlane(state, b1, b2, layout.LinearY, layout.LinearLimit, y, anchor1, anchor2);
        AddPlane(state, b1, b2, layout.LinearZ, layout.LinearLimit, z, anchor1, anchor2);
    }

    private void AddPlane(JointState state, RigidBody b1, RigidBody b2, JointMotion motion, float limit, Vector3 axis, Vector3 anchor1, Vector3 anchor2)
    {
        if (motion == JointMotion.Free) return;
        var plane = J.CreateConstraint<PointOnPlane>(b1, b2);
        // Bounds the own anchor's offset along the axis: a limit of 0.5 allows -0.5 to 0.5, Locked
        // allows none.
        var range = motion == JointMotion.Locked ? LinearLimit.Fixed : new LinearLimit(-limit, limit);
        plane.Initialize(axis.ToJ(), anchor1.ToJ(), anchor2.ToJ(), range);
        state.Linear.Add(plane);
    }

    private void BuildAngular(JointState state, RigidBody b1, RigidBody b2, in JointLayout layout, Vector3 x, Vector3 y)
    {
        var ax = layout.AngularX;
        var ay = layout.AngularY;
        var az = layout.AngularZ;
        if (ax == JointMotion.Locked && ay == JointMotion.Locked && az == JointMotion.Locked)
        {
            var fixedAngle = J.CreateConstraint<FixedAngle>(b1, b2);
            fixedAngle.Initialize();
            state.Angular.Add(fixedAngle);
            return;
        }
        // The all-locked case has returned above, so x is limited or free here. Clamping keeps
        // zero inside the range: a low of 10 becomes 0, a high of 200 becomes 180.
        if (ay == JointMotion.Locked && az == JointMotion.Locked)
        {
            var hinge = J.CreateConstraint<HingeAngle>(b1, b2);
            var limit = ax == JointMotion.Limited
                ? AngularLimit.FromDegree(Math.Clamp(layout.LowAngularX, -180f, 0f), Math.Clamp(layout.HighAngularX, 0f, 180f))
                : AngularLimit.Full;
            hinge.Initialize(x.ToJ(), limit);
            state.Angular.Add(hinge);
            state.Hinge = hinge;
            return;
        }
        if (ay != JointMotion.Free || az != JointMotion.Free)
        {
            // The cone's range along its reference (y) is the tilt about z, and across it the tilt about y.
            var cone = J.CreateConstraint<EllipticalConeLimit>(b1, b2);
            cone.Initialize(x.ToJ(), y.ToJ(), SwingRange(az, layout.AngularZLimit), SwingRange(ay, layout.AngularYLimit));
            state.Angular.Add(cone);
        }
        if (ax != JointMotion.Free)
        {
            var twist = J.CreateConstraint<TwistAngle>(b1, b2);
            var limit = ax == JointMotion.Locked
                ? AngularLimit.Fixed
                : AngularLimit.FromDegree(Math.Clamp(layout.LowAngularX, -179f, 0f), Math.Clamp(layout.HighAngularX, 0f, 179f));
            twist.Initialize(x.ToJ(), x.ToJ(), limit);
            state.Angular.Add(twist);
        }
    }

    /// <summary>Jitter's cone needs a range above zero and below half a turn.</summary>
    private static AngularLimit SwingRange(JointMotion motion, float degrees) => motion switch
    {
        JointMotion.Locked => AngularLimit.FromDegree(0f, 0.5f),
        JointMotion.Limited => AngularLimit.FromDegree(0f, Math.Clamp(MathF.Abs(degrees), 0.5f, 179f)),
        _ => AngularLimit.FromDegree(0f, 179f),
    };

    /// <summary>
    /// A zero, tiny, infinite or NaN vector gives the fallback; NaN fails the &gt; comparison.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-9f && float.IsFinite(len) ? v / len : fallback;
    }

    /// <summary>Reads each joint's last impulses as force and torque, and breaks those pushed past their limits.</summary>
    private void CheckJointBreaks(float dt)
    {
        for (int i = 0; i < _liveJoints.Count; i++)
        {
            var joint = _liveJoints[i];
            var state = joint.State;
            if (state is null) continue;
            float linear = 0f, angular = 0f;
            // Magnitudes are added, not vectors: planes with impulses 3 and 4 count as 7, not 5.
            // Dividing by the step turns impulse into force, so 5 over 0.02 s is 250.
            foreach (var c in state.Linear) linear += ImpulseOf(c);
            foreach (var c in state.Angular) angular += ImpulseOf(c);
            joint.CurrentForce = linear / dt;
            joint.CurrentTorque = angular / dt;
            if (joint.CurrentForce <= joint.BreakForce && joint.CurrentTorque <= joint.BreakTorque) continue;
            BreakJoint(joint);
            // BreakJoint removed entry i, so the next joint now sits at this index.
            i--;
        }
    }

    private static float ImpulseOf(Constraint c) => c switch
    {
        BallSocket s => s.Impulse.ToV().Length(),
        PointOnPlane p => MathF.Abs(p.Impulse),
        FixedAngle f => f.Impulse.ToV().Length(),
        HingeAngle h => h.Impulse.ToV().Length(),
        TwistAngle t => MathF.Abs(t.Impulse),
        EllipticalConeLimit e => MathF.Abs(e.Impulse),
        _ => 0f,
    };

    private void BreakJoint(Joint joint)
    {
        RemoveJointConstraints(joint);
        _liveJoints.Remove(joint);
        // Set before the handlers run, so a flush they cause cannot rebuild the joint.
        joint.IsBroken = true;
        // Works on a copy because handlers may add or remove components. One that throws is logged
        // and the rest still run; the joint is destroyed only after them.
        foreach (var c in joint.Object.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                c.InvokeJointBroken(joint);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{c.GetType().Name} on '{c.Object?.Name}'");
            }
        }
        SceneObject.Destroy(joint);
    }
}
