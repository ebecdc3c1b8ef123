using System.Numerics;

namespace Brask.Traffic.Events;

/// <summary>The road from one gate to the next as a polyline, with lengths and sideways unit vectors per segment.</summary>
public sealed class RoadPoints
{
    public List<Vector3> Positions = new();

    /// <summary>Per segment: the unit vector to its right (zero for a segment of no length).</summary>
    public List<Vector3> Tangents = new();

    /// <summary>Per point: length from the first point.</summary>
    public List<float> Ranges = new();

    public Vector3 Direction;
    public float Distance;

    public static RoadPoints From(IEnumerable<Vector3> positions)
    {
        var road = new RoadPoints { Positions = positions.ToList() };
        var p = road.Positions;
        float length = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            if (i > 0)
            {
                var segment = p[i] - p[i - 1];
                float l = segment.Length();
                length += l;
                road.Tangents.Add(l < 0.00001f ? Vector3.Zero : Vector3.Cross(Vector3.UnitY, segment / l));
            }
            road.Ranges.Add(length);
        }
        road.Distance = length;
        if (p.Count >= 2 && p[^1] - p[0] is var d && d.LengthSquared() > 0f) road.Direction = Vector3.Normalize(d);
        return road;
    }

    public Vector3 Last => Positions[^1];

    /// <summary>
    /// The point <paramref name="s"/> metres along, moved <paramref name="offset"/> metres to the right; null for a
    /// polyline without points. The start before 0, the end from <see cref="Distance"/> on.
    /// </summary>
    public Vector3? PointAt(float s, float offset)
    {
        var p = Positions;
        if (p.Count == 0) return null;
        if (s <= 0f || p.Count < 2) return p[0] + offset * FirstTangent();
        if (s >= Distance) return p[^1] + offset * LastTangent();
        for (int k = 0; k + 1 < p.Count; k++)
        {
            if (!(Ranges[k] <= s && s < Ranges[k + 1])) continue;
            float t = Math.Clamp((s - Ranges[k]) / (Ranges[k + 1] - Ranges[k]), 0f, 1f);
            return Vector3.Lerp(p[k], p[k + 1], t) + offset * Tangents[k];
        }
        return p[^1] + offset * LastTangent();
    }

    // A zero tangent (a segment of no length) shifts nothing, which is the point unshifted.
    private Vector3 FirstTangent() => Tangents.Count > 0 ? Tangents[0] : Vector3.Zero;

    private Vector3 LastTangent() => Tangents.Count > 0 ? Tangents[^1] : Vector3.Zero;

    /// <summary>The length along the polyline of its point nearest to <paramref name="position"/> (level distance).</summary>
    public float NearestLength(Vector3 position)
    {
        var p = Positions;
        if (p.Count < 2) return 0f;
        float best = float.PositiveInfinity, bestS = 0f;
        for (int k = 0; k + 1 < p.Count; k++)
        {
            var a = p[k] with { Y = 0f };
            var ab = (p[k + 1] with { Y = 0f }) - a;
            float l2 = ab.LengthSquared();
            float t = l2 > 0f ? Math.Clamp(Vector3.Dot((position with { Y = 0f }) - a, ab) / l2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + ab * t, position with { Y = 0f });
            if (d < best)
            {
                best = d;
                bestS = Ranges[k] + t * (Ranges[k + 1] - Ranges[k]);
            }
        }
        return bestS;
    }

    /// <summary>The unit direction of the segment at length <paramref name="s"/> (the overall direction where it has none).</summary>
    public Vector3 DirectionAt(float s)
    {
        var p = Positions;
        for (int k = 0; k + 1 < p.Count; k++)
        {
            if (s > Ranges[k + 1] && k + 2 < p.Count) continue;
            var d = p[k + 1] - p[k];
            if (d.LengthSquared() > 1e-8f) return Vector3.Normalize(d);
        }
        return Direction;
    }
}
