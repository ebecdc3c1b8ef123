using System.Numerics;

namespace CityPatrol.Engine.Navigation;

public enum NavRouteStatus
{
    /// <summary>No path: the start or the end is not on the area.</summary>
    Invalid,

    /// <summary>The end cannot be reached from the start; the path ends at the nearest point that can.</summary>
    Partial,

    Complete,
}

/// <summary>A path over the walkable area: its corners from the start to the end, string-pulled.</summary>
public sealed class NavRoute
{
    private readonly List<Vector3> _corners = new();

    public NavRouteStatus Status { get; internal set; }

    /// <summary>From the start (first) to the end (last); empty when invalid.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    public Vector3 End => _corners.Count > 0 ? _corners[^1] : Vector3.Zero;

    /// <summary>Ground length of the whole path, metres.</summary>
    public float Length
    {
        get
        {
            float total = 0f;
            for (int i = 1; i < _corners.Count; i++) total += GroundDistance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    internal List<Vector3> Writable => _corners;

    public void Clear()
    {
        _corners.Clear();
        Status = NavRouteStatus.Invalid;
    }

    internal static float GroundDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

public sealed partial class NavArea
{
    /// <summary>How far off the area a path's end may be asked for and still be snapped onto it, metres.</summary>
    public const float EndSnapDistance = 1f;

    /// <summary>How far off the area a path's start may be (an agent pushed against the edge), metres.</summary>
    public const float StartSnapDistance = 2f;

    /// <summary>Corners keep this far from the ends of the edges they turn round, metres.</summary>
    private const float CornerMargin = 0.5f;

    /// <summary>Cells one search may open: bounds the cost of a hopeless query.</summary>
    private const int MaxSearchNodes = 20000;

    private readonly PriorityQueue<int, float> _open = new();
    private float[] _cost = [];
    private Vector2[] _entry = [];
    private int[] _cameFrom = [];
    private int[] _cameThrough = [];
    private int[] _visitStamp = [];
    private int _stamp;
    private readonly List<int> _chain = new();
    private readonly List<(Vector2 Left, Vector2 Right, float Height)> _funnel = new();

    /// <summary>A path from <paramref name="from"/> to <paramref name="to"/> over ground of the mask; false when invalid.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavAreaKind mask, NavRoute route)
    {
        ArgumentNullException.ThrowIfNull(route);
        route.Clear();
        int startCell = Nearest(from, StartSnapDistance, mask, out var start);
        int endCell = Nearest(to, EndSnapDistance, mask, out var end);
        if (startCell < 0 || endCell < 0) return false;

        int reached = Search(startCell, start, endCell, end, mask);
        bool complete = reached == endCell;
        if (!complete)
        {
            end = _cells[reached].Rect.Closest(end);
            endCell = reached;
        }
        BuildFunnel(startCell, endCell);
        StringPull(start, _cells[startCell].Height, end, _cells[endCell].Height, route.Writable);
        route.Status = complete ? NavRouteStatus.Complete : NavRouteStatus.Partial;
        return true;
    }

    /// <summary>A* over cells; each cell is entered at the point of its entry edge that best heads for the goal. Returns the goal cell, or the cell nearest it.</summary>
    private int Search(int startCell, Vector2 start, int goalCell, Vector2 goal, NavAreaKind mask)
    {
        EnsureSearchBuffers();
        _stamp++;
        _open.Clear();
        Visit(startCell, 0f, start, -1, -1);
        _open.Enqueue(startCell, Vector2.Distance(start, goal));
        int nearest = startCell;
        float nearestDistance = Vector2.Distance(_cells[startCell].Rect.Closest(goal), goal);
        int opened = 0;
        while (_open.TryDequeue(out int cell, out float priority))
        {
            if (cell == goalCell) return goalCell;
            if (priority > _cost[cell] + Vector2.Distance(_entry[cell], goal) + Epsilon) continue; // a stale entry
            if (++opened > MaxSearchNodes) break;
            ref readonly var current = ref _cells[cell];
            for (int p = current.FirstPortal; p < current.FirstPortal + current.PortalCount; p++)
            {
                var portal = _portals[p];
                if ((_cells[portal.To].Kind & mask) == 0) continue;
                var through = BestCrossing(_entry[cell], goal, portal);
                float cost = _cost[cell] + Vector2.Distance(_entry[cell], through);
                if (_visitStamp[portal.To] == _stamp && cost >= _cost[portal.To]) continue;
                Visit(portal.To, cost, through, cell, p);
                float toGoal = Vector2.Distance(_cells[portal.To].Rect.Closest(goal), goal);
                if (toGoal < nearestDistance)
                {
                    nearestDistance = toGoal;
                    nearest = portal.To;
                }
                _open.Enqueue(portal.To, cost + Vector2.Distance(through, goal));
            }
        }
        return nearest;
    }

    private void Visit(int cell, float cost, Vector2 entry, int from, int portal)
    {
        _visitStamp[cell] = _stamp;
        _cost[cell] = cost;
        _entry[cell] = entry;
        _cameFrom[cell] = from;
        _cameThrough[cell] = portal;
    }

    private void EnsureSearchBuffers()
    {
        if (_cost.Length == _cells.Length) return;
        _cost = new float[_cells.Length];
        _entry = new Vector2[_cells.Length];
        _cameFrom = new int[_cells.Length];
        _cameThrough = new int[_cells.Length];
        _visitStamp = new int[_cells.Length];
    }

    /// <summary>The point of a portal (kept off its ends) on the shortest way from <paramref name="from"/> to <paramref name="goal"/>.</summary>
    private static Vector2 BestCrossing(Vector2 from, Vector2 goal, Portal portal)
    {
        var (a, b) = Shrunk(portal.A, portal.B);
        bool vertical = MathF.Abs(a.X - b.X) < Epsilon;
        // Portals are axis-aligned: mirror the goal onto the far side, then cross the line towards it.
        float line = vertical ? a.X : a.Y;
        float f = vertical ? from.X : from.Y;
        float g = vertical ? goal.X : goal.Y;
        if (MathF.Sign(f - line) == MathF.Sign(g - line)) g = 2f * line - g;
        float fo = vertical ? from.Y : from.X;
        float go = vertical ? goal.Y : goal.X;
        float t = MathF.Abs(f - g) < 1e-6f ? 0.5f : (line - f) / (g - f);
        float along = fo + (go - fo) * t;
        float lo = vertical ? a.Y : a.X, hi = vertical ? b.Y : b.X;
        along = Math.Clamp(along, MathF.Min(lo, hi), MathF.Max(lo, hi));
        return vertical ? new Vector2(line, along) : new Vector2(along, line);
    }

    private static (Vector2 A, Vector2 B) Shrunk(Vector2 a, Vector2 b)
    {
        float length = Vector2.Distance(a, b);
        float margin = MathF.Min(CornerMargin, length * 0.45f);
        var d = (b - a) / length;
        return (a + d * margin, b - d * margin);
    }

    /// <summary>The portals from the start cell to the end cell, each as the left and right end seen walking through it.</summary>
    private void BuildFunnel(int startCell, int endCell)
    {
        _chain.Clear();
        for (int c = endCell; c != startCell && c >= 0; c = _cameFrom[c]) _chain.Add(c);
        _chain.Reverse();
        _funnel.Clear();
        foreach (int cell in _chain)
        {
            var portal = _portals[_cameThrough[cell]];
            var (a, b) = Shrunk(portal.A, portal.B);
            // Walking into the cell: the portal end on the left is the counter-clockwise one.
            var into = _cells[cell].Rect.Center - (a + b) * 0.5f;
            bool aLeft = Cross(into, a - (a + b) * 0.5f) > 0f;
            _funnel.Add(aLeft ? (a, b, _cells[cell].Height) : (b, a, _cells[cell].Height));
        }
    }

    /// <summary>The simple stupid funnel: the taut string through the portals, corners where it bends.</summary>
    private void StringPull(Vector2 start, float startHeight, Vector2 end, float endHeight, List<Vector3> corners)
    {
        corners.Add(new Vector3(start.X, startHeight, start.Y));
        _funnel.Add((end, end, endHeight));
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 0; i < _funnel.Count; i++)
        {
            var (l, r, _) = _funnel[i];
            // Tighten the right side.
            if (Cross(right - apex, r - apex) >= 0f)
            {
                if (apex == right || Cross(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i + 1;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex, apexIndex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex - 1;
                    continue;
                }
            }
            // Tighten the left side.
            if (Cross(left - apex, l - apex) <= 0f)
            {
                if (apex == left || Cross(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i + 1;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex, apexIndex);
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex - 1;
                }
            }
        }
        var last = new Vector3(end.X, endHeight, end.Y);
        if (corners.Count == 0 || NavRoute.GroundDistance(corners[^1], last) > 1e-4f) corners.Add(last);
        else corners[^1] = last;
    }

    private void AddCorner(List<Vector3> corners, Vector2 point, int funnelIndex)
    {
        // A corner lies on the portal it turns round: it takes the height of the cell that portal leads into.
        float height = _funnel[Math.Clamp(funnelIndex - 1, 0, _funnel.Count - 1)].Height;
        var corner = new Vector3(point.X, height, point.Y);
        if (NavRoute.GroundDistance(corners[^1], corner) > 1e-4f) corners.Add(corner);
    }

    /// <summary>z-component of the 2D cross product on the ground plane (x, z): positive when b turns counter-clockwise from a.</summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>
    /// The point <paramref name="distance"/> metres along a path's corners (its height the surface's there); the end
    /// of the path when it is shorter, with <paramref name="reached"/> false.
    /// </summary>
    public Vector3 SampleAlong(IReadOnlyList<Vector3> corners, float distance, NavAreaKind mask, out bool reached)
    {
        reached = false;
        if (corners.Count == 0) return Vector3.Zero;
        float left = distance;
        for (int i = 1; i < corners.Count; i++)
        {
            float segment = NavRoute.GroundDistance(corners[i - 1], corners[i]);
            if (segment >= left && segment > 0f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], left / segment);
                reached = true;
                return p with { Y = HeightAt(p.X, p.Z, mask) ?? p.Y };
            }
            left -= segment;
        }
        return corners[^1];
    }
}
