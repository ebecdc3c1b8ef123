using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace Brask.Traffic.Navigation;

/// <summary>
/// The road graph condensed from the traffic lanes: a node per junction waypoint, a way per lane
/// stretch between junctions, U-turn ways between close opposite junctions, lane-change sets and
/// lookup tables. A plain object: each user builds its own and rebuilds it when it wants fresh data.
/// </summary>
public sealed partial class TrafficNavigatorMap
{
    public const int MaxAttemptsOfGettingNode = 10;
    public const float PathFindDirectionLimitDot = 0.25f;
    /// <summary>Search half-size of the node route query, metres.</summary>
    public const float LimitDistance = 50f;
    /// <summary>Arrival radius of the waypoint searches, metres.</summary>
    public const float MinExtendLimitDistance = 20f;
    /// <summary>Search half-size of the waypoint route query, metres.</summary>
    public const float MaxExtendLimitDistance = 200f;
    public const int MaxIterations = 1000;

    internal const int MaxStretchSteps = 1000;
    internal const float UTurnDotLimit = -0.85f;
    /// <summary>Side of the square, centred on a junction, searched for a U-turn partner, metres.</summary>
    internal const float UTurnRange = 40f;
    private const float MinDirectionLength = 0.00001f;

    private readonly List<MapNode> _mapNodes = new();
    private readonly Dictionary<LaneWaypoint, MapNode> _wpEnterToNodeCache = new();
    private readonly Dictionary<LaneWaypoint, MapWay> _wpToWayCache = new();
    private readonly Dictionary<LaneWaypoint, List<WaypointsDistance>> _linksCahce = new();
    private readonly HashSet<LaneWaypoint> _inProgresslinksCahce = new();
    private readonly Dictionary<LaneWaypoint, List<LaneWaypoint>> _wpToFromOtherLinesCache = new();
    private TrafficSceneData? _sceneData;

    internal IReadOnlyList<MapNode> Nodes => _mapNodes;
    internal IReadOnlyDictionary<LaneWaypoint, MapNode> EnterToNode => _wpEnterToNodeCache;
    internal IReadOnlyDictionary<LaneWaypoint, MapWay> WaypointToWay => _wpToWayCache;
    internal IReadOnlyDictionary<LaneWaypoint, List<LaneWaypoint>> FromOtherLines => _wpToFromOtherLinesCache;

    /// <summary>The scene data of the last build; null before the first.</summary>
    public TrafficSceneData? SceneData => _sceneData;

    public bool IsBuilt => _sceneData is not null;

    /// <summary>
    /// Builds the whole graph from <paramref name="sceneData"/>, replacing any earlier graph.
    /// Broken lane data (an index out of range, a missing waypoint) is logged and leaves the graph
    /// empty, so every query answers with its fallback.
    /// </summary>
    public bool Rebuild(TrafficSceneData sceneData)
    {
        ArgumentNullException.ThrowIfNull(sceneData);
        // Every table starts empty: a graph reused on other lanes must not keep stale keys.
        _mapNodes.Clear();
        _wpEnterToNodeCache.Clear();
        _wpToWayCache.Clear();
        _linksCahce.Clear();
        _inProgresslinksCahce.Clear();
        _wpToFromOtherLinesCache.Clear();
        _sceneData = null;

        string? problem = FindDataProblem(sceneData.Waypoints);
        if (problem is not null)
        {
            Log.Error($"[Navigation] Road graph not built: {problem}");
            _sceneData = sceneData;
            return false;
        }

        MakeNodes(sceneData);
        LinkNodes(sceneData);
        MakeCacheLinkNodes(sceneData);
        _sceneData = sceneData;
        return true;
    }

    private static string? FindDataProblem(LaneWaypoint[]? waypoints)
    {
        if (waypoints is null) return "the waypoint array is missing.";
        for (int i = 0; i < waypoints.Length; i++)
        {
            var wp = waypoints[i];
            if (wp is null) return $"waypoint {i} is missing.";
            if (!float.IsFinite(wp.Position.X) || !float.IsFinite(wp.Position.Y) || !float.IsFinite(wp.Position.Z))
                return $"waypoint {i} has position {wp.Position}.";
            string? bad = BadIndex(wp.Next, waypoints.Length, "next") ?? BadIndex(wp.Previous, waypoints.Length, "previous") ?? BadIndex(wp.OtherLanes, waypoints.Length, "other-lane");
            if (bad is not null) return $"waypoint {i} names {bad}.";
        }
        return null;
    }

    private static string? BadIndex(List<int> indices, int count, string kind)
    {
        foreach (int index in indices)
            if ((uint)index >= (uint)count) return $"{kind} waypoint {index} of {count}";
        return null;
    }

    private void MakeNodes(TrafficSceneData sceneData)
    {
        var waypoints = sceneData.Waypoints;
        foreach (var wp in waypoints)
        {
            foreach (int other in wp.OtherLanes)
            {
                var otherWp = waypoints[other];
                if (!_wpToFromOtherLinesCache.TryGetValue(otherWp, out var list))
                    _wpToFromOtherLinesCache[otherWp] = list = new List<LaneWaypoint>();
                list.Add(wp);
            }
        }
        foreach (var wp in waypoints)
        {
            if (wp.Previous.Count > 1 || wp.Next.Count > 1)
            {
                var node = new MapNode(wp, _mapNodes.Count);
                _mapNodes.Add(node);
                _wpEnterToNodeCache[wp] = node;
            }
        }
    }

    private void LinkNodes(TrafficSceneData sceneData)
    {
        _linksCahce.Clear();
        foreach (var node in _mapNodes)
        {
            _inProgresslinksCahce.Clear();
            var enter = node.EnterWaypoint;
            foreach (var stretch in GetFinishPoints(sceneData, enter))
            {
                if (stretch.Points.Count == 0) continue;
                var finish = stretch.Points[^1];
                node.Ways.Add(new MapWay(enter, finish, stretch, _wpEnterToNodeCache[finish]) { Entry = WalkedOver(sceneData, enter, stretch.Points[0]) });
            }

            var partner = GetNearlyUNode(sceneData, enter);
            if (partner is not null)
            {
                var partnerEnter = partner.EnterWaypoint;
                float d = Vector3.Distance(enter.Position, partnerEnter.Position);
                var path = new WaypointsDistance(
                    new List<LaneWaypoint> { partnerEnter },
                    new List<float> { d },
                    new Dictionary<LaneWaypoint, int> { [partnerEnter] = 0 },
                    d);
                node.Ways.Add(new MapWay(enter, partnerEnter, path, partner) { IsUTurn = true });
            }
        }
    }

    private void MakeCacheLinkNodes(TrafficSceneData sceneData)
    {
        _wpToWayCache.Clear();
        foreach (var node in _mapNodes)
            foreach (var way in node.Ways)
            {
                var points = way.Path.Points;
                for (int i = 0; i < points.Count - 1; i++)
                    _wpToWayCache[points[i]] = way;
            }

        var waypoints = sceneData.Waypoints;
        foreach (var node in _mapNodes)
            foreach (var way in node.Ways)
            {
                var otherLines = new HashSet<MapWay>();
                foreach (var point in way.Path.Points)
                    foreach (int other in point.OtherLanes)
                        if (_wpToWayCache.TryGetValue(waypoints[other], out var otherWay))
                            otherLines.Add(otherWay);
                way.OtherLines = otherLines;
            }
    }

    /// <summary>The stretches walked from junction <paramref name="wp"/> along each of its next waypoints.</summary>
    private List<WaypointsDistance> GetFinishPoints(TrafficSceneData sceneData, LaneWaypoint wp)
    {
        if (_linksCahce.TryGetValue(wp, out var cached)) return cached;
        if (!_inProgresslinksCahce.Add(wp)) return new List<WaypointsDistance>();

        var waypoints = sceneData.Waypoints;
        var stretches = new List<WaypointsDistance>();
        foreach (int nextIndex in wp.Next)
        {
            var current = waypoints[nextIndex];
            var points = new List<LaneWaypoint>();
            var distance = new List<float>();
            var indexCache = new Dictionary<LaneWaypoint, int>();
            float length = 0f;
            int steps = 0;
            while (current.Next.Count == 1 && steps < MaxStretchSteps)
            {
                var next = waypoints[current.Next[0]];
                steps++;
                indexCache[next] = points.Count;
                length += Vector3.Distance(current.Position, next.Position);
                distance.Add(length);
                points.Add(next);
                if (_wpEnterToNodeCache.ContainsKey(next))
                {
                    stretches.Add(new WaypointsDistance(points, distance, indexCache, length));
                    break;
                }
                current = next;
            }
        }
        _linksCahce[wp] = stretches;
        return stretches;
    }

    /// <summary>The next waypoint of <paramref name="junction"/> that leads on to <paramref name="first"/>: the point a stretch walks over.</summary>
    private static LaneWaypoint? WalkedOver(TrafficSceneData sceneData, LaneWaypoint junction, LaneWaypoint first)
    {
        var waypoints = sceneData.Waypoints;
        foreach (int next in junction.Next)
        {
            var candidate = waypoints[next];
            if (candidate.Next.Count == 1 && waypoints[candidate.Next[0]] == first) return candidate;
        }
        return null;
    }

    /// <summary>The nearest other junction, inside a square around <paramref name="waypoint"/>, that drives the opposite way.</summary>
    private MapNode? GetNearlyUNode(TrafficSceneData sceneData, LaneWaypoint waypoint, float dotLimit = UTurnDotLimit, float range = UTurnRange)
    {
        var own = GetNode(waypoint);
        if (waypoint.Next.Count == 0) return null;
        var waypoints = sceneData.Waypoints;
        var position = waypoint.Position;
        var direction = DirectionToFirstNext(waypoints, waypoint);
        float minX = position.X - range / 2f;
        float minZ = position.Z - range / 2f;

        MapNode? best = null;
        float bestDistance = 0f;
        // Node list order is the order the junctions were entered in the cache.
        foreach (var candidate in _mapNodes)
        {
            if (candidate == own) continue;
            var junction = candidate.EnterWaypoint;
            var p = junction.Position;
            if (p.X < minX || p.X >= minX + range || p.Z < minZ || p.Z >= minZ + range) continue;
            if (junction.Next.Count == 0) continue;
            if (Vector3.Dot(direction, DirectionToFirstNext(waypoints, junction)) >= dotLimit) continue;
            float d = Vector3.DistanceSquared(p, position);
            if (best is null || d < bestDistance)
            {
                best = candidate;
                bestDistance = d;
            }
        }
        return best;
    }

    private static Vector3 DirectionToFirstNext(LaneWaypoint[] waypoints, LaneWaypoint wp) =>
        UnitOrZero(waypoints[wp.Next[0]].Position - wp.Position);

    internal static Vector3 UnitOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > MinDirectionLength ? v / length : Vector3.Zero;
    }

    private bool IsGraphWaypoint(LaneWaypoint wp) => _wpToWayCache.ContainsKey(wp) || _wpEnterToNodeCache.ContainsKey(wp);

    /// <summary>
    /// The nearest graph waypoint within the square of half-size <paramref name="range"/> (metres) around
    /// <paramref name="point"/> on the ground plane, half-open: the low edges count, the high edges do not.
    /// When <paramref name="dotLimit"/> is above -1 the waypoint must drive along <paramref name="direction"/> at least that much.
    /// </summary>
    public LaneWaypoint? GetNearlyWayPoint(TrafficSceneData sceneData, Vector3 point, Vector3 direction, float dotLimit, float range)
    {
        ArgumentNullException.ThrowIfNull(sceneData);
        var waypoints = sceneData.Waypoints;
        float minX = point.X - range, maxX = point.X + range;
        float minZ = point.Z - range, maxZ = point.Z + range;
        bool filterDirection = dotLimit > -1f;

        LaneWaypoint? best = null;
        float bestDistance = 0f;
        foreach (var wp in waypoints)
        {
            var p = wp.Position;
            if (p.X < minX || p.X >= maxX || p.Z < minZ || p.Z >= maxZ) continue;
            if (!IsGraphWaypoint(wp)) continue;
            if (wp.Next.Count == 0) continue;
            if (filterDirection && Vector3.Dot(DirectionToFirstNext(waypoints, wp), direction) < dotLimit) continue;
            float d = Vector3.DistanceSquared(p, point);
            if (best is null || d < bestDistance)
            {
                best = wp;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The nearest graph waypoint within the square, whatever its driving direction.</summary>
    public LaneWaypoint? GetNearlyWayPoint(TrafficSceneData sceneData, Vector3 point, float range) =>
        GetNearlyWayPoint(sceneData, point, Vector3.Zero, -1f, range);

    /// <summary>The first graph waypoint met walking forward from <paramref name="wp"/> (a few steps at most), or null.</summary>
    public LaneWaypoint? CheckValidWP(LaneWaypoint? wp)
    {
        var waypoints = _sceneData?.Waypoints;
        for (int attempt = 0; attempt < MaxAttemptsOfGettingNode && wp is not null; attempt++)
        {
            if (IsGraphWaypoint(wp)) return wp;
            if (wp.Next.Count == 0 || waypoints is null) break;
            int next = wp.Next[0];
            if ((uint)next >= (uint)waypoints.Length) break;
            wp = waypoints[next];
        }
        return null;
    }

    /// <summary>Debug drawing: nodes as spheres, ways as lines (U-turns in red), lane changes in yellow.</summary>
    public void DrawGizmos(IDebugLines draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var waypoints = _sceneData?.Waypoints;
        if (waypoints is null) return;
        foreach (var node in _mapNodes)
        {
            draw.Sphere(node.EnterWaypoint.Position, 1f, Color.Cyan);
            foreach (var way in node.Ways)
            {
                var previous = way.Start.Position;
                foreach (var point in way.Path.Points)
                {
                    draw.Line(previous, point.Position, way.IsUTurn ? Color.Red : Color.Green);
                    previous = point.Position;
                    foreach (int other in point.OtherLanes)
                        draw.Line(point.Position, waypoints[other].Position, Color.Yellow);
                }
            }
        }
    }

    /// <summary>The node that owns <paramref name="wp"/>: its own node for a junction, the start node of its way otherwise.</summary>
    public MapNode? GetNode(LaneWaypoint wp)
    {
        if (_wpToWayCache.TryGetValue(wp, out var way)) wp = way.Start;
        return _wpEnterToNodeCache.GetValueOrDefault(wp);
    }
}
