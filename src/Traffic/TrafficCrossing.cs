using System.Numerics;

namespace CityPatrol.Traffic;

/// <summary>
/// A zebra crossing over one arm of a junction: a strip from kerb to kerb. The junction paths that
/// drive over it stop at their approach line while anyone stands on it.
/// </summary>
public sealed class TrafficCrossing
{
    public TrafficCrossing(int id, int junction, int arm, Vector3 from, Vector3 to, float width, float roadHalfWidth)
    {
        Id = id;
        Junction = junction;
        Arm = arm;
        From = from;
        To = to;
        Width = width;
        RoadHalfWidth = roadHalfWidth;
    }

    /// <summary>Index in <see cref="TrafficSceneData.Crossings"/>.</summary>
    public int Id { get; }

    /// <summary>The junction whose arm it crosses.</summary>
    public int Junction { get; }

    public int Arm { get; }

    /// <summary>Where a walker steps on and off, on the two pavements.</summary>
    public Vector3 From { get; }

    public Vector3 To { get; }

    /// <summary>Width of the painted strip along the road, metres.</summary>
    public float Width { get; }

    /// <summary>From the centre to either kerb, metres: the part of the strip that lies on the road.</summary>
    public float RoadHalfWidth { get; }

    public Vector3 Center => (From + To) * 0.5f;

    /// <summary>The junction paths over it, as (junction id, path index).</summary>
    public List<(int Junction, int Path)> Paths { get; } = new();

    /// <summary>True when a ground point lies on the strip between the two kerbs, grown by <paramref name="margin"/> metres.</summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var along = new Vector2(To.X - From.X, To.Z - From.Z);
        float length = along.Length();
        if (length < 1e-4f) return false;
        along /= length;
        var d = new Vector2(point.X - Center.X, point.Z - Center.Z);
        float a = Vector2.Dot(d, along);
        float across = MathF.Abs(d.X * along.Y - d.Y * along.X);
        return MathF.Abs(a) <= RoadHalfWidth + margin && across <= Width * 0.5f + margin;
    }

    public override string ToString() => $"crossing#{Id} (junction {Junction}, arm {Arm})";
}
