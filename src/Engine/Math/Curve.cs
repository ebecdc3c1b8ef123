namespace CityPatrol.Engine;

/// <summary>
/// One key of a <see cref="Curve"/>. Tangents are slopes (value per unit of time);
/// a key built from time and value alone is flat on both sides.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A keyframed curve: cubic Hermite segments between keys, held at the first and last value outside them.
/// Immutable once built, so tunings can share one instance between cars.
/// </summary>
public sealed class Curve
{
    private readonly Keyframe[] _keys;

    /// <summary>Builds a curve from keys in any order; keys are sorted by time (stable for equal times).</summary>
    public Curve(IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.OrderBy(k => k.Time).ToArray();
        foreach (var key in _keys)
        {
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || !float.IsFinite(key.InTangent) || !float.IsFinite(key.OutTangent))
                throw new ArgumentException($"Curve key at time {key.Time} has a value that is not finite.", nameof(keys));
        }
    }

    public Curve(params Keyframe[] keys) : this((IEnumerable<Keyframe>)keys)
    {
    }

    /// <summary>A curve through (time, value) points with flat tangents at every key.</summary>
    public static Curve FromPoints(params (float Time, float Value)[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        return new Curve(points.Select(p => new Keyframe(p.Time, p.Value)));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>Time of the first key (0 for an empty curve).</summary>
    public float StartTime => _keys.Length == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    /// <summary>
    /// The value at <paramref name="time"/>: 0 without keys; the first or last value outside the keys
    /// (also for a time that is not a number, so a bad input never spreads NaN).
    /// </summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (!(time > keys[0].Time)) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;

        // Last key at or before time; keys[0].Time < time < keys[^1].Time, so 0 <= i < Length - 1.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >>> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(keys[lo], keys[lo + 1], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
