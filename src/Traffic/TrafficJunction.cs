using System.Numerics;

namespace CityPatrol.Traffic;

public sealed partial class LaneWaypoint
{
    /// <summary>The junction this point leads into (an approach's last point) or lies in (a turn path); -1 on open road.</summary>
    public int JunctionId { get; set; } = -1;

    /// <summary>A calm lane point where a car may be put back on the road (not inside or just before a junction).</summary>
    public bool IsRespawnPoint { get; set; }

    /// <summary>Unit driving direction on the ground plane (forward of <see cref="Rotation"/>).</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>One way through a junction: from an approach's last point, over the turn points, to a departure's first point.</summary>
public sealed class JunctionPath
{
    public JunctionPath(int index, int from, int to, int[] points, float length)
    {
        Index = index;
        From = from;
        To = to;
        Points = points;
        Length = length;
    }

    /// <summary>Index within the junction's paths.</summary>
    public int Index { get; }

    /// <summary>The approach's last waypoint (where a car waits to enter).</summary>
    public int From { get; }

    /// <summary>The departure lane's first waypoint.</summary>
    public int To { get; }

    /// <summary>The turn waypoints between <see cref="From"/> and <see cref="To"/>, in driving order.</summary>
    public int[] Points { get; }

    /// <summary>Length from <see cref="From"/> to <see cref="To"/>, metres.</summary>
    public float Length { get; }

    /// <summary>Paths of the same junction that cross or merge with this one: only one of a conflicting pair may be used at a time.</summary>
    public HashSet<int> Conflicts { get; } = new();

    /// <summary>The first waypoint a car steps to when it takes this path.</summary>
    public int First => Points.Length > 0 ? Points[0] : To;

    /// <summary>The arm the path comes in by and the arm it leaves by (0 east, 1 north, 2 west, 3 south); -1 where unknown.</summary>
    public int FromArm { get; init; } = -1;

    public int ToArm { get; init; } = -1;

    /// <summary>Ids of the crossings (<see cref="TrafficSceneData.Crossings"/>) this path drives over.</summary>
    public List<int> Crossings { get; } = new();
}

/// <summary>A junction of the lane network: the paths through it and which of them conflict.</summary>
public sealed class TrafficJunction
{
    private readonly Dictionary<(int From, int First), JunctionPath> _byStart = new();

    public TrafficJunction(int id, Vector3 center, float radius)
    {
        Id = id;
        Center = center;
        Radius = radius;
    }

    public int Id { get; }

    public Vector3 Center { get; }

    /// <summary>Half the junction's diagonal, metres.</summary>
    public float Radius { get; }

    public List<JunctionPath> Paths { get; } = new();

    /// <summary>The lights of this junction, or null where cars take turns first come, first served.</summary>
    public TrafficSignal? Signal { get; set; }

    /// <summary>Half size of the paved junction square along x and z, metres (its box, for who is inside).</summary>
    public Vector2 HalfSize { get; init; }

    public JunctionPath AddPath(int from, int to, int[] points, float length, int fromArm = -1, int toArm = -1)
    {
        var path = new JunctionPath(Paths.Count, from, to, points, length) { FromArm = fromArm, ToArm = toArm };
        Paths.Add(path);
        _byStart[(from, path.First)] = path;
        return path;
    }

    /// <summary>The path a car takes when it steps from <paramref name="from"/> to <paramref name="first"/>, or null.</summary>
    public JunctionPath? FindPath(int from, int first) => _byStart.GetValueOrDefault((from, first));

    /// <summary>True when a ground point lies in the junction's box, grown by <paramref name="margin"/> metres.</summary>
    public bool BoxContains(Vector3 point, float margin = 0f) =>
        MathF.Abs(point.X - Center.X) <= HalfSize.X + margin && MathF.Abs(point.Z - Center.Z) <= HalfSize.Y + margin;
}

public sealed partial class TrafficSceneData
{
    /// <summary>The junctions of the network (ids index this array); empty for plain lane data.</summary>
    public TrafficJunction[] Junctions { get; init; } = [];

    /// <summary>The zebra crossings over the lanes (ids index this array); empty for plain lane data.</summary>
    public TrafficCrossing[] Crossings { get; init; } = [];
}
