using System.Numerics;

namespace CityPatrol.Engine.Navigation;

/// <summary>What kind of ground a piece of walkable area is; agents walk only the kinds in their mask.</summary>
[Flags]
public enum NavAreaKind
{
    None = 0,
    Pavement = 1,
    Crossing = 2,
    Park = 4,
    Square = 8,

    /// <summary>Car parks and driveways: walkable, but cars use them too.</summary>
    CarPark = 16,

    All = Pavement | Crossing | Park | Square | CarPark,
}

/// <summary>A point found on the walkable area.</summary>
public readonly record struct NavHit(Vector3 Position, float Distance, NavAreaKind Kind);

/// <summary>
/// The walkable area of a scene: flat rectangular pieces (each with its surface height and kind) that a scene
/// builder adds, with solid footprints (buildings, water, props) cut out, grown by the agent radius, so any
/// point inside is a place an agent's centre may stand. Pieces that touch are joined where their heights differ
/// by no more than the climb height (a kerb step). Answers the nearest walkable point, paths as string-pulled
/// corners, and on-area tests.
/// </summary>
/// <remarks>
/// Pieces added earlier win where pieces overlap, so add the surface that should answer a height query first.
/// The area is static once built; moving things (agents, a stopped car's <see cref="NavObstacle"/>) are avoided
/// while walking, not cut out.
/// </remarks>
public sealed partial class NavArea
{
    private const float GridSize = 8f;
    private const float Epsilon = 1e-3f;

    /// <summary>Cells thinner than this are dropped: no agent fits through them and they only slow the search.</summary>
    private const float MinCellSize = 0.05f;

    private readonly List<Cell> _pieces = new();
    private readonly List<Rect> _blockers = new();
    private readonly List<NavAgent> _agents = new();
    private Cell[] _cells = [];
    private Portal[] _portals = [];
    private readonly Dictionary<long, List<int>> _grid = new();
    private bool _built;

    /// <param name="agentRadius">Metres kept between an agent's centre and anything solid.</param>
    /// <param name="climbHeight">Highest step between two touching pieces that an agent walks up or down, metres.</param>
    public NavArea(float agentRadius = 0.35f, float climbHeight = 0.4f)
    {
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius)) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "radius must be 0 or more");
        if (!(climbHeight >= 0f) || !float.IsFinite(climbHeight)) throw new ArgumentOutOfRangeException(nameof(climbHeight), climbHeight, "climb height must be 0 or more");
        AgentRadius = agentRadius;
        ClimbHeight = climbHeight;
    }

    public float AgentRadius { get; }

    public float ClimbHeight { get; }

    /// <summary>Number of convex cells the area was cut into (after building).</summary>
    public int CellCount => _cells.Length;

    /// <summary>The agents walking this area (for avoidance).</summary>
    public IReadOnlyList<NavAgent> Agents => _agents;

    /// <summary>The area of a scene, as its builder left it (<c>scene.SetData(area)</c>).</summary>
    public static NavArea? Of(Scene? scene) => scene?.GetData<NavArea>();

    /// <summary>Adds a flat walkable rectangle at surface height <paramref name="height"/>.</summary>
    public void AddPiece(float minX, float minZ, float maxX, float maxZ, float height, NavAreaKind kind)
    {
        var rect = Checked(minX, minZ, maxX, maxZ, "piece");
        if (!float.IsFinite(height)) throw new ArgumentException("piece height must be finite");
        if (IsThin(rect) || kind == NavAreaKind.None) return;
        _pieces.Add(new Cell(rect, height, kind));
    }

    /// <summary>Ground that is not walkable and lies over (comes before) later pieces: it takes their place where they overlap.</summary>
    public void AddHole(float minX, float minZ, float maxX, float maxZ)
    {
        var rect = Checked(minX, minZ, maxX, maxZ, "hole");
        if (!IsThin(rect)) _pieces.Add(new Cell(rect, 0f, NavAreaKind.None));
    }

    /// <summary>Marks a solid footprint: no agent centre comes within the agent radius of it.</summary>
    public void AddBlocker(float minX, float minZ, float maxX, float maxZ)
    {
        var rect = Checked(minX, minZ, maxX, maxZ, "blocker");
        if (maxX > minX && maxZ > minZ) _blockers.Add(rect.Inflate(AgentRadius));
    }

    private Rect Checked(float minX, float minZ, float maxX, float maxZ, string what)
    {
        if (_built) throw new InvalidOperationException("the area is already built");
        if (!float.IsFinite(minX + minZ + maxX + maxZ)) throw new ArgumentException($"{what} bounds must be finite");
        return new Rect(minX, minZ, maxX, maxZ);
    }

    private static bool IsThin(Rect r) => r.MaxX - r.MinX < MinCellSize || r.MaxZ - r.MinZ < MinCellSize;

    /// <summary>Cuts the pieces into cells and joins them; call once after adding everything.</summary>
    public NavArea Build()
    {
        if (_built) return this;
        _built = true;
        var cells = new List<Cell>();
        var accepted = new Dictionary<long, List<int>>();
        var cutter = new Cutter();

        // Overlaps: a later piece keeps only what no earlier piece covers.
        foreach (var piece in _pieces)
        {
            foreach (var fragment in cutter.Remains(piece.Rect, accepted, i => cells[i].Rect))
            {
                AddToGrid(accepted, cells.Count, fragment);
                cells.Add(piece with { Rect = fragment });
            }
        }

        cells.RemoveAll(c => c.Kind == NavAreaKind.None);
        var blockerGrid = new Dictionary<long, List<int>>();
        for (int i = 0; i < _blockers.Count; i++) AddToGrid(blockerGrid, i, _blockers[i]);
        var result = new List<Cell>();
        foreach (var cell in cells)
        {
            foreach (var fragment in cutter.Remains(cell.Rect, blockerGrid, i => _blockers[i])) result.Add(cell with { Rect = fragment });
        }

        _cells = result.ToArray();
        for (int i = 0; i < _cells.Length; i++) AddToGrid(_grid, i, _cells[i].Rect);
        Connect();
        return this;
    }

    private void Connect()
    {
        var portals = new List<Portal>();
        var neighbours = new HashSet<int>();
        for (int i = 0; i < _cells.Length; i++)
        {
            ref var cell = ref _cells[i];
            cell.FirstPortal = portals.Count;
            neighbours.Clear();
            foreach (int j in Candidates(_grid, cell.Rect.Inflate(Epsilon)))
            {
                if (j == i || !neighbours.Add(j)) continue;
                var other = _cells[j];
                if (MathF.Abs(other.Height - cell.Height) > ClimbHeight + Epsilon) continue;
                if (SharedEdge(cell.Rect, other.Rect, out var a, out var b)) portals.Add(new Portal(j, a, b));
            }
            cell.PortalCount = portals.Count - cell.FirstPortal;
        }
        _portals = portals.ToArray();
    }

    /// <summary>The segment two touching rectangles share, when it is long enough to walk through.</summary>
    private static bool SharedEdge(Rect r, Rect o, out Vector2 a, out Vector2 b)
    {
        a = b = default;
        if (MathF.Abs(r.MaxX - o.MinX) < Epsilon || MathF.Abs(r.MinX - o.MaxX) < Epsilon)
        {
            float x = MathF.Abs(r.MaxX - o.MinX) < Epsilon ? r.MaxX : r.MinX;
            float z0 = MathF.Max(r.MinZ, o.MinZ), z1 = MathF.Min(r.MaxZ, o.MaxZ);
            if (z1 - z0 < MinCellSize) return false;
            a = new Vector2(x, z0);
            b = new Vector2(x, z1);
            return true;
        }
        if (MathF.Abs(r.MaxZ - o.MinZ) < Epsilon || MathF.Abs(r.MinZ - o.MaxZ) < Epsilon)
        {
            float z = MathF.Abs(r.MaxZ - o.MinZ) < Epsilon ? r.MaxZ : r.MinZ;
            float x0 = MathF.Max(r.MinX, o.MinX), x1 = MathF.Min(r.MaxX, o.MaxX);
            if (x1 - x0 < MinCellSize) return false;
            a = new Vector2(x0, z);
            b = new Vector2(x1, z);
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// The cell under a position whose kind is in the mask and whose surface lies within
    /// <paramref name="verticalTolerance"/> of the position's height; -1 for none.
    /// </summary>
    private int CellAt(float x, float z, NavAreaKind mask, float y = float.NaN, float verticalTolerance = float.PositiveInfinity)
    {
        if (!_grid.TryGetValue(Key(GridCell(x), GridCell(z)), out var list)) return -1;
        int best = -1;
        float bestDy = float.MaxValue;
        foreach (int i in list)
        {
            ref readonly var cell = ref _cells[i];
            if ((cell.Kind & mask) == 0 || !cell.Rect.Contains(x, z)) continue;
            float dy = float.IsNaN(y) ? 0f : MathF.Abs(y - cell.Height);
            if (dy > verticalTolerance || dy >= bestDy) continue;
            best = i;
            bestDy = dy;
        }
        return best;
    }

    /// <summary>Whether a position stands on the area: inside a cell of the mask, no further than the tolerance from its surface.</summary>
    public bool IsOnArea(Vector3 position, NavAreaKind mask = NavAreaKind.All, float verticalTolerance = 1f) =>
        MathX.IsFinite(position) && CellAt(position.X, position.Z, mask, position.Y, verticalTolerance) >= 0;

    /// <summary>The kind of ground under a position, <see cref="NavAreaKind.None"/> off the area.</summary>
    public NavAreaKind KindAt(Vector3 position, float verticalTolerance = 1f)
    {
        if (!MathX.IsFinite(position)) return NavAreaKind.None;
        int cell = CellAt(position.X, position.Z, NavAreaKind.All, position.Y, verticalTolerance);
        return cell >= 0 ? _cells[cell].Kind : NavAreaKind.None;
    }

    /// <summary>Surface height under a ground position, or null off the area.</summary>
    public float? HeightAt(float x, float z, NavAreaKind mask = NavAreaKind.All)
    {
        int cell = CellAt(x, z, mask);
        return cell >= 0 ? _cells[cell].Height : null;
    }

    /// <summary>
    /// The nearest walkable point (on the ground plane, at its surface height) within <paramref name="maxDistance"/>
    /// of a position, on ground of the mask.
    /// </summary>
    public bool SamplePosition(Vector3 position, float maxDistance, NavAreaKind mask, out NavHit hit)
    {
        hit = default;
        int cell = Nearest(position, maxDistance, mask, out var point);
        if (cell < 0) return false;
        var found = new Vector3(point.X, _cells[cell].Height, point.Y);
        hit = new NavHit(found, Vector2.Distance(new Vector2(position.X, position.Z), point), _cells[cell].Kind);
        return true;
    }

    private int Nearest(Vector3 position, float maxDistance, NavAreaKind mask, out Vector2 point)
    {
        point = default;
        if (!MathX.IsFinite(position) || !(maxDistance >= 0f)) return -1;
        var p = new Vector2(position.X, position.Z);
        int inside = CellAt(p.X, p.Y, mask, position.Y);
        if (inside >= 0)
        {
            point = p;
            return inside;
        }
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = 1e5f;
        int best = -1;
        float bestSq = maxDistance * maxDistance;
        // Rings of grid cells outwards, stopping once the ring is farther than the best find.
        int cx = GridCell(p.X), cz = GridCell(p.Y);
        int maxRing = (int)MathF.Ceiling(maxDistance / GridSize) + 1;
        for (int ring = 0; ring <= maxRing; ring++)
        {
            float ringDistance = (ring - 1) * GridSize;
            if (best >= 0 && ringDistance > 0f && ringDistance * ringDistance > bestSq) break;
            for (int gx = cx - ring; gx <= cx + ring; gx++)
            {
                for (int gz = cz - ring; gz <= cz + ring; gz++)
                {
                    if (Math.Max(Math.Abs(gx - cx), Math.Abs(gz - cz)) != ring) continue;
                    if (!_grid.TryGetValue(Key(gx, gz), out var list)) continue;
                    foreach (int i in list)
                    {
                        ref readonly var cell = ref _cells[i];
                        if ((cell.Kind & mask) == 0) continue;
                        var q = cell.Rect.Closest(p);
                        float sq = Vector2.DistanceSquared(p, q);
                        if (sq > bestSq || (sq == bestSq && best >= 0)) continue;
                        best = i;
                        bestSq = sq;
                        point = q;
                    }
                }
            }
        }
        return best;
    }

    /// <summary>Whether the straight ground line between two points stays on the area (mask), sampled every quarter metre.</summary>
    public bool IsLineOnArea(Vector3 from, Vector3 to, NavAreaKind mask = NavAreaKind.All)
    {
        var a = new Vector2(from.X, from.Z);
        var b = new Vector2(to.X, to.Z);
        float length = Vector2.Distance(a, b);
        int steps = Math.Max(1, (int)MathF.Ceiling(length / 0.25f));
        int cell = -1;
        for (int k = 0; k <= steps; k++)
        {
            var q = Vector2.Lerp(a, b, k / (float)steps);
            if (cell >= 0 && _cells[cell].Rect.Contains(q.X, q.Y)) continue;
            cell = CellAt(q.X, q.Y, mask);
            if (cell < 0) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- agents

    internal void AddAgent(NavAgent agent)
    {
        if (!_agents.Contains(agent)) _agents.Add(agent);
    }

    internal void RemoveAgent(NavAgent agent) => _agents.Remove(agent);

    // The list itself, so agents walk it each step without an enumerator allocated per call.
    internal List<NavAgent> AgentList => _agents;

    // ---------------------------------------------------------------- rectangles and the grid

    private static int GridCell(float v) => (int)MathF.Floor(v / GridSize);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    private static void AddToGrid(Dictionary<long, List<int>> grid, int index, Rect rect)
    {
        for (int x = GridCell(rect.MinX); x <= GridCell(rect.MaxX); x++)
        {
            for (int z = GridCell(rect.MinZ); z <= GridCell(rect.MaxZ); z++)
            {
                long key = Key(x, z);
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>(4);
                list.Add(index);
            }
        }
    }

    private static IEnumerable<int> Candidates(Dictionary<long, List<int>> grid, Rect rect)
    {
        for (int x = GridCell(rect.MinX); x <= GridCell(rect.MaxX); x++)
        {
            for (int z = GridCell(rect.MinZ); z <= GridCell(rect.MaxZ); z++)
            {
                if (!grid.TryGetValue(Key(x, z), out var list)) continue;
                foreach (int i in list) yield return i;
            }
        }
    }

    /// <summary>Cuts rectangles out of rectangles, reusing its lists.</summary>
    private sealed class Cutter
    {
        private readonly List<Rect> _fragments = new();
        private readonly List<Rect> _scratch = new();
        private readonly HashSet<int> _seen = new();

        /// <summary>What is left of <paramref name="rect"/> outside the rectangles a grid indexes (valid until the next call).</summary>
        public List<Rect> Remains(Rect rect, Dictionary<long, List<int>> grid, Func<int, Rect> rectOf)
        {
            _fragments.Clear();
            _fragments.Add(rect);
            _seen.Clear();
            foreach (int other in Candidates(grid, rect))
            {
                if (!_seen.Add(other)) continue;
                _scratch.Clear();
                var hole = rectOf(other);
                foreach (var f in _fragments) Subtract(f, hole, _scratch);
                _fragments.Clear();
                _fragments.AddRange(_scratch);
                if (_fragments.Count == 0) break;
            }
            return _fragments;
        }
    }

    /// <summary>A rectangle minus another, as up to four rectangles: full-width bands below and above, then the sides.</summary>
    private static void Subtract(Rect r, Rect hole, List<Rect> output)
    {
        if (hole.MinX >= r.MaxX - Epsilon || hole.MaxX <= r.MinX + Epsilon || hole.MinZ >= r.MaxZ - Epsilon || hole.MaxZ <= r.MinZ + Epsilon)
        {
            output.Add(r);
            return;
        }
        float z0 = MathF.Max(r.MinZ, hole.MinZ), z1 = MathF.Min(r.MaxZ, hole.MaxZ);
        Keep(new Rect(r.MinX, r.MinZ, r.MaxX, z0), output);
        Keep(new Rect(r.MinX, z1, r.MaxX, r.MaxZ), output);
        Keep(new Rect(r.MinX, z0, MathF.Max(r.MinX, hole.MinX), z1), output);
        Keep(new Rect(MathF.Min(r.MaxX, hole.MaxX), z0, r.MaxX, z1), output);
    }

    private static void Keep(Rect r, List<Rect> output)
    {
        if (r.MaxX - r.MinX >= MinCellSize && r.MaxZ - r.MinZ >= MinCellSize) output.Add(r);
    }

    internal readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

        public Rect Inflate(float by) => new(MinX - by, MinZ - by, MaxX + by, MaxZ + by);

        public Vector2 Closest(Vector2 p) => new(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinZ, MaxZ));

        public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    }

    private record struct Cell(Rect Rect, float Height, NavAreaKind Kind)
    {
        public int FirstPortal;
        public int PortalCount;
    }

    /// <summary>The edge from one cell into a neighbour, from <see cref="A"/> to <see cref="B"/>.</summary>
    private readonly record struct Portal(int To, Vector2 A, Vector2 B);
}
