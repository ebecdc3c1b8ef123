using System.Numerics;

namespace CityPatrol.Content.City;

/// <summary>An axis-aligned rectangle on the ground plane (x, z), metres.</summary>
public readonly record struct Rect2(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;

    public float Depth => MaxZ - MinZ;

    public float CenterX => (MinX + MaxX) * 0.5f;

    public float CenterZ => (MinZ + MaxZ) * 0.5f;

    public Vector3 Center(float y = 0f) => new(CenterX, y, CenterZ);

    public bool IsEmpty => !(MaxX > MinX && MaxZ > MinZ);

    public float Area => IsEmpty ? 0f : Width * Depth;

    public static Rect2 FromCenter(float x, float z, float width, float depth) =>
        new(x - width * 0.5f, z - depth * 0.5f, x + width * 0.5f, z + depth * 0.5f);

    /// <summary>Inside or on the border.</summary>
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public bool Contains(Vector3 p) => Contains(p.X, p.Z);

    /// <summary>True when the interiors overlap by more than <paramref name="tolerance"/> on both axes.</summary>
    public bool Overlaps(Rect2 other, float tolerance = 0.01f) =>
        MathF.Min(MaxX, other.MaxX) - MathF.Max(MinX, other.MinX) > tolerance &&
        MathF.Min(MaxZ, other.MaxZ) - MathF.Max(MinZ, other.MinZ) > tolerance;

    public Rect2 Inflate(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);

    public Rect2 Intersect(Rect2 other) =>
        new(MathF.Max(MinX, other.MinX), MathF.Max(MinZ, other.MinZ), MathF.Min(MaxX, other.MaxX), MathF.Min(MaxZ, other.MaxZ));

    /// <summary>Squared ground distance from a point to the rectangle (0 inside).</summary>
    public float DistanceSquared(float x, float z)
    {
        float dx = MathF.Max(0f, MathF.Max(MinX - x, x - MaxX));
        float dz = MathF.Max(0f, MathF.Max(MinZ - z, z - MaxZ));
        return dx * dx + dz * dz;
    }

    public Vector3 ClosestPoint(Vector3 p) =>
        new(Math.Clamp(p.X, MinX, MaxX), p.Y, Math.Clamp(p.Z, MinZ, MaxZ));

    public override string ToString() => $"[{MinX:0.#},{MinZ:0.#} .. {MaxX:0.#},{MaxZ:0.#}]";
}

/// <summary>A position with a facing, as named places hand them to the game.</summary>
public readonly record struct PlacePose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>A pose facing along <paramref name="forward"/> on the ground plane.</summary>
    public static PlacePose Facing(Vector3 position, Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return new PlacePose(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
    }

    /// <summary>Yaw in degrees, positive turning right (from +z toward +x).</summary>
    public float YawDegrees => MathF.Atan2(Forward.X, Forward.Z) * 180f / MathF.PI;
}
