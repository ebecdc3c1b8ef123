using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>How a force-like value changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (depends on mass).</summary>
    Force = 0,

    /// <summary>Metres per second squared, applied over the next physics step (ignores mass).</summary>
    Acceleration = 1,

    /// <summary>Newton-seconds, applied at once (depends on mass).</summary>
    Impulse = 2,

    /// <summary>Metres per second, applied at once (ignores mass).</summary>
    VelocityChange = 3,
}

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyType
{
    /// <summary>Moved by gravity, forces, contacts and joints.</summary>
    Dynamic = 0,

    /// <summary>Moved only by game code (teleports, <see cref="Rigidbody.MovePosition"/>); pushes dynamic bodies.</summary>
    Kinematic = 1,

    /// <summary>Does not move in the simulation (its object may still be moved by game code).</summary>
    Static = 2,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum FrozenAxes
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>As <see cref="Physics.QueriesHitTriggers"/> says.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>One hit of a ray, sphere, box or line cast.</summary>
public struct RaycastHit
{
    /// <summary>World point on the hit collider's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal of the hit collider at the point, facing the caster.</summary>
    public Vector3 Normal;

    /// <summary>Metres travelled along the cast direction until the hit.</summary>
    public float Distance;

    public Collider Collider;

    /// <summary>The body the hit collider belongs to; null for static geometry.</summary>
    public Rigidbody? Rigidbody;

    /// <summary>The hit collider's object.</summary>
    public readonly SceneObject Object => Collider.Object;

    /// <summary>The body's object when the collider belongs to a body, else the collider's object.</summary>
    public readonly SceneObject BodyObject => Rigidbody?.Object ?? Collider.Object;

    public readonly int Layer => Collider.Object.Layer;

    public readonly string Tag => Collider.Object.Tag;

    /// <summary>The hit collider's surface, or the world's default material.</summary>
    public readonly PhysicsMaterial Material => Collider.Material ?? Physics.DefaultMaterial;

    public override readonly string ToString() => $"{Collider?.Object?.Name} at {Point} ({Distance:0.###} m)";
}

/// <summary>One contact point of a collision, seen from the receiving collider.</summary>
public readonly struct ContactPoint
{
    internal ContactPoint(Vector3 point, Vector3 normal, float separation, float impulse, Collider thisCollider, Collider otherCollider)
    {
        Point = point;
        Normal = normal;
        Separation = separation;
        Impulse = impulse;
        ThisCollider = thisCollider;
        OtherCollider = otherCollider;
    }

    /// <summary>World point midway between the two surfaces.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit normal of the other collider's surface, pointing toward this collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres between the surfaces; negative while they overlap.</summary>
    public float Separation { get; }

    /// <summary>Normal impulse of the last step at this point, N·s.</summary>
    public float Impulse { get; }

    public Collider ThisCollider { get; }

    public Collider OtherCollider { get; }
}

/// <summary>
/// A collision as one collider sees it. The engine reuses the instance for the whole contact:
/// read it inside the callback, or copy what you need.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    internal Collision(Collider thisCollider, Collider other)
    {
        ThisCollider = thisCollider;
        Collider = other;
    }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body; null for static geometry.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other body's object, or the other collider's object for static geometry.</summary>
    public SceneObject Object => Rigidbody?.Object ?? Collider.Object;

    public SceneObject Transform => Object;

    /// <summary>Total impulse the contact applied to this side over the last step, N·s.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>This side's velocity minus the other's at the contact before the step, m/s.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;

    public override string ToString() => $"{ThisCollider.Object.Name} x {Collider.Object.Name} ({_contacts.Count} contacts)";
}
