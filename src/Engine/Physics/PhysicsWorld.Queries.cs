/*
 * Answers ray casts, sphere and box sweeps and sphere overlaps by searching Jitter's dynamic tree.
 * A query checks its arguments, reporting nothing found on bad ones, then calls BeginQuery, which
 * flushes pending work and stores the layer, trigger and ignore settings in fields that the shared
 * filter delegates read. The single casts let the tree pick the nearest accepted hit; the All
 * casts record hits in _hitBuffer from a filter that then rejects them, and CopyHits sorts and
 * hands them out. Because fields and buffers are shared, one query must finish before another
 * starts.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

public sealed partial class PhysicsWorld
{
    // One query runs at a time on the main thread: its filter settings live here so the delegates are made once.
    private int _queryMask;
    private bool _queryTriggers;
    private BodyEntry? _queryIgnore;
    private readonly List<RaycastHit> _hitBuffer = new();
    private readonly List<IDynamicTreeProxy> _proxyBuffer = new();
    private readonly HashSet<Collider> _colliderSet = new();
    private DynamicTree.RayCastFilterPre? _rayPre;
    private DynamicTree.RayCastFilterPost? _rayPostSolid;
    private DynamicTree.RayCastFilterPost? _rayPostCollect;
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private DynamicTree.SweepCastFilterPost? _sweepPostSolid;
    private DynamicTree.SweepCastFilterPost? _sweepPostCollect;
    /// <summary>
    /// The collecting ray filter outlives a call, so it reads the ray from these two fields;
    /// RaycastAll must set both before casting.
    /// </summary>
    private Vector3 _queryOrigin;
    private Vector3 _queryDirection;

    private void BeginQuery(int layerMask, QueryTriggers triggers, Rigidbody? ignore)
    {
        Flush();
        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && Physics.QueriesHitTriggers);
        _queryIgnore = ignore?.Entry;
        _hitBuffer.Clear();
        // The delegates are made on the first query and reused. They capture only this object and
        // read the settings from its fields at call time.
        _rayPre ??= proxy => Accepts(proxy);
        _sweepPre ??= proxy => Accepts(proxy);
        // Lambda is the distance along the ray. Zero distance with a zero normal means the ray
        // starts inside the shape, which is no hit; zero distance with a real normal is kept.
        _rayPostSolid ??= result => result.Lambda > 0f || result.Normal.LengthSquared() > 0f;
        _sweepPostSolid ??= result => result.Normal.LengthSquared() > 0f;
        _rayPostCollect ??= result =>
        {
            // Starting inside a shape is no hit on it, as for a single cast.
            if (result.Lambda <= 0f && result.Normal.LengthSquared() == 0f) return false;
            var binding = ((IBoundShape)result.Entity!).Binding;
            _hitBuffer.Add(MakeHit(binding, _queryOrigin + _queryDirection * result.Lambda, result.Normal.ToV(), result.Lambda));
            // Rejecting the hit after recording it keeps the tree from settling on it as the
            // nearest, so the search goes on to the shapes behind.
            return false;
        };
        _sweepPostCollect ??= result =>
        {
            if (result.Normal.LengthSquared() == 0f) return false;
            var binding = ((IBoundShape)result.Entity!).Binding;
            // PointB is the contact on the hit shape and the normal is flipped, just as in the
            // single sweeps; the two paths must agree.
            _hitBuffer.Add(MakeHit(binding, result.PointB.ToV(), -result.Normal.ToV(), result.Lambda));
            return false;
        };
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IBoundShape bound) return false;
        var b = bound.Binding;
        // Layer 3 needs the bit of value 8 in the mask. C# uses only the low five bits of the
        // shift count, so layers must lie within 0 to 31.
        if (b.Removed || (_queryMask & (1 << b.Layer)) == 0) return false;
        if (b.IsTrigger && !_queryTriggers) return false;
        return _queryIgnore is null || b.Body != _queryIgnore;
    }

    /// <summary>
    /// Rigidbody is null when the body has no rigid body component, and a normal too short to scale
    /// becomes world up.
    /// </summary>
    private static RaycastHit MakeHit(ColliderBinding binding, Vector3 point, Vector3 normal, float distance) => new()
    {
        Point = point,
        Normal = SafeNormalize(normal, Vector3.UnitY),
        Distance = distance,
        Collider = binding.Collider,
        Rigidbody = binding.Body.Component,
    };

    /// <summary>
    /// Scales direction to unit length so that lambda is a distance in world units: direction
    /// (0,0,5) with maxDistance 10 still reaches 10, not 50. Zero, infinite or NaN directions and
    /// negative or NaN distances are refused; the negated comparison is what catches a NaN length.
    /// </summary>
    private static bool PrepareCast(ref Vector3 direction, ref float maxDistance)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        direction /= len;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!JitterMath.IsFinite(origin) || !PrepareCast(ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers, ignore);
        if (!J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayPostSolid, out var proxy, out var normal, out float lambda)) return false;
        hit = MakeHit(((IBoundShape)proxy!).Binding, origin + direction * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>
    /// Bad arguments return 0 and leave buffer and list untouched, as in the other All casts.
    /// </summary>
    internal int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, Rigidbody? ignore, RaycastHit[]? buffer, List<RaycastHit>? list)
    {
        if (!JitterMath.IsFinite(origin) || !PrepareCast(ref direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, triggers, ignore);
        _queryOrigin = origin;
        _queryDirection = direction;
        J.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, _rayPre, _rayPostCollect, out _, out _, out _);
        return CopyHits(buffer, list);
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!JitterMath.IsFinite(origin) || !(radius > 0f) || !float.IsFinite(radius) || !PrepareCast(ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers, ignore);
        if (!J.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), maxDistance, _sweepPre, _sweepPostSolid, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        // Lambda is how far the sphere's centre travelled, not the distance to the contact: a
        // sphere of radius 0.5 moving straight at a wall 3 away reports 2.5.
        hit = MakeHit(((IBoundShape)proxy!).Binding, pointB.ToV(), -normal.ToV(), lambda);
        return true;
    }

    internal int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, Rigidbody? ignore, RaycastHit[]? buffer, List<RaycastHit>? list)
    {
        if (!JitterMath.IsFinite(origin) || !(radius > 0f) || !float.IsFinite(radius) || !PrepareCast(ref direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, triggers, ignore);
        J.DynamicTree.SweepCastSphere(radius, origin.ToJ(), direction.ToJ(), maxDistance, _sweepPre, _sweepPostCollect, out _, out _, out _, out _, out _);
        return CopyHits(buffer, list);
    }

    internal bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, QueryTriggers triggers, Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!ValidBox(center, halfExtents, orientation) || !PrepareCast(ref direction, ref maxDistance)) return false;
        BeginQuery(layerMask, triggers, ignore);
        if (!J.DynamicTree.SweepCastBox(halfExtents.ToJ(), Quaternion.Normalize(orientation).ToJ(), center.ToJ(), direction.ToJ(), maxDistance, _sweepPre, _sweepPostSolid, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        hit = MakeHit(((IBoundShape)proxy!).Binding, pointB.ToV(), -normal.ToV(), lambda);
        return true;
    }

    internal int BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask, QueryTriggers triggers, Rigidbody? ignore, RaycastHit[]? buffer, List<RaycastHit>? list)
    {
        if (!ValidBox(center, halfExtents, orientation) || !PrepareCast(ref direction, ref maxDistance)) return 0;
        BeginQuery(layerMask, triggers, ignore);
        J.DynamicTree.SweepCastBox(halfExtents.ToJ(), Quaternion.Normalize(orientation).ToJ(), center.ToJ(), direction.ToJ(), maxDistance, _sweepPre, _sweepPostCollect, out _, out _, out _, out _, out _);
        return CopyHits(buffer, list);
    }

    /// <summary>
    /// The orientation need not be of unit length, since the callers normalise it, but a near-zero
    /// quaternion holds no rotation to recover and is refused. Flat boxes are refused too.
    /// </summary>
    private static bool ValidBox(Vector3 center, Vector3 halfExtents, Quaternion orientation) =>
        JitterMath.IsFinite(center) && JitterMath.IsFinite(halfExtents) && halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f
        && JitterMath.IsFinite(orientation) && orientation.LengthSquared() > 1e-12f;

    /// <summary>Nearest hit per collider, nearest first, into the caller's buffer (as many as fit) or list.</summary>
    private int CopyHits(RaycastHit[]? buffer, List<RaycastHit>? list)
    {
        var hits = _hitBuffer;
        if (hits.Count > 1)
        {
            // Sorting first makes the first entry seen of a collider its nearest; a mesh collider
            // has a shape per triangle and can be hit several times. Hits A 5, B 3, A 2 sort to A
            // 2, B 3, A 5 and are packed to A 2, B 3.
            hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
            _colliderSet.Clear();
            int write = 0;
            for (int i = 0; i < hits.Count; i++)
            {
                if (_colliderSet.Add(hits[i].Collider)) hits[write++] = hits[i];
            }
            hits.RemoveRange(write, hits.Count - write);
            _colliderSet.Clear();
        }
        int count = hits.Count;
        if (buffer is not null)
        {
            // With a buffer the result is the number written, and entries past it keep their old
            // contents. The list still receives all the hits, even those that did not fit the
            // buffer.
            count = Math.Min(count, buffer.Length);
            for (int i = 0; i < count; i++) buffer[i] = hits[i];
        }
        list?.AddRange(hits);
        hits.Clear();
        return count;
    }

    internal int OverlapSphere(Vector3 position, float radius, int layerMask, QueryTriggers triggers, Rigidbody? ignore, Collider[]? buffer, List<Collider>? list)
    {
        if (!JitterMath.IsFinite(position) || !(radius >= 0f) || !float.IsFinite(radius)) return 0;
        BeginQuery(layerMask, triggers, ignore);
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        _proxyBuffer.Clear();
        // The tree compares bounding boxes only and is given no filter here, so Accepts and the
        // exact overlap test follow in the loop.
        J.DynamicTree.Query(_proxyBuffer, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-6f));
        var center = position.ToJ();
        int count = 0;
        _colliderSet.Clear();
        foreach (var proxy in _proxyBuffer)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var binding = ((IBoundShape)proxy!).Binding;
            if (_colliderSet.Contains(binding.Collider)) continue;
            var body = shape.RigidBody;
            if (!NarrowPhase.Overlap(sphere, shape, JQuaternion.Identity, body.Orientation, center, body.Position)) continue;
            // Added only after a real overlap, so when one triangle of a mesh misses, its others
            // are still tried.
            _colliderSet.Add(binding.Collider);
            if (buffer is not null)
            {
                // A full buffer ends the search. Colliders come in tree order, so those kept are
                // not necessarily the nearest.
                if (count >= buffer.Length) break;
                buffer[count] = binding.Collider;
            }
            list?.Add(binding.Collider);
            count++;
        }
        _colliderSet.Clear();
        _proxyBuffer.Clear();
        return count;
    }

    /// <summary>The point of a body's solid bounds nearest to a world point; its centre of mass when the point is inside.</summary>
    internal Vector3 NearestBodyPoint(BodyEntry entry, Vector3 point)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var binding in entry.Bindings)
        {
            if (binding.IsTrigger) continue;
            foreach (var shape in binding.Shapes)
            {
                var box = shape.WorldBoundingBox;
                min = Vector3.Min(min, box.Min.ToV());
                max = Vector3.Max(max, box.Max.ToV());
                any = true;
            }
        }
        var center = entry.J.Position.ToV();
        if (!any) return center;
        var clamped = Vector3.Clamp(point, min, max);
        // Clamping leaves a point inside or on the bounds unchanged, which is how inside is told.
        // With bounds 0 to 2 on each axis, (5,1,1) gives (2,1,1) and (1,1,1) gives the centre of
        // mass. The bounds are one axis-aligned box round the solid shapes, so the result may lie
        // off their surface.
        return clamped == point ? center : clamped;
    }
}
