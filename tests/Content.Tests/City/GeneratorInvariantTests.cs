using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Traffic;
using Xunit.Abstractions;

namespace CityPatrol.Content.Tests.City;

public sealed class GeneratorInvariantTests
{
    private readonly ITestOutputHelper _output;

    public GeneratorInvariantTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> Seeds => new() { 1, 2, 7, 42, 1234 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Generated_city_keeps_every_rule(int seed)
    {
        var plan = CityGenerator.Generate(new CityOptions { Seed = seed });
        _output.WriteLine($"seed {seed}: {plan.Waypoints.Length} waypoints, {plan.Junctions.Count} junctions, {plan.Buildings.Count} buildings, {plan.Walk.Points.Count} walk points, {plan.Props.Count} props, {plan.Ground.Count} ground patches");
        Assert.Empty(CityPlanCheck.Run(plan));
    }
}
