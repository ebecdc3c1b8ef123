/*
 * Builds Jitter shapes for colliders and derives a body's centre of mass and inertia from them.
 * BuildShapes places a collider in its body's frame and adds a primitive, a convex hull or, for
 * meshes on static bodies, one shape per triangle of a mesh cached by GetTriangleMesh.
 * UpdateMassProperties needs those shapes in place: it finds the mass centre, shifts the shapes so
 * that the body's origin lies on it, then sets mass and inertia. Triangles and triggers add no
 * mass. Colliders with unusable sizes or meshes are warned about and get no shape.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Weak keys let the cached data go when its mesh is collected. The table is static and so
    /// shared between worlds; GetTriangleMesh locks the list it finds here.
    /// </summary>
    private static readonly ConditionalWeakTable<Mesh, List<CachedTriangleMesh>> TriangleMeshCache = new();
    private readonly HashSet<Collider> _warnedColliders = new();

    private sealed record CachedTriangleMesh(int Version, Vector3 Scale, Vector3 Offset, Quaternion Rotation, TriangleMesh Mesh);

    /// <summary>Makes the Jitter shapes of a collider in its body's frame (before the centre-of-mass shift).</summary>
    private void BuildShapes(ColliderBinding binding)
    {
        var collider = binding.Collider;
        var body = binding.Body;
        var owner = body.Owner;
        var obj = collider.Object;
        if (!RelativePose(obj, owner, out var relPos, out var relRot, out var scale))
        {
            // Fallback from world poses: the offset is turned into the owner's axes but not
            // divided by its scale, because the body's frame carries none.
            relPos = Vector3.Transform(obj.Position - owner.Position, Quaternion.Inverse(owner.Rotation));
            relRot = Quaternion.Normalize(Quaternion.Inverse(owner.Rotation) * obj.Rotation);
            scale = obj.LossyScale;
        }
        // Sizes use the absolute scale while the centre keeps the sign: with scale (-2,1,1) a
        // centre of (1,0,0) moves to (-2,0,0) and a unit box becomes 2 wide.
        Vector3 absScale = Vector3.Abs(scale);
        binding.RelativePosition = relPos;
        binding.RelativeRotation = relRot;
        binding.Scale = scale;
        Vector3 center = relPos + Vector3.Transform(collider.Center * scale, relRot);

        switch (collider)
        {
            case BoxCollider box:
            {
                var size = Vector3.Abs(box.Size * scale);
                if (!ValidSize(size.X) || !ValidSize(size.Y) || !ValidSize(size.Z))
                {
                    WarnOnce(collider, $"box size {box.Size} (scale {scale}) is not positive and finite");
                    return;
                }
                Add(binding, new BoundShape(new BoxShape(size.ToJ()), center, relRot, binding));
                break;
            }
            case SphereCollider sphere:
            {
                // A sphere stays round under uneven scale by taking the largest axis: radius 0.5
                // with scale (1,2,3) becomes 1.5.
                float radius = MathF.Abs(sphere.Radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
                if (!ValidSize(radius))
                {
                    WarnOnce(collider, $"sphere radius {sphere.Radius} is not positive and finite");
                    return;
                }
                Add(binding, new BoundShape(new SphereShape(radius), center, relRot, binding));
                break;
            }
            case CapsuleCollider capsule:
            {
                int axis = capsule.Direction;
                float axisScale = axis == 0 ? absScale.X : axis == 1 ? absScale.Y : absScale.Z;
                float sideScale = axis == 0 ? MathF.Max(absScale.Y, absScale.Z) : axis == 1 ? MathF.Max(absScale.X, absScale.Z) : MathF.Max(absScale.X, absScale.Y);
                float radius = MathF.Abs(capsule.Radius) * sideScale;
                float height = MathF.Abs(capsule.Height) * axisScale;
                if (!ValidSize(radius) || !float.IsFinite(height))
                {
                    WarnOnce(collider, $"capsule radius {capsule.Radius} / height {capsule.Height} is not positive and finite");
                    return;
                }
                // Jitter's capsule lies along y and counts only its cylinder.
                var along = axis switch
                {
                    0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
                    2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
                    _ => Quaternion.Identity,
                };
                // Height includes both round ends, so height 2 with radius 0.5 leaves a cylinder
                // of 1. Height 0.8 would give -0.2 and is held at 0, which leaves a sphere. In
                // relRot * along, the turn from y onto the chosen axis is applied first, then the
                // collider's rotation.
                var shape = new CapsuleShape(radius, MathF.Max(0f, height - 2f * radius));
                Add(binding, new BoundShape(shape, center, Quaternion.Normalize(relRot * along), binding));
                break;
            }
            case MeshCollider meshCollider:
                BuildMeshShapes(binding, meshCollider, center, relRot, scale);
                break;
        }
        binding.IndexShapeIds();
    }

    private void BuildMeshShapes(ColliderBinding binding, MeshCollider collider, Vector3 center, Quaternion relRot, Vector3 scale)
    {
        var mesh = collider.Mesh;
        if (mesh is null || mesh.Vertices.Length == 0)
        {
            WarnOnce(collider, "mesh collider has no mesh");
            return;
        }
        bool moving = !binding.Body.IsStaticGeometry && binding.Body.Type != BodyType.Static;
        if (!collider.Convex && moving)
            WarnOnce(collider, "a triangle mesh cannot move with a body; its convex hull is used");

        if (collider.Convex || moving)
        {
            var points = new JVector[mesh.Vertices.Length];
            // Only the scale is applied to the points; position and rotation go to BoundShape. The
            // triangle path instead bakes all three into the vertices.
            for (int i = 0; i < points.Length; i++) points[i] = (mesh.Vertices[i] * scale).ToJ();
            // A hull of thousands of points makes every support query slow: keep an even sample of its surface.
            ReadOnlySpan<JVector> hull = points.Length > 64 ? ShapeHelper.SampleHull(points, 3).ToArray() : points;
            // Fewer than four points cannot enclose a volume.
            if (hull.Length < 4)
            {
                WarnOnce(collider, "mesh hull needs at least four points");
                return;
            }
            Add(binding, new BoundShape(new PointCloudShape(hull), center, relRot, binding));
            return;
        }

        if (mesh.Indices.Length < 3)
        {
            WarnOnce(collider, "mesh collider has no triangles");
            return;
        }
        var triangles = GetTriangleMesh(mesh, scale, center, relRot);
        if (triangles is null)
        {
            WarnOnce(collider, "mesh collider has only degenerate triangles");
            return;
        }
        int count = triangles.Indices.Length;
        for (int i = 0; i < count; i++) binding.Shapes.Add(new BoundTriangle(triangles, i, binding));
    }

    /// <summary>Triangle data in the static body's frame; shared by every collider that places the same mesh the same way.</summary>
    private static TriangleMesh? GetTriangleMesh(Mesh mesh, Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var list = TriangleMeshCache.GetOrCreateValue(mesh);
        // Held through the build, so two callers wanting the same placement do not both build it,
        // and the list does not change under the search.
        lock (list)
        {
            foreach (var cached in list)
            {
                // Compared exactly: a slightly different pose gets its own copy, as the placement
                // is baked into the vertices.
                if (cached.Version == mesh.Version && cached.Scale == scale && cached.Offset == offset && cached.Rotation == rotation) return cached.Mesh;
            }
            list.RemoveAll(c => c.Version != mesh.Version);
            var vertices = new JVector[mesh.Vertices.Length];
            bool flip = scale.X * scale.Y * scale.Z < 0f; // a mirroring scale turns the triangles inside out
            for (int i = 0; i < vertices.Length; i++) vertices[i] = (offset + Vector3.Transform(mesh.Vertices[i] * scale, rotation)).ToJ();
            var indices = mesh.Indices;
            // Leftover indices that complete no triangle are cut: 10 become 9.
            int[] ordered = indices.Length % 3 == 0 ? indices : indices[..(indices.Length - indices.Length % 3)];
            if (flip)
            {
                // Cloned because ordered may still be the mesh's own array, which must not change.
                // Swapping two corners reverses the winding. Scale (-1,-1,1) has a positive
                // product and needs no swap, since it amounts to a rotation.
                ordered = (int[])ordered.Clone();
                for (int i = 0; i < ordered.Length; i += 3) (ordered[i + 1], ordered[i + 2]) = (ordered[i + 2], ordered[i + 1]);
            }
            TriangleMesh triangles;
            try
            {
                triangles = new TriangleMesh(vertices, ordered, ignoreDegenerated: true);
            }
            catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
            {
                Log.Error($"[Physics] mesh '{mesh.Name}' cannot be used as a collider: {e.Message}");
                // A failure is not cached, so the next collider with this mesh tries and logs
                // again.
                return null;
            }
            if (triangles.Indices.Length == 0) return null;
            list.Add(new CachedTriangleMesh(mesh.Version, scale, offset, rotation, triangles));
            return triangles;
        }
    }

    private static void Add(ColliderBinding binding, RigidBodyShape shape) => binding.Shapes.Add(shape);

    private static bool ValidSize(float v) => v > 1e-6f && float.IsFinite(v);

    /// <summary>
    /// Only the first problem of a collider is logged; a later, different one stays silent.
    /// </summary>
    private void WarnOnce(Collider collider, string problem)
    {
        if (_warnedColliders.Add(collider)) Log.Warning($"[Physics] collider on '{collider.Object.Name}': {problem}; it takes no part in physics");
    }

    // ---------------------------------------------------------------- mass

    /// <summary>Recomputes centre of mass and inertia from the solid shapes (uniform density), keeping the object where it is.</summary>
    private void UpdateMassProperties(BodyEntry entry)
    {
        var rb = entry.Component;
        if (rb is null)
        {
            entry.MassDirty = false;
            return;
        }
        // The pose must be read before CenterOfMass changes, because the body sits at its mass
        // centre; PlaceAt below then puts the object back using the new one. If the centre goes
        // from (0,0,0) to (0,1,0) on an unrotated object at the origin, the body moves to (0,1,0)
        // and its shapes shift by -1 in y.
        Vector3 objectPosition = entry.PhysicsObjectPosition();
        Quaternion objectRotation = entry.PhysicsObjectRotation();

        ComputeMass(entry, out var autoCom, out var inertia, out float volume);
        entry.AutomaticCenterOfMass = autoCom;
        var com = rb.UsesAutomaticCenterOfMass ? autoCom : rb.ManualCenterOfMass;
        // Joints hold points in the bodies' frames, which sit at the centre of mass: they are remade around the new one.
        if (com != entry.CenterOfMass) JointBodyShifted(entry);
        entry.CenterOfMass = com;
        foreach (var binding in entry.Bindings)
        {
            foreach (var shape in binding.Shapes)
            {
                // Starts from the unshifted base pose each time, so repeated updates do not add
                // up.
                if (shape is BoundShape bound) bound.Place(bound.BaseTranslation, bound.BaseRotation, com);
            }
        }
        entry.PlaceAt(objectPosition, objectRotation);

        if (entry.InertiaDirty || entry.MassDirty)
        {
            float mass = rb.Mass;
            Matrix4x4 scaled;
            if (volume > 1e-12f)
            {
                // The inertia is for unit density, so mass over volume scales it: mass 10 in
                // volume 2 multiplies it by 5.
                scaled = inertia * (mass / volume);
            }
            else
            {
                // Without solid volume, as with triggers only, the inertia is the same about each
                // axis: mass 5 gives 0.5.
                scaled = Matrix4x4.Identity * (0.1f * mass);
            }
            float trace = scaled.M11 + scaled.M22 + scaled.M33;
            // Keeps the diagonal above zero for very thin shapes, whose inertia about one axis can
            // almost vanish: a trace of 10 gives a floor of 0.0001.
            float floor = MathF.Max(1e-12f, 1e-5f * trace);
            scaled.M11 = MathF.Max(scaled.M11, floor);
            scaled.M22 = MathF.Max(scaled.M22, floor);
            scaled.M33 = MathF.Max(scaled.M33, floor);
            var sym = new JSymmetricMatrix(scaled.M11, scaled.M12, scaled.M13, scaled.M22, scaled.M23, scaled.M33);
            try
            {
                entry.J.SetMassInertia(sym, mass);
            }
            catch (ArgumentException)
            {
                entry.J.SetMassInertia(JSymmetricMatrix.Identity, mass);
            }
            entry.InertiaDirty = false;
        }
        entry.MassDirty = false;
        UpdateMinExtent(entry);
    }

    /// <summary>Volume, centre and inertia (about that centre, unit density) of the solid shapes, in the owner's axes.</summary>
    private static void ComputeMass(BodyEntry entry, out Vector3 com, out Matrix4x4 inertiaAboutCom, out float volume)
    {
        volume = 0f;
        Vector3 weighted = Vector3.Zero;
        foreach (var binding in entry.Bindings)
        {
            if (binding.IsTrigger) continue;
            foreach (var shape in binding.Shapes)
            {
                if (shape is not BoundShape bound) continue;
                // Measured at unit density, so the mass returned is also the volume.
                bound.Inner.CalculateMassInertia(out _, out var c, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                volume += m;
                weighted += m * (bound.BaseTranslation + Vector3.Transform(c.ToV(), bound.BaseRotation));
            }
        }
        com = volume > 0f ? weighted / volume : Vector3.Zero;

        // A second pass is needed because these terms are taken about the common centre, known
        // only once the first pass is done.
        inertiaAboutCom = new Matrix4x4();
        foreach (var binding in entry.Bindings)
        {
            if (binding.IsTrigger) continue;
            foreach (var shape in binding.Shapes)
            {
                if (shape is not BoundShape bound) continue;
                bound.Inner.CalculateMassInertia(out var inertia, out var c, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                // The inertia is treated as being about the shape's own origin; taking off the
                // parallel-axis term moves it to the shape's centre.
                var local = ToMatrix(inertia) - Steiner(c.ToV()) * m;
                var r = Matrix4x4.CreateFromQuaternion(bound.BaseRotation);
                // System.Numerics matrices act on row vectors, so the transpose stands on the
                // left, where column notation would write R I Rᵀ.
                var rotated = Matrix4x4.Transpose(r) * local * r;
                var shapeCenter = bound.BaseTranslation + Vector3.Transform(c.ToV(), bound.BaseRotation);
                // Moves each term from the shape's centre to the body's: two shapes of volume 1 at
                // x = -1 and x = 1 each add 1 to the y and z entries and nothing to x.
                inertiaAboutCom += rotated + Steiner(shapeCenter - com) * m;
            }
        }
        inertiaAboutCom.M44 = 0f;
    }

    /// <summary>Parallel-axis term (|d|² E − d dᵀ) in the upper 3×3.</summary>
    private static Matrix4x4 Steiner(Vector3 d)
    {
        float dd = d.LengthSquared();
        return new Matrix4x4(
            dd - d.X * d.X, -d.X * d.Y, -d.X * d.Z, 0,
            -d.Y * d.X, dd - d.Y * d.Y, -d.Y * d.Z, 0,
            -d.Z * d.X, -d.Z * d.Y, dd - d.Z * d.Z, 0,
            0, 0, 0, 0);
    }

    private static Matrix4x4 ToMatrix(in JSymmetricMatrix m) => new(
        m.M11, m.M12, m.M13, 0,
        m.M12, m.M22, m.M23, 0,
        m.M13, m.M23, m.M33, 0,
        0, 0, 0, 0);

    private static void UpdateMinExtent(BodyEntry entry)
    {
        float min = float.PositiveInfinity;
        foreach (var binding in entry.Bindings)
        {
            if (binding.IsTrigger) continue;
            foreach (var shape in binding.Shapes)
            {
                if (shape is not BoundShape bound) continue;
                // Measured on the inner shape without its placement, so a rotation does not widen
                // it: a box of 1 by 0.2 by 3 gives 0.2. With no such shape the result stays
                // positive infinity.
                bound.Inner.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
                var size = (box.Max - box.Min).ToV();
                min = MathF.Min(min, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
            }
        }
        entry.MinExtent = min;
    }
}
