/*
 * Times route queries and graph rebuilds of TrafficNavigatorMap, then judges the routes against a
 * lane graph built separately from the same waypoints. Run reads the options, picks the scene and
 * silences the log echo; Measure rebuilds two maps that differ in their open set, warms them up,
 * times the queries, rates the answers and prints a table and a summary line. LaneGraph is the
 * yardstick and takes its U-turns from a rebuilt map, so it has to be created after the rebuilds.
 * The exit code is 2 for unusable options, 1 when the two open sets disagree or a route comes out
 * shorter than the shortest path, and 0 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Content;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Bench;

/// <summary>
/// Route search between random places of the generated city: milliseconds per waypoint route and per node route, graph
/// build time, and route length against the shortest lane-respecting route (plain Dijkstra on the
/// same lanes and U-turns). The ordered open set is timed beside the plain scan in the same run.
/// </summary>
public static class RoutesBench
{
    /// <summary>
    /// Compared with the 95th percentile of each query, while the build goal below is compared with
    /// the median.
    /// </summary>
    private const double SearchGoalMs = 1.0;
    private const double BuildGoalMs = 50.0;

    public static int Run(string[] args) => Run(args, null);

    /// <param name="city">The lanes to search; when null the current scene's, else the city generated from <c>--seed</c>.</param>
    public static int Run(string[] args, TrafficSceneData? city)
    {
        int pairs = 400, seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            // The index moves on to the value inside the condition, so a rejected value is what
            // the error names: "--pairs 0" reports '0', while a trailing "--pairs" with nothing
            // after it reports the option itself.
            if (args[i] == "--pairs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int p) && p > 0) pairs = p;
            else if (args[i] == "--seed" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out int s)) seed = s;
            else
            {
                Console.Error.WriteLine($"routes: cannot use '{args[i]}'. Usage: routes [--pairs N] [--seed S] (S seeds the city and the place pairs)");
                return 2;
            }
        }

        // The label has to test the sources in the same order as the next line picks them, or the
        // table would name the wrong lanes.
        string source = city is not null ? "given lanes" : TrafficSceneData.Current is not null ? "current scene" : $"generated city (seed {seed})";
        var sceneData = city ?? TrafficSceneData.Current ?? GameContent.CityLanes(seed);
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false; // every search writes development lines
        try
        {
            return Measure(sceneData, source, pairs, seed);
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
    }

    /// <summary>
    /// Returns 0 when both open sets gave the same route for all pairs and no rated route undercuts
    /// the shortest path. The time goals, teleports and two-point counts appear in the output but
    /// do not change the exit code.
    /// </summary>
    private static int Measure(TrafficSceneData sceneData, string source, int pairs, int seed)
    {
        var ordered = new TrafficNavigatorMap(orderedOpenSet: true);
        var scan = new TrafficNavigatorMap(orderedOpenSet: false);
        // Three untimed rebuilds come first so that the 15 samples below leave out most of the
        // cost of first-time compilation.
        for (int i = 0; i < 3; i++) ordered.Rebuild(sceneData);
        var build = new List<double>();
        for (int i = 0; i < 15; i++) build.Add(Time(() => ordered.Rebuild(sceneData)));
        scan.Rebuild(sceneData);

        var random = new Random(seed);
        // The first 30 pairs are for warming up and the rest are measured. ToArray matters: a lazy
        // query would draw new random numbers on each pass, and Take and Skip would no longer
        // split one list.
        var places = Enumerable.Range(0, pairs + 30).Select(_ => (From: Place(random, sceneData), To: Place(random, sceneData))).ToArray();
        foreach (var (from, to) in places.Take(30))
        {
            ordered.GetPathEx(from, to);
            scan.GetPathEx(from, to);
            ordered.GetPath(from, to, null, 0, true);
        }

        var lanes = new LaneGraph(sceneData, ordered);
        var exMs = new List<double>();
        var exScanMs = new List<double>();
        var nodeMs = new List<double>();
        var exQuality = new List<double>();
        var nodeQuality = new List<double>();
        var ex = new Rating();
        var node = new Rating();
        int exFallbacks = 0, nodeFallbacks = 0, unreachable = 0, sameAsScan = 0;
        foreach (var (from, to) in places.Skip(30))
        {
            // The lambdas assign these while Time runs them, before it returns, so none is still
            // null when the routes are compared.
            List<LaneWaypoint> exRoute = null!, exScan = null!, nodeRoute = null!;
            exMs.Add(Time(() => exRoute = ordered.GetPathEx(from, to)));
            exScanMs.Add(Time(() => exScan = scan.GetPathEx(from, to)));
            nodeMs.Add(Time(() => nodeRoute = ordered.GetPath(from, to, null, 0, true)));
            // Compares waypoint by waypoint in order; a single pair that differs makes the run
            // return 1.
            if (exRoute.SequenceEqual(exScan)) sameAsScan++;
            // Each route is rated twice: Rate allows lane steps only, while Rating further down
            // also allows a short jump at either end. Both queries add to the same unreachable
            // count, so one pair can raise it by two.
            Rate(exRoute, lanes, exQuality, ref exFallbacks, ref unreachable);
            Rate(nodeRoute, lanes, nodeQuality, ref nodeFallbacks, ref unreachable);
            ex.Add(exRoute, lanes);
            node.Add(nodeRoute, lanes);
        }

        var table = new BenchTable($"routes: {pairs} random place pairs on the {source} ({sceneData.Waypoints.Length} waypoints, {ordered.Nodes.Count} junction nodes)");
        table.Add("graph build p50 / max", $"{P(build, 50):0.00} / {build.Max():0.00} ms", $"< {BuildGoalMs} ms", P(build, 50) < BuildGoalMs);
        table.Add("GetPathEx p50 / p95", $"{P(exMs, 50):0.000} / {P(exMs, 95):0.000} ms", $"p95 < {SearchGoalMs} ms", P(exMs, 95) < SearchGoalMs);
        table.Add("GetPathEx plain scan p50 / p95", $"{P(exScanMs, 50):0.000} / {P(exScanMs, 95):0.000} ms");
        // A ratio below 1 means the ordered set is faster at the 95th percentile; the check itself
        // concerns only whether the routes are identical.
        table.Add("ordered open set / plain scan, p95", $"{P(exMs, 95) / P(exScanMs, 95):0.00}", "identical routes", sameAsScan == pairs);
        table.Add("GetPath p50 / p95", $"{P(nodeMs, 50):0.000} / {P(nodeMs, 95):0.000} ms", $"p95 < {SearchGoalMs} ms", P(nodeMs, 95) < SearchGoalMs);
        table.Add("GetPathEx length / shortest p50 / p95 / max", $"{P(exQuality, 50):0.000} / {P(exQuality, 95):0.000} / {Max(exQuality):0.000}");
        table.Add("GetPathEx two-point answers", $"{exFallbacks} of {pairs}");
        table.Add("GetPath length / shortest p50 / p95 / max", $"{P(nodeQuality, 50):0.000} / {P(nodeQuality, 95):0.000} / {Max(nodeQuality):0.000}");
        table.Add("GetPath two-point answers", $"{nodeFallbacks} of {pairs}");
        if (unreachable > 0) table.Add("routes whose ends no lane path joins (not rated)", $"{unreachable}");
        table.Add("steps outside the drivable graph (teleports) EX / NODE", $"{ex.Teleports} / {node.Teleports}", "0", ex.Teleports + node.Teleports == 0);
        // Integer division sets the limit at one in fifty: 400 pairs allow 8 for each query, and
        // fewer than 50 pairs allow none.
        table.Add("two-point answers EX / NODE", $"{ex.TwoPoint} / {node.TwoPoint}", $"<= {pairs / 50}", ex.TwoPoint <= pairs / 50 && node.TwoPoint <= pairs / 50);
        // The margin of 0.001 absorbs rounding, since both lengths are sums of single-precision
        // distances added up in different orders.
        table.Add("length / shortest drivable, min EX / NODE", $"{ex.MinRatio:0.000} / {node.MinRatio:0.000}", ">= 1 (below: a step the graph lacks)", ex.MinRatio >= 0.999 && node.MinRatio >= 0.999);
        table.Print();
        // Formatted with the invariant culture so that the decimal point stays the same on any
        // machine that reads this line.
        Console.WriteLine(FormattableString.Invariant(
            $"routes pairs={pairs} teleports={ex.Teleports}/{node.Teleports} longest-step={ex.LongestStep:0.0}/{node.LongestStep:0.0} min-ratio={ex.MinRatio:0.000}/{node.MinRatio:0.000} p95-ratio={ex.P95Ratio:0.000}/{node.P95Ratio:0.000} two-point={ex.TwoPoint}/{node.TwoPoint}"));
        bool fail = ex.MinRatio < 0.999 || node.MinRatio < 0.999;
        if (fail) Console.WriteLine("routes: FAIL a route is shorter than the shortest drivable path between its ends");
        return sameAsScan == pairs && !fail ? 0 : 1;
    }

    /// <summary>
    /// One query's routes against the drivable graph: steps outside it, the longest step, and the length
    /// against the shortest drivable path between the same ends (at least 1 for a route inside the graph).
    /// </summary>
    private sealed class Rating
    {
        /// <summary>
        /// Holds one entry per route whose ends the graph can join; two-point answers and
        /// unreachable ends leave none. With no entries the figures below are NaN, which makes any
        /// comparison with a limit false.
        /// </summary>
        private readonly List<double> _ratios = new();

        public int Teleports { get; private set; }
        public int TwoPoint { get; private set; }
        public double LongestStep { get; private set; }
        public double MinRatio => _ratios.Count == 0 ? double.NaN : _ratios.Min();
        public double P95Ratio => P(_ratios, 95);

        public void Add(List<LaneWaypoint> route, LaneGraph lanes)
        {
            if (route.Count < 2) return;
            // Two points that no lane links are a bare line between the ends, not a drive. They
            // are counted apart and kept out of the teleports, the longest step and the ratios.
            if (route.Count == 2 && !lanes.IsLaneStep(route[0], route[1]))
            {
                TwoPoint++;
                return;
            }
            double length = 0;
            for (int i = 1; i < route.Count; i++)
            {
                double step = Vector3.Distance(route[i - 1].Position, route[i].Position);
                length += step;
                LongestStep = Math.Max(LongestStep, step);
                // Only the first and last step may leave the lanes, and only up to the map's
                // limit. Such a step still counts towards the length and the longest step.
                bool arrival = (i == 1 || i == route.Count - 1) && step <= TrafficNavigatorMap.MinExtendLimitDistance;
                if (!arrival && !lanes.IsLaneStep(route[i - 1], route[i])) Teleports++;
            }
            // The search gets the same allowance as the arrival steps above; without it, a route
            // that legitimately jumps at an end could look shorter than the shortest path.
            double shortest = lanes.Shortest(route[0], route[^1], TrafficNavigatorMap.MinExtendLimitDistance);
            if (!double.IsPositiveInfinity(shortest)) _ratios.Add(shortest > 0 ? length / shortest : 1.0);
        }
    }

    /// <summary>A spot within 8 m of a random lane waypoint, at street level.</summary>
    private static Vector3 Place(Random random, TrafficSceneData sceneData)
    {
        var wp = sceneData.Waypoints[random.Next(sceneData.Waypoints.Length)].Position;
        // Each axis is shifted on its own by -8 to 8, so a corner of the square lies about 11.3 m
        // from the waypoint. The order of the random draws decides which places a seed gives.
        return new Vector3(wp.X + (float)(random.NextDouble() * 16 - 8), wp.Y, wp.Z + (float)(random.NextDouble() * 16 - 8));
    }

    /// <summary>
    /// Adds length divided by shortest lane path to the list, or raises one of the counters
    /// instead. No arrival allowance is passed, so a route that starts with a jump can score below
    /// 1 here.
    /// </summary>
    private static void Rate(List<LaneWaypoint> route, LaneGraph lanes, List<double> quality, ref int fallbacks, ref int unreachable)
    {
        if (route.Count < 2) return;
        if (route.Count == 2 && !lanes.IsLaneStep(route[0], route[1]))
        {
            fallbacks++;
            return;
        }
        double shortest = lanes.Shortest(route[0], route[^1]);
        if (double.IsPositiveInfinity(shortest))
        {
            unreachable++;
            return;
        }
        double length = 0;
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1].Position, route[i].Position);
        quality.Add(shortest > 0 ? length / shortest : 1.0);
    }

    private static double Time(Action action)
    {
        long start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's list keeps its order. For 15
    /// values and 50 percent, 7.5 rounds up to 8 and index 7 is taken. The clamp covers 0 percent,
    /// which would give -1.
    /// </summary>
    private static double P(List<double> values, double percent)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        int index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    private static double Max(List<double> values) => values.Count == 0 ? double.NaN : values.Max();

    /// <summary>The lanes as a weighted graph: next links, lane changes and the road graph's U-turns.</summary>
    private sealed class LaneGraph
    {
        private readonly Dictionary<LaneWaypoint, int> _index = new();
        private readonly List<(int To, float Length)>[] _edges;
        private readonly LaneWaypoint[] _waypoints;

        public LaneGraph(TrafficSceneData sceneData, TrafficNavigatorMap map)
        {
            _waypoints = sceneData.Waypoints;
            _edges = new List<(int, float)>[_waypoints.Length];
            for (int i = 0; i < _waypoints.Length; i++)
            {
                // Filled for all waypoints before the U-turns are added, because those are found
                // by waypoint rather than by position in the array.
                _index[_waypoints[i]] = i;
                _edges[i] = new List<(int, float)>();
            }
            for (int i = 0; i < _waypoints.Length; i++)
                foreach (int to in _waypoints[i].Next.Concat(_waypoints[i].OtherLanes))
                    _edges[i].Add((to, Vector3.Distance(_waypoints[i].Position, _waypoints[to].Position)));
            // The lookups throw for a waypoint outside this scene, so the map must have been
            // rebuilt from the same data. A U-turn weighs the length of its path, not the straight
            // gap between its ends.
            foreach (var node in map.Nodes)
                foreach (var way in node.Ways.Where(w => w.IsUTurn))
                    _edges[_index[way.Start]].Add((_index[way.Finish], way.Path.TotalDistance));
        }

        /// <summary>
        /// Edges have a direction: a link from a to b says nothing about b to a. A waypoint the
        /// graph does not know gives false.
        /// </summary>
        public bool IsLaneStep(LaneWaypoint a, LaneWaypoint b) =>
            _index.TryGetValue(a, out int i) && _index.TryGetValue(b, out int j) && _edges[i].Any(e => e.To == j);

        /// <param name="arrival">Besides the lanes, a first step from the start and a last step to the goal may jump this far (metres); 0 for none.</param>
        public double Shortest(LaneWaypoint from, LaneWaypoint to, float arrival = 0f)
        {
            if (!_index.TryGetValue(from, out int start) || !_index.TryGetValue(to, out int goal)) return double.PositiveInfinity;
            var distance = new double[_waypoints.Length];
            Array.Fill(distance, double.PositiveInfinity);
            distance[start] = 0;
            var queue = new PriorityQueue<int, double>();
            queue.Enqueue(start, 0);
            double best = double.PositiveInfinity;
            // The optional first jump is modelled by queueing all waypoints within reach of the
            // start, each at its straight distance, before the search begins.
            if (arrival > 0f)
            {
                for (int i = 0; i < _waypoints.Length; i++)
                {
                    double jump = Vector3.Distance(_waypoints[i].Position, from.Position);
                    if (i != start && jump <= arrival && jump < distance[i])
                    {
                        distance[i] = jump;
                        queue.Enqueue(i, jump);
                    }
                }
            }
            while (queue.TryDequeue(out int at, out double d))
            {
                // The queue cannot lower a priority, so an improved waypoint is queued again: one
                // queued at 10 and then at 7 is handled at 7, and the entry at 10 is dropped here.
                // Entries at or beyond the best finish cannot improve it.
                if (d > distance[at] || d >= best) continue;
                if (at == goal) return Math.Min(best, d);
                double last = Vector3.Distance(_waypoints[at].Position, to.Position);
                // Closes the route with a jump to the goal. Reaching a waypoint at 120 with 6 left
                // sets best to 126, yet the search goes on, since another way may still finish
                // below that.
                if (arrival > 0f && last <= arrival) best = Math.Min(best, d + last);
                foreach (var (next, length) in _edges[at])
                {
                    double candidate = d + length;
                    if (candidate < distance[next])
                    {
                        distance[next] = candidate;
                        queue.Enqueue(next, candidate);
                    }
                }
            }
            return best;
        }
    }
}
