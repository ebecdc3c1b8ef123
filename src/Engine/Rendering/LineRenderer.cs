using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>How a line's ribbon is turned.</summary>
public enum LineAlignment
{
    /// <summary>The ribbon faces the camera, so it has the same width from every side.</summary>
    View,

    /// <summary>The ribbon lies flat in the horizontal plane (routes painted on the ground or a map plane).</summary>
    Flat,
}

/// <summary>A polyline drawn as a ribbon of constant width (route lines, lane and debug paths).</summary>
public sealed class LineRenderer : Component
{
    /// <summary>Every live line; the window host draws them.</summary>
    public static readonly HashSet<LineRenderer> Active = new();

    private List<Vector3> _positions = new();

    /// <summary>Points in order; in world space unless <see cref="UseWorldSpace"/> is off.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(Vector3.Zero);
        }
    }

    /// <summary>Ribbon width, metres.</summary>
    public float Width { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Points are world positions; off, they are local to the object and follow it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        foreach (var p in positions) _positions.Add(p);
    }

    public void SetPositions(IEnumerable<Vector3> positions)
    {
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>The point in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? _positions[index] : Object.TransformPoint(_positions[index]);

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled() => Active.Remove(this);

    protected override Component CloneForCopy()
    {
        var copy = (LineRenderer)base.CloneForCopy();
        copy._positions = new List<Vector3>(_positions);
        return copy;
    }
}
