/*
 * Calls CheckPoints.RunTool in process with an argument array and a StringWriter, and judges it by
 * its exit code and its printed text. Bad flags must give 2 and a finished search 0. The tests
 * that need generated lanes first clear the static TrafficSceneData.Current, because lanes loaded
 * elsewhere would remain there.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Brask.Traffic;
using CityPatrol.Content;
using CityPatrol.Content.City;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Tests.Navigation;

/// <summary>The route check tool from the command line.</summary>
[Collection(NavigationSceneCollection.Name)]
public class NavigationToolTests
{
    [Theory]
    [InlineData(new[] { "--from", "1,2", "--to", "3,0,4" }, "cannot use '--from'")]
    [InlineData(new[] { "--from", "1,0,2" }, "both --from x,y,z and --to x,y,z are needed")]
    [InlineData(new[] { "--fast" }, "cannot use '--fast'")]
    [InlineData(new[] { "--from", "nan,0,0", "--to", "3,0,4" }, "cannot use '--from'")]
    [InlineData(new[] { "--from", "1,0,2", "--to", "3,0,4", "--seed", "one" }, "cannot use '--seed' (a seed is a whole number)")]
    public void Bad_flags_are_named_and_nothing_runs(string[] args, string message)
    {
        var output = new StringWriter();
        // The city factory throws, so the test also fails if the tool starts building a city
        // before it has rejected the flags.
        Assert.Equal(2, CheckPoints.RunTool(args, output, _ => throw new InvalidOperationException("no city for bad flags")));
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_route_is_searched_timed_and_printed()
    {
        TrafficSceneData.Current = null;
        var output = new StringWriter();
        using var log = new LogCapture();

        // No city factory is passed here, which is why the generated grid is expected below.
        Assert.Equal(0, CheckPoints.RunTool(new[] { "--from", "10,0,3", "--to", "250,0,170", "--ignore-direction" }, output));

        var text = output.ToString();
        Assert.Contains("using a generated lane grid", text, StringComparison.Ordinal);
        Assert.Matches(@"route: \d+ points, \d+\.\d m", text);
        Assert.Contains(log.Lines, l => l.StartsWith("Cahce time: ", StringComparison.Ordinal) && l.EndsWith(" ms, find by points: 0 ms.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_loaded_lanes_the_seeded_city_is_generated_and_searched()
    {
        TrafficSceneData.Current = null;
        // Planned with the same seed as the --seed argument, so both places belong to the city the
        // tool generates.
        var places = CitySceneBuilder.PlanFor(new CityOptions { Seed = 3 }).Places;
        var output = new StringWriter();

        Assert.Equal(0, CheckPoints.RunTool(["--from", Point(places.Office.PlayerSpawn.Position), "--to", Point(places.Pizza.StartPosition.Position), "--seed", "3"], output, GameContent.CityLanes));

        var text = output.ToString();
        Assert.Contains("using the lanes of the city generated from seed 3", text, StringComparison.Ordinal);
        var count = int.Parse(Regex.Match(text, @"route: (\d+) points").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(count > 10, text);
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal sign; with a decimal comma, 1.5 would print
    /// as 1,5 and add a fourth field to x,y,z.
    /// </summary>
    private static string Point(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y},{p.Z}");
}
