/*
 * Checks city plans as plain data, without loading a scene or starting a runtime. Some tests
 * generate good plans and expect CityPlanCheck to report nothing; others damage a plan, or build a
 * small one by hand, and expect the matching complaint. Together they guard both sides: the
 * generator keeps the rules, and an empty problem list means something because the checks do
 * notice damage.
 */
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Traffic;
using Xunit.Abstractions;

namespace CityPatrol.Content.Tests.City;

/// <summary>Generated cities keep their rules on every seed, the same seed gives the same city, and the checks catch broken data.</summary>
public sealed class GeneratorInvariantTests
{
    private readonly ITestOutputHelper _output;

    public GeneratorInvariantTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// MemberData finds this by name, and xUnit runs the theory once per seed listed here.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 7, 42, 1234 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Generated_city_keeps_every_rule(int seed)
    {
        var plan = CityGenerator.Generate(new CityOptions { Seed = seed });
        _output.WriteLine($"seed {seed}: {plan.Waypoints.Length} waypoints, {plan.Junctions.Count} junctions, {plan.Buildings.Count} buildings, {plan.Walk.Points.Count} walk points, {plan.Props.Count} props");
        Assert.Empty(CityPlanCheck.Run(plan));
        // The landmarks and every kind of street are there.
        foreach (var kind in Enum.GetValues<BlockKind>()) Assert.Contains(plan.Blocks, b => b.Kind == kind);
        // Both loops go over the enum values, so adding a kind of block or street makes this test
        // fail until generated cities contain it.
        foreach (var kind in Enum.GetValues<StreetKind>()) Assert.Contains(plan.Segments, s => s.Profile.Kind == kind);
        Assert.All(plan.Ground.Where(g => g.Drivable), g => Assert.True(g.TopY >= 0f));
        // Allows the city to be up to 10 either side of 1000 wide.
        Assert.True(plan.Bounds.Width is >= 990f and <= 1010f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_city_and_another_seed_another()
    {
        // Turns a plan into text that can be compared: waypoint positions to two decimals, their
        // onward links, then building footprints and heights to one decimal. The links are
        // included so that two networks with equal points but different connections count as
        // different.
        static string Fingerprint(CityPlan p) => string.Join(";", p.Waypoints.Select(w => $"{w.Position.X:0.00},{w.Position.Z:0.00}>{string.Join(",", w.Next)}"))
            + "|" + string.Join(";", p.Buildings.Select(b => $"{b.Footprint}:{b.Height:0.0}"));
        var a = Fingerprint(CityGenerator.Generate(new CityOptions { Seed = 9 }));
        var b = Fingerprint(CityGenerator.Generate(new CityOptions { Seed = 9 }));
        var c = Fingerprint(CityGenerator.Generate(new CityOptions { Seed = 10 }));
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Theory]
    [InlineData("Size", 300f, 0f)]
    [InlineData("WaypointSpacing", 1000f, 0.5f)]
    [InlineData("MinBlockSpacing", 1000f, 40f)]
    public void Bad_options_are_refused_with_the_field_named(string field, float size, float spacing)
    {
        // Each row changes one option and leaves the others at their defaults; the size value is
        // used only by the "Size" row. A new field needs its own arm, since the last arm sets
        // MinBlockSpacing for any other name.
        var options = field switch
        {
            "Size" => new CityOptions { Size = size },
            "WaypointSpacing" => new CityOptions { WaypointSpacing = spacing },
            _ => new CityOptions { MinBlockSpacing = spacing },
        };
        // Assert.Throws accepts exactly ArgumentException, so a derived type such as
        // ArgumentOutOfRangeException would fail here.
        var error = Assert.Throws<ArgumentException>(() => CityGenerator.Generate(options));
        Assert.Contains(field, error.Message);
    }

    /// <summary>Each row breaks a good lane network in one way; the check names that break.</summary>
    [Theory]
    [InlineData("dead end", "dead end")]
    [InlineData("junction into junction", "not a plain waypoint")]
    [InlineData("lonely junction", "no opposite junction")]
    [InlineData("one-way island", "cannot reach or be reached")]
    public void The_lane_check_catches_a_broken_network(string fault, string expected)
    {
        // The faults below edit the waypoints in place, so each row generates its own plan.
        var plan = CityGenerator.Generate(new CityOptions { Seed = 4 });
        var wps = plan.Waypoints;
        // At least two onward links are required because the "junction into junction" case uses
        // both Next[0] and Next[1].
        var exit = wps.First(w => w.GiveWay && w.Next.Count >= 2);
        switch (fault)
        {
            case "dead end":
                var lane = wps.First(w => w.IsRespawnPoint && w.OtherLanes.Count == 0);
                // The back link goes first, while Next still says where it is. Links are stored on
                // both ends, and removing both leaves a clean dead end rather than a mismatch
                // between Next and Previous.
                wps[lane.Next[0]].Previous.Remove(lane.Index);
                lane.Next.Clear();
                break;
            case "junction into junction":
                // Joins the first way through the junction to the point that follows the second
                // way, recorded on both ends as a normal link would be.
                var first = wps[exit.Next[0]];
                int other = wps[exit.Next[1]].Next[0];
                first.Next.Add(other);
                wps[other].Previous.Add(first.Index);
                break;
            case "lonely junction":
                // Moved into the middle of a block, where no junction faces it.
                var block = plan.Blocks.First(b => b.Kind == BlockKind.Buildings);
                // Only the position changes; the links stay, so the network is still connected and
                // the fault is one of geometry.
                exit.Position = block.Lot.Center();
                break;
            default:
                // A lane whose cars can never come back: cut every way out of its last point but one that leads into itself.
                var loopLane = wps.First(w => w.IsRespawnPoint && w.OtherLanes.Count == 0);
                // With a lane 4 -> 5 -> 6 and point 5 chosen, 5 loses its link to 6 and leads back
                // to 4 instead. Both ends of the removed and the added link are updated, as in the
                // dead end case.
                var next = wps[loopLane.Next[0]];
                next.Previous.Remove(loopLane.Index);
                loopLane.Next.Clear();
                loopLane.Next.Add(wps[loopLane.Previous[0]].Index);
                wps[loopLane.Previous[0]].Previous.Add(loopLane.Index);
                break;
        }
        var problems = CityPlanCheck.CheckLanes(wps);
        // One matching message is enough, as a single fault may trigger other complaints as well.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void The_walk_check_catches_an_island()
    {
        var walk = new WalkPlan();
        int a = walk.Add(Vector3.Zero), b = walk.Add(Vector3.UnitX), c = walk.Add(Vector3.UnitZ * 10f);
        walk.Link(a, b);
        // Only a and b are linked, so two of the three points hang together, and this must be the
        // sole complaint. Linking b to c then joins all three.
        Assert.Contains("only 2 of 3", Assert.Single(CityPlanCheck.CheckWalk(walk)));
        walk.Link(b, c);
        Assert.Empty(CityPlanCheck.CheckWalk(walk));
    }
}
