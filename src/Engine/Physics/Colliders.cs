using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A collision shape on an object. Shapes are data until the physics world binds them (to the body on the
/// object or a parent, or as static geometry); changing a shape's size at run time rebinds it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Overlap-only: reports enter, stay and exit but pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public PhysicsMaterial? Material { get; set; }

    /// <summary>Bumped when the shape changes; the physics world rebinds changed shapes before its next step.</summary>
    public int ShapeVersion { get; private set; }

    /// <summary>Raised on the main thread when the shape changes or the collider is enabled or disabled.</summary>
    public static event Action<Collider>? Changed;

    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (IsActiveAndEnabled) Changed?.Invoke(this);
    }

    protected override void OnEnabled() => Changed?.Invoke(this);

    protected override void OnDisabled() => Changed?.Invoke(this);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents in local space, metres.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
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
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including both caps, metres.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "direction is 0 (x), 1 (y) or 2 (z)");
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
        set { _mesh = value; ShapeChanged(); }
    }

    /// <summary>Convex hull of the mesh (may sit on a moving body) instead of its triangles (static only).</summary>
    public bool Convex
    {
        get => _convex;
        set { _convex = value; ShapeChanged(); }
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
