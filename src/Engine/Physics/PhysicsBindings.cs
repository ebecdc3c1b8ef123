using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityPatrol.Engine;

/// <summary>A Jitter shape that knows which collider it stands for (read by the filters on worker threads).</summary>
internal interface IBoundShape
{
    ColliderBinding Binding { get; }
}

/// <summary>A primitive or hull placed in its body's frame; the placement is kept so it can move with a centre-of-mass change.</summary>
internal sealed class BoundShape : TransformedShape, IBoundShape
{
    public BoundShape(RigidBodyShape inner, Vector3 translation, Quaternion rotation, ColliderBinding binding)
        : base(inner, translation.ToJ(), JitterMath.ToJMatrix(rotation))
    {
        Inner = inner;
        BaseTranslation = translation;
        BaseRotation = rotation;
        Binding = binding;
    }

    public ColliderBinding Binding { get; }

    public RigidBodyShape Inner { get; }

    /// <summary>Placement relative to the body's object (before the centre-of-mass shift), metres.</summary>
    public Vector3 BaseTranslation { get; private set; }

    public Quaternion BaseRotation { get; private set; }

    public void Place(Vector3 translation, Quaternion rotation, Vector3 centerOfMass)
    {
        BaseTranslation = translation;
        if (rotation != BaseRotation)
        {
            BaseRotation = rotation;
            Transformation = JitterMath.ToJMatrix(rotation);
        }
        Translation = (translation - centerOfMass).ToJ();
    }
}

internal sealed class BoundTriangle : TriangleShape, IBoundShape
{
    public BoundTriangle(TriangleMesh mesh, int index, ColliderBinding binding) : base(mesh, index)
    {
        Binding = binding;
    }

    public ColliderBinding Binding { get; }

    /// <summary>
    /// One-sided like Jitter's test, but a ray along a shared edge or through a shared corner hits both neighbours
    /// instead of neither: roads and spawn points on grid lines must not see through the ground.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var triangle = ref Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        var a = vertices[triangle.IndexA].ToV();
        var b = vertices[triangle.IndexB].ToV();
        var c = vertices[triangle.IndexC].ToV();
        var n = triangle.Normal.ToV();
        var o = origin.ToV();
        var d = direction.ToV();
        float facing = Vector3.Dot(d, n);
        if (!(facing < 0f)) return false;
        float t = Vector3.Dot(a - o, n) / facing;
        if (!(t >= 0f)) return false;
        var p = o + d * t;
        if (!Inside(a, b, p, n) || !Inside(b, c, p, n) || !Inside(c, a, p, n)) return false;
        normal = triangle.Normal;
        lambda = t;
        return true;
    }

    private static bool Inside(Vector3 from, Vector3 to, Vector3 point, Vector3 normal)
    {
        var edge = to - from;
        // Signed distance of the point from the edge line, in the triangle's plane; a hair outside still counts.
        float side = Vector3.Dot(Vector3.Cross(edge, point - from), normal);
        return side >= -1e-5f * edge.Length();
    }
}

/// <summary>One live collider in the world: its shapes on one body and the facts the filters read.</summary>
internal sealed class ColliderBinding
{
    private static int _nextId;

    public ColliderBinding(Collider collider, BodyEntry body)
    {
        Collider = collider;
        Body = body;
        Id = Interlocked.Increment(ref _nextId);
        Layer = collider.Object.Layer;
        IsTrigger = collider.IsTrigger;
        BoundParent = collider.Object.Parent;
    }

    public readonly int Id;
    public readonly Collider Collider;
    public readonly BodyEntry Body;
    public readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Shape ids from first to last when they are consecutive, so an arbiter key is matched without a search.</summary>
    public ulong FirstShapeId;
    public ulong LastShapeId;
    public bool IdsContiguous;

    public int Layer;
    public bool IsTrigger;
    public bool Removed;

    /// <summary>How many ignore entries name this collider (the filter only looks them up when both sides have some).</summary>
    public int IgnoreCount;

    public SceneObject? BoundParent;

    /// <summary>Pose of the collider's object relative to the body's object when the shapes were placed.</summary>
    public Vector3 RelativePosition;
    public Quaternion RelativeRotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;

    public PhysicsMaterial Material => Collider.Material ?? Physics.DefaultMaterial;

    public bool ContainsShape(ulong shapeId)
    {
        if (IdsContiguous) return shapeId >= FirstShapeId && shapeId <= LastShapeId;
        foreach (var s in Shapes)
        {
            if (s.ShapeId == shapeId) return true;
        }
        return false;
    }

    public void IndexShapeIds()
    {
        if (Shapes.Count == 0)
        {
            IdsContiguous = false;
            return;
        }
        ulong min = ulong.MaxValue, max = 0;
        foreach (var s in Shapes)
        {
            min = Math.Min(min, s.ShapeId);
            max = Math.Max(max, s.ShapeId);
        }
        FirstShapeId = min;
        LastShapeId = max;
        IdsContiguous = max - min == (ulong)(Shapes.Count - 1);
    }
}

/// <summary>One Jitter body: a rigid body component's, or the static geometry of one object.</summary>
internal sealed class BodyEntry
{
    public BodyEntry(PhysicsWorld world, RigidBody body, SceneObject owner, Rigidbody? component)
    {
        World = world;
        J = body;
        Owner = owner;
        Component = component;
        body.Tag = this;
    }

    public readonly PhysicsWorld World;
    public readonly RigidBody J;
    public readonly SceneObject Owner;
    public readonly Rigidbody? Component;
    public readonly List<ColliderBinding> Bindings = new();

    /// <summary>Centre of mass in the owner's axes, metres from its origin; the Jitter body sits there.</summary>
    public Vector3 CenterOfMass;

    /// <summary>Automatic centre of mass and inertia about it (body axes, for the current mass).</summary>
    public Vector3 AutomaticCenterOfMass;
    public bool MassDirty = true;
    public bool InertiaDirty = true;

    /// <summary>Joints on this body that keep their two bodies from colliding.</summary>
    public int JointFilterCount;

    // Poses of the owner object (not the centre of mass): before and after the last step, and what was last written.
    public Vector3 PreviousPosition, CurrentPosition;
    public Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    public Vector3 WrittenLocalPosition;
    public Quaternion WrittenLocalRotation = Quaternion.Identity;
    public int WrittenVersion = int.MinValue;

    /// <summary>The object shows <see cref="CurrentPosition"/>/<see cref="CurrentRotation"/> (not an interpolated pose).</summary>
    public bool AtCurrentPose = true;
    public Vector3 OwnerScale = Vector3.One;

    // Velocities at the start of the last step, for collision reports.
    public Vector3 PreStepVelocity, PreStepAngularVelocity, PreStepCenter;

    /// <summary>This step the body followed its object (a kinematic body moved by game code): the object stays authoritative.</summary>
    public bool FollowedObject;
    public bool HadMoveTarget;
    public float AppliedLinearDamping = -1f, AppliedAngularDamping = -1f;
    public bool CcdOn;
    public float MinExtent = float.PositiveInfinity;

    public bool IsStaticGeometry => Component is null;

    public BodyType Type => Component?.BodyType ?? BodyType.Static;

    public ColliderBinding? FindBinding(ulong shapeId)
    {
        if (Bindings.Count == 1) return Bindings[0];
        foreach (var b in Bindings)
        {
            if (b.ContainsShape(shapeId)) return b;
        }
        return null;
    }

    public Vector3 PhysicsObjectPosition()
    {
        var rot = J.Orientation.ToQ();
        return J.Position.ToV() - Vector3.Transform(CenterOfMass, rot);
    }

    public Quaternion PhysicsObjectRotation() => Quaternion.Normalize(J.Orientation.ToQ());

    /// <summary>Puts the Jitter body where the owner object's pose says.</summary>
    public void PlaceAt(Vector3 position, Quaternion rotation)
    {
        rotation = Quaternion.Normalize(rotation);
        J.Orientation = rotation.ToJ();
        J.Position = (position + Vector3.Transform(CenterOfMass, rotation)).ToJ();
    }

    public override string ToString() => $"{Owner.Name} ({Type})";
}
