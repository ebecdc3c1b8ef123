/*
 * Generates a whole city plan in memory from options and a seed, and refuses to return one that
 * breaks the plan checks. Build runs the steps in a fixed order on one shared plan: street lines,
 * junctions and streets, the park, blocks and their uses, ground and buildings, props, markings,
 * networks and places. Directions share one numbering for block sides and junction arms: 0 is +x
 * (east), 1 is +z (north), 2 is west and 3 is south. The origin is the city centre, and all
 * randomness comes from one seeded source, so an added or moved draw changes everything generated
 * after it.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.City;

/// <summary>
/// Makes a city plan from a seed: a grid of streets of three kinds, blocks with pavements and
/// buildings, a park, a square, the landmark blocks, props, lanes, the walk network and the
/// named places. The plan is checked before it is returned; a broken plan throws.
/// </summary>
public sealed partial class CityGenerator
{
    /// <summary>Height of kerbs, pavements and every raised block surface, metres.</summary>
    public const float KerbHeight = 0.15f;

    /// <summary>From a junction's edge to the first waypoint of a lane (the zebra and the stop line lie between), metres.</summary>
    public const float LaneClearance = 5f;

    /// <summary>From a junction's edge to the near and far side of its zebra crossing, metres.</summary>
    public const float CrosswalkNear = 1f;
    /// <summary>
    /// The far edge must stay below LaneClearance: the stop line is painted from 4.3 to 4.7 m, and
    /// lane waypoints begin at 5 m.
    /// </summary>
    public const float CrosswalkFar = 4f;

    private readonly CityOptions _options;
    /// <summary>
    /// The one source of randomness for the plan. Code that draws a value conditionally still has
    /// to do so the same way for the same seed.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Filled in place by the build steps, which also read what earlier steps left in it; it is
    /// complete when Build returns.
    /// </summary>
    private readonly CityPlan _plan;

    /// <summary>
    /// Centres the bounds on the origin, so a size of 1000 spans -500 to 500. The distance tests in
    /// later steps rely on this when they take a position's length as its distance from the centre.
    /// </summary>
    private CityGenerator(CityOptions options)
    {
        _options = options;
        _random = new Random(options.Seed);
        float half = options.Size * 0.5f;
        _plan = new CityPlan { Options = options, Bounds = new Rect2(-half, -half, half, half) };
    }

    /// <summary>Generates and checks a city. Throws <see cref="ArgumentException"/> for bad options and
    /// <see cref="InvalidOperationException"/> (naming every broken rule) for a plan that fails its checks.</summary>
    public static CityPlan Generate(CityOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        string? problem = options.Validate();
        if (problem is not null) throw new ArgumentException($"City options: {problem}", nameof(options));

        var generator = new CityGenerator(options);
        var plan = generator.Build();
        // The plan is checked after it is complete, and a broken one is not handed out. The
        // exception gives the full number of problems but lists at most the first 20.
        var problems = CityPlanCheck.Run(plan);
        if (problems.Count > 0)
        {
            throw new InvalidOperationException(
                $"The city of seed {options.Seed} breaks {problems.Count} rule(s):" + Environment.NewLine + string.Join(Environment.NewLine, problems.Take(20)));
        }
        return plan;
    }

    /// <summary>
    /// The order matters. The park street goes before blocks are cut, so the park becomes one
    /// block; kinds are set before blocks are filled; filling records the driveways that street
    /// lights avoid and the car parks that places need; markings also record the crosswalks. Places
    /// come last because they read the walk network.
    /// </summary>
    private CityPlan Build()
    {
        MakeStreetLines();
        MakeNodesAndSegments();
        int parkCell = RemoveParkStreet();
        MakeBlocks(parkCell);
        AssignBlockKinds();
        MakeRoadGround();
        MakeOutskirts();
        foreach (var block in _plan.Blocks) FillBlock(block);
        MakeStreetProps();
        MakeMarkings();
        LaneNetworkBuilder.Build(_plan);
        WalkNetworkBuilder.Build(_plan);
        MakePlaces();
        return _plan;
    }

    /// <summary>
    /// Uses one draw and returns a value from min up to max. Two calls in one expression are
    /// evaluated left to right, so swapping arguments changes the city.
    /// </summary>
    private float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    private bool Chance(float p) => _random.NextDouble() < p;

    /// <summary>
    /// The list must hold at least one item; an empty one makes the index access throw. Callers
    /// that can come up empty check first or supply a fallback.
    /// </summary>
    private T Pick<T>(IReadOnlyList<T> items) => items[_random.Next(items.Count)];

    // ------------------------------------------------------------------ streets

    private void MakeStreetLines()
    {
        // Distance from the centre to the middle line of the outermost streets. A size of 1000
        // with outskirts of 60 gives 440.
        float ring = _options.Size * 0.5f - _options.OutskirtsWidth;
        MakeLines(_plan.LinesX, constantX: true, ring);
        MakeLines(_plan.LinesZ, constantX: false, ring);
    }

    /// <summary>
    /// Lays parallel streets from -ring to +ring with uneven gaps. Random gaps are scaled to add up
    /// to the span, so the last line lands on the ring; a scaled gap may therefore fall a little
    /// outside the minimum or maximum spacing.
    /// </summary>
    private void MakeLines(List<StreetLine> lines, bool constantX, float ring)
    {
        float span = 2f * ring;
        float mean = (_options.MinBlockSpacing + _options.MaxBlockSpacing) * 0.5f;
        // With a span of 880 and a mean spacing of 110 this gives 8 blocks and so 9 lines. At
        // least three blocks are made, which guarantees inner streets for the park to take.
        int blocks = Math.Max(3, (int)MathF.Round(span / mean));
        var gaps = new float[blocks];
        for (int i = 0; i < blocks; i++) gaps[i] = Range(_options.MinBlockSpacing, _options.MaxBlockSpacing);
        float scale = span / gaps.Sum();
        int count = blocks + 1;
        // Next excludes its upper bound, so 9 lines allow indices 2 to 6: the avenue is neither an
        // outer street nor next to one. Below 6 lines the index is -1, which matches no line, and
        // there is no avenue.
        int avenue = count >= 6 ? _random.Next(2, count - 2) : -1;
        float coordinate = -ring;
        for (int i = 0; i < count; i++)
        {
            // The two outer lines are plain roads. The coin toss is made for inner lines other
            // than the avenue.
            StreetKind kind = i == 0 || i == count - 1 ? StreetKind.Road
                : i == avenue ? StreetKind.Avenue
                : Chance(0.5f) ? StreetKind.Street : StreetKind.Road;
            var line = new StreetLine(i, constantX, coordinate, StreetProfile.For(kind));
            line.Name = kind switch
            {
                StreetKind.Avenue => constantX ? "North Avenue" : "East Avenue",
                _ => $"{(constantX ? "N" : "E")}{i} {kind}",
            };
            lines.Add(line);
            if (i < blocks) coordinate += gaps[i] * scale;
        }
    }

    /// <summary>
    /// Makes a junction at every crossing and joins neighbours with street segments, first those
    /// along x and then those along z. End A is the one with the lower coordinate; markings,
    /// medians and race directions depend on that.
    /// </summary>
    private void MakeNodesAndSegments()
    {
        int nx = _plan.LinesX.Count, nz = _plan.LinesZ.Count;
        _plan.Nodes = new RoadNode[nx, nz];
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < nz; j++)
            {
                var position = new Vector3(_plan.LinesX[i].Coordinate, 0f, _plan.LinesZ[j].Coordinate);
                _plan.Nodes[i, j] = new RoadNode(i, j, position, _plan.LinesX[i], _plan.LinesZ[j]);
            }
        }
        for (int j = 0; j < nz; j++)
        {
            for (int i = 0; i + 1 < nx; i++)
            {
                var segment = new RoadSegment(_plan.Nodes[i, j], _plan.Nodes[i + 1, j], _plan.LinesZ[j]);
                // One segment object is shared by both junctions, as the east arm of one and the
                // west arm of the other. Arms that would leave the grid stay null.
                _plan.Nodes[i, j].Arms[0] = segment;
                _plan.Nodes[i + 1, j].Arms[2] = segment;
                _plan.Segments.Add(segment);
            }
        }
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j + 1 < nz; j++)
            {
                var segment = new RoadSegment(_plan.Nodes[i, j], _plan.Nodes[i, j + 1], _plan.LinesX[i]);
                _plan.Nodes[i, j].Arms[1] = segment;
                _plan.Nodes[i, j + 1].Arms[3] = segment;
                _plan.Segments.Add(segment);
            }
        }
    }

    /// <summary>The park swallows one short north-south street: returns the west cell index i of the pair (row j packed as i * 1000 + j).</summary>
    private int RemoveParkStreet()
    {
        int nx = _plan.LinesX.Count, nz = _plan.LinesZ.Count;
        var candidates = new List<(int I, int J)>();
        for (int i = 0; i + 2 < nx; i++)
        {
            var line = _plan.LinesX[i + 1];
            if (line.Profile.Kind == StreetKind.Avenue) continue;
            // Leaves out the first and last rows, so the park does not touch the city's southern
            // or northern edge.
            for (int j = 1; j + 2 < nz; j++)
            {
                if (_plan.LinesZ[j].Profile.Kind == StreetKind.Avenue && _plan.LinesZ[j + 1].Profile.Kind == StreetKind.Avenue) continue;
                var center = new Vector2(line.Coordinate, (_plan.LinesZ[j].Coordinate + _plan.LinesZ[j + 1].Coordinate) * 0.5f);
                float d = center.Length();
                // Away from the very centre (the office goes there), but not out at the edge either.
                if (d > 120f && d < 330f) candidates.Add((i, j));
            }
        }
        // Used when no street lies in the distance band. With 9 by 9 lines it gives cell (2, 3),
        // just off the middle, and with the smallest grid of 4 by 4 it gives (0, 1), whose street
        // exists.
        if (candidates.Count == 0) candidates.Add((Math.Max(0, nx / 2 - 2), Math.Max(1, nz / 2 - 1)));
        var (pi, pj) = Pick(candidates);
        var lower = _plan.Nodes[pi + 1, pj];
        var upper = _plan.Nodes[pi + 1, pj + 1];
        var removed = lower.Arms[1]!;
        // The street must vanish from both junctions and from the segment list, or lanes,
        // crosswalks and ground would be made across the park. The street line itself stays,
        // because it still has segments in the other rows.
        lower.Arms[1] = null;
        upper.Arms[3] = null;
        _plan.Segments.Remove(removed);
        // Packs the cell for MakeBlocks: column 3, row 4 becomes 3004, and division and remainder
        // by 1000 take it apart again. This holds while there are fewer than 1000 rows.
        return pi * 1000 + pj;
    }

    private void MakeBlocks(int parkCell)
    {
        int nx = _plan.LinesX.Count, nz = _plan.LinesZ.Count;
        int parkI = parkCell / 1000, parkJ = parkCell % 1000;
        for (int j = 0; j + 1 < nz; j++)
        {
            for (int i = 0; i + 1 < nx; i++)
            {
                if (j == parkJ && i == parkI + 1) continue; // swallowed by the park
                // The park takes its east border from the line two further on, so its area covers
                // the two cells and the strip of the removed street between them.
                int i2 = j == parkJ && i == parkI ? i + 2 : i + 1;
                var west = _plan.LinesX[i];
                var east = _plan.LinesX[i2];
                var south = _plan.LinesZ[j];
                var north = _plan.LinesZ[j + 1];
                // Blocks start at the street's edge, not its middle: a street at x = 0 with a half
                // width of 6 puts the block's west edge at 6.
                var area = new Rect2(
                    west.Coordinate + west.Profile.HalfWidth, south.Coordinate + south.Profile.HalfWidth,
                    east.Coordinate - east.Profile.HalfWidth, north.Coordinate - north.Profile.HalfWidth);
                // The widest pavement of the four bordering streets is used on all sides, so the
                // lot is inset evenly and one width converts between area and lot coordinates.
                float pavement = new[] { west, east, south, north }.Max(l => l.Profile.PavementWidth);
                var block = new CityBlock(_plan.Blocks.Count, area, i2 == i + 2 ? BlockKind.Park : BlockKind.Buildings, pavement);
                // Grid cells are kept for the neighbour test in AssignBlockKinds. The park lists
                // both of its cells, so it counts as a neighbour from either one.
                block.Cells.Add((i, j));
                if (i2 == i + 2) block.Cells.Add((i + 1, j));
                block.Sides[0] = east;
                block.Sides[1] = north;
                block.Sides[2] = west;
                block.Sides[3] = south;
                _plan.Blocks.Add(block);
            }
        }
    }

    /// <summary>
    /// Hands out the special uses one after another, and a chosen block leaves the free list so it
    /// cannot be chosen twice. Earlier uses have the better choice, so the order is a priority.
    /// What remains is filled with ordinary buildings.
    /// </summary>
    private void AssignBlockKinds()
    {
        var free = _plan.Blocks.Where(b => b.Kind == BlockKind.Buildings).ToList();
        float Dist(CityBlock b) => new Vector2(b.Area.CenterX, b.Area.CenterZ).Length();
        bool TouchesAvenue(CityBlock b) => b.Sides.Any(s => s.Profile.Kind == StreetKind.Avenue);
        // Cells that touch at a corner count as neighbours too, since both index differences may
        // be 1.
        bool Adjacent(CityBlock a, CityBlock b) =>
            a.Cells.Any(c => b.Cells.Any(d => Math.Abs(c.I - d.I) <= 1 && Math.Abs(c.J - d.J) <= 1));

        // The most central block on an avenue, or the most central block of all when none touches
        // one.
        var office = free.Where(TouchesAvenue).OrderBy(Dist).FirstOrDefault() ?? free.OrderBy(Dist).First();
        office.Kind = BlockKind.PoliceOffice;
        free.Remove(office);

        // The garage, car park and showroom need room side by side, hence the minimum lot. If no
        // neighbour of the office is large enough, the nearest free block is taken whatever its
        // size.
        var motorCandidates = free.Where(b => Adjacent(b, office) && b.Lot.Width > 60f && b.Lot.Depth > 45f).ToList();
        var motor = motorCandidates.Count > 0 ? Pick(motorCandidates) : free.OrderBy(b => Vector3.Distance(b.Area.Center(), office.Area.Center())).First();
        motor.Kind = BlockKind.Motor;
        free.Remove(motor);

        // The most central block that does not touch the office. First throws when there is none,
        // so the grid has to be large enough to offer one.
        var square = free.Where(b => !Adjacent(b, office)).OrderBy(Dist).First();
        square.Kind = BlockKind.Square;
        free.Remove(square);

        var pizzaCandidates = free.Where(b => Dist(b) is > 150f and < 380f && !Adjacent(b, office)).ToList();
        var pizza = pizzaCandidates.Count > 0 ? Pick(pizzaCandidates) : free[0];
        pizza.Kind = BlockKind.Pizza;
        free.Remove(pizza);

        for (int n = 0; n < 2; n++)
        {
            // Up to two yards, more than 200 m from the centre and not next to each other. A city
            // with no fitting block gets one or none, and later steps allow for that.
            var yardCandidates = free.Where(b => Dist(b) > 200f && !_plan.Blocks.Any(y => y.Kind == BlockKind.Yard && Adjacent(y, b))).ToList();
            if (yardCandidates.Count == 0) break;
            var yard = Pick(yardCandidates);
            yard.Kind = BlockKind.Yard;
            free.Remove(yard);
        }
    }

    // ------------------------------------------------------------------ ground

    private void AddGround(Rect2 area, GroundKind kind, float topY, bool drivable, bool walkable)
    {
        // Drops slivers under 5 cm, such as cutting leaves at an edge, and rectangles whose ends
        // have crossed and so have a negative width or depth.
        if (area.Width < 0.05f || area.Depth < 0.05f) return;
        _plan.Ground.Add(new GroundPatch(area, kind, topY, drivable, walkable));
    }

    private void MakeRoadGround()
    {
        foreach (var node in _plan.AllNodes())
        {
            // A junction without streets would be a lone patch of asphalt, so it gets none.
            if (node.Degree > 0) AddGround(node.Area, GroundKind.Asphalt, 0f, drivable: true, walkable: false);
        }
        foreach (var segment in _plan.Segments)
        {
            AddGround(segment.Area, GroundKind.Asphalt, 0f, drivable: true, walkable: false);
            var profile = segment.Profile;
            if (profile.MedianWidth <= 0f) continue;
            // The planted median stops short of both zebras so pedestrians cross in one go.
            float c = segment.Line.Coordinate, m = profile.MedianWidth * 0.5f;
            var median = segment.AlongX
                ? new Rect2(segment.A.Position.X + segment.A.HalfX + CrosswalkFar + 1f, c - m, segment.B.Position.X - segment.B.HalfX - CrosswalkFar - 1f, c + m)
                : new Rect2(c - m, segment.A.Position.Z + segment.A.HalfZ + CrosswalkFar + 1f, c + m, segment.B.Position.Z - segment.B.HalfZ - CrosswalkFar - 1f);
            AddGround(median, GroundKind.Grass, KerbHeight, drivable: false, walkable: false);
            float along = segment.AlongX ? median.Width : median.Depth;
            // About one tree per 18 m. A 90 m median gives 5 steps and so 6 trees, spread from 3 m
            // inside one end to 3 m inside the other, 16.8 m apart. With zero steps a single tree
            // goes in the middle, which also avoids dividing by zero.
            int trees = (int)(along / 18f);
            for (int t = 0; t <= trees; t++)
            {
                float k = trees == 0 ? 0.5f : (float)t / trees;
                var p = segment.AlongX
                    ? new Vector3(median.MinX + 3f + (median.Width - 6f) * k, KerbHeight, c)
                    : new Vector3(c, KerbHeight, median.MinZ + 3f + (median.Depth - 6f) * k);
                _plan.Props.Add(new PropPlan(PropKind.Tree, p, Range(0f, 360f), Range(0.8f, 1.1f)));
            }
        }
    }

    private void MakeOutskirts()
    {
        var b = _plan.Bounds;
        var ringX0 = _plan.LinesX[0];
        var ringX1 = _plan.LinesX[^1];
        var ringZ0 = _plan.LinesZ[0];
        var ringZ1 = _plan.LinesZ[^1];
        float pw = 4f;
        // Kerb-side pavement around the whole city, then grass out to the boundary wall.
        var outer = new Rect2(ringX0.Coordinate - ringX0.Profile.HalfWidth, ringZ0.Coordinate - ringZ0.Profile.HalfWidth,
            ringX1.Coordinate + ringX1.Profile.HalfWidth, ringZ1.Coordinate + ringZ1.Profile.HalfWidth);
        // The strips along x run the full length with the corners, and those along z fit between
        // them, so the four meet without overlapping. The grass and the walls below are divided in
        // the same way.
        var pavementOuter = outer.Inflate(pw);
        AddGround(new Rect2(pavementOuter.MinX, pavementOuter.MinZ, pavementOuter.MaxX, outer.MinZ), GroundKind.Pavement, KerbHeight, false, true);
        AddGround(new Rect2(pavementOuter.MinX, outer.MaxZ, pavementOuter.MaxX, pavementOuter.MaxZ), GroundKind.Pavement, KerbHeight, false, true);
        AddGround(new Rect2(pavementOuter.MinX, outer.MinZ, outer.MinX, outer.MaxZ), GroundKind.Pavement, KerbHeight, false, true);
        AddGround(new Rect2(outer.MaxX, outer.MinZ, pavementOuter.MaxX, outer.MaxZ), GroundKind.Pavement, KerbHeight, false, true);

        // The grass is neither drivable nor walkable, so the pavement ring is the outer limit for
        // both.
        AddGround(new Rect2(b.MinX, b.MinZ, b.MaxX, pavementOuter.MinZ), GroundKind.Grass, KerbHeight, false, false);
        AddGround(new Rect2(b.MinX, pavementOuter.MaxZ, b.MaxX, b.MaxZ), GroundKind.Grass, KerbHeight, false, false);
        AddGround(new Rect2(b.MinX, pavementOuter.MinZ, pavementOuter.MinX, pavementOuter.MaxZ), GroundKind.Grass, KerbHeight, false, false);
        AddGround(new Rect2(pavementOuter.MaxX, pavementOuter.MinZ, b.MaxX, pavementOuter.MaxZ), GroundKind.Grass, KerbHeight, false, false);

        const float wallThickness = 1f, wallHeight = 4f;
        // Walls lie inside the bounds, not around them, so nothing of the plan extends past the
        // city's edge.
        _plan.Walls.Add((new Rect2(b.MinX, b.MinZ, b.MaxX, b.MinZ + wallThickness), wallHeight));
        _plan.Walls.Add((new Rect2(b.MinX, b.MaxZ - wallThickness, b.MaxX, b.MaxZ), wallHeight));
        _plan.Walls.Add((new Rect2(b.MinX, b.MinZ + wallThickness, b.MinX + wallThickness, b.MaxZ - wallThickness), wallHeight));
        _plan.Walls.Add((new Rect2(b.MaxX - wallThickness, b.MinZ + wallThickness, b.MaxX, b.MaxZ - wallThickness), wallHeight));

        // A row of trees along the wall hides it from the streets.
        for (float x = b.MinX + 10f; x < b.MaxX - 5f; x += 11f)
        {
            _plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(x + Range(-2f, 2f), KerbHeight, b.MinZ + Range(6f, 12f)), Range(0f, 360f), Range(0.9f, 1.3f)));
            _plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(x + Range(-2f, 2f), KerbHeight, b.MaxZ - Range(6f, 12f)), Range(0f, 360f), Range(0.9f, 1.3f)));
        }
        // Starts 20 m from the corner because the rows along x already reach up to 12 m from the
        // wall. Trees are 11 m apart and shift by up to 2 m, so two in a row stay at least 7 m
        // apart.
        for (float z = b.MinZ + 20f; z < b.MaxZ - 15f; z += 11f)
        {
            _plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(b.MinX + Range(6f, 12f), KerbHeight, z + Range(-2f, 2f)), Range(0f, 360f), Range(0.9f, 1.3f)));
            _plan.Props.Add(new PropPlan(PropKind.Tree, new Vector3(b.MaxX - Range(6f, 12f), KerbHeight, z + Range(-2f, 2f)), Range(0f, 360f), Range(0.9f, 1.3f)));
        }
    }

    /// <summary>
    /// A rectangle in a lot measured from one of its sides: <paramref name="u0"/>..<paramref name="u1"/> along the side
    /// (from its west or south end), <paramref name="v0"/>..<paramref name="v1"/> inwards from it.
    /// </summary>
    internal static Rect2 FrontRect(Rect2 lot, int side, float u0, float u1, float v0, float v1) => side switch
    {
        0 => new Rect2(lot.MaxX - v1, lot.MinZ + u0, lot.MaxX - v0, lot.MinZ + u1),
        1 => new Rect2(lot.MinX + u0, lot.MaxZ - v1, lot.MinX + u1, lot.MaxZ - v0),
        2 => new Rect2(lot.MinX + v0, lot.MinZ + u0, lot.MinX + v1, lot.MinZ + u1),
        _ => new Rect2(lot.MinX + u0, lot.MinZ + v0, lot.MinX + u1, lot.MinZ + v1),
    };

    /// <summary>
    /// Sides 0 and 2 run along z, so their length is the rectangle's depth; SideDepth is the
    /// counterpart for the distance inwards.
    /// </summary>
    internal static float SideLength(Rect2 r, int side) => side % 2 == 0 ? r.Depth : r.Width;

    internal static float SideDepth(Rect2 r, int side) => side % 2 == 0 ? r.Width : r.Depth;

    /// <summary>A point on a lot measured like <see cref="FrontRect"/>.</summary>
    internal static Vector3 FrontPoint(Rect2 lot, int side, float u, float v, float y)
    {
        // A rectangle with no extent has its corners in one place, so any corner is the point. On
        // side 0 of a lot whose east edge is x = 50, v = 3 gives x = 47.
        var r = FrontRect(lot, side, u, u, v, v);
        return new Vector3(r.MinX, y, r.MinZ);
    }

    /// <summary>The side of a block that faces its widest street (ties go to the side nearer the city centre).</summary>
    private static int MainSide(CityBlock block) =>
        Enumerable.Range(0, 4)
            .OrderByDescending(s => block.Sides[s].Profile.HalfWidth)
            .ThenBy(s => Vector3.Distance(block.Area.Center() + RoadNode.ArmDirection(s) * 10f, Vector3.Zero))
            .First();

    /// <summary>The pavement ring of a block, with gaps where its driveways cross it.</summary>
    private void AddPavementRing(CityBlock block)
    {
        // Driveways must be added to the block first, because the ring is cut with those known
        // now. The cut pieces are raised to kerb height, while the gaps are laid level with the
        // road for both cars and walkers.
        var a = block.Area;
        float pw = block.PavementWidth;
        var strips = new[]
        {
            new Rect2(a.MinX, a.MinZ, a.MaxX, a.MinZ + pw),
            new Rect2(a.MinX, a.MaxZ - pw, a.MaxX, a.MaxZ),
            new Rect2(a.MinX, a.MinZ + pw, a.MinX + pw, a.MaxZ - pw),
            new Rect2(a.MaxX - pw, a.MinZ + pw, a.MaxX, a.MaxZ - pw),
        };
        foreach (var strip in strips)
        {
            // Each gap is cut from what the gaps before it left, so a strip with two driveways
            // ends up as three pieces.
            var pieces = new List<Rect2> { strip };
            foreach (var gap in block.Driveways)
            {
                var next = new List<Rect2>();
                foreach (var piece in pieces) next.AddRange(Subtract(piece, gap));
                pieces = next;
            }
            foreach (var piece in pieces) AddGround(piece, GroundKind.Pavement, KerbHeight, drivable: false, walkable: true);
        }
        foreach (var gap in block.Driveways) AddGround(gap, GroundKind.Asphalt, 0f, drivable: true, walkable: true);
    }

    /// <summary>Up to four rectangles covering <paramref name="r"/> minus <paramref name="cut"/>.</summary>
    internal static IEnumerable<Rect2> Subtract(Rect2 r, Rect2 cut)
    {
        if (!r.Overlaps(cut, 0f))
        {
            yield return r;
            yield break;
        }
        // South and north pieces take the full width; west and east pieces are limited to the
        // cut's own z range, so no two overlap. A 10 by 10 square with its middle 2 by 2 removed
        // gives 40 + 40 + 8 + 8 = 96. A cut covering the whole rectangle yields nothing.
        var c = r.Intersect(cut);
        if (c.MinZ > r.MinZ) yield return new Rect2(r.MinX, r.MinZ, r.MaxX, c.MinZ);
        if (c.MaxZ < r.MaxZ) yield return new Rect2(r.MinX, c.MaxZ, r.MaxX, r.MaxZ);
        if (c.MinX > r.MinX) yield return new Rect2(r.MinX, c.MinZ, c.MinX, c.MaxZ);
        if (c.MaxX < r.MaxX) yield return new Rect2(c.MaxX, c.MinZ, r.MaxX, c.MaxZ);
    }

    /// <summary>A kerb cut on a block side, <paramref name="u0"/>..<paramref name="u1"/> measured along the lot.</summary>
    private Rect2 AddDriveway(CityBlock block, int side, float u0, float u1)
    {
        // The block area begins one pavement width before the lot, so u is shifted by it: 20 along
        // the lot is 24 along the area with a 4 m pavement. The extra centimetre on both ends
        // keeps a thin strip of kerb from surviving the cut.
        float pw = block.PavementWidth;
        var gap = FrontRect(block.Area, side, u0 + pw, u1 + pw, -0.01f, pw + 0.01f);
        block.Driveways.Add(gap);
        return gap;
    }

    // ------------------------------------------------------------------ blocks

    private static readonly Color[] WallColors =
    [
        new(0.86f, 0.82f, 0.74f), new(0.78f, 0.72f, 0.62f), new(0.70f, 0.42f, 0.34f), new(0.62f, 0.36f, 0.30f),
        new(0.80f, 0.80f, 0.80f), new(0.64f, 0.66f, 0.68f), new(0.90f, 0.88f, 0.84f), new(0.74f, 0.78f, 0.82f),
        new(0.88f, 0.78f, 0.60f), new(0.56f, 0.60f, 0.56f), new(0.84f, 0.70f, 0.66f), new(0.48f, 0.50f, 0.55f),
    ];

    private static readonly Color[] RoofColors =
    [
        new(0.32f, 0.32f, 0.34f), new(0.40f, 0.38f, 0.36f), new(0.28f, 0.30f, 0.32f), new(0.46f, 0.44f, 0.42f),
    ];

    private void FillBlock(CityBlock block)
    {
        switch (block.Kind)
        {
            case BlockKind.Park: FillPark(block); break;
            case BlockKind.Square: FillSquare(block); break;
            case BlockKind.PoliceOffice: FillOffice(block); break;
            case BlockKind.Motor: FillMotor(block); break;
            case BlockKind.Pizza: FillPizza(block); break;
            case BlockKind.Yard: FillYard(block); break;
            default:
                // Ordinary blocks have no driveways, so the ring is unbroken. The lot beneath the
                // buildings is closed to walkers and cars, which keeps both out of the alleys.
                AddPavementRing(block);
                AddGround(block.Lot, GroundKind.Yard, KerbHeight, false, false);
                FillWithBuildings(block, block.Lot);
                break;
        }
    }

    /// <summary>Splits an area into parcels and puts a building on most of them.</summary>
    private void FillWithBuildings(CityBlock block, Rect2 area)
    {
        float d = new Vector2(area.CenterX, area.CenterZ).Length();
        // Nearer the centre the parcels are larger, which gives broader buildings to go with their
        // greater height.
        bool downtown = d < 260f;
        float maxParcel = downtown ? Range(32f, 46f) : Range(24f, 36f);
        var parcels = new List<Rect2>();
        SplitParcels(area, maxParcel, 12f, parcels);
        foreach (var parcel in parcels)
        {
            if (Chance(0.07f)) continue; // a courtyard
            var footprint = InsetParcel(parcel, block.Lot);
            // Splitting and insets can leave a strip too narrow for a believable building; it
            // stays empty ground.
            if (footprint.Width < 6f || footprint.Depth < 6f) continue;
            // The height falls from 68 m at the centre to 12 m at 470 m. At 235 m the base is 40,
            // and the random factor makes it 18 to 54 m. Footprints under 16 m across are held to
            // 32 m so that they do not become needles.
            float baseHeight = MathX.Lerp(68f, 12f, d / 470f);
            float height = Math.Clamp(baseHeight * Range(0.45f, 1.35f), 7f, 110f);
            if (MathF.Min(footprint.Width, footprint.Depth) < 16f) height = MathF.Min(height, 32f);
            AddBuilding(footprint, height, Pick(WallColors), FacingSide(footprint, block.Lot), name: "");
        }
    }

    /// <summary>
    /// Adds one building standing at kerb height. Giving a style or a lit share skips the random
    /// draw for it, so turning a fixed value into a default also shifts the buildings that follow.
    /// </summary>
    private void AddBuilding(Rect2 footprint, float height, Color wall, int doorSide, string name, BuildingStyle? style = null, float? litShare = null)
    {
        // One floor per full 3.3 m, at least one: 16 m gives 4 floors.
        int floors = Math.Max(1, (int)(height / 3.3f));
        // Rows of single windows on the low blocks, glass bands on the towers (and fewer triangles for them).
        var chosen = style ?? (height > 22f ? BuildingStyle.Bands : (Chance(0.85f) ? BuildingStyle.Windows : BuildingStyle.Bands));
        _plan.Buildings.Add(new BuildingPlan(footprint, KerbHeight, height, floors, wall, Pick(RoofColors), chosen)
        {
            Name = name,
            DoorSide = doorSide,
            LitShare = litShare ?? Range(0.12f, 0.4f),
            WindowSeed = _random.Next(),
        });
    }

    /// <summary>
    /// Halves a rectangle across its longer side, at a random point near the middle, until the
    /// pieces are short enough. Pieces share their cut edge and together cover the input; the gaps
    /// between buildings come later from InsetParcel.
    /// </summary>
    private void SplitParcels(Rect2 r, float maxSide, float minSide, List<Rect2> result)
    {
        bool alongX = r.Width >= r.Depth;
        float length = alongX ? r.Width : r.Depth;
        // Stopping below twice the minimum also protects the clamp, whose lower limit must not
        // exceed its upper one. With a minimum of 12, a 30 m side is cut between 12 and 18, so
        // both parts keep at least 12 m.
        if (length <= maxSide || length < 2f * minSide)
        {
            result.Add(r);
            return;
        }
        float t = Range(0.35f, 0.65f);
        float cut = Math.Clamp(length * t, minSide, length - minSide);
        if (alongX)
        {
            SplitParcels(new Rect2(r.MinX, r.MinZ, r.MinX + cut, r.MaxZ), maxSide, minSide, result);
            SplitParcels(new Rect2(r.MinX + cut, r.MinZ, r.MaxX, r.MaxZ), maxSide, minSide, result);
        }
        else
        {
            SplitParcels(new Rect2(r.MinX, r.MinZ, r.MaxX, r.MinZ + cut), maxSide, minSide, result);
            SplitParcels(new Rect2(r.MinX, r.MinZ + cut, r.MaxX, r.MaxZ), maxSide, minSide, result);
        }
    }

    /// <summary>Leaves a narrow alley to neighbouring parcels and a small gap to the pavement.</summary>
    private Rect2 InsetParcel(Rect2 parcel, Rect2 lot)
    {
        const float street = 0.4f;
        float alley = Range(0.8f, 1.8f);
        // An edge within 1 cm of the lot's edge counts as facing the pavement and gets the narrow
        // gap. Two neighbours each add their own alley, so 1.6 to 3.6 m lies between them.
        float Inset(float edge, float lotEdge) => MathF.Abs(edge - lotEdge) < 0.01f ? street : alley;
        return new Rect2(
            parcel.MinX + Inset(parcel.MinX, lot.MinX), parcel.MinZ + Inset(parcel.MinZ, lot.MinZ),
            parcel.MaxX - Inset(parcel.MaxX, lot.MaxX), parcel.MaxZ - Inset(parcel.MaxZ, lot.MaxZ));
    }

    /// <summary>The side of a footprint that lies nearest to the lot's edge (where its door goes).</summary>
    private static int FacingSide(Rect2 footprint, Rect2 lot)
    {
        // The gaps are listed in side order, so the index of the smallest is the side itself. On
        // an exact tie the lower number wins.
        var gaps = new[] { lot.MaxX - footprint.MaxX, lot.MaxZ - footprint.MaxZ, footprint.MinX - lot.MinX, footprint.MinZ - lot.MinZ };
        int best = 0;
        for (int s = 1; s < 4; s++) if (gaps[s] < gaps[best]) best = s;
        return best;
    }

    /// <summary>
    /// Lays grass over the whole lot and two crossing paths 1 cm higher, so the surfaces do not
    /// coincide. The paths split the lawn into four quarters: one gets the pond and the others get
    /// trees.
    /// </summary>
    private void FillPark(CityBlock block)
    {
        AddPavementRing(block);
        var lot = block.Lot;
        AddGround(lot, GroundKind.Grass, KerbHeight, false, true);
        const float pathWidth = 4f;
        float cx = lot.CenterX, cz = lot.CenterZ;
        AddGround(new Rect2(lot.MinX, cz - pathWidth / 2, lot.MaxX, cz + pathWidth / 2), GroundKind.Dirt, KerbHeight + 0.01f, false, true);
        AddGround(new Rect2(cx - pathWidth / 2, lot.MinZ, cx + pathWidth / 2, lot.MaxZ), GroundKind.Dirt, KerbHeight + 0.01f, false, true);

        // The pond takes one quarter; trees and benches the others.
        int pondQuarter = _random.Next(4);
        for (int q = 0; q < 4; q++)
        {
            var quarter = new Rect2(
                q % 2 == 0 ? lot.MinX : cx + pathWidth / 2, q < 2 ? lot.MinZ : cz + pathWidth / 2,
                q % 2 == 0 ? cx - pathWidth / 2 : lot.MaxX, q < 2 ? cz - pathWidth / 2 : lot.MaxZ);
            if (q == pondQuarter)
            {
                // Shrinks the quarter on every side by 28 % of its shorter length: 60 by 40 m
                // loses 11.2 m per side and leaves a pond of 37.6 by 17.6 m. MakeFightPlaces reads
                // this entry to avoid the pond's quarter.
                var pond = quarter.Inflate(-MathF.Min(quarter.Width, quarter.Depth) * 0.28f);
                _plan.Water.Add(new WaterPlan(pond, KerbHeight + 0.05f));
                continue;
            }
            // One try per 160 square metres. A tree that falls in the open middle is dropped and
            // not moved, so a lawn usually gets fewer than this number.
            int trees = (int)(quarter.Area / 160f);
            for (int t = 0; t < trees; t++)
            {
                var p = new Vector3(Range(quarter.MinX + 3f, quarter.MaxX - 3f), KerbHeight, Range(quarter.MinZ + 3f, quarter.MaxZ - 3f));
                // Leave the middle of each lawn open: fights and walkers use it.
                var mid = quarter.Center(KerbHeight);
                if (Vector3.Distance(p, mid) < MathF.Min(quarter.Width, quarter.Depth) * 0.3f) continue;
                _plan.Props.Add(new PropPlan(PropKind.Tree, p, Range(0f, 360f), Range(0.8f, 1.4f)));
            }
        }
        // The step of 4 makes k take just -2 and 2, which puts benches 12 m either way from the
        // crossing, 1 m off the path's edge.
        for (int k = -2; k <= 2; k += 4)
        {
            _plan.Props.Add(new PropPlan(PropKind.Bench, new Vector3(cx + k * 6f, KerbHeight, cz + pathWidth / 2 + 1f), 0f));
            _plan.Props.Add(new PropPlan(PropKind.Bench, new Vector3(cx + pathWidth / 2 + 1f, KerbHeight, cz + k * 6f), 90f));
        }
    }

    private void FillSquare(CityBlock block)
    {
        AddPavementRing(block);
        var lot = block.Lot;
        AddGround(lot, GroundKind.Plaza, KerbHeight, false, true);
        var c = lot.Center(KerbHeight);
        _plan.Props.Add(new PropPlan(PropKind.Fountain, c, 0f));
        // Buildings close the square on its two quieter sides, leaving a wide open middle.
        int main = MainSide(block);
        // The building row stands on the side opposite the main street, up to 22 m or a quarter of
        // the lot deep, whichever is less.
        int back = (main + 2) % 4;
        float along = SideLength(lot, back);
        var backRow = FrontRect(lot, back, 0f, along, 0f, MathF.Min(22f, SideDepth(lot, back) * 0.25f));
        var parcels = new List<Rect2>();
        SplitParcels(backRow, 28f, 12f, parcels);
        foreach (var parcel in parcels)
        {
            var footprint = parcel.Inflate(-0.6f);
            // The ground under the row is laid 1 cm above the plaza and closed to walkers. The
            // doors face the main side, so they open onto the square.
            AddGround(parcel, GroundKind.Yard, KerbHeight + 0.01f, false, false);
            AddBuilding(footprint, Range(14f, 30f), Pick(WallColors), main, "", BuildingStyle.Shopfront);
        }
        var open = FrontRect(lot, main, 0f, SideLength(lot, main), 0f, SideDepth(lot, main) - MathF.Min(22f, SideDepth(lot, back) * 0.25f));
        for (float t = 0.1f; t < 0.95f; t += 0.2f)
        {
            // Two rows of trees, 2.5 m inside the street edge and 2.5 m before the buildings, at
            // 10, 30, 70 and 90 % of the width. The tree for 50 % is made, using its random draws,
            // but not added; the tolerance absorbs rounding in the repeated steps of 0.2.
            foreach (var v in new[] { 2.5f, SideDepth(open, main) - 2.5f })
            {
                var tree = new PropPlan(PropKind.Tree, FrontPoint(open, main, SideLength(open, main) * t, v, KerbHeight), Range(0f, 360f), Range(0.8f, 1f));
                // The middle of each row stays open: the paths from the pavement to the fountain come in there.
                if (MathF.Abs(t - 0.5f) > 0.05f) _plan.Props.Add(tree);
            }
        }
        for (int k = 0; k < 4; k++)
        {
            // Four benches on the diagonals, 9 m from the fountain, which leaves the straight ways
            // in from the sides clear.
            float angle = k * MathF.PI / 2f + MathF.PI / 4f;
            var p = c + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 9f;
            _plan.Props.Add(new PropPlan(PropKind.Bench, p, angle * 180f / MathF.PI + 90f));
        }
    }

    /// <summary>
    /// A landmark building and a car park side by side on the block's main side, ordinary buildings
    /// on the rest of the lot. <paramref name="reserved"/> (measured like <see cref="FrontRect"/>) stays free for the caller.
    /// </summary>
    private (Rect2 Building, Rect2 CarPark, int Side) FrontBuildingAndCarPark(CityBlock block, float buildingShare, float buildingDepth,
        float carParkShare, float carParkDepth, (float U0, float U1, float Depth)? reserved = null)
    {
        int side = MainSide(block);
        var lot = block.Lot;
        float length = SideLength(lot, side), depth = SideDepth(lot, side);
        // On a shallow lot the building and the car park are held to 60 % of the depth, so some
        // ground remains behind them.
        buildingDepth = MathF.Min(buildingDepth, depth * 0.6f);
        carParkDepth = MathF.Min(carParkDepth, depth * 0.6f);
        // On a 100 m side with shares 0.45 and 0.35 the building spans 1 to 44, the car park 45 to
        // 80 and the driveway 57.5 to 67.5, centred on the car park. The last 2 m of the side stay
        // free of it.
        float u1 = length * buildingShare, u2 = MathF.Min(length - 2f, u1 + length * carParkShare);
        var building = FrontRect(lot, side, 1f, u1 - 1f, 0.5f, buildingDepth);
        var carPark = FrontRect(lot, side, u1, u2, 0f, carParkDepth);
        AddDriveway(block, side, u1 + (u2 - u1) * 0.5f - 5f, u1 + (u2 - u1) * 0.5f + 5f);
        AddPavementRing(block);
        AddGround(carPark, GroundKind.Asphalt, 0f, drivable: true, walkable: true);

        // The front strip belongs to the landmark, with 1 m behind it. The building is not added
        // here: the rectangle is returned, and the caller adds it with its own name and looks.
        var keepFree = new List<Rect2> { FrontRect(lot, side, 0f, u1, 0f, buildingDepth + 1f) };
        if (reserved is { } r) keepFree.Add(FrontRect(lot, side, r.U0, r.U1, 0f, r.Depth));
        // The lot around the car park becomes closed yard ground, reserved strip included, and
        // ordinary buildings go on what is left outside the kept zones. Pieces of 10 m or less in
        // either direction stay empty.
        foreach (var piece in Subtract(lot, carPark))
        {
            AddGround(piece, GroundKind.Yard, KerbHeight, false, false);
            var free = new List<Rect2> { piece };
            foreach (var zone in keepFree) free = free.SelectMany(f => Subtract(f, zone)).ToList();
            foreach (var f in free)
            {
                if (f.Width > 10f && f.Depth > 10f) FillWithBuildings(block, f);
            }
        }
        return (building, carPark, side);
    }

    /// <summary>Bays along the back of a car park, facing the street.</summary>
    private static List<PlacePose> Bays(Rect2 carPark, int side, int count)
    {
        var bays = new List<PlacePose>();
        float length = SideLength(carPark, side), depth = SideDepth(carPark, side);
        // Bays are 3.2 m apart, or closer if the car park is too short for that. Four bays on 35 m
        // start at 12.7 and end at 22.3, equally far from both ends. The count must be above zero.
        float spacing = MathF.Min(3.2f, (length - 2f) / count);
        float start = (length - spacing * count) * 0.5f + spacing * 0.5f;
        var facing = RoadNode.ArmDirection(side);
        for (int i = 0; i < count; i++)
        {
            var p = FrontPoint(carPark, side, start + i * spacing, depth - 3.2f, 0f);
            bays.Add(PlacePose.Facing(p, facing));
        }
        return bays;
    }

    /// <summary>
    /// The building's name is what MakeOffice searches for, and the stored car park is used there
    /// and by MakeTutorial.
    /// </summary>
    private void FillOffice(CityBlock block)
    {
        var (building, carPark, side) = FrontBuildingAndCarPark(block, 0.45f, 26f, 0.35f, 30f);
        AddBuilding(building, 16f, new Color(0.86f, 0.88f, 0.92f), side, "Police office", BuildingStyle.Bands, 0.5f);
        _officeCarPark = (carPark, side);
    }

    private void FillMotor(CityBlock block)
    {
        // The dealer's showroom stands beside the car park on the far side.
        int side = MainSide(block);
        float length = SideLength(block.Lot, side);
        // Must match where FrontBuildingAndCarPark ends the car park: 0.75 is the sum of the
        // shares 0.3 and 0.45 passed below. Change one share alone and the showroom would overlap
        // the car park or leave a gap.
        float u2 = MathF.Min(length - 2f, length * 0.75f);
        // Reserves the rest of the front, 21 m deep, so that ordinary buildings keep clear of the
        // showroom, which reaches 20 m in.
        var (building, carPark, _) = FrontBuildingAndCarPark(block, 0.3f, 22f, 0.45f, 32f, (u2, length, 21f));
        AddBuilding(building, 9f, new Color(0.55f, 0.58f, 0.62f), side, "Garage", BuildingStyle.Shopfront, 0.6f);
        var showroom = FrontRect(block.Lot, side, u2 + 1f, length - 1f, 0.5f, 20f);
        AddBuilding(showroom, 8f, new Color(0.82f, 0.84f, 0.86f), side, "Car dealer", BuildingStyle.Shopfront, 0.8f);
        _motorCarPark = (carPark, side, showroom);
    }

    private void FillPizza(CityBlock block)
    {
        var (building, carPark, side) = FrontBuildingAndCarPark(block, 0.35f, 16f, 0.3f, 22f);
        AddBuilding(building, 7f, new Color(0.78f, 0.28f, 0.22f), side, "Pizza", BuildingStyle.Shopfront, 0.7f);
        _pizzaCarPark = (carPark, side);
    }

    private void FillYard(CityBlock block)
    {
        int side = MainSide(block);
        var lot = block.Lot;
        float length = SideLength(lot, side);
        AddDriveway(block, side, length * 0.5f - 6f, length * 0.5f + 6f);
        AddPavementRing(block);
        // Bare earth level with the road, so cars can drive in and throw dust.
        AddGround(lot, GroundKind.Dirt, 0f, drivable: true, walkable: true);
        float depth = SideDepth(lot, side);
        // Containers stacked along the back and the two flanks.
        for (float u = 4f; u < length - 4f; u += 7f)
        {
            // A quarter of the places along the back stay empty at random. The side facing the
            // main street gets no containers, which leaves the 12 m driveway open.
            if (Chance(0.25f)) continue;
            _plan.Props.Add(new PropPlan(PropKind.Container, FrontPoint(lot, side, u, depth - 2f, 0f), side % 2 == 0 ? 90f : 0f));
        }
        for (float v = 8f; v < depth - 8f; v += 7.5f)
        {
            // One draw decides for both flanks, so gaps face each other across the yard.
            if (Chance(0.3f)) continue;
            _plan.Props.Add(new PropPlan(PropKind.Container, FrontPoint(lot, side, 2f, v, 0f), side % 2 == 0 ? 0f : 90f));
            _plan.Props.Add(new PropPlan(PropKind.Container, FrontPoint(lot, side, length - 2f, v, 0f), side % 2 == 0 ? 0f : 90f));
        }
    }

    /// <summary>
    /// Set while blocks are filled and read when places are made, because the plan itself keeps no
    /// record of which ground patch is a landmark's car park. The two fields below work the same
    /// way.
    /// </summary>
    private (Rect2 Area, int Side) _officeCarPark;
    private (Rect2 Area, int Side, Rect2 Showroom) _motorCarPark;
    private (Rect2 Area, int Side) _pizzaCarPark;

    // ------------------------------------------------------------------ props and markings

    private void MakeStreetProps()
    {
        const float spacing = 34f, kerbInset = 0.6f;
        foreach (var block in _plan.Blocks)
        {
            var a = block.Area;
            float margin = block.PavementWidth + 4f;
            for (int side = 0; side < 4; side++)
            {
                float length = SideLength(a, side);
                // Whole steps of at least 34 m, then stretched to fit. A 120 m side with a 4 m
                // pavement has 104 m to use, so 3 steps of 34.7 m and 4 lights. A side with less
                // than 34 m to use gets none.
                int count = (int)((length - 2f * margin) / spacing);
                if (count < 1) continue;
                float step = (length - 2f * margin) / count;
                for (int k = 0; k <= count; k++)
                {
                    float u = margin + k * step;
                    var p = FrontPoint(a, side, u, kerbInset, KerbHeight);
                    // Keeps lights off the driveways and 1.5 m to either side of them. This needs
                    // the driveways, so it runs after the blocks are filled.
                    if (block.Driveways.Any(d => d.Inflate(1.5f).Contains(p))) continue;
                    var toRoad = RoadNode.ArmDirection(side);
                    // Yaw in degrees, measured from +z towards +x: a road to the north gives 0 and
                    // one to the east gives 90.
                    _plan.Props.Add(new PropPlan(PropKind.StreetLight, p, MathF.Atan2(toRoad.X, toRoad.Z) * 180f / MathF.PI));
                }
            }
        }
    }

    private void MakeMarkings()
    {
        const float line = 0.14f;
        foreach (var segment in _plan.Segments)
        {
            var profile = segment.Profile;
            float c = segment.Line.Coordinate;
            float start = (segment.AlongX ? segment.A.Position.X + segment.A.HalfX : segment.A.Position.Z + segment.A.HalfZ);
            float end = (segment.AlongX ? segment.B.Position.X - segment.B.HalfX : segment.B.Position.Z - segment.B.HalfZ);
            // Turns a rectangle given along and across the street into world axes. The sideways
            // offset grows with z on a street along x and with x on a street along z, so it is not
            // the driver's right in both cases; the stop lines below correct for that.
            Rect2 Strip(float a0, float a1, float l0, float l1) => segment.AlongX ? new Rect2(a0, c + l0, a1, c + l1) : new Rect2(c + l0, a0, c + l1, a1);

            if (profile.MedianWidth <= 0f)
            {
                _plan.Markings.Add(new RoadMarking(Strip(start + CrosswalkFar, end - CrosswalkFar, -0.2f - line, -0.2f), true));
                _plan.Markings.Add(new RoadMarking(Strip(start + CrosswalkFar, end - CrosswalkFar, 0.2f, 0.2f + line), true));
            }
            for (int lane = 1; lane < profile.LanesPerDirection; lane++)
            {
                float offset = profile.MedianWidth * 0.5f + lane * profile.LaneWidth;
                // Dashes of 3 m repeat every 9 m, starting 6 m past the junction's edge so that
                // they stay clear of zebra and stop line. Each is painted at the mirrored offset
                // too, for the other direction.
                for (float a0 = start + LaneClearance + 1f; a0 + 3f < end - LaneClearance; a0 += 9f)
                {
                    _plan.Markings.Add(new RoadMarking(Strip(a0, a0 + 3f, offset - line / 2, offset + line / 2), false));
                    _plan.Markings.Add(new RoadMarking(Strip(a0, a0 + 3f, -offset - line / 2, -offset + line / 2), false));
                }
            }
            // Stop lines across the lanes arriving at each end (traffic keeps right).
            float inner = profile.MedianWidth * 0.5f, outer = profile.HalfWidth;
            float stopA = start + CrosswalkFar + 0.3f, stopB = end - CrosswalkFar - 0.3f;
            // Heading +x has its right at -z; heading +z has its right at +x.
            float sideToB = segment.AlongX ? -1f : 1f;
            _plan.Markings.Add(new RoadMarking(sideToB > 0
                ? Strip(stopB - 0.4f, stopB, inner, outer)
                : Strip(stopB - 0.4f, stopB, -outer, -inner), false));
            // Traffic towards A keeps to the opposite half, so its stop line takes the half that
            // the line at B leaves free.
            _plan.Markings.Add(new RoadMarking(sideToB > 0
                ? Strip(stopA, stopA + 0.4f, -outer, -inner)
                : Strip(stopA, stopA + 0.4f, inner, outer), false));
        }

        foreach (var node in _plan.AllNodes())
        {
            for (int arm = 0; arm < 4; arm++)
            {
                var segment = node.Arms[arm];
                // Outer junctions and the two beside the park lack an arm, and no crossing is made
                // there. An existing street gets one at both ends.
                if (segment is null) continue;
                var dir = RoadNode.ArmDirection(arm);
                var lateral = new Vector3(dir.Z, 0f, -dir.X); // right of the arm direction
                float hw = segment.Profile.HalfWidth;
                float near = node.HalfAlong(arm) + CrosswalkNear, far = node.HalfAlong(arm) + CrosswalkFar;
                var p0 = node.Position + dir * near;
                var p1 = node.Position + dir * far;
                var area = Bounds(p0 - lateral * hw, p1 + lateral * hw);
                float mid = (near + far) * 0.5f;
                // The pavement centre lines of the two flanking blocks are where walkers step on and off.
                float pavement = 4f;
                // The end points lie 2 m beyond the kerb on either side, halfway across a 4 m
                // pavement and at its height, so walkers step down onto the crossing and up again.
                var from = node.Position + dir * mid - lateral * (hw + pavement * 0.5f) + Vector3.UnitY * KerbHeight;
                var to = node.Position + dir * mid + lateral * (hw + pavement * 0.5f) + Vector3.UnitY * KerbHeight;
                _plan.Crosswalks.Add(new Crosswalk(area, from, to, node, arm));
                // Stripes 0.5 m wide every 1.1 m, kept off both kerbs. A half width of 6 m starts
                // them at -5.6 and gives ten stripes.
                for (float t = -hw + 0.4f; t + 0.5f <= hw - 0.2f; t += 1.1f)
                {
                    var q0 = node.Position + dir * (near + 0.2f) + lateral * t;
                    var q1 = node.Position + dir * (far - 0.2f) + lateral * (t + 0.5f);
                    _plan.Markings.Add(new RoadMarking(Bounds(q0, q1), false));
                }
            }
        }
    }

    /// <summary>
    /// Sorts the two corners, since for arms pointing west or south the point further out has the
    /// smaller coordinate.
    /// </summary>
    private static Rect2 Bounds(Vector3 a, Vector3 b) =>
        new(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z));
}
