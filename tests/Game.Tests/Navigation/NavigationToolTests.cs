using Brask.Traffic;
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
    public void Bad_flags_are_named_and_nothing_runs(string[] args, string message)
    {
        var output = new StringWriter();
        Assert.Equal(2, CheckPoints.RunTool(args, output));
        Assert.Contains(message, output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_route_is_searched_timed_and_printed()
    {
        TrafficSceneData.Current = null;
        var output = new StringWriter();
        using var log = new LogCapture();

        Assert.Equal(0, CheckPoints.RunTool(new[] { "--from", "10,0,3", "--to", "250,0,170", "--ignore-direction" }, output));

        var text = output.ToString();
        Assert.Contains("using a generated lane grid", text, StringComparison.Ordinal);
        Assert.Matches(@"route: \d+ points, \d+\.\d m", text);
        Assert.Contains(log.Lines, l => l.StartsWith("Cahce time: ", StringComparison.Ordinal) && l.EndsWith(" ms, find by points: 0 ms.", StringComparison.Ordinal));
    }
}
