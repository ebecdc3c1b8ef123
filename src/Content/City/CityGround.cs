using System.Numerics;

namespace CityPatrol.Content.City;

/// <summary>
/// Answers what lies at a ground position: the top ground patch, whether cars may drive there and
/// whether pedestrians may walk there. Built once per plan over a coarse grid.
/// </summary>
public sealed class CityGround
{
    private const float CellSize = 25f;

    private readonly CityPlan _plan;
    private readonly List<int>[] _cells;

    /// <summary>Per grid cell: the water areas, building footprints and crosswalks over it, so point queries look only nearby.</summary>
    private readonly List<Rect2>[] _blocked;
    private readonly List<Rect2>[] _crosswalks;
    private readonly int _columns;
    private readonly int _rows;

    public CityGround(CityPlan plan)
    {
        _plan = plan;
        var b = plan.Bounds;
        _columns = Math.Max(1, (int)MathF.Ceiling(b.Width / CellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling(b.Depth / CellSize));
        _cells = new List<int>[_columns * _rows];
        _blocked = new List<Rect2>[_cells.Length];
        _crosswalks = new List<Rect2>[_cells.Length];
        for (int i = 0; i < _cells.Length; i++)
        {
            _cells[i] = new List<int>();
            _blocked[i] = new List<Rect2>();
            _crosswalks[i] = new List<Rect2>();
        }
        for (int p = 0; p < plan.Ground.Count; p++) Index(plan.Ground[p].Area, cell => _cells[cell].Add(p));
        foreach (var water in plan.Water) Index(water.Area, cell => _blocked[cell].Add(water.Area));
        foreach (var building in plan.Buildings) Index(building.Footprint, cell => _blocked[cell].Add(building.Footprint));
        foreach (var crosswalk in plan.Crosswalks) Index(crosswalk.Area, cell => _crosswalks[cell].Add(crosswalk.Area));
    }

    private void Index(Rect2 area, Action<int> add)
    {
        var (c0, r0) = Cell(area.MinX, area.MinZ);
        var (c1, r1) = Cell(area.MaxX, area.MaxZ);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++) add(r * _columns + c);
        }
    }

    private int CellIndex(Vector3 p)
    {
        var (c, r) = Cell(p.X, p.Z);
        return r * _columns + c;
    }

    private (int Column, int Row) Cell(float x, float z)
    {
        var b = _plan.Bounds;
        int c = Math.Clamp((int)((x - b.MinX) / CellSize), 0, _columns - 1);
        int r = Math.Clamp((int)((z - b.MinZ) / CellSize), 0, _rows - 1);
        return (c, r);
    }

    /// <summary>The highest ground patch at a position (later patches win ties), or null outside the city.</summary>
    public GroundPatch? PatchAt(float x, float z)
    {
        if (!_plan.Bounds.Contains(x, z)) return null;
        var (c, r) = Cell(x, z);
        GroundPatch? best = null;
        foreach (int p in _cells[r * _columns + c])
        {
            var patch = _plan.Ground[p];
            if (!patch.Area.Contains(x, z)) continue;
            if (best is null || patch.TopY >= best.TopY) best = patch;
        }
        return best;
    }

    /// <summary>Height of the ground surface, or 0 where there is none.</summary>
    public float HeightAt(float x, float z) => PatchAt(x, z)?.TopY ?? 0f;

    public bool IsDrivable(Vector3 p) => PatchAt(p.X, p.Z)?.Drivable == true && !IsBlocked(p);

    /// <summary>Pavements, crossings, the park, the square and car parks; not water, buildings or props.</summary>
    public bool IsWalkable(Vector3 p)
    {
        if (IsBlocked(p)) return false;
        if (PatchAt(p.X, p.Z)?.Walkable == true) return true;
        if (!_plan.Bounds.Contains(p.X, p.Z)) return false;
        foreach (var crosswalk in _crosswalks[CellIndex(p)])
        {
            if (crosswalk.Contains(p)) return true;
        }
        return false;
    }

    /// <summary>The walkable rectangles: pavements, crossings, the park, the square and car parks (water and buildings excepted by <see cref="IsWalkable"/>).</summary>
    public IReadOnlyList<Rect2> WalkableAreas => _walkable ??= _plan.Ground.Where(g => g.Walkable).Select(g => g.Area).Concat(_plan.Crosswalks.Select(c => c.Area)).ToArray();

    private Rect2[]? _walkable;

    /// <summary>The nearest walkable ground position (on the ground surface), falling back to the nearest walk point.</summary>
    public Vector3 ClosestWalkablePoint(Vector3 p)
    {
        if (IsWalkable(p)) return p with { Y = HeightAt(p.X, p.Z) };
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (var area in WalkableAreas)
        {
            float d = area.DistanceSquared(p.X, p.Z);
            if (d >= bestDistance) continue;
            // A little inside, so a neighbour patch sharing the border does not claim the point.
            var q = (area.Width > 0.2f && area.Depth > 0.2f ? area.Inflate(-0.05f) : area).ClosestPoint(p);
            if (!IsWalkable(q)) continue;
            bestDistance = d;
            best = q;
        }
        if (best is { } found) return found with { Y = HeightAt(found.X, found.Z) };
        int nearest = _plan.Walk.Nearest(p);
        return nearest >= 0 ? _plan.Walk.Points[nearest].Position : p;
    }

    private bool IsBlocked(Vector3 p)
    {
        if (!_plan.Bounds.Contains(p.X, p.Z)) return false;
        foreach (var area in _blocked[CellIndex(p)])
        {
            if (area.Contains(p)) return true;
        }
        return false;
    }
}
