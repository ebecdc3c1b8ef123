using System.Numerics;

namespace CityPatrol.Traffic;

/// <summary>Waypoints sorted into square cells of the ground plane, for searches near a point.</summary>
internal sealed class WaypointGrid
{
    public const float CellSize = 20f;

    private readonly Dictionary<(int, int), List<int>> _cells = new();
    private readonly LaneWaypoint[] _waypoints;

    public WaypointGrid(LaneWaypoint[] waypoints)
    {
        _waypoints = waypoints;
        for (int i = 0; i < waypoints.Length; i++)
        {
            var key = Key(waypoints[i].Position);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<int>();
            list.Add(i);
        }
    }

    public static (int, int) Key(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    /// <summary>Every waypoint in the cells within <paramref name="rings"/> cells of the point's cell.</summary>
    public void Near(Vector3 p, int rings, List<int> result)
    {
        var (cx, cz) = Key(p);
        for (int x = cx - rings; x <= cx + rings; x++)
        {
            for (int z = cz - rings; z <= cz + rings; z++)
            {
                if (_cells.TryGetValue((x, z), out var list)) result.AddRange(list);
            }
        }
    }

    /// <summary>Every waypoint within <paramref name="radius"/> metres (ground distance).</summary>
    public void Within(Vector3 p, float radius, List<int> result)
    {
        int rings = (int)MathF.Ceiling(radius / CellSize);
        int start = result.Count;
        Near(p, rings, result);
        float r2 = radius * radius;
        int write = start;
        for (int i = start; i < result.Count; i++)
        {
            var d = _waypoints[result[i]].Position - p;
            if (d.X * d.X + d.Z * d.Z <= r2) result[write++] = result[i];
        }
        result.RemoveRange(write, result.Count - write);
    }
}
