/*
 * Checks which route the generic `AStar` search returns, and how many iterations it reports, on
 * small hand-built graphs. Each test places `Spot` objects on a plane and wires them through
 * `Next`, whose links are one-way and whose order is the successor order the search sees. `Search`
 * hands the graph over as delegates, with straight-line distance as the measure. Tests that read
 * `LastIterations` must pass in their own `AStar`, since `Search` otherwise creates one and drops
 * it.
 */
using System.Numerics;
using Brask.Core.Math;
using Brask.Traffic.Navigation;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>A plain graph element for the generic search.</summary>
internal sealed class Spot(string name, float x, float y)
{
    public string Name { get; } = name;
    public Vector2 Position { get; } = new(x, y);
    public List<Spot> Next { get; } = new();

    public static float Distance(Spot a, Spot b) => Vector2.Distance(a.Position, b.Position);

    public override string ToString() => Name;
}

/// <summary>The greedy search's choices: downhill steps, ties, chains, early stop, limits.</summary>
public class NavigationSearchProcedureTests
{
    private static List<Spot> Search(Spot from, Spot to, int maxIteration = 1000, AStar<Spot>? search = null) =>
        (search ?? new AStar<Spot>()).GetPath(from, to, s => s.Next, Spot.Distance, maxIteration);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Of_two_equally_good_children_the_first_in_successor_order_is_taken(bool aFirst)
    {
        var s = new Spot("S", 0, 0);
        var a = new Spot("A", 5, 1);
        var b = new Spot("B", 5, -1);
        var t = new Spot("T", 10, 0);
        // A and B mirror each other across the line S to T, each √26 from both ends, so only their
        // order in `Next` can decide.
        s.Next.AddRange(aFirst ? new[] { a, b } : new[] { b, a });
        a.Next.Add(t);
        b.Next.Add(t);

        Assert.Equal(new[] { s, aFirst ? a : b, t }, Search(s, t));
    }

    [Fact]
    public void The_target_ends_the_search_when_generated_even_over_a_detour()
    {
        var s = new Spot("S", 0, 0);
        var q = new Spot("Q", 5, 0.5f);
        var x = new Spot("X", 5, -3);
        var p = new Spot("P", 5, 30);
        var t = new Spot("T", 10, 0);
        s.Next.AddRange(new[] { q, x });
        q.Next.Add(p);
        p.Next.Add(t);
        x.Next.Add(t);

        // The route through P is about 65 long against 11.7 through X. Q looks better at first
        // (5.02 from S against 5.83), and from there only children lead to T.
        Assert.Equal(new[] { s, q, p, t }, Search(s, t));
    }

    [Fact]
    public void Chains_of_only_children_cost_no_iterations()
    {
        var s = new Spot("S", 0, 0);
        var last = s;
        for (int i = 1; i <= 5000; i++)
        {
            var next = new Spot($"c{i}", i, (i % 7) * 3f);
            last.Next.Add(next);
            last = next;
        }
        var search = new AStar<Spot>();

        var path = Search(s, last, maxIteration: 1, search);
        Assert.Equal(5001, path.Count);
        Assert.Equal(1, search.LastIterations);
    }

    [Fact]
    public void Running_out_of_iterations_or_of_nodes_gives_an_empty_route()
    {
        // A ladder that has to be climbed one iteration per rung, with the target off the ladder.
        var rungs = Enumerable.Range(0, 40).Select(i => (Left: new Spot($"l{i}", 0, i), Right: new Spot($"r{i}", 1, i))).ToArray();
        // Links go up or sideways, never down, and the top rung gets none. Nothing links to the
        // target, so the larger limit ends by exhausting the 80 nodes.
        for (int i = 0; i + 1 < rungs.Length; i++)
        {
            rungs[i].Left.Next.AddRange(new[] { rungs[i + 1].Left, rungs[i].Right });
            rungs[i].Right.Next.AddRange(new[] { rungs[i + 1].Right, rungs[i].Left });
        }
        var target = new Spot("T", 0, 100);
        var search = new AStar<Spot>();

        Assert.Empty(Search(rungs[0].Left, target, maxIteration: 5, search));
        Assert.Equal(5, search.LastIterations);
        Assert.Empty(Search(rungs[0].Left, target, maxIteration: 1000, search));
        Assert.InRange(search.LastIterations, 6, 999);
        Assert.Equal(new[] { rungs[0].Left }, Search(rungs[0].Left, rungs[0].Left, maxIteration: 0, search));
    }

    [Fact]
    public void A_chain_that_runs_back_into_itself_ends()
    {
        var s = new Spot("S", 0, 0);
        var a = new Spot("A", 1, 0);
        var b = new Spot("B", 2, 0);
        s.Next.Add(a);
        a.Next.Add(b);
        b.Next.Add(s);
        var target = new Spot("T", 9, 9);

        // Each spot has one child, and such chains use no iterations, so the iteration limit alone
        // would not stop this loop.
        Assert.Empty(Search(s, target));
        Assert.Empty(Search(a, target));
    }
}
