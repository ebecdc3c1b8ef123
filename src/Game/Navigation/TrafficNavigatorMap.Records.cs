using CityPatrol.Traffic;

namespace Brask.Traffic.Navigation;

public sealed partial class TrafficNavigatorMap
{
    /// <summary>
    /// One walked lane stretch from a junction to the next: the junction's own next waypoint is
    /// walked over but not recorded, the last point is the enter waypoint of the junction reached.
    /// </summary>
    public readonly struct WaypointsDistance
    {
        public WaypointsDistance(List<LaneWaypoint> points, List<float> distance, Dictionary<LaneWaypoint, int> wpToIndexCache, float totalDistance)
        {
            Points = points;
            Distance = distance;
            WpToIndexCache = wpToIndexCache;
            TotalDistance = totalDistance;
        }

        public List<LaneWaypoint> Points { get; }

        /// <summary>Cumulative length in metres from the junction's next waypoint up to each point.</summary>
        public List<float> Distance { get; }

        public Dictionary<LaneWaypoint, int> WpToIndexCache { get; }

        /// <summary>Length of the stretch in metres; the last entry of <see cref="Distance"/>.</summary>
        public float TotalDistance { get; }
    }

    /// <summary>A junction waypoint (lanes split or merge there) with its outgoing ways.</summary>
    public sealed class MapNode
    {
        internal MapNode(LaneWaypoint enterWaypoint, int index)
        {
            EnterWaypoint = enterWaypoint;
            Index = index;
        }

        public LaneWaypoint EnterWaypoint { get; }

        /// <summary>Walked ways in the order of the junction's next waypoints, then at most one U-turn way.</summary>
        public List<MapWay> Ways { get; } = new();

        /// <summary>Position in the graph's node list (as the search log prints it).</summary>
        public int Index { get; }

        /// <summary>The first way leading to <paramref name="node"/>, or null.</summary>
        public MapWay? GetWay(MapNode node)
        {
            foreach (var way in Ways)
                if (way.Node == node) return way;
            return null;
        }

        /// <summary>The first way that passes <paramref name="wp"/>, or null.</summary>
        public MapWay? GetWay(LaneWaypoint wp)
        {
            foreach (var way in Ways)
                if (way.Path.WpToIndexCache.ContainsKey(wp)) return way;
            return null;
        }

        public override string ToString() => $"node#{Index} at {EnterWaypoint}";
    }

    /// <summary>A lane stretch from one junction to the next (or a U-turn to a nearby opposite junction).</summary>
    public sealed class MapWay
    {
        internal MapWay(LaneWaypoint start, LaneWaypoint finish, WaypointsDistance path, MapNode node)
        {
            Start = start;
            Finish = finish;
            Path = path;
            Node = node;
        }

        /// <summary>The enter waypoint of the node that owns this way.</summary>
        public LaneWaypoint Start { get; }

        /// <summary>The last point of the path: the enter waypoint of <see cref="Node"/>.</summary>
        public LaneWaypoint Finish { get; }

        public WaypointsDistance Path { get; }

        /// <summary>The node this way leads to.</summary>
        public MapNode Node { get; }

        /// <summary>Ways reachable by a lane change from some point of this way (may hold the way itself).</summary>
        public HashSet<MapWay> OtherLines { get; internal set; } = new();

        public IReadOnlyList<LaneWaypoint> Points => Path.Points;

        /// <summary>A turn to a close opposite junction rather than a walked lane stretch.</summary>
        public bool IsUTurn { get; internal init; }

        /// <summary>
        /// The junction's next waypoint this way was walked from: walked over, not recorded in <see cref="Path"/>,
        /// but driven through, so a route taking the way from its start passes it. Null for a U-turn.
        /// </summary>
        public LaneWaypoint? Entry { get; internal init; }

        /// <summary>The points from <paramref name="index"/> to the end; for 0 the point list itself, to be read only.</summary>
        public IReadOnlyList<LaneWaypoint> GetPathFromIndex(int index)
        {
            var points = Path.Points;
            if (index == 0) return points;
            if ((uint)index > (uint)points.Count) throw new ArgumentOutOfRangeException(nameof(index));
            return points.GetRange(index, points.Count - index);
        }

        /// <summary>The points from the first up to, not including, <paramref name="to"/>.</summary>
        public List<LaneWaypoint> GetPath(LaneWaypoint to) => Path.Points.GetRange(0, IndexOf(to, nameof(to)));

        /// <summary>
        /// The slice between two points of this way: forwards when <paramref name="to"/> lies ahead;
        /// when it lies behind, the shorter of the plain span between them and the wrap over the end.
        /// </summary>
        public List<LaneWaypoint> GetPath(LaneWaypoint from, LaneWaypoint to)
        {
            var points = Path.Points;
            int i = IndexOf(from, nameof(from));
            int j = IndexOf(to, nameof(to));
            if (j >= i) return points.GetRange(i, j - i);
            if (i - j < points.Count + j - i) return points.GetRange(j, i - j);
            var wrapped = points.GetRange(i, points.Count - i);
            wrapped.AddRange(points.GetRange(0, j));
            return wrapped;
        }

        private int IndexOf(LaneWaypoint wp, string name) =>
            Path.WpToIndexCache.TryGetValue(wp, out int index) ? index : throw new ArgumentException($"{wp} is not a point of this way.", name);

        public override string ToString() => $"way {Start} -> {Finish} ({Path.Points.Count} points, {Path.TotalDistance:0.#} m)";
    }
}
