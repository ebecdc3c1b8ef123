/*
 * Builds the navigation area for a generated plan and compares it with two other views of the same
 * city: the walk network and the ground. Links are checked exhaustively through LinksOffArea, the
 * ground by random sampling. The area may be smaller than the walkable ground, but must not reach
 * beyond it.
 */
using System.Diagnostics;
using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine.Navigation;
using Xunit.Abstractions;

namespace CityPatrol.Content.Tests.City;

/// <summary>The city's walkable area agrees with its ground and carries its whole walk network.</summary>
public sealed class WalkAreaTests
{
    private readonly ITestOutputHelper _output;

    public WalkAreaTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void Every_walk_link_runs_on_the_area_and_the_area_lies_on_walkable_ground(int seed)
    {
        var plan = CitySceneBuilder.PlanFor(new CityOptions { Seed = seed });
        var clock = Stopwatch.StartNew();
        var area = CityWalkArea.Build(plan);
        _output.WriteLine($"seed {seed}: {area.CellCount} cells in {clock.Elapsed.TotalMilliseconds:0} ms");
        var off = CityWalkArea.LinksOffArea(plan, area);
        // Printed before the assertion so that a failure shows where up to five of the stray links
        // run.
        foreach (var (a, b) in off.Take(5)) _output.WriteLine($"off: {plan.Walk.Points[a].Position} - {plan.Walk.Points[b].Position}");
        Assert.Empty(off);

        // Sampled over the whole city, the area never claims ground the city calls unwalkable, and holds most of what it calls walkable.
        var ground = new CityGround(plan);
        // Seeded with the city's seed, so a failing sample turns up again on the next run.
        var random = new Random(seed);
        int walkable = 0, onArea = 0;
        for (int i = 0; i < 20000; i++)
        {
            var p = new Vector3(plan.Bounds.MinX + (float)random.NextDouble() * plan.Bounds.Width, 0f, plan.Bounds.MinZ + (float)random.NextDouble() * plan.Bounds.Depth);
            var kind = area.KindAt(p, float.PositiveInfinity);
            bool isWalkable = ground.IsWalkable(p);
            if (kind != NavAreaKind.None)
            {
                // Counted samples must also be walkable, so onArea cannot exceed walkable and the
                // ratio below is a true share.
                onArea++;
                Assert.True(isWalkable, $"{p} is on the area ({kind}) but not walkable ground");
                Assert.Equal(ground.HeightAt(p.X, p.Z), area.HeightAt(p.X, p.Z)!.Value, 2);
            }
            if (isWalkable) walkable++;
        }
        _output.WriteLine($"{onArea} of {walkable} walkable samples on the area");
        // With 10000 walkable samples, more than 8500 must be on the area. The strict comparison
        // also fails when no sample was walkable at all.
        Assert.True(onArea > walkable * 0.85, $"only {onArea} of {walkable} walkable samples are on the area");
    }
}
