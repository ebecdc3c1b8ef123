using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Traffic;

/// <summary>
/// A polyline in world space drawn in its points' order (the route on the map plane).
/// Live lines list themselves in <see cref="Visible"/> for whatever draws the map.
/// </summary>
public sealed class RouteLine : Component
{
    private static readonly HashSet<RouteLine> _visible = new();
    private readonly List<Vector3> _points = new();

    public static IReadOnlyCollection<RouteLine> Visible => _visible;

    /// <summary>Line width on the map, metres.</summary>
    public float Width { get; set; } = 4f;

    public Color Color { get; set; } = new(0.2f, 0.55f, 1f);

    public IReadOnlyList<Vector3> Points => _points;

    /// <summary>Changes whenever the points change, so a drawer can cache its mesh.</summary>
    public int Version { get; private set; }

    public void SetPositions(IReadOnlyList<Vector3> points)
    {
        _points.Clear();
        _points.AddRange(points);
        Version++;
    }

    public void SetPosition(int index, Vector3 point)
    {
        _points[index] = point;
        Version++;
    }

    protected override void OnEnabled() => _visible.Add(this);

    protected override void OnDisabled() => _visible.Remove(this);
}
