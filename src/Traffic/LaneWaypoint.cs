using System.Numerics;

namespace CityPatrol.Traffic;

/// <summary>
/// One point on one traffic lane. Indices refer to <see cref="TrafficSceneData.Waypoints"/>.
/// Compared by reference: route searches key their tables on the waypoint objects.
/// </summary>
public sealed partial class LaneWaypoint
{
    public LaneWaypoint()
    {
    }

    /// <summary>A free-standing point (no lane links), as route fallbacks return.</summary>
    public LaneWaypoint(Vector3 position)
    {
        Position = position;
    }

    /// <summary>Index in the scene's waypoint array; -1 for a free-standing point.</summary>
    public int Index { get; set; } = -1;

    public Vector3 Position { get; set; }

    /// <summary>Driving direction at this point (forward = +z of the rotation).</summary>
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    /// <summary>Next waypoints in driving order, in authored order.</summary>
    public List<int> Next { get; } = new();

    public List<int> Previous { get; } = new();

    /// <summary>Waypoints on parallel lanes a vehicle may change to.</summary>
    public List<int> OtherLanes { get; } = new();

    /// <summary>Disabled waypoints are skipped by traffic (an area closed by a mission).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Speed limit on the segment that starts here, m/s.</summary>
    public float SpeedLimit { get; set; } = 13.9f;

    /// <summary>True where a car must give way before entering the junction ahead.</summary>
    public bool GiveWay { get; set; }

    public override string ToString() => $"wp#{Index} {Position}";
}

/// <summary>The lane network of the current scene, as the traffic system offers it.</summary>
public sealed partial class TrafficSceneData
{
    public TrafficSceneData(LaneWaypoint[] waypoints)
    {
        Waypoints = waypoints;
    }

    public LaneWaypoint[] Waypoints { get; }

    /// <summary>The current scene's data; null in a scene without lanes.</summary>
    public static TrafficSceneData? Current { get; set; }
}
