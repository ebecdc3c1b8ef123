using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace CityPatrol.Engine;

/// <summary>
/// The rigid-body simulation of one runtime, on Jitter2. Colliders and rigid bodies are data until the world binds
/// them before its next step; it steps at the runtime's fixed physics step, writes body poses back to their objects
/// (the physics pose inside a step, the interpolated pose outside), and delivers trigger, collision and joint
/// callbacks on the main thread right after each step. Created on demand for the current runtime.
/// </summary>
public sealed partial class PhysicsWorld : IEngineSystem, IDisposable
{
    private static PhysicsWorld? _cached;
    private static EngineRuntime? _cachedRuntime;

    private readonly EngineRuntime _runtime;
    private readonly List<BodyEntry> _bodies = new();
    private readonly Dictionary<SceneObject, BodyEntry> _staticByObject = new();
    private readonly List<BodyEntry> _staticEntries = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly HashSet<Collider> _dirtyColliderSet = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly Dictionary<Collider, ColliderBinding> _bindings = new();
    private bool _flushing;

    private PhysicsWorld(EngineRuntime runtime)
    {
        _runtime = runtime;
        J = new JitterWorld();
        J.BroadPhaseFilter = new LayerFilter(this);
        J.NarrowPhaseFilter = new ContactFilter(this);
        Physics.ApplySettings(this);
        Logger.Listener ??= static (level, text) =>
        {
            if (level == Logger.LogLevel.Error) Log.Error($"[Physics] {text}");
            else if (level == Logger.LogLevel.Warning) Log.Warning($"[Physics] {text}");
        };
    }

    internal JitterWorld J { get; }

    /// <summary>Bodies simulated (rigid bodies plus objects of static geometry).</summary>
    public int BodyCount => _bodies.Count + _staticEntries.Count;

    /// <summary>Bodies awake after the last step.</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies)
            {
                if (b.J.IsActive) n++;
            }
            return n;
        }
    }

    /// <summary>Physics steps simulated by this world.</summary>
    public long StepCount { get; private set; }

    public bool IsDisposed => J.IsDisposed;

    /// <summary>The world of the runtime, created and registered on first use.</summary>
    public static PhysicsWorld Of(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (_cachedRuntime == runtime && _cached is { IsDisposed: false }) return _cached;
        var world = runtime.GetSystem<PhysicsWorld>();
        if (world is null)
        {
            // One runtime lives per process: a world left by a finished runtime only holds memory.
            if (_cached is { IsDisposed: false } stale && stale._runtime != runtime && EngineRuntime.Current != stale._runtime) stale.Dispose();
            world = new PhysicsWorld(runtime);
            runtime.AddSystem(world);
        }
        _cached = world;
        _cachedRuntime = runtime;
        return world;
    }

    /// <summary>The current runtime's world, or null without a runtime.</summary>
    public static PhysicsWorld? Current => EngineRuntime.Current is { } runtime ? Of(runtime) : null;

    internal static PhysicsWorld? For(SceneObject? obj) => obj?.Runtime is { } runtime ? Of(runtime) : null;

    public void Dispose()
    {
        if (J.IsDisposed) return;
        foreach (var body in _bodies.ToArray())
        {
            if (body.Component is { } rb) rb.Entry = null;
        }
        foreach (var binding in _bindings.Values) binding.Collider.Binding = null;
        _bodies.Clear();
        _staticEntries.Clear();
        _staticByObject.Clear();
        _bindings.Clear();
        ClearContactState();
        DisposeJoints();
        J.Dispose();
        if (_cached == this)
        {
            _cached = null;
            _cachedRuntime = null;
        }
    }

    // ---------------------------------------------------------------- change notifications

    internal void ColliderChanged(Collider collider)
    {
        if (J.IsDisposed) return;
        if (_dirtyColliderSet.Add(collider)) _dirtyColliders.Add(collider);
    }

    internal void RigidbodyChanged(Rigidbody body)
    {
        if (J.IsDisposed) return;
        if (!_dirtyBodies.Contains(body)) _dirtyBodies.Add(body);
    }

    /// <summary>Binds every pending collider, body and joint change; queries and steps call it first.</summary>
    internal void Flush()
    {
        if (_flushing || J.IsDisposed) return;
        if (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0 && !_jointsDirty) return;
        _flushing = true;
        try
        {
            for (int i = 0; i < _dirtyBodies.Count; i++) ApplyBodyChange(_dirtyBodies[i]);
            _dirtyBodies.Clear();
            for (int i = 0; i < _dirtyColliders.Count; i++) Rebind(_dirtyColliders[i]);
            _dirtyColliders.Clear();
            _dirtyColliderSet.Clear();
            foreach (var body in _bodies)
            {
                if (body.MassDirty || body.InertiaDirty) UpdateMassProperties(body);
            }
            FlushJoints();
        }
        finally
        {
            _flushing = false;
        }
    }

    private void ApplyBodyChange(Rigidbody rb)
    {
        bool live = rb.IsActiveAndEnabled && !rb.Object.IsDestroyed;
        if (live && rb.Entry is null) CreateBody(rb);
        else if (!live && rb.Entry is not null) RemoveBody(rb.Entry);
        else if (live && rb.Entry is { } entry) ApplyBodySettings(entry);
    }

    private void CreateBody(Rigidbody rb)
    {
        var j = J.CreateRigidBody();
        SubscribeContacts(j);
        var entry = new BodyEntry(this, j, rb.Object, rb);
        rb.Entry = entry;
        _bodies.Add(entry);
        entry.OwnerScale = rb.Object.LossyScale;
        var pos = rb.Object.Position;
        var rot = rb.Object.Rotation;
        entry.PlaceAt(pos, rot);
        entry.PreviousPosition = entry.CurrentPosition = pos;
        entry.PreviousRotation = entry.CurrentRotation = rot;
        RecordWritten(entry);
        j.Damping = (0f, 0f);
        ApplyBodySettings(entry);
        rb.ApplyPendingState();
        // Colliders below this body that belonged to static geometry or a parent body move here.
        foreach (var collider in rb.Object.GetComponentsInChildren<Collider>())
        {
            if (collider.IsActiveAndEnabled) ColliderChanged(collider);
        }
        JointBodiesChanged(null);
    }

    private void RemoveBody(BodyEntry entry)
    {
        var rb = entry.Component!;
        foreach (var binding in entry.Bindings.ToArray())
        {
            UnbindShapes(binding);
            ColliderChanged(binding.Collider); // they fall back to a parent body or static geometry
        }
        entry.Bindings.Clear();
        JointBodiesChanged(entry);
        BodyRemoved(entry);
        J.Remove(entry.J);
        _bodies.Remove(entry);
        rb.Entry = null;
    }

    /// <summary>Pushes the component's settings that live on the Jitter body.</summary>
    internal void ApplyBodySettings(BodyEntry entry)
    {
        var rb = entry.Component;
        if (rb is null) return;
        var j = entry.J;
        var type = rb.BodyType switch
        {
            BodyType.Kinematic => MotionType.Kinematic,
            BodyType.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        if (j.MotionType != type)
        {
            MotionTypeChanging(entry);
            if ((j.MotionType == MotionType.Static) != (type == MotionType.Static))
            {
                foreach (var b in entry.Bindings)
                {
                    if (b.Collider is MeshCollider) ColliderChanged(b.Collider);
                }
            }
            j.MotionType = type;
            if (type != MotionType.Static) j.SetActivationState(true);
        }
        j.AffectedByGravity = rb.UseGravity;
        float sleep = rb.SleepThreshold;
        if (j.DeactivationThreshold != (sleep, sleep)) j.DeactivationThreshold = (sleep, sleep);
        var allowed = (MotionAxes)((int)FrozenAxes.All & ~(int)rb.Constraints);
        if (j.AllowedMotion != allowed) j.AllowedMotion = allowed;
        entry.MassDirty = true;
    }

    /// <summary>A collider's shapes go to the nearest live rigid body above it, or to its object's static geometry.</summary>
    private void Rebind(Collider collider)
    {
        if (_bindings.TryGetValue(collider, out var old)) Unbind(old);
        if (collider.IsDestroyed) ForgetIgnores(collider);
        if (!collider.IsActiveAndEnabled || collider.Object.IsDestroyed || !IsSimulated(collider)) return;

        var rb = FindBody(collider.Object);
        BodyEntry entry;
        if (rb is not null)
        {
            entry = rb.Entry!;
        }
        else if (!_staticByObject.TryGetValue(collider.Object, out entry!))
        {
            var j = J.CreateRigidBody();
            SubscribeContacts(j);
            j.MotionType = MotionType.Static;
            entry = new BodyEntry(this, j, collider.Object, null);
            entry.PlaceAt(collider.Object.Position, collider.Object.Rotation);
            entry.OwnerScale = collider.Object.LossyScale;
            entry.WrittenVersion = collider.Object.PoseVersion;
            _staticByObject.Add(collider.Object, entry);
            _staticEntries.Add(entry);
        }

        var binding = new ColliderBinding(collider, entry);
        BuildShapes(binding);
        collider.Binding = binding;
        _bindings[collider] = binding;
        entry.Bindings.Add(binding);
        ApplyIgnores(binding);
        if (binding.Shapes.Count > 0)
        {
            if (binding.Shapes.Count == 1) entry.J.AddShape(binding.Shapes[0], MassInertiaUpdateMode.Preserve);
            else entry.J.AddShapes(binding.Shapes, MassInertiaUpdateMode.Preserve);
        }
        if (entry.Component is not null)
        {
            entry.MassDirty = true;
            entry.InertiaDirty = true;
        }
        ApplySurface(entry);
    }

    private void Unbind(ColliderBinding binding)
    {
        UnbindShapes(binding);
        binding.Body.Bindings.Remove(binding);
        var entry = binding.Body;
        if (entry.IsStaticGeometry && entry.Bindings.Count == 0)
        {
            BodyRemoved(entry);
            J.Remove(entry.J);
            _staticByObject.Remove(entry.Owner);
            _staticEntries.Remove(entry);
        }
        else if (entry.Component is not null)
        {
            entry.MassDirty = true;
            entry.InertiaDirty = true;
        }
    }

    private void UnbindShapes(ColliderBinding binding)
    {
        binding.Removed = true;
        BindingRemoved(binding);
        if (binding.Shapes.Count > 0 && !J.IsDisposed)
        {
            if (binding.Shapes.Count == 1) binding.Body.J.RemoveShape(binding.Shapes[0], MassInertiaUpdateMode.Preserve);
            else binding.Body.J.RemoveShapes(binding.Shapes, MassInertiaUpdateMode.Preserve);
        }
        binding.Shapes.Clear();
        if (binding.Collider.Binding == binding) binding.Collider.Binding = null;
        _bindings.Remove(binding.Collider);
    }

    private static bool IsSimulated(Collider collider) => collider is BoxCollider or SphereCollider or CapsuleCollider or MeshCollider;

    private static Rigidbody? FindBody(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            foreach (var c in o.Components)
            {
                if (c is Rigidbody rb && rb.Entry is not null && rb.IsActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    /// <summary>Jitter keeps one friction per body: the first solid collider's material stands in until a pair's own values are set.</summary>
    private static void ApplySurface(BodyEntry entry)
    {
        foreach (var b in entry.Bindings)
        {
            if (b.IsTrigger) continue;
            var m = b.Material;
            entry.J.Friction = MathF.Max(0f, m.DynamicFriction);
            entry.J.Restitution = Math.Clamp(m.Bounciness, 0f, 1f);
            return;
        }
    }

    // ---------------------------------------------------------------- the step

    void IEngineSystem.BeforePhysicsStep()
    {
        if (J.IsDisposed) return;
        Flush();
        // Bodies take their physics pose for the step callbacks, unless game code moved them meanwhile.
        foreach (var entry in _bodies)
        {
            if (entry.AtCurrentPose || entry.Type == BodyType.Static || MovedByGame(entry)) continue;
            WritePose(entry, entry.CurrentPosition, entry.CurrentRotation, current: true);
        }
    }

    /// <summary>
    /// Whether game code placed the object since the world last wrote it. A dynamic body only counts a change of its
    /// own pose: a moved parent does not carry it along. Anything else follows its object.
    /// </summary>
    private static bool MovedByGame(BodyEntry entry)
    {
        var owner = entry.Owner;
        if (owner.PoseVersion == entry.WrittenVersion) return false;
        if (entry.Type != BodyType.Dynamic) return true;
        return owner.LocalPosition != entry.WrittenLocalPosition || owner.LocalRotation != entry.WrittenLocalRotation;
    }

    private readonly List<Action<float>> _stepStarting = new();
    private readonly List<Action<float>> _stepFinished = new();
    private Action<float>[] _hookBuffer = [];

    /// <summary>
    /// Raised at the start of each step, after the components' physics callbacks and before forces turn into motion:
    /// engine parts that act like forces (wheels) run here, once every game component has set its inputs.
    /// </summary>
    internal event Action<float> StepStarting
    {
        add => _stepStarting.Add(value);
        remove => _stepStarting.Remove(value);
    }

    /// <summary>Raised after each step once poses are written, before the contact callbacks.</summary>
    internal event Action<float> StepFinished
    {
        add => _stepFinished.Add(value);
        remove => _stepFinished.Remove(value);
    }

    void IEngineSystem.SimulatePhysics(float deltaTime)
    {
        if (J.IsDisposed || !(deltaTime > 0f)) return;
        Flush();
        Raise(_stepStarting, deltaTime);
        Flush();
        SyncFromObjects(deltaTime);
        foreach (var entry in _bodies) PrepareBody(entry, deltaTime);

        J.Step(deltaTime, Physics.ThreadCount > 1);
        StepCount++;

        foreach (var entry in _bodies) FinishBody(entry);
        Raise(_stepFinished, deltaTime);
        CheckJointBreaks(deltaTime);
        ProcessContacts();
    }

    /// <summary>Calls each hook once (hooks may add or remove hooks meanwhile); a failing hook is logged and skipped.</summary>
    private void Raise(List<Action<float>> handlers, float dt)
    {
        int count = handlers.Count;
        if (count == 0) return;
        if (_hookBuffer.Length < count) _hookBuffer = new Action<float>[Math.Max(count, _hookBuffer.Length * 2)];
        var buffer = _hookBuffer;
        handlers.CopyTo(buffer);
        _hookBuffer = []; // a nested raise takes its own buffer
        for (int i = 0; i < count; i++)
        {
            try
            {
                buffer[i](dt);
            }
            catch (Exception e)
            {
                Log.Exception(e, "[Physics] step hook");
            }
        }
        Array.Clear(buffer, 0, count);
        _hookBuffer = buffer;
    }

    void IEngineSystem.Interpolate(float alpha)
    {
        if (J.IsDisposed) return;
        foreach (var entry in _bodies)
        {
            var comp = entry.Component!;
            if (!comp.Interpolation || entry.Type == BodyType.Static || entry.FollowedObject || MovedByGame(entry)) continue;
            if (entry.PreviousPosition == entry.CurrentPosition && entry.PreviousRotation == entry.CurrentRotation)
            {
                if (!entry.AtCurrentPose) WritePose(entry, entry.CurrentPosition, entry.CurrentRotation, current: true);
                continue;
            }
            var pos = Vector3.Lerp(entry.PreviousPosition, entry.CurrentPosition, alpha);
            var rot = Quaternion.Slerp(entry.PreviousRotation, entry.CurrentRotation, alpha);
            WritePose(entry, pos, rot, current: false);
        }
    }

    void IEngineSystem.SceneUnloaded(Scene scene) => Flush();

    /// <summary>Game code moved objects: teleport dynamic bodies, let kinematic ones travel there, move static geometry.</summary>
    private void SyncFromObjects(float dt)
    {
        foreach (var entry in _bodies)
        {
            entry.FollowedObject = false;
            var owner = entry.Owner;
            if (owner.LossyScale != entry.OwnerScale)
            {
                entry.OwnerScale = owner.LossyScale;
                foreach (var b in entry.Bindings) ColliderChanged(b.Collider);
            }
            RefreshCompoundChildren(entry);
            if (owner.PoseVersion == entry.WrittenVersion) continue;
            var type = entry.Type;
            if (type == BodyType.Dynamic)
            {
                if (MovedByGame(entry)) Teleport(entry, owner.Position, owner.Rotation);
                else WritePose(entry, entry.CurrentPosition, entry.CurrentRotation, current: true); // a parent moved: stay put in the world
            }
            else if (type == BodyType.Kinematic)
            {
                FollowObject(entry, owner.Position, owner.Rotation, dt);
            }
            else
            {
                entry.PlaceAt(owner.Position, owner.Rotation);
                entry.CurrentPosition = entry.PreviousPosition = owner.Position;
                entry.CurrentRotation = entry.PreviousRotation = owner.Rotation;
                RecordWritten(entry);
            }
        }
        foreach (var entry in _staticEntries)
        {
            var owner = entry.Owner;
            if (owner.Layer != entry.Bindings[0].Layer) LayerChanged(entry);
            if (owner.PoseVersion == entry.WrittenVersion) continue;
            entry.WrittenVersion = owner.PoseVersion;
            if (owner.LossyScale != entry.OwnerScale || FindBody(owner) is not null)
            {
                entry.OwnerScale = owner.LossyScale;
                foreach (var b in entry.Bindings) ColliderChanged(b.Collider);
                continue;
            }
            entry.PlaceAt(owner.Position, owner.Rotation);
        }
        if (_dirtyColliders.Count > 0) Flush();
    }

    /// <summary>Colliders on children of a body follow their objects' poses relative to the body; layers are re-read.</summary>
    private void RefreshCompoundChildren(BodyEntry entry)
    {
        var owner = entry.Owner;
        bool layerChanged = false;
        foreach (var binding in entry.Bindings)
        {
            var obj = binding.Collider.Object;
            if (obj.Layer != binding.Layer) layerChanged = true;
            if (obj == owner) continue;
            if (obj.Parent != binding.BoundParent || !RelativePose(obj, owner, out var relPos, out var relRot, out var scale) || scale != binding.Scale)
            {
                ColliderChanged(binding.Collider);
                continue;
            }
            if (relPos == binding.RelativePosition && relRot == binding.RelativeRotation) continue;
            // Same shape, new placement: move it without rebuilding.
            var delta = Quaternion.Normalize(relRot * Quaternion.Inverse(binding.RelativeRotation));
            foreach (var shape in binding.Shapes)
            {
                if (shape is not BoundShape bound) continue;
                var local = Vector3.Transform(bound.BaseTranslation - binding.RelativePosition, Quaternion.Inverse(binding.RelativeRotation));
                var translation = relPos + Vector3.Transform(local, relRot);
                bound.Place(translation, Quaternion.Normalize(delta * bound.BaseRotation), entry.CenterOfMass);
            }
            binding.RelativePosition = relPos;
            binding.RelativeRotation = relRot;
        }
        if (layerChanged) LayerChanged(entry);
    }

    [ThreadStatic] private static List<SceneObject>? _chain;

    /// <summary>
    /// An object's pose in a body's frame (metres along the body's axes) and its world scale, composed from local
    /// poses down from the body: exact, unlike differences of world poses far from the origin.
    /// </summary>
    internal static bool RelativePose(SceneObject obj, SceneObject owner, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = owner.LossyScale;
        if (obj == owner) return true;
        var chain = _chain ??= new List<SceneObject>(4);
        chain.Clear();
        for (var o = obj; o != owner; o = o.Parent)
        {
            if (o is null)
            {
                chain.Clear();
                return false;
            }
            chain.Add(o);
        }
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var o = chain[i];
            position += Vector3.Transform(o.LocalPosition * scale, rotation);
            rotation = Quaternion.Normalize(rotation * o.LocalRotation);
            scale *= o.LocalScale;
        }
        chain.Clear();
        return true;
    }

    private void Teleport(BodyEntry entry, Vector3 position, Quaternion rotation)
    {
        entry.PlaceAt(position, rotation);
        entry.PreviousPosition = entry.CurrentPosition = position;
        entry.PreviousRotation = entry.CurrentRotation = Quaternion.Normalize(rotation);
        entry.AtCurrentPose = true;
        RecordWritten(entry);
    }

    /// <summary>A kinematic body travels to its object's new pose during the step, pushing what is in the way.</summary>
    private void FollowObject(BodyEntry entry, Vector3 position, Quaternion rotation, float dt)
    {
        var fromPos = entry.PhysicsObjectPosition();
        var fromRot = entry.PhysicsObjectRotation();
        var move = position - fromPos;
        // Beyond this a move is a placement, not motion: sweeping a body there would shove everything between.
        const float MaxFollowSpeed = 100f;
        if (move.Length() > MaxFollowSpeed * dt)
        {
            Teleport(entry, position, rotation);
            entry.J.Velocity = JVector.Zero;
            entry.J.AngularVelocity = JVector.Zero;
            entry.FollowedObject = true;
            return;
        }
        SetKinematicMotion(entry, fromPos, fromRot, position, rotation, dt);
        entry.FollowedObject = true;
        entry.CurrentPosition = position;
        entry.CurrentRotation = rotation;
        entry.AtCurrentPose = true;
        RecordWritten(entry);
    }

    private static void SetKinematicMotion(BodyEntry entry, Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot, float dt)
    {
        // The centre of mass moves, and the turn happens about it: aim the centre at where the target pose puts it.
        var fromCenter = fromPos + Vector3.Transform(entry.CenterOfMass, fromRot);
        var toCenter = toPos + Vector3.Transform(entry.CenterOfMass, toRot);
        entry.J.Velocity = ((toCenter - fromCenter) / dt).ToJ();
        var delta = Quaternion.Normalize(toRot * Quaternion.Inverse(fromRot));
        if (delta.W < 0f) delta = -delta;
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float len = axis.Length();
        entry.J.AngularVelocity = len > 1e-9f ? (axis / len * (angle / dt)).ToJ() : JVector.Zero;
        entry.J.SetActivationState(true);
    }

    /// <summary>Forces, moves, drag and continuous collision for the coming step.</summary>
    private void PrepareBody(BodyEntry entry, float dt)
    {
        var rb = entry.Component!;
        var j = entry.J;
        entry.HadMoveTarget = false;
        var type = entry.Type;
        if (type == BodyType.Kinematic && rb.TakeMoveTarget(out var targetPos, out var targetRot))
        {
            SetKinematicMotion(entry, entry.PhysicsObjectPosition(), entry.PhysicsObjectRotation(), targetPos, targetRot, dt);
            entry.HadMoveTarget = true;
        }
        if (type == BodyType.Dynamic)
        {
            rb.ApplyAccumulatedForces(entry, dt);
            // Drag as a per-step damping factor: v ← v / (1 + drag·dt).
            float linear = rb.Drag * dt / (1f + rb.Drag * dt);
            float angular = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
            if (linear != entry.AppliedLinearDamping || angular != entry.AppliedAngularDamping)
            {
                j.Damping = (Math.Clamp(linear, 0f, 1f), Math.Clamp(angular, 0f, 1f));
                entry.AppliedLinearDamping = linear;
                entry.AppliedAngularDamping = angular;
            }
            bool fast = rb.ContinuousCollision || j.Velocity.LengthSquared() * dt * dt > 0.25f * entry.MinExtent * entry.MinExtent;
            if (fast != entry.CcdOn)
            {
                j.EnableCcd = fast;
                entry.CcdOn = fast;
            }
        }
        else
        {
            rb.ClearAccumulatedForces();
        }
        entry.PreStepVelocity = j.Velocity.ToV();
        entry.PreStepAngularVelocity = j.AngularVelocity.ToV();
        entry.PreStepCenter = j.Position.ToV();
        if (!entry.FollowedObject)
        {
            entry.PreviousPosition = entry.CurrentPosition;
            entry.PreviousRotation = entry.CurrentRotation;
        }
    }

    /// <summary>Reads the new pose, guards against a blown-up body, and writes the pose to the object.</summary>
    private void FinishBody(BodyEntry entry)
    {
        var j = entry.J;
        // Kinematic motion lasts the one step it was asked for: a body that is not told again stays put.
        if (entry.HadMoveTarget || (entry.FollowedObject && entry.Type == BodyType.Kinematic))
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        if (entry.FollowedObject || entry.Type == BodyType.Static) return;
        if (!JitterMath.IsFinite(j.Position) || !JitterMath.IsFinite(j.Velocity) || !JitterMath.IsFinite(j.AngularVelocity) || !JitterMath.IsFinite(j.Orientation.ToQ()))
        {
            Log.Error($"[Physics] body '{entry.Owner.Name}' left the finite range; it is put back and stopped");
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            entry.PlaceAt(entry.CurrentPosition, entry.CurrentRotation);
            return;
        }
        if (!j.IsActive && entry.AtCurrentPose && entry.Owner.PoseVersion == entry.WrittenVersion) return;
        entry.CurrentPosition = entry.PhysicsObjectPosition();
        entry.CurrentRotation = entry.PhysicsObjectRotation();
        WritePose(entry, entry.CurrentPosition, entry.CurrentRotation, current: true);
    }

    private static void WritePose(BodyEntry entry, Vector3 position, Quaternion rotation, bool current)
    {
        var owner = entry.Owner;
        owner.Position = position;
        owner.Rotation = rotation;
        entry.AtCurrentPose = current;
        RecordWritten(entry);
    }

    /// <summary>Remembers the pose just written, so a later change shows as game code moving the object.</summary>
    private static void RecordWritten(BodyEntry entry)
    {
        var owner = entry.Owner;
        _ = owner.Position; // resolves the parent chain, so a later parent move reaches this object's version
        entry.WrittenLocalPosition = owner.LocalPosition;
        entry.WrittenLocalRotation = owner.LocalRotation;
        entry.WrittenVersion = owner.PoseVersion;
    }

    // ---------------------------------------------------------------- rigid body operations

    internal void TeleportBody(BodyEntry entry, Vector3 position, Quaternion rotation)
    {
        Teleport(entry, position, rotation);
        entry.Owner.Position = position;
        entry.Owner.Rotation = rotation;
        RecordWritten(entry);
        if (entry.Type != BodyType.Static) entry.J.SetActivationState(true);
    }
}
