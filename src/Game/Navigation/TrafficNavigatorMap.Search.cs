using System.Numerics;
using Brask.Core.Math;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace Brask.Traffic.Navigation;

public sealed partial class TrafficNavigatorMap
{
    private readonly AStar<MapNode> _nodeSearch;
    private readonly AStar<LaneWaypoint> _waypointSearch;
    private readonly Func<MapNode, IReadOnlyList<MapNode>> _nodeBranches;
    private readonly Func<MapNode, MapNode, float> _nodeDistance;
    private readonly Func<LaneWaypoint, IReadOnlyList<LaneWaypoint>> _frontBranches;
    private readonly Func<LaneWaypoint, IReadOnlyList<LaneWaypoint>> _backBranches;
    private readonly Func<LaneWaypoint, IReadOnlyList<LaneWaypoint>> _laneBranches;
    private readonly Func<LaneWaypoint, LaneWaypoint, float> _groundDistance = GroundManhattan;
    private readonly OrderedBranches<MapNode> _nodeBuffer = new();
    private readonly OrderedBranches<LaneWaypoint> _waypointBuffer = new();

    // State of the node route query in progress (queries are not re-entrant).
    private readonly Dictionary<MapNode, Dictionary<MapNode, float>> _costs = new();
    private LaneWaypoint _queryFrom = null!;
    private LaneWaypoint _queryTo = null!;
    private MapNode _startNode = null!;
    private MapNode _finishNode = null!;
    private MapWay? _startWay;
    // State of the waypoint search in progress: its goal and the squared arrival radius.
    private LaneWaypoint _goal = null!;
    private float _arrivalSqr;

    /// <param name="orderedOpenSet">See <see cref="AStar{T}(bool)"/>; both settings give the same routes.</param>
    public TrafficNavigatorMap(bool orderedOpenSet = true)
    {
        _nodeSearch = new AStar<MapNode>(orderedOpenSet);
        _waypointSearch = new AStar<LaneWaypoint>(orderedOpenSet);
        _nodeBranches = NodeBranches;
        _nodeDistance = NodeDistance;
        _frontBranches = FrontBranches;
        _backBranches = BackBranches;
        _laneBranches = LaneBranches;
    }

    /// <summary>
    /// Node route: nearest waypoints driving towards the destination, a search over junctions, then
    /// the node route unfolded into waypoints with lane changes and U-turns.
    /// Falls back to two free points at the positions when no waypoint lies near enough.
    /// </summary>
    /// <param name="enterDirection">Direction in which the start is entered; defaults to the direction towards the destination.</param>
    /// <param name="maxPoints">Longest route accepted; 0 or less means no limit.</param>
    public List<LaneWaypoint> GetPath(Vector3 fromPos, Vector3 toPos, Vector3? enterDirection = null, int maxPoints = 0, bool ignoreDirection = false)
    {
        var sceneData = _sceneData;
        if (sceneData is null) return NotValidPoints(fromPos, toPos);
        var direction = UnitOrZero(toPos - fromPos);
        var fromDirection = enterDirection ?? direction;
        var fromWp = GetNearlyWayPoint(sceneData, fromPos, fromDirection, PathFindDirectionLimitDot, LimitDistance);
        var toWp = GetNearlyWayPoint(sceneData, toPos, direction, PathFindDirectionLimitDot, LimitDistance);
        if ((fromWp is null || toWp is null) && ignoreDirection)
        {
            fromWp = GetNearlyWayPoint(sceneData, fromPos, fromDirection, -1f, LimitDistance);
            toWp = GetNearlyWayPoint(sceneData, toPos, direction, -1f, LimitDistance);
        }
        if (fromWp is null || toWp is null) return NotValidPoints(fromPos, toPos);
        return GetWays(fromWp, toWp, maxPoints, fromPos, toPos);
    }

    /// <summary>
    /// Waypoint route: searched forwards from the start and backwards from the destination; the
    /// shorter answer wins (the backward one on a tie). A search that found nothing answers with
    /// two waypoints, which must not beat a route the other search found.
    /// </summary>
    /// <param name="maxPoints">Accepted for the callers' sake; not used.</param>
    public List<LaneWaypoint> GetPathEx(Vector3 fromPos, Vector3 toPos, int maxPoints = 0)
    {
        var sceneData = _sceneData;
        if (sceneData is null) return NotValidPoints(fromPos, toPos);
        var direction = UnitOrZero(toPos - fromPos);
        var fromWp = GetNearlyWayPoint(sceneData, fromPos, direction, 0f, MaxExtendLimitDistance);
        var toWp = GetNearlyWayPoint(sceneData, toPos, MaxExtendLimitDistance);
        if (fromWp is null || toWp is null) return NotValidPoints(fromPos, toPos);
        var back = GetBackWaysEx(fromWp, toWp, MinExtendLimitDistance, fromPos, toPos, out bool backFound);
        var front = GetFrontWaysEx(fromWp, toWp, MinExtendLimitDistance, fromPos, toPos, out bool frontFound);
        if (frontFound != backFound) return frontFound ? front : back;
        return front.Count < back.Count ? front : back;
    }

    private static List<LaneWaypoint> NotValidPoints(Vector3 fromPos, Vector3 toPos)
    {
        Log.Warning("Not valid points!");
        return new List<LaneWaypoint> { new(fromPos), new(toPos) };
    }

    internal List<LaneWaypoint> GetFrontWaysEx(LaneWaypoint fromWp, LaneWaypoint toWp, float pointRange, Vector3 fromPos, Vector3 toPos, out bool found)
    {
        found = false;
        var target = CheckValidWP(toWp);
        if (target is null) return NotValidPoints(fromPos, toPos);
        _goal = target;
        _arrivalSqr = pointRange * pointRange;
        var path = _waypointSearch.GetPath(fromWp, target, _frontBranches, _groundDistance, MaxIterations);
        Log.Message($"Count wp in path: {path.Count}");
        found = path.Count > 1;
        return found ? path : new List<LaneWaypoint> { fromWp, target };
    }

    internal List<LaneWaypoint> GetBackWaysEx(LaneWaypoint fromWp, LaneWaypoint toWp, float pointRange, Vector3 fromPos, Vector3 toPos, out bool found)
    {
        found = false;
        var start = CheckValidWP(toWp);
        if (start is null) return NotValidPoints(fromPos, toPos);
        _goal = fromWp;
        _arrivalSqr = pointRange * pointRange;
        var path = _waypointSearch.GetPath(start, fromWp, _backBranches, _groundDistance, MaxIterations);
        Log.Message($"Count wp in path: {path.Count}");
        if (path.Count < 2) return new List<LaneWaypoint> { fromWp, start };
        found = true;
        path.Reverse();
        return path;
    }

    private static float GroundManhattan(LaneWaypoint a, LaneWaypoint b) =>
        MathF.Abs(a.Position.X - b.Position.X) + MathF.Abs(a.Position.Z - b.Position.Z);

    private IReadOnlyList<LaneWaypoint> FrontBranches(LaneWaypoint wp)
    {
        var branches = _waypointBuffer.Start();
        if (Vector3.DistanceSquared(wp.Position, _goal.Position) < _arrivalSqr)
        {
            branches.Add(_goal);
            return branches.Items;
        }
        var waypoints = _sceneData!.Waypoints;
        if (wp.Next.Count == 0) return branches.Items;
        branches.Add(waypoints[wp.Next[0]]);
        foreach (int other in wp.OtherLanes)
        {
            var otherWp = waypoints[other];
            if (otherWp != wp) branches.Add(otherWp);
        }
        for (int i = 1; i < wp.Next.Count; i++) branches.Add(waypoints[wp.Next[i]]);
        return branches.Items;
    }

    private IReadOnlyList<LaneWaypoint> BackBranches(LaneWaypoint wp)
    {
        var branches = _waypointBuffer.Start();
        if (Vector3.DistanceSquared(wp.Position, _goal.Position) < _arrivalSqr)
        {
            branches.Add(_goal);
            return branches.Items;
        }
        var waypoints = _sceneData!.Waypoints;
        foreach (int previous in wp.Previous) branches.Add(waypoints[previous]);
        if (_wpToFromOtherLinesCache.TryGetValue(wp, out var fromOther))
            foreach (var otherWp in fromOther) branches.Add(otherWp);
        return branches.Items;
    }

    /// <summary>Lane links and lane changes only: what a car may drive, with no jump to the goal.</summary>
    private IReadOnlyList<LaneWaypoint> LaneBranches(LaneWaypoint wp)
    {
        var branches = _waypointBuffer.Start();
        var waypoints = _sceneData!.Waypoints;
        foreach (int next in wp.Next) branches.Add(waypoints[next]);
        foreach (int other in wp.OtherLanes)
        {
            var otherWp = waypoints[other];
            if (otherWp != wp) branches.Add(otherWp);
        }
        return branches.Items;
    }

    /// <summary>
    /// The waypoints a car drives from <paramref name="from"/> to <paramref name="to"/> (both included) by lane
    /// links and lane changes; empty when the search finds none within its iteration limit.
    /// </summary>
    private List<LaneWaypoint> LanePath(LaneWaypoint from, LaneWaypoint to)
    {
        if (from == to) return new List<LaneWaypoint> { from };
        return _waypointSearch.GetPath(from, to, _laneBranches, _groundDistance, MaxIterations);
    }

    /// <summary>Appends the points, leaving out one that repeats the route's last point.</summary>
    private static void Append(List<LaneWaypoint> route, IEnumerable<LaneWaypoint> points)
    {
        foreach (var point in points)
        {
            if (route.Count == 0 || route[^1] != point) route.Add(point);
        }
    }

    private static void Append(List<LaneWaypoint> route, LaneWaypoint point) => Append(route, [point]);

    /// <summary>A way's points from <paramref name="index"/> on; from its junction, the walked-over point first.</summary>
    private static IEnumerable<LaneWaypoint> Drive(MapWay way, int index, bool fromJunction)
    {
        if (fromJunction && way.Entry is { } entry) yield return entry;
        var points = way.Path.Points;
        for (int i = index; i < points.Count; i++) yield return points[i];
    }

    internal List<LaneWaypoint> GetWays(LaneWaypoint fromWp, LaneWaypoint toWp, int maxPoints, Vector3 fromPos, Vector3 toPos)
    {
        var validFrom = CheckValidWP(fromWp);
        var validTo = CheckValidWP(toWp);
        var startNode = validFrom is null ? null : GetNode(validFrom);
        var finishNode = validTo is null ? null : GetNode(validTo);
        if (validFrom is null || validTo is null || startNode is null || finishNode is null) return NotValidPoints(fromPos, toPos);
        fromWp = validFrom;
        toWp = validTo;

        var route = new List<LaneWaypoint>();
        if (startNode == finishNode)
        {
            if (!FindPathOnTheSameNode(route, startNode, fromWp, toWp))
            {
                Log.Warning("Broke 1");
                return new List<LaneWaypoint> { fromWp, toWp };
            }
        }
        else
        {
            _queryFrom = fromWp;
            _queryTo = toWp;
            _startNode = startNode;
            _finishNode = finishNode;
            _startWay = _wpEnterToNodeCache.ContainsKey(fromWp) ? null : _wpToWayCache.GetValueOrDefault(fromWp);
            _costs.Clear();
            var nodes = _nodeSearch.GetPath(startNode, finishNode, _nodeBranches, _nodeDistance, MaxIterations);
            _costs.Clear();
            Log.Message($"Count: {nodes.Count} ({string.Join(",", nodes.Select(n => n.Index))})");
            if (nodes.Count <= 1 || !UnfoldNodes(route, nodes, fromWp, toWp, maxPoints))
                return new List<LaneWaypoint> { fromWp, toWp };
        }

        Append(route, toWp);
        if (maxPoints > 0 && route.Count > maxPoints)
        {
            Log.Warning("Broke 3");
            return new List<LaneWaypoint> { fromWp, toWp };
        }
        return route;
    }

    /// <summary>Turns the node route into waypoints; false (logged) when it cannot be continued or grows too long.</summary>
    private bool UnfoldNodes(List<LaneWaypoint> route, List<MapNode> nodes, LaneWaypoint fromWp, LaneWaypoint toWp, int maxPoints)
    {
        var cursor = fromWp;
        for (int i = 0; i < nodes.Count - 1; i++)
        {
            var current = nodes[i];
            var next = nodes[i + 1];
            MapWay? way;
            int index;
            if (cursor == current.EnterWaypoint)
            {
                way = current.GetWay(next) ?? GetWayInOtherLines(current, next);
                index = 0;
            }
            else
            {
                way = _wpToWayCache.GetValueOrDefault(cursor);
                index = way is null ? 0 : way.Path.WpToIndexCache[cursor];
            }
            if (way is null)
            {
                Log.Warning("Broke 1");
                return false;
            }

            if (next == way.Node)
            {
                Append(route, Drive(way, index, cursor == current.EnterWaypoint));
                cursor = next.EnterWaypoint;
            }
            else if (FindPathOnOtherLines(route, way, index, cursor == current.EnterWaypoint, next) is { } changed)
            {
                cursor = changed;
            }
            else
            {
                // No way or lane change from here leads to the next node: drive there by the lanes
                // (a retry from the junction would jump back over everything driven so far).
                var spliced = LanePath(cursor, next.EnterWaypoint);
                if (spliced.Count == 0)
                {
                    Log.Warning("Broke 1");
                    return false;
                }
                Append(route, spliced);
                cursor = next.EnterWaypoint;
            }

            if (maxPoints > 0 && route.Count > maxPoints)
            {
                Log.Warning("Broke 2");
                return false;
            }
        }
        if (FindPathOnTheSameNode(route, nodes[^1], cursor, toWp)) return true;
        Log.Warning("Broke 1");
        return false;
    }

    private static MapWay? GetWayInOtherLines(MapNode node, MapNode next)
    {
        foreach (var way in node.Ways)
            foreach (var other in way.OtherLines)
                if (other.Start == next.EnterWaypoint) return way;
        return null;
    }

    /// <summary>Appends the way's points from <paramref name="startIndex"/> up to the first lane change onto a way of <paramref name="nextNode"/>; returns the waypoint changed to.</summary>
    private LaneWaypoint? FindPathOnOtherLines(List<LaneWaypoint> route, MapWay way, int startIndex, bool fromJunction, MapNode nextNode)
    {
        var waypoints = _sceneData!.Waypoints;
        var points = way.Path.Points;
        for (int k = startIndex; k < points.Count; k++)
        {
            foreach (int other in points[k].OtherLanes)
            {
                var otherWp = waypoints[other];
                if (_wpToWayCache.TryGetValue(otherWp, out var otherWay) && otherWay.Start == nextNode.EnterWaypoint)
                {
                    if (fromJunction && way.Entry is { } entry) Append(route, entry);
                    Append(route, points.GetRange(startIndex, k - startIndex + 1));
                    return otherWp;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Appends the route within one node from <paramref name="fromWp"/> up to, not including, <paramref name="toWp"/>:
    /// a slice of one way, or along one way to a lane change onto the other; otherwise (the destination behind
    /// the start, no lane change) the lane path round the network. False when there is none.
    /// </summary>
    private bool FindPathOnTheSameNode(List<LaneWaypoint> route, MapNode node, LaneWaypoint fromWp, LaneWaypoint toWp)
    {
        if (fromWp == toWp || toWp == node.EnterWaypoint)
        {
            if (fromWp == toWp) return true;
            return AppendLanePath(route, fromWp, toWp);
        }
        var toWay = node.GetWay(toWp);
        if (toWay is null) return AppendLanePath(route, fromWp, toWp);
        int to = toWay.Path.WpToIndexCache[toWp];
        if (fromWp == node.EnterWaypoint)
        {
            Append(route, fromWp);
            Append(route, Drive(toWay, 0, fromJunction: true).Take(to + (toWay.Entry is null ? 0 : 1)));
            return true;
        }
        var fromWay = node.GetWay(fromWp);
        if (fromWay is null) return AppendLanePath(route, fromWp, toWp);
        int from = fromWay.Path.WpToIndexCache[fromWp];
        if (fromWay == toWay)
        {
            if (to < from) return AppendLanePath(route, fromWp, toWp);
            Append(route, toWay.GetPath(fromWp, toWp));
            return true;
        }

        var waypoints = _sceneData!.Waypoints;
        var points = fromWay.Path.Points;
        for (int k = from; k < points.Count; k++)
        {
            foreach (int other in points[k].OtherLanes)
            {
                var otherWp = waypoints[other];
                if (toWay.Path.WpToIndexCache.TryGetValue(otherWp, out int changed) && changed <= to)
                {
                    Append(route, points.GetRange(from, k - from + 1));
                    Append(route, toWay.GetPath(otherWp, toWp));
                    return true;
                }
            }
        }
        return AppendLanePath(route, fromWp, toWp);
    }

    /// <summary>Appends the lane path from <paramref name="fromWp"/> up to, not including, <paramref name="toWp"/>; false when there is none.</summary>
    private bool AppendLanePath(List<LaneWaypoint> route, LaneWaypoint fromWp, LaneWaypoint toWp)
    {
        var path = LanePath(fromWp, toWp);
        if (path.Count == 0) return false;
        path.RemoveAt(path.Count - 1);
        Append(route, path);
        return true;
    }

    private IReadOnlyList<MapNode> NodeBranches(MapNode node)
    {
        if (!_costs.TryGetValue(node, out var row)) _costs[node] = row = new Dictionary<MapNode, float>();
        var branches = _nodeBuffer.Start();
        foreach (var way in node.Ways)
        {
            // From the start node only the way under the start waypoint leads on.
            if (node == _startNode && _startWay is not null && way != _startWay) continue;
            branches.Add(way.Node);
            row[way.Node] = GetDistance(_queryFrom, _queryTo, _startNode, _finishNode, node, way);
            foreach (var other in way.OtherLines)
            {
                var otherNode = GetNode(other.Start)!;
                branches.Add(otherNode);
                row[otherNode] = GetOtherDistance(_queryFrom, _queryTo, _startNode, _finishNode, node, otherNode, way, other);
            }
        }
        return branches.Items;
    }

    private float NodeDistance(MapNode a, MapNode b)
    {
        if (_costs.TryGetValue(a, out var row) && row.TryGetValue(b, out float cost)) return cost;
        return Vector3.Distance(a.EnterWaypoint.Position, b.EnterWaypoint.Position);
    }

    /// <summary>Length driven on <paramref name="way"/> out of <paramref name="current"/>, cut at the start or destination waypoint where the way holds it.</summary>
    private static float GetDistance(LaneWaypoint fromWp, LaneWaypoint toWp, MapNode startNode, MapNode finishNode, MapNode current, MapWay way)
    {
        var path = way.Path;
        if (current == startNode && current == finishNode)
        {
            if (path.WpToIndexCache.TryGetValue(fromWp, out int i) && path.WpToIndexCache.TryGetValue(toWp, out int j))
                return path.Distance[j] - path.Distance[i];
            return path.TotalDistance;
        }
        if (current == startNode && path.WpToIndexCache.TryGetValue(fromWp, out int from))
            return path.TotalDistance - path.Distance[from];
        if (finishNode == way.Node && path.WpToIndexCache.TryGetValue(toWp, out int to))
            return path.Distance[to];
        return path.TotalDistance;
    }

    /// <summary>Cost of driving <paramref name="way"/> up to its first lane change onto <paramref name="otherWay"/>, then on; float.MaxValue when there is none.</summary>
    private float GetOtherDistance(LaneWaypoint fromWp, LaneWaypoint toWp, MapNode startNode, MapNode finishNode, MapNode current, MapNode other, MapWay way, MapWay otherWay)
    {
        var waypoints = _sceneData!.Waypoints;
        foreach (var point in way.Path.Points)
            foreach (int index in point.OtherLanes)
            {
                var otherWp = waypoints[index];
                if (_wpToWayCache.GetValueOrDefault(otherWp) == otherWay)
                    return GetDistance(fromWp, point, startNode, other, current, way)
                        + GetDistance(otherWp, toWp, other, finishNode, other, otherWay);
            }
        return float.MaxValue;
    }

    /// <summary>A reused, insertion-ordered set of successors (a handful at most, so a list scan beats hashing).</summary>
    private sealed class OrderedBranches<T> where T : class
    {
        private readonly List<T> _items = new();

        public IReadOnlyList<T> Items => _items;

        public OrderedBranches<T> Start()
        {
            _items.Clear();
            return this;
        }

        public void Add(T item)
        {
            for (int i = 0; i < _items.Count; i++)
                if (ReferenceEquals(_items[i], item)) return;
            _items.Add(item);
        }
    }
}
