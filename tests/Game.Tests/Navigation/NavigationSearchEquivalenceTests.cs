/*
 * Runs the AStar search in both open-set modes against a recursive reference search, then compares
 * two TrafficNavigatorMap instances built from the same lane grid. In the reference, GetPath
 * repeatedly calls Expand, which follows single-successor chains by calling itself, and falls back
 * to Best when no child is good enough. Its fields hold the state of one search and are reset by
 * GetPath, so an instance can be reused but not shared by overlapping searches. The random test
 * compares iteration and record counts as well as routes, so a search that reaches the same answer
 * by different work also fails.
 */
using System.Numerics;
using Brask.Core.Math;
using Brask.Traffic.Navigation;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>
/// The search written the nested way, with the plain scan for the best open record: the yardstick
/// the loop-based chain following and the ordered open set must match exactly.
/// </summary>
internal sealed class NestedReferenceSearch<T> where T : class
{
    /// <summary>
    /// A value type: every assignment copies it, so a changed flag counts only after the record is
    /// written back to _list. Index is the position in _list, and -1 means no record; Parent is -1
    /// for the start.
    /// </summary>
    private struct Record
    {
        public int Index, Parent;
        public T Data;
        public float Priority, To, From;
        public bool Processed;
    }

    /// <summary>
    /// Unwinds the whole recursion at once; GetPath turns it into null, which differs from the
    /// empty list for no route.
    /// </summary>
    private sealed class TooDeep : Exception;

    /// <summary>
    /// Nodes are told apart by identity, so two nodes with equal contents remain two nodes.
    /// </summary>
    private readonly HashSet<T> _processed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Record> _list = new();
    private Func<T, IReadOnlyList<T>> _next = null!;
    private Func<T, T, float> _distance = null!;
    private T _target = null!;
    private int _depth;

    public int Iterations { get; private set; }
    public int NodeCount => _list.Count;

    /// <summary>The route, or null when the nested form would not end (a chain back into itself).</summary>
    public List<T>? GetPath(T from, T to, Func<T, IReadOnlyList<T>> next, Func<T, T, float> distance, int maxIteration)
    {
        (_next, _distance, _target) = (next, distance, to);
        _processed.Clear();
        _list.Clear();
        float d = distance(from, to);
        var current = new Record { Index = 0, Parent = -1, Data = from, To = d, Priority = d };
        _list.Add(current);
        Iterations = 0;
        try
        {
            while (current.Index >= 0 && Iterations < maxIteration)
            {
                Iterations++;
                var nextRecord = new Record { Index = -1 };
                // A child among several is followed directly only if it beats the record being
                // expanded; otherwise Best chooses from all open records.
                float bound = current.Priority;
                _depth = 0;
                bool found = Expand(current, ref nextRecord, ref bound);
                if (!found)
                {
                    // current is a copy, so the flag must go back into _list, or Best would offer
                    // the same record again.
                    current.Processed = true;
                    _list[current.Index] = current;
                    _processed.Add(current.Data);
                    if (nextRecord.Index == -1) nextRecord = Best();
                }
                current = nextRecord;
                if (found) break;
            }
        }
        catch (TooDeep)
        {
            return null;
        }
        var path = new List<T>();
        // Reaching the iteration limit or running out of records leaves current away from the
        // goal, and the answer is an empty list.
        if (current.Index < 0 || !ReferenceEquals(current.Data, to)) return path;
        for (int i = current.Index; i >= 0; i = _list[i].Parent) path.Add(_list[i].Data);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Adds the children of c and follows a chain to its end before returning; true means next is
    /// the goal. Example: start s has the single successor b, which has none. The inner call leaves
    /// next at b, which stops the loop. GetPath then spends a second iteration on b, finds it
    /// processed, and Best returns nothing: 2 iterations, 2 records, no route.
    /// </summary>
    private bool Expand(Record c, ref Record next, ref float bound)
    {
        if (++_depth > 1000) throw new TooDeep(); // graphs here are small: deeper means a chain back into itself
        if (!_processed.Contains(c.Data))
        {
            var branches = _next(c.Data).ToList();
            // Counted before processed nodes are skipped, so a node with two successors, one of
            // them done, is still a branch and not a chain.
            int k = branches.Count;
            foreach (var b in branches)
            {
                if (_processed.Contains(b)) continue;
                float from = c.From + _distance(c.Data, b);
                float to = _distance(b, _target);
                // A sole successor is marked processed at birth because the loop below expands it
                // at once, and Best must not pick it later.
                var child = new Record { Index = _list.Count, Parent = c.Index, Data = b, From = from, To = to, Priority = from + to, Processed = k == 1 };
                _list.Add(child);
                if (ReferenceEquals(b, _target))
                {
                    next = child;
                    return true;
                }
                // A sole successor is taken even when it is worse than the bound. Among several
                // the bound tightens: from 10, children of 9, 8 and 8 leave the first 8 as next,
                // since a tie does not replace it.
                if (k == 1 || child.Priority < bound)
                {
                    bound = child.Priority;
                    next = child;
                }
            }
        }
        if (!next.Processed || next.Index == c.Index)
        {
            _depth--;
            return false;
        }
        do
        {
            c = next;
            if (Expand(c, ref next, ref bound)) return true;
            // The node is marked only after its own expansion returns. A chain a -> b -> a
            // therefore never meets a processed node and recurses until the depth check ends it.
            _processed.Add(c.Data);
        } while (next.Processed && next.Index != c.Index);
        _depth--;
        return false;
    }

    /// <summary>
    /// Linear scan in order of insertion; the strict comparison lets the oldest record win a tie.
    /// The negated test also passes over NaN and infinite priorities. Index -1 ends the loop in
    /// GetPath.
    /// </summary>
    private Record Best()
    {
        int best = -1;
        for (int i = 0; i < _list.Count; i++)
        {
            var r = _list[i];
            if (r.Processed || !(r.Priority < float.MaxValue)) continue;
            if (best < 0 || r.Priority < _list[best].Priority) best = i;
        }
        return best < 0 ? new Record { Index = -1 } : _list[best];
    }
}

/// <summary>The loop-based search and the ordered open set give exactly the routes of the nested form.</summary>
public class NavigationSearchEquivalenceTests
{
    /// <summary>
    /// Duplicate links are dropped, but a spot may link to itself. Whole-number coordinates from 0
    /// to 59 make equal distances, and so ties, more likely.
    /// </summary>
    private static List<Spot> RandomGraph(Random random, int count)
    {
        var spots = Enumerable.Range(0, count).Select(i => new Spot($"s{i}", random.Next(0, 60), random.Next(0, 60))).ToList();
        foreach (var spot in spots)
        {
            // Mostly single successors, so that long chains and chains into each other occur.
            int branches = random.NextDouble() < 0.55 ? 1 : random.Next(0, 4);
            for (int b = 0; b < branches; b++)
            {
                var next = spots[random.Next(count)];
                if (!spot.Next.Contains(next)) spot.Next.Add(next);
            }
        }
        return spots;
    }

    [Fact]
    public void Random_graphs_give_the_same_routes_iterations_and_records()
    {
        var random = new Random(11);
        var nested = new NestedReferenceSearch<Spot>();
        // Both instances serve every pair, so state left over from one search would show up in the
        // next.
        var ordered = new AStar<Spot>(orderedOpenSet: true);
        var scan = new AStar<Spot>(orderedOpenSet: false);
        int compared = 0, found = 0;
        for (int round = 0; round < 400; round++)
        {
            var spots = RandomGraph(random, random.Next(5, 120));
            for (int pair = 0; pair < 5; pair++)
            {
                var from = spots[random.Next(spots.Count)];
                var to = spots[random.Next(spots.Count)];
                // Limits of 1 to 59 are often too small for up to 119 spots, so searches that give
                // up early are compared too.
                int limit = random.Next(1, 60);
                var expected = nested.GetPath(from, to, s => s.Next, Spot.Distance, limit);
                if (expected is null) continue;
                compared++;
                if (expected.Count > 0) found++;
                foreach (var search in new[] { ordered, scan })
                {
                    var actual = search.GetPath(from, to, s => s.Next, Spot.Distance, limit);
                    Assert.Equal(expected, actual);
                    Assert.Equal(nested.Iterations, search.LastIterations);
                    Assert.Equal(nested.NodeCount, search.LastNodeCount);
                }
            }
        }
        // Of 2000 pairs more than 1500 must be comparable and over a fifth must have a route, or
        // the equalities above would prove little.
        Assert.True(compared > 1500, $"only {compared} comparable cases");
        Assert.True(found > compared / 5, $"only {found} of {compared} cases found a route");
    }

    [Fact]
    public void Ordered_open_set_and_plain_scan_give_identical_routes_on_a_lane_grid()
    {
        var sceneData = LaneGrid.Build(new LaneGridOptions { Columns = 7, Rows = 6, Seed = 3 });
        var ordered = new TrafficNavigatorMap(orderedOpenSet: true);
        var scan = new TrafficNavigatorMap(orderedOpenSet: false);
        ordered.Rebuild(sceneData);
        scan.Rebuild(sceneData);
        var random = new Random(5);
        var bounds = GridBounds(sceneData);
        int differentExRoutes = 0;
        for (int i = 0; i < 150; i++)
        {
            var from = RandomPoint(random, bounds);
            var to = RandomPoint(random, bounds);
            var ex = ordered.GetPathEx(from, to);
            Assert.Equal(ex, scan.GetPathEx(from, to));
            Assert.Equal(ordered.GetPath(from, to, null, 0, true), scan.GetPath(from, to, null, 0, true));
            // Counts routes of more than two points, so that agreement on trivial answers alone
            // cannot pass the test.
            if (ex.Count > 2) differentExRoutes++;
        }
        Assert.True(differentExRoutes > 100);
    }

    /// <summary>
    /// Starts from inverted extremes so that the first waypoint sets both corners; without
    /// waypoints the result stays inverted.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) GridBounds(TrafficSceneData sceneData)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var wp in sceneData.Waypoints)
        {
            min = Vector3.Min(min, wp.Position);
            max = Vector3.Max(max, wp.Position);
        }
        return (min, max);
    }

    internal static Vector3 RandomPoint(Random random, (Vector3 Min, Vector3 Max) bounds) =>
        new(bounds.Min.X + (float)random.NextDouble() * (bounds.Max.X - bounds.Min.X), 0f,
            bounds.Min.Z + (float)random.NextDouble() * (bounds.Max.Z - bounds.Min.Z));
}
