using System.Numerics;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// Lays the traffic lanes over the street plan: waypoints along every lane (traffic keeps right),
/// turn paths through every junction, lane-change links between parallel lanes, and the conflict
/// table of each junction's paths.
/// </summary>
internal static class LaneNetworkBuilder
{
    /// <summary>Paths closer than this (metres, between their centre lines) cannot be used at once.</summary>
    private const float ConflictDistance = 2.6f;

    private const float TurnSpeed = 6.5f;

    private sealed class LaneRun
    {
        public required RoadNode From;
        public required RoadNode To;
        public required int ArmAtFrom;
        public required int ArmAtTo;
        public required int Lane;
        public required StreetProfile Profile;
        public readonly List<int> Points = new();
        public int Entry => Points[0];
        public int Exit => Points[^1];
    }

    public static void Build(CityPlan plan)
    {
        var options = plan.Options;
        var waypoints = new List<LaneWaypoint>();
        var runs = new List<LaneRun>();
        var junctionOf = new Dictionary<RoadNode, TrafficJunction>();

        foreach (var segment in plan.Segments)
        {
            // Each direction: A -> B leaves A on its east or north arm.
            int forwardArm = segment.AlongX ? 0 : 1;
            int backArm = segment.AlongX ? 2 : 3;
            var forward = MakeDirection(segment, segment.A, segment.B, forwardArm, backArm, options, waypoints);
            var back = MakeDirection(segment, segment.B, segment.A, backArm, forwardArm, options, waypoints);
            runs.AddRange(forward);
            runs.AddRange(back);
        }

        foreach (var node in plan.AllNodes())
        {
            if (node.Degree == 0) continue;
            var junction = new TrafficJunction(plan.Junctions.Count, node.Position, MathF.Sqrt(node.HalfX * node.HalfX + node.HalfZ * node.HalfZ) + CityGenerator.LaneClearance)
            {
                HalfSize = new Vector2(node.HalfX, node.HalfZ),
                Signal = SignalFor(node),
            };
            plan.Junctions.Add(junction);
            junctionOf[node] = junction;
            var incoming = runs.Where(r => r.To == node).ToList();
            var outgoing = runs.Where(r => r.From == node).ToList();
            var feeders = new Dictionary<LaneRun, LaneRun>();
            foreach (var run in incoming)
            {
                var exit = waypoints[run.Exit];
                exit.JunctionId = junction.Id;
                exit.GiveWay = node.Degree >= 3;
                foreach (var target in Targets(run, outgoing))
                {
                    Connect(waypoints, junction, run, target, options.TurnSpacing);
                    feeders.TryAdd(target, run);
                }
            }
            // A departure lane nobody turns into (the middle lane of an avenue at a T) is fed by the
            // approach that feeds its nearest neighbour lane: a double turn.
            foreach (var run in outgoing)
            {
                if (feeders.ContainsKey(run)) continue;
                var neighbour = outgoing
                    .Where(o => o.ArmAtFrom == run.ArmAtFrom && feeders.ContainsKey(o))
                    .OrderBy(o => Math.Abs(o.Lane - run.Lane))
                    .FirstOrDefault();
                if (neighbour is null) continue;
                Connect(waypoints, junction, feeders[neighbour], run, options.TurnSpacing);
            }
            MarkConflicts(junction, waypoints);
        }

        foreach (var wp in waypoints)
        {
            if (wp.Next.Count == 0) continue;
            // Lane and junction points keep their own heading; others face the next point.
            if (wp.Rotation == Quaternion.Identity && wp.JunctionId < 0)
            {
                var d = waypoints[wp.Next[0]].Position - wp.Position;
                wp.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
            }
        }
        plan.Waypoints = waypoints.ToArray();
        plan.LaneCrossings = LinkCrossings(plan, junctionOf);
    }

    /// <summary>Green seconds of the phase that serves an avenue, and of the phase that serves the street across it.</summary>
    private const float AvenueGreen = 22f, CrossGreen = 18f;

    /// <summary>Speed of the green wave along an avenue, m/s: a car at it meets green after green.</summary>
    private const float GreenWaveSpeed = 14f;

    /// <summary>
    /// Lights where an avenue meets any street: there conflicting cars from up to twelve lanes would
    /// otherwise be served one by one, and a side street could wait without bound for a gap.
    /// </summary>
    private static TrafficSignal? SignalFor(RoadNode node)
    {
        bool avenueAlongZ = node.LineX.Profile.Kind == StreetKind.Avenue;
        bool avenueAlongX = node.LineZ.Profile.Kind == StreetKind.Avenue;
        if (node.Degree < 3 || !(avenueAlongX || avenueAlongZ)) return null;
        float greenX = avenueAlongX && !avenueAlongZ ? AvenueGreen : avenueAlongZ && !avenueAlongX ? CrossGreen : (AvenueGreen + CrossGreen) * 0.5f;
        float greenZ = AvenueGreen + CrossGreen - greenX;
        // Along the avenue each light turns green as late as a car at the wave speed takes to get there.
        float along = avenueAlongX ? node.Position.X : node.Position.Z;
        float offset = -along / GreenWaveSpeed + (avenueAlongX ? 0f : greenX + TrafficSignal.AmberSeconds + TrafficSignal.AllRedSeconds);
        return new TrafficSignal(greenX, greenZ, offset);
    }

    /// <summary>Each zebra crossing, linked to the junction paths that come in or go out over its arm.</summary>
    private static TrafficCrossing[] LinkCrossings(CityPlan plan, Dictionary<RoadNode, TrafficJunction> junctionOf)
    {
        var crossings = new TrafficCrossing[plan.Crosswalks.Count];
        for (int i = 0; i < crossings.Length; i++)
        {
            var walk = plan.Crosswalks[i];
            var junction = junctionOf[walk.Node];
            float width = walk.Node.Arms[walk.Arm]!.Profile.HalfWidth;
            var crossing = new TrafficCrossing(i, junction.Id, walk.Arm, walk.From, walk.To, CityGenerator.CrosswalkFar - CityGenerator.CrosswalkNear, width);
            foreach (var path in junction.Paths)
            {
                if (path.FromArm != walk.Arm && path.ToArm != walk.Arm) continue;
                crossing.Paths.Add((junction.Id, path.Index));
                path.Crossings.Add(i);
            }
            crossings[i] = crossing;
        }
        return crossings;
    }

    private static List<LaneRun> MakeDirection(RoadSegment segment, RoadNode from, RoadNode to, int armAtFrom, int armAtTo, CityOptions options, List<LaneWaypoint> waypoints)
    {
        var profile = segment.Profile;
        var forward = RoadNode.ArmDirection(armAtFrom);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        float start = from.HalfAlong(armAtFrom) + CityGenerator.LaneClearance;
        float end = Vector3.Distance(from.Position, to.Position) - to.HalfAlong(armAtTo) - CityGenerator.LaneClearance;
        float length = end - start;
        int steps = Math.Max(2, (int)MathF.Round(length / options.WaypointSpacing));
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        var lanes = new List<LaneRun>();
        for (int lane = 0; lane < profile.LanesPerDirection; lane++)
        {
            var run = new LaneRun { From = from, To = to, ArmAtFrom = armAtFrom, ArmAtTo = armAtTo, Lane = lane, Profile = profile };
            var offset = right * profile.LaneOffset(lane);
            for (int k = 0; k <= steps; k++)
            {
                var position = from.Position + forward * (start + length * k / steps) + offset;
                var wp = Add(waypoints, position);
                wp.Rotation = rotation;
                wp.SpeedLimit = profile.SpeedLimit;
                // Calm points: not the first one (merging traffic) nor the last two (queues at the junction).
                wp.IsRespawnPoint = k >= 1 && k <= steps - 2;
                if (k > 0) Link(waypoints, run.Points[^1], wp.Index);
                run.Points.Add(wp.Index);
            }
            lanes.Add(run);
        }
        // Lane changes lead one point ahead onto the neighbour lane, away from both junctions.
        for (int lane = 0; lane + 1 < lanes.Count; lane++)
        {
            var a = lanes[lane].Points;
            var b = lanes[lane + 1].Points;
            // A few lane changes per stretch, spread evenly: each one costs route searches an iteration.
            int usable = a.Count - 3;
            int changes = Math.Min(options.LaneChangesPerStretch, usable);
            for (int c = 0; c < changes; c++)
            {
                int k = 1 + (int)((c + 0.5f) * usable / changes);
                waypoints[a[k]].OtherLanes.Add(b[k + 1]);
                waypoints[b[k]].OtherLanes.Add(a[k + 1]);
            }
        }
        return lanes;
    }

    private enum Turn
    {
        Straight,
        Right,
        Left,
    }

    /// <summary>
    /// Where a lane may go: straight on from every lane, right turns from the kerb lane into the kerb
    /// lane, left turns from the inner lane into the inner lane. A lane left with nowhere to go (a
    /// corner of the ring) takes the first way there is.
    /// </summary>
    private static List<LaneRun> Targets(LaneRun run, List<LaneRun> outgoing)
    {
        var heading = -RoadNode.ArmDirection(run.ArmAtTo);
        var right = Vector3.Cross(Vector3.UnitY, heading);
        var targets = new List<(Turn Turn, LaneRun Lane)>();
        var arms = outgoing.Select(o => o.ArmAtFrom).Distinct().Where(a => a != run.ArmAtTo).ToList();
        int m = run.Profile.LanesPerDirection;
        foreach (int arm in arms)
        {
            var lanes = outgoing.Where(o => o.ArmAtFrom == arm).OrderBy(o => o.Lane).ToList();
            int n = lanes.Count;
            var direction = RoadNode.ArmDirection(arm);
            var turn = Vector3.Dot(direction, heading) > 0.5f ? Turn.Straight : Vector3.Dot(direction, right) > 0.5f ? Turn.Right : Turn.Left;
            switch (turn)
            {
                case Turn.Straight:
                    int first = Math.Min(run.Lane, n - 1);
                    int last = run.Lane == m - 1 ? n - 1 : first;
                    for (int l = first; l <= last; l++) targets.Add((turn, lanes[l]));
                    break;
                case Turn.Right:
                    if (run.Lane == m - 1) targets.Add((turn, lanes[n - 1]));
                    break;
                default:
                    if (run.Lane == 0) targets.Add((turn, lanes[0]));
                    break;
            }
        }
        if (targets.Count == 0 && arms.Count > 0)
        {
            var fallback = arms
                .Select(arm => (arm, turn: Vector3.Dot(RoadNode.ArmDirection(arm), heading) > 0.5f ? Turn.Straight : Vector3.Dot(RoadNode.ArmDirection(arm), right) > 0.5f ? Turn.Right : Turn.Left))
                .OrderBy(t => t.turn)
                .First();
            var lanes = outgoing.Where(o => o.ArmAtFrom == fallback.arm).OrderBy(o => o.Lane).ToList();
            targets.Add((fallback.turn, lanes[Math.Min(run.Lane, lanes.Count - 1)]));
        }
        // Straight on first: the road graph reads a junction's direction from its first next point.
        return targets.OrderBy(t => t.Turn).Select(t => t.Lane).ToList();
    }

    private static void Connect(List<LaneWaypoint> waypoints, TrafficJunction junction, LaneRun from, LaneRun to, float spacing)
    {
        var p0 = waypoints[from.Exit].Position;
        var p2 = waypoints[to.Entry].Position;
        var inHeading = -RoadNode.ArmDirection(from.ArmAtTo);
        var outHeading = RoadNode.ArmDirection(to.ArmAtFrom);
        bool straight = Vector3.Dot(inHeading, outHeading) > 0.5f;
        // A turn bends around the corner where the two lane lines cross.
        var control = straight ? (p0 + p2) * 0.5f
            : MathF.Abs(inHeading.X) > 0.5f ? new Vector3(p2.X, 0f, p0.Z) : new Vector3(p0.X, 0f, p2.Z);
        float approx = Vector3.Distance(p0, control) + Vector3.Distance(control, p2);
        int steps = Math.Max(2, (int)MathF.Ceiling(approx / (straight ? spacing * 1.5f : spacing)));
        var points = new int[steps - 1];
        int previous = from.Exit;
        float length = 0f;
        var last = p0;
        for (int k = 1; k < steps; k++)
        {
            float t = (float)k / steps;
            var position = Bezier(p0, control, p2, t);
            var tangent = Vector3.Normalize(BezierTangent(p0, control, p2, t));
            var wp = Add(waypoints, position);
            wp.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(tangent.X, tangent.Z));
            wp.JunctionId = junction.Id;
            wp.SpeedLimit = straight ? MathF.Min(from.Profile.SpeedLimit, to.Profile.SpeedLimit) : TurnSpeed;
            Link(waypoints, previous, wp.Index);
            points[k - 1] = wp.Index;
            length += Vector3.Distance(last, position);
            last = position;
            previous = wp.Index;
        }
        Link(waypoints, previous, to.Entry);
        length += Vector3.Distance(last, p2);
        junction.AddPath(from.Exit, to.Entry, points, length, from.ArmAtTo, to.ArmAtFrom);
    }

    private static void MarkConflicts(TrafficJunction junction, List<LaneWaypoint> waypoints)
    {
        var polylines = junction.Paths
            .Select(p => new[] { p.From }.Concat(p.Points).Append(p.To).Select(i => new Vector2(waypoints[i].Position.X, waypoints[i].Position.Z)).ToArray())
            .ToArray();
        for (int a = 0; a < junction.Paths.Count; a++)
        {
            for (int b = a + 1; b < junction.Paths.Count; b++)
            {
                var pa = junction.Paths[a];
                var pb = junction.Paths[b];
                if (pa.From == pb.From) continue; // one lane, one queue
                if (pa.To == pb.To || PolylineDistance(polylines[a], polylines[b]) < ConflictDistance)
                {
                    pa.Conflicts.Add(b);
                    pb.Conflicts.Add(a);
                }
            }
        }
    }

    private static float PolylineDistance(Vector2[] a, Vector2[] b)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < a.Length; i++)
        {
            for (int j = 0; j + 1 < b.Length; j++)
            {
                best = MathF.Min(best, SegmentDistance(a[i], a[i + 1], b[j], b[j + 1]));
            }
        }
        return best;
    }

    internal static float SegmentDistance(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (SegmentsCross(p1, p2, q1, q2)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(p1, q1, q2), PointSegment(p2, q1, q2)), MathF.Min(PointSegment(q1, p1, p2), PointSegment(q2, p1, p2)));
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        float d1 = Cross(q1, q2, p1), d2 = Cross(q1, q2, p2), d3 = Cross(p1, p2, q1), d4 = Cross(p1, p2, q2);
        return ((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0));
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        float t = len < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector3 Bezier(Vector3 a, Vector3 c, Vector3 b, float t) => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c + t * t * b;

    private static Vector3 BezierTangent(Vector3 a, Vector3 c, Vector3 b, float t) => 2 * (1 - t) * (c - a) + 2 * t * (b - c);

    private static LaneWaypoint Add(List<LaneWaypoint> waypoints, Vector3 position)
    {
        var wp = new LaneWaypoint(position) { Index = waypoints.Count };
        waypoints.Add(wp);
        return wp;
    }

    private static void Link(List<LaneWaypoint> waypoints, int from, int to)
    {
        waypoints[from].Next.Add(to);
        waypoints[to].Previous.Add(from);
    }
}
