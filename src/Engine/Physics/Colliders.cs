using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A collision shape on an object. Shapes are data until the physics world binds them (to the body on the
/// object or a parent, or as static geometry); changing a shape's size at run time rebinds it.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextInstanceId;

    private bool _isTrigger;
    private Vector3 _center;

    protected Collider()
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>Overlap-only: reports enter, stay and exit but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; ShapeChanged(); } }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center != value) { _center = value; ShapeChanged(); } }
    }

    /// <summary>Surface for contacts that begin from now on; null uses <see cref="Physics.DefaultMaterial"/>.</summary>
    public PhysicsMaterial? Material { get; set; }

    /// <summary>Bumped when the shape changes; the physics world rebinds changed shapes before its next step.</summary>
    public int ShapeVersion { get; private set; }

    /// <summary>Raised on the main thread when the shape changes or the collider is enabled or disabled.</summary>
    public static event Action<Collider>? Changed;

    /// <summary>The body this collider moves with, once the world has bound it; null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Binding?.Body.Component ?? (IsActiveAndEnabled ? Object.GetComponentInParent<Rigidbody>() : null);

    /// <summary>Takes part in the simulation now (enabled, live and bound with a valid shape).</summary>
    public bool IsSimulated => Binding is { Shapes.Count: > 0 };

    /// <summary>World-space bounds of the bound shapes; false while not simulated.</summary>
    public bool TryGetWorldBounds(out Vector3 min, out Vector3 max)
    {
        PhysicsWorld.For(Object)?.Flush();
        min = max = Vector3.Zero;
        if (Binding is not { Shapes.Count: > 0 } binding) return false;
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var shape in binding.Shapes)
        {
            var box = shape.WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
        return true;
    }

    internal ColliderBinding? Binding;

    /// <summary>Stable identity for ordering pairs of colliders.</summary>
    internal int InstanceId { get; private set; }

    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (!IsActiveAndEnabled) return;
        PhysicsWorld.For(Object)?.ColliderChanged(this);
        Changed?.Invoke(this);
    }

    protected override void OnEnabled()
    {
        PhysicsWorld.For(Object)?.ColliderChanged(this);
        Changed?.Invoke(this);
    }

    protected override void OnDisabled()
    {
        PhysicsWorld.For(Object)?.ColliderChanged(this);
        Changed?.Invoke(this);
    }

    protected override Component CloneForCopy()
    {
        var copy = (Collider)base.CloneForCopy();
        copy.Binding = null;
        copy.InstanceId = Interlocked.Increment(ref _nextInstanceId);
        return copy;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space, metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    /// <summary>Total height including both caps, metres.</summary>
    public float Height
    {
        get => _height;
        set { if (_height != value) { _height = value; ShapeChanged(); } }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0 (x), 1 (y) or 2 (z)");
            if (_direction == value) return;
            _direction = value;
            ShapeChanged();
        }
    }
}

public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    public Mesh? Mesh
    {
        get => _mesh;
        set { if (_mesh != value) { _mesh = value; ShapeChanged(); } }
    }

    /// <summary>Convex hull of the mesh (may sit on a moving body) instead of its triangles (static only).</summary>
    public bool Convex
    {
        get => _convex;
        set { if (_convex != value) { _convex = value; ShapeChanged(); } }
    }
}

/// <summary>How two touching surfaces combine a property.</summary>
public enum CombineMode
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>Surface properties of a collider (asphalt, grass, metal...).</summary>
public sealed class PhysicsMaterial
{
    public PhysicsMaterial(string name, float friction = 0.6f, float bounciness = 0f)
    {
        Name = name;
        DynamicFriction = friction;
        StaticFriction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; }

    public float DynamicFriction { get; set; }

    public float StaticFriction { get; set; }

    public float Bounciness { get; set; }

    public CombineMode FrictionCombine { get; set; } = CombineMode.Average;

    public CombineMode BounceCombine { get; set; } = CombineMode.Average;

    /// <summary>Combines two values by the stronger rule of the two (Maximum over Multiply over Minimum over Average).</summary>
    public static float Combine(float a, CombineMode modeA, float b, CombineMode modeB)
    {
        var mode = (CombineMode)Math.Max((int)modeA, (int)modeB);
        return mode switch
        {
            CombineMode.Minimum => MathF.Min(a, b),
            CombineMode.Multiply => a * b,
            CombineMode.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => Name;
}
