using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// Runs every wheel collider once per physics step, before the world moves: ground queries, suspension, and the
/// sub-stepped tyre solve of all wheels on one body together, whose forces then act in the world's step.
/// </summary>
internal sealed class WheelSystem : IEngineSystem
{
    /// <summary>Hits whose normal leans further than this from the suspension axis (cosine) are walls, not ground.</summary>
    private const float MinGroundCosine = 0.35f;

    /// <summary>Share of the closing speed one wheel takes out at the bump stop (wheels hit in pairs).</summary>
    private const float BumpStopSpeedShare = 0.5f;

    /// <summary>Share of an overlap past the bump stop that is undone per step.</summary>
    private const float BumpStopRecovery = 0.2f;

    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Group> _groups = new();
    private readonly Dictionary<Rigidbody, Group> _byBody = new();
    private bool _dirty = true;
    private WheelWork[] _work = new WheelWork[8];
    private Prepared[] _prepared = new Prepared[8];

    private sealed class Group
    {
        public Rigidbody Body = null!;
        public readonly List<WheelCollider> Wheels = new();
    }

    private struct Prepared
    {
        public Vector3 Mount;
        public Vector3 Up;
        public float Force;
        public float Load;
        public float Extension;
        public bool Grounded;
        public RaycastHit Hit;
        public Vector3 GroundPointVelocity;
    }

    public static WheelSystem Of(EngineRuntime runtime)
    {
        var system = runtime.GetSystem<WheelSystem>();
        if (system is null)
        {
            system = new WheelSystem();
            runtime.AddSystem(system);
        }
        return system;
    }

    public void Add(WheelCollider wheel)
    {
        if (_wheels.Contains(wheel)) return;
        _wheels.Add(wheel);
        _dirty = true;
    }

    public void Remove(WheelCollider wheel)
    {
        if (_wheels.Remove(wheel)) _dirty = true;
    }

    /// <summary>A wheel moved to another body (or its hierarchy changed).</summary>
    public void MarkDirty() => _dirty = true;

    void IEngineSystem.BeforePhysicsStep()
    {
        if (_wheels.Count == 0) return;
        if (_dirty) Regroup();
        float dt = Clock.FixedStep;
        foreach (var group in _groups) Step(group, dt);
    }

    void IEngineSystem.SceneUnloaded(Scene scene)
    {
        _wheels.RemoveAll(w => !w.IsAlive);
        _dirty = true;
    }

    private void Regroup()
    {
        _dirty = false;
        _groups.Clear();
        _byBody.Clear();
        _wheels.RemoveAll(w => !w.IsAlive);
        foreach (var wheel in _wheels)
        {
            var body = wheel.Object.GetComponentInParent<Rigidbody>();
            if (body is null) continue;
            if (!_byBody.TryGetValue(body, out var group))
            {
                group = new Group { Body = body };
                _byBody[body] = group;
                _groups.Add(group);
            }
            group.Wheels.Add(wheel);
        }
    }

    private void Step(Group group, float dt)
    {
        var rb = group.Body;
        var wheels = group.Wheels;
        int n = wheels.Count;
        if (_work.Length < n)
        {
            _work = new WheelWork[n * 2];
            _prepared = new Prepared[n * 2];
        }
        var entry = rb.IsAlive && rb.IsActiveAndEnabled ? rb.Entry : null;
        bool simulated = entry is not null && rb.BodyType == BodyType.Dynamic;

        var state = default(WheelBodyState);
        var bodyObject = rb.Object;
        var bodyPosition = simulated ? rb.Position : bodyObject.Position;
        var bodyRotation = simulated ? rb.Rotation : bodyObject.Rotation;
        var inverseObjectRotation = Quaternion.Inverse(bodyObject.Rotation);
        if (simulated)
        {
            var inertia = entry!.J.Data.InverseInertiaWorld;
            state = new WheelBodyState
            {
                Velocity = rb.Velocity,
                AngularVelocity = rb.AngularVelocity,
                CenterOfMass = rb.WorldCenterOfMass,
                InverseMass = 1f / rb.Mass,
                InverseInertia = new Matrix4x4(
                    inertia.M11, inertia.M12, inertia.M13, 0f,
                    inertia.M12, inertia.M22, inertia.M23, 0f,
                    inertia.M13, inertia.M23, inertia.M33, 0f,
                    0f, 0f, 0f, 1f),
            };
        }

        var linear = simulated && rb.UseGravity ? Physics.Gravity : Vector3.Zero;
        var angular = Vector3.Zero;
        float maxSpeed = 0f;
        for (int i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            ref var p = ref _prepared[i];
            ref var w = ref _work[i];
            p = default;
            w.Grounded = false;
            w.Omega = wheel.AngularVelocity;
            w.Tyre = wheel.Tyre();
            (w.Stuck, w.Stick) = wheel.Anchor;
            if (!wheel.IsActiveAndEnabled) continue;

            // The wheel's mount and axes in the body's physics pose (the object may show an interpolated one).
            var obj = wheel.Object;
            var localRotation = inverseObjectRotation * obj.Rotation;
            var localMount = Vector3.Transform(obj.Position - bodyObject.Position, inverseObjectRotation);
            var rotation = bodyRotation * localRotation;
            p.Mount = bodyPosition + Vector3.Transform(localMount, bodyRotation);
            p.Up = Vector3.Transform(Vector3.UnitY, rotation);
            p.Extension = wheel.SuspensionDistance;
            if (!simulated || !FindGround(wheel, rb, p.Mount, p.Up, out p.Hit, out float extension)) continue;

            float travel = wheel.SuspensionDistance;
            float compression = travel - extension;
            p.Grounded = true;
            p.Extension = MathF.Max(0f, extension);
            if (p.Hit.Rigidbody is { BodyType: BodyType.Dynamic } groundBody) p.GroundPointVelocity = groundBody.GetPointVelocity(p.Hit.Point);
            float compressionSpeed = -Vector3.Dot(state.PointVelocity(p.Mount) - p.GroundPointVelocity, p.Up);
            p.Force = WheelSolver.SuspensionForce(compression, travel, compressionSpeed, wheel.Spring, wheel.Damper, wheel.TargetPosition * travel);
            if (compression > travel)
            {
                // Past the bump stop the wheel is as hard as the ground: take out most of the closing speed and the overlap.
                float inverseMass = state.InverseMassAt(p.Mount - state.CenterOfMass, p.Up);
                if (inverseMass > 0f)
                    p.Force += (MathF.Max(0f, compressionSpeed) * BumpStopSpeedShare + (compression - travel) * BumpStopRecovery / dt) / (inverseMass * dt);
            }
            // The ground pushes back along its normal with the load the spring carries; a body leaning on its springs
            // gets no push along the road from them (the tyre's friction is the only force in the road's plane).
            var normal = p.Hit.Normal;
            p.Load = p.Force * MathX.Clamp01(Vector3.Dot(p.Up, normal));
            var push = normal * p.Load;
            linear += push * state.InverseMass;
            angular += Vector3.TransformNormal(Vector3.Cross(p.Mount - state.CenterOfMass, push), state.InverseInertia);

            var heading = Vector3.Transform(Vector3.UnitZ, rotation * MathX.Euler(0f, wheel.SteerAngle, 0f));
            var forward = MathX.SafeNormalize(heading - normal * Vector3.Dot(heading, normal));
            if (forward == Vector3.Zero) continue;
            w.Grounded = true;
            w.Patch = p.Hit.Point;
            w.Forward = forward;
            w.Right = Vector3.Cross(normal, forward);
            w.GroundVelocity = p.GroundPointVelocity;
            w.Tyre.Load = p.Load;
            maxSpeed = MathF.Max(maxSpeed, MathF.Abs(Vector3.Dot(state.PointVelocity(w.Patch) - w.GroundVelocity, forward)));
        }

        int substeps = 1;
        for (int i = 0; i < n; i++) substeps = Math.Max(substeps, wheels[i].SubstepsFor(maxSpeed));
        if (simulated)
        {
            WheelBodySolver.Solve(ref state, _work.AsSpan(0, n), linear, angular, dt, substeps);
        }
        else
        {
            for (int i = 0; i < n; i++) WheelSolver.SpinFree(ref _work[i].Omega, _work[i].Tyre, dt);
        }

        for (int i = 0; i < n; i++)
        {
            var wheel = wheels[i];
            ref var p = ref _prepared[i];
            ref var w = ref _work[i];
            wheel.AngularVelocity = w.Omega;
            wheel.Anchor = w.Grounded ? (w.Stuck, w.Stick) : (false, Vector3.Zero);
            var contact = default(WheelContact);
            if (p.Grounded)
            {
                var friction = w.Impulse / dt;
                var push = p.Hit.Normal * p.Load;
                rb.AddForceAtPosition(push, p.Mount);
                if (w.Grounded) rb.AddForceAtPosition(friction, w.Patch);
                if (p.Hit.Rigidbody is { BodyType: BodyType.Dynamic } ground && ground != rb)
                    ground.AddForceAtPosition(-(push + friction), p.Hit.Point);
                contact = new WheelContact
                {
                    Point = p.Hit.Point,
                    Normal = p.Hit.Normal,
                    ForwardDirection = w.Forward,
                    SidewaysDirection = w.Right,
                    Force = p.Force,
                    ForwardSlip = w.Grounded ? w.ForwardSlip : 0f,
                    SidewaysSlip = w.Grounded ? w.SidewaysSlip : 0f,
                    Collider = p.Hit.Collider,
                };
            }
            wheel.SetStepResult(p.Grounded, contact, p.Extension, dt);
        }
    }

    /// <summary>
    /// The ground under a wheel: a sphere of the wheel's radius swept down the suspension (it meets a kerb with the
    /// tyre's front), else a ray when the sphere only touched something steep beside the wheel.
    /// </summary>
    /// <param name="extension">Distance of the wheel centre below the mount where it meets the ground, m (negative above it).</param>
    private static bool FindGround(WheelCollider wheel, Rigidbody body, Vector3 mount, Vector3 up, out RaycastHit hit, out float extension)
    {
        var world = PhysicsWorld.For(wheel.Object);
        extension = 0f;
        hit = default;
        if (world is null) return false;
        float radius = wheel.Radius;
        float travel = wheel.SuspensionDistance;
        // Start a radius above the mount so ground already pressing into the wheel still reads as bump-stop contact.
        var start = mount + up * radius;
        if (world.SphereCast(start, radius, -up, travel + radius, wheel.GroundLayers, QueryTriggers.Ignore, body, out hit)
            && Vector3.Dot(hit.Normal, up) >= MinGroundCosine)
        {
            extension = hit.Distance - radius;
            return true;
        }
        if (world.Raycast(start, -up, travel + 2f * radius, wheel.GroundLayers, QueryTriggers.Ignore, body, out hit)
            && Vector3.Dot(hit.Normal, up) >= MinGroundCosine)
        {
            extension = hit.Distance - 2f * radius;
            return true;
        }
        return false;
    }
}
