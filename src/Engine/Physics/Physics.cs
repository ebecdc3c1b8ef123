using System.Numerics;
using Jitter2;
using JitterThreads = Jitter2.Parallelization.ThreadPool;

namespace CityPatrol.Engine;

/// <summary>
/// World settings and scene queries of the current runtime's physics world. Queries see the poses of the last
/// physics step (and bodies teleported since); layer masks are bit masks of layer indices (see <see cref="Layers"/>).
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    private static Vector3 _gravity = new(0f, -9.81f, 0f);
    private static bool _deterministic;
    private static int _threadCount = 1;
    private static int _substeps = 1;
    private static (int Solver, int Relaxation) _iterations = (6, 4);
    private static bool _allowSleeping = true;

    /// <summary>m/s², applied to bodies that use gravity.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "gravity must be finite");
            _gravity = value;
            Apply();
        }
    }

    /// <summary>
    /// Solve contacts and joints in a repeatable order: the same scene gives the same values on every run and any
    /// thread count (tests comparing exact values turn it on).
    /// </summary>
    public static bool Deterministic
    {
        get => _deterministic;
        set
        {
            _deterministic = value;
            Apply();
        }
    }

    /// <summary>Worker threads for a step; 1 steps on the calling thread (cheapest for a few hundred bodies).</summary>
    public static int ThreadCount
    {
        get => _threadCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "thread count is 1 or more");
            _threadCount = value;
            if (value > 1) JitterThreads.Instance.ChangeThreadCount(value);
        }
    }

    /// <summary>Solver sub-steps per physics step (more is stiffer and costlier).</summary>
    public static int SubstepCount
    {
        get => _substeps;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "sub-step count is 1 or more");
            _substeps = value;
            Apply();
        }
    }

    /// <summary>Velocity and relaxation iterations of the solver.</summary>
    public static (int Solver, int Relaxation) SolverIterations
    {
        get => _iterations;
        set
        {
            if (value.Solver < 1 || value.Relaxation < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "iterations are 1 or more (relaxation 0 or more)");
            _iterations = value;
            Apply();
        }
    }

    /// <summary>Bodies at rest stop being simulated until something touches them.</summary>
    public static bool AllowSleeping
    {
        get => _allowSleeping;
        set
        {
            _allowSleeping = value;
            Apply();
        }
    }

    /// <summary>Whether queries report trigger colliders when asked to use the global setting.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The surface of colliders without a material.</summary>
    public static PhysicsMaterial DefaultMaterial { get; } = new("Default", 0.6f, 0f);

    /// <summary>The current runtime's world (created on first use); null without a runtime.</summary>
    public static PhysicsWorld? World => PhysicsWorld.Current;

    /// <summary>Back to the defaults (tests that change settings call it when done).</summary>
    public static void ResetSettings()
    {
        _gravity = new Vector3(0f, -9.81f, 0f);
        _deterministic = false;
        _threadCount = 1;
        _substeps = 1;
        _iterations = (6, 4);
        _allowSleeping = true;
        QueriesHitTriggers = true;
        Apply();
    }

    private static void Apply()
    {
        if (EngineRuntime.Current is { } runtime) ApplySettings(PhysicsWorld.Of(runtime));
    }

    internal static void ApplySettings(PhysicsWorld world)
    {
        if (world.IsDisposed) return;
        var j = world.J;
        j.Gravity = _gravity.ToJ();
        j.SolveMode = _deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        j.SubstepCount = _substeps;
        j.SolverIterations = _iterations;
        j.AllowDeactivation = _allowSleeping;
    }

    // ---------------------------------------------------------------- collision pairs

    /// <summary>Makes two colliders pass through each other (or collide again); kept while both exist.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        PhysicsWorld.For(a.Object)?.SetIgnored(a, b, ignore);
    }

    public static bool GetIgnoreCollision(Collider a, Collider b) => PhysicsWorld.For(a.Object)?.IsIgnored(a, b) ?? false;

    /// <summary>Changes the layer collision matrix and lets existing contacts between those layers go.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Layers.IgnoreCollision(layerA, layerB, ignore);
        World?.LayerMatrixChanged();
    }

    // ---------------------------------------------------------------- queries

    /// <summary>The nearest hit of a ray (a start inside a collider does not hit that collider).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        hit = default;
        return World?.Raycast(origin, direction, maxDistance, layerMask, triggers, ignoreBody, out hit) ?? false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every collider along a ray (its nearest hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        var list = new List<RaycastHit>();
        World?.RaycastAll(origin, direction, maxDistance, layerMask, triggers, ignoreBody, null, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="RaycastAll"/> into a buffer (the nearest that fit); returns how many were written.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World?.RaycastAll(origin, direction, maxDistance, layerMask, triggers, ignoreBody, results, null) ?? 0;
    }

    /// <summary>The nearest hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        var delta = end - start;
        float length = delta.Length();
        hit = default;
        if (!(length > 0f)) return false;
        return Raycast(start, delta, out hit, length, layerMask, triggers, ignoreBody);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>The first collider a sphere meets when swept along a direction (colliders it starts inside are skipped).</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        hit = default;
        return World?.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, ignoreBody, out hit) ?? false;
    }

    /// <summary>Every collider a swept sphere meets (nearest hit each), nearest first, into a buffer.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World?.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers, ignoreBody, results, null) ?? 0;
    }

    /// <summary>The first collider an oriented box (half extents in its own axes) meets when swept.</summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        hit = default;
        return World?.BoxCast(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers, ignoreBody, out hit) ?? false;
    }

    /// <summary>
    /// Every collider a swept oriented box meets, into a fixed buffer without allocating: the nearest hit of each
    /// collider, nearest first, as many as fit. Colliders the box starts inside are skipped.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal, Rigidbody? ignoreBody = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World?.BoxCastAll(center, halfExtents, direction, orientation, maxDistance, layerMask, triggers, ignoreBody, results, null) ?? 0;
    }

    /// <summary>Colliders touching or inside a sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        World?.OverlapSphere(position, radius, layerMask, triggers, null, null, list);
        return list.ToArray();
    }

    /// <summary>As <see cref="OverlapSphere"/> into a buffer; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World?.OverlapSphere(position, radius, layerMask, triggers, null, results, null) ?? 0;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World?.OverlapSphere(position, radius, layerMask, triggers, null, OneCollider, null) > 0;

    [ThreadStatic] private static Collider[]? _one;

    private static Collider[] OneCollider => _one ??= new Collider[1];
}
