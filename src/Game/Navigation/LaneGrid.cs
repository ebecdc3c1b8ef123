/*
 * Generates a road network as one array of waypoints that refer to each other by index. Build
 * scatters the crossings, thins out the streets between them, lays each remaining street as two
 * one-way streets, joins these at the crossings, and only then sets headings and heights.
 * MakeStreet and Connect append to the same waypoint list and link by position in it, so entries
 * must never be removed or reordered during the build. One random generator, seeded from the
 * options, feeds first the crossing shifts and then the street removal; changing the order or
 * number of draws changes the network a seed gives.
 */
using System.Numerics;
using CityPatrol.Traffic;

namespace Brask.Traffic.Navigation;

/// <summary>Shape of a generated lane grid.</summary>
internal sealed record LaneGridOptions
{
    /// <summary>
    /// Columns run along X and rows along Z; Build rejects fewer than 2 of either.
    /// </summary>
    public int Columns { get; init; } = 8;
    public int Rows { get; init; } = 8;
    /// <summary>Distance between neighbouring crossings, metres.</summary>
    public float BlockSize { get; init; } = 80f;
    /// <summary>Distance from a crossing's centre to the first lane waypoint, metres.</summary>
    public float CrossingRadius { get; init; } = 10f;
    /// <summary>Distance between lane waypoints, metres.</summary>
    public float Spacing { get; init; } = 10f;
    public int LanesPerDirection { get; init; } = 2;
    public float LaneWidth { get; init; } = 3.5f;
    /// <summary>Share of street segments removed (keeping every crossing reachable), 0..1.</summary>
    public float RemovedStreets { get; init; } = 0.15f;
    /// <summary>Random shift of each crossing, metres, so that lengths differ.</summary>
    public float Jitter { get; init; } = 6f;
    /// <summary>Height of the rolling ground, metres.</summary>
    public float Hills { get; init; } = 3f;
    public int Seed { get; init; } = 7;
}

/// <summary>
/// A deterministic city-like lane network: a grid of two-way streets with lane changes between
/// parallel lanes, turns through one waypoint in each crossing, and U-turns at dead ends.
/// Stands in for the city when there is none (route tests, the route benchmark, the route tool).
/// </summary>
internal static class LaneGrid
{
    /// <summary>
    /// One lane's waypoint indices in driving order. MakeStreet gives it at least two, so Entry and
    /// Exit exist and differ.
    /// </summary>
    private sealed class Lane
    {
        public readonly List<int> Points = new();
        public int Entry => Points[0];
        public int Exit => Points[^1];
    }

    /// <summary>
    /// One driving direction between two crossings, whose numbers are row * columns + column: with
    /// 8 columns, row 2 and column 3 is crossing 19.
    /// </summary>
    private sealed class Street
    {
        public required int From;
        public required int To;
        public required Lane[] Lanes;
    }

    public static TrafficSceneData Build(LaneGridOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Columns < 2 || options.Rows < 2) throw new ArgumentException("A lane grid needs at least 2 x 2 crossings.", nameof(options));
        if (options.LanesPerDirection < 1) throw new ArgumentException("A street needs at least one lane per direction.", nameof(options));
        // Written as negated comparisons so that NaN is rejected too. The defaults pass, as 80 is
        // more than 2 * 10 + 10 = 30.
        if (!(options.Spacing > 0f) || !(options.BlockSize > 2f * options.CrossingRadius + options.Spacing))
            throw new ArgumentException("Blocks must be longer than both crossings plus one waypoint spacing.", nameof(options));

        var random = new Random(options.Seed);
        int cols = options.Columns, rows = options.Rows;
        var crossings = new Vector3[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float x = c * options.BlockSize + Shift(random, options.Jitter);
                float z = r * options.BlockSize + Shift(random, options.Jitter);
                crossings[r * cols + c] = new Vector3(x, 0f, z);
            }

        var segments = new List<(int A, int B)>();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                // Looking only towards the next column and the next row lists each street once; 8
                // x 8 crossings give 112.
                if (c + 1 < cols) segments.Add((r * cols + c, r * cols + c + 1));
                if (r + 1 < rows) segments.Add((r * cols + c, (r + 1) * cols + c));
            }
        segments = RemoveStreets(segments, crossings.Length, options.RemovedStreets, random);

        var waypoints = new List<LaneWaypoint>();
        var streets = new List<Street>();
        foreach (var (a, b) in segments)
        {
            streets.Add(MakeStreet(a, b, crossings, options, waypoints));
            streets.Add(MakeStreet(b, a, crossings, options, waypoints));
        }

        for (int crossing = 0; crossing < crossings.Length; crossing++)
        {
            var incoming = streets.Where(s => s.To == crossing).ToList();
            var outgoing = streets.Where(s => s.From == crossing).ToList();
            foreach (var inStreet in incoming)
            {
                // Leaves out the street leading back to where the car came from. Each lane joins
                // the lane of the same number in every exit, so a four-way crossing with two lanes
                // per direction gets 4 * 3 * 2 = 24 turn points.
                var exits = outgoing.Where(o => o.To != inStreet.From).ToList();
                if (exits.Count == 0) exits = outgoing; // dead end: turn back
                foreach (var outStreet in exits)
                    for (int lane = 0; lane < options.LanesPerDirection; lane++)
                        Connect(waypoints, inStreet.Lanes[lane].Exit, outStreet.Lanes[lane].Entry, crossings[crossing]);
            }
        }

        for (int i = 0; i < waypoints.Count; i++)
        {
            var wp = waypoints[i];
            // Headings wait until the crossings are joined, because a lane's last point has no
            // next point before that. Yaw 0 faces +Z, and a step along +X gives 90 degrees.
            var forward = wp.Next.Count > 0 ? waypoints[wp.Next[0]].Position - wp.Position : Vector3.UnitZ;
            wp.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), 0f, 0f);
        }

        if (options.Hills != 0f)
            foreach (var wp in waypoints)
            {
                // Height depends only on X and Z, so points close together get similar heights. It
                // comes last because the street and turn geometry above is worked out on flat
                // ground. With Hills at 3, a point at X 97, Z 0 rises to 3 * sin(1), about 2.5 m.
                var p = wp.Position;
                wp.Position = p with { Y = options.Hills * MathF.Sin(p.X / 97f) * MathF.Cos(p.Z / 131f) };
            }
        return new TrafficSceneData(waypoints.ToArray());
    }

    /// <summary>
    /// Gives a shift from -amount up to amount. An amount of 0 draws nothing from the generator,
    /// which also alters the later removal order.
    /// </summary>
    private static float Shift(Random random, float amount) => amount == 0f ? 0f : ((float)random.NextDouble() * 2f - 1f) * amount;

    private static List<(int A, int B)> RemoveStreets(List<(int A, int B)> segments, int crossingCount, float share, Random random)
    {
        var kept = new List<(int A, int B)>(segments);
        // Rounded down: 112 streets at a share of 0.15 give 16. This is an upper limit, since the
        // loop may run out of removable streets first.
        int toRemove = (int)(segments.Count * Math.Clamp(share, 0f, 1f));
        var order = segments.OrderBy(_ => random.Next()).ToList();
        foreach (var segment in order)
        {
            if (toRemove == 0) break;
            kept.Remove(segment);
            // The street goes back unless both its ends keep at least two others and the grid
            // stays in one piece. A corner crossing has only two streets to begin with, so a 2 x 2
            // grid loses none.
            if (Degree(kept, segment.A) < 2 || Degree(kept, segment.B) < 2 || !Connected(kept, crossingCount)) kept.Add(segment);
            else toRemove--;
        }
        // Keep the original order so the waypoint array does not depend on removal order.
        return segments.Where(kept.Contains).ToList();
    }

    private static int Degree(List<(int A, int B)> segments, int crossing) => segments.Count(s => s.A == crossing || s.B == crossing);

    /// <summary>
    /// Walks the streets from crossing 0 and compares the number reached with the total. Crossings
    /// are marked when pushed, not when popped, so none is counted twice.
    /// </summary>
    private static bool Connected(List<(int A, int B)> segments, int crossingCount)
    {
        var neighbours = new List<int>[crossingCount];
        for (int i = 0; i < crossingCount; i++) neighbours[i] = new List<int>();
        foreach (var (a, b) in segments)
        {
            neighbours[a].Add(b);
            neighbours[b].Add(a);
        }
        var seen = new bool[crossingCount];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        int count = 1;
        while (stack.Count > 0)
            foreach (int other in neighbours[stack.Pop()])
            {
                if (seen[other]) continue;
                seen[other] = true;
                count++;
                stack.Push(other);
            }
        return count == crossingCount;
    }

    private static Street MakeStreet(int from, int to, Vector3[] crossings, LaneGridOptions options, List<LaneWaypoint> waypoints)
    {
        var start = crossings[from];
        var end = crossings[to];
        var forward = Vector3.Normalize(end - start);
        // For a street along +Z this points to +X. The opposite street has the reverse forward
        // vector, so its lanes fall on the other side of the centre line.
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float length = Vector3.Distance(start, end) - 2f * options.CrossingRadius;
        // The count is rounded and the spacing stretched to fit, so both ends lie exactly on the
        // crossing radius: 60 m at spacing 10 gives 6 segments and 7 points, 64 m gives 6 segments
        // of about 10.7 m.
        int segmentsPerLane = Math.Max(1, (int)MathF.Round(length / options.Spacing));

        var lanes = new Lane[options.LanesPerDirection];
        for (int l = 0; l < lanes.Length; l++)
        {
            var lane = lanes[l] = new Lane();
            var offset = right * ((l + 0.5f) * options.LaneWidth);
            for (int i = 0; i <= segmentsPerLane; i++)
            {
                var position = start + forward * (options.CrossingRadius + length * i / segmentsPerLane) + offset;
                int index = Add(waypoints, position);
                if (i > 0) Link(waypoints, lane.Points[^1], index);
                lane.Points.Add(index);
            }
        }

        // Lane changes lead one waypoint ahead onto the neighbouring lane, away from the crossings.
        for (int l = 0; l + 1 < lanes.Length; l++)
            for (int i = 1; i + 2 < lanes[l].Points.Count; i++)
            {
                waypoints[lanes[l].Points[i]].OtherLanes.Add(lanes[l + 1].Points[i + 1]);
                waypoints[lanes[l + 1].Points[i]].OtherLanes.Add(lanes[l].Points[i + 1]);
            }
        return new Street { From = from, To = to, Lanes = lanes };
    }

    private static void Connect(List<LaneWaypoint> waypoints, int exit, int entry, Vector3 crossing)
    {
        var a = waypoints[exit].Position;
        var b = waypoints[entry].Position;
        // A point pulled towards the crossing's centre makes the turn bend like a curve.
        var middle = Vector3.Lerp((a + b) * 0.5f, crossing, 0.3f);
        // With the crossing at the origin, an exit at (-10, 0, 0) and an entry at (0, 0, 10) have
        // their midpoint at (-5, 0, 5), which is pulled to (-3.5, 0, 3.5).
        int turn = Add(waypoints, middle);
        Link(waypoints, exit, turn);
        Link(waypoints, turn, entry);
    }

    /// <summary>
    /// Index must equal the position in the list, because links store these numbers and the final
    /// array keeps the same order.
    /// </summary>
    private static int Add(List<LaneWaypoint> waypoints, Vector3 position)
    {
        int index = waypoints.Count;
        waypoints.Add(new LaneWaypoint(position) { Index = index });
        return index;
    }

    /// <summary>
    /// Records both ends together so that Next and Previous stay mirror images. Insertion order
    /// matters: Build takes a waypoint's heading from its first Next entry.
    /// </summary>
    private static void Link(List<LaneWaypoint> waypoints, int from, int to)
    {
        waypoints[from].Next.Add(to);
        waypoints[to].Previous.Add(from);
    }
}
