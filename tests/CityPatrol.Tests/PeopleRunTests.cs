/*
 * Runs the city headless inside the test process and checks the crowd by the figures the game
 * leaves behind. Play starts the game through its command line with a fixed seed and a fresh data
 * folder, then hands back the people figures, the whole stats document and the log. AssertGoals
 * holds the limits both tests share; each test adds its own script and checks. The xunit
 * collection keeps these runs from overlapping with other test classes in it.
 */
using System.Text.Json;

namespace CityPatrol.Tests;

/// <summary>The city's crowd over whole headless runs: the play-through script, and a long stay with traffic.</summary>
[Collection(ProcessCollection.Name)]
public class PeopleRunTests
{
    /// <summary>
    /// A fresh folder and seed 1 on each call give two runs of one script the same start, which the
    /// repeat check relies on. A non-zero exit code or a logged error fails here, before any caller
    /// looks at the figures.
    /// </summary>
    private static (JsonElement People, JsonElement Root, string[] Log) Play(string script, double seconds)
    {
        var dataDir = Directory.CreateTempSubdirectory("citypatrol-people-").FullName;
        var statsPath = Path.Combine(dataDir, "stats.json");
        var error = new StringWriter();
        int code = CommandLineApp.Run(["--headless", "--scene", "city", "--seed", "1", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--script", script, "--data-dir", dataDir, "--stats", statsPath, "--skip-tutorial"], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        // The document is left undisposed on purpose of use: the returned elements read from it,
        // and would throw once it was disposed.
        var root = JsonDocument.Parse(File.ReadAllText(statsPath)).RootElement;
        var log = File.ReadAllLines(Path.Combine(dataDir, "citypatrol.log"));
        Assert.True(root.GetProperty("errors").GetInt32() == 0, "errors logged: " + string.Join("\n", log.Where(l => l.Contains("ERROR")).Take(3)));
        return (root.GetProperty("people"), root, log);
    }

    /// <summary>What a player would notice, whatever happened on the way.</summary>
    private static void AssertGoals(JsonElement people)
    {
        Assert.Equal(40, people.GetProperty("target").GetInt32());
        Assert.Equal(40, people.GetProperty("alive").GetInt32());
        Assert.Equal(0, people.GetProperty("spawnedInView").GetInt32());
        Assert.Equal(0, people.GetProperty("despawnedInView").GetInt32());
        Assert.Equal(0, people.GetProperty("roadWalkers").GetInt32());
        Assert.InRange(people.GetProperty("maxStuckSec").GetDouble(), 0, 20);
    }

    [Fact]
    public void The_play_through_walks_the_crowd_gets_a_reaction_and_finds_forty_people_on_every_city_visit_the_same_each_time()
    {
        string script = Path.Combine(AppContext.BaseDirectory, "people.jsonl");
        var (people, root, log) = Play(script, 160);
        Assert.True(root.GetProperty("simSeconds").GetDouble() <= 180);
        Assert.Equal(1, root.GetProperty("scene").GetInt32());
        AssertGoals(people);
        var strategies = people.GetProperty("strategies");
        // Strategies is an object of counts by name, so the sum asks only that some reaction
        // happened, whichever it was.
        int reactions = strategies.EnumerateObject().Sum(s => s.Value.GetInt32());
        Assert.True(reactions >= 1, "a punched walker reacts");
        // Three visits of 40 people each make 120; more is allowed, as walkers may be replaced
        // during a visit.
        Assert.True(people.GetProperty("spawned").GetInt32() >= 120, "three city visits fill three crowds");

        var visits = log.Where(l => l.Contains("[People]")).ToArray();
        Assert.Equal(3, visits.Length);
        Assert.All(visits, line => Assert.Contains("40 of 40 pedestrians", line));

        var (again, _, _) = Play(script, 160);
        // Raw text is compared, so a changed digit, name or order of the figures fails.
        Assert.Equal(people.GetRawText(), again.GetRawText());
    }

    [Fact]
    public void Ten_minutes_in_the_city_with_traffic_keep_the_crowd_whole_and_every_value_finite()
    {
        // The officer stands by the office and looks about now and then.
        var script = Path.GetTempFileName();
        var lines = new List<string>();
        // Turns come at 5, 12, 19 and so on up to 593. As 7 leaves 1 when divided by 3, every
        // third turn is -140 and the two others 90: 5 gives 90, 12 gives -140, 19 gives 90.
        for (int t = 5; t < 600; t += 7) lines.Add($$"""{"t": {{t}}, "mouse": [{{(t % 3 == 0 ? -140 : 90)}}, 0]}""");
        File.WriteAllLines(script, lines);
        var (people, root, _) = Play(script, 600);
        File.Delete(script);
        AssertGoals(people);
        Assert.True(root.GetProperty("simSeconds").GetDouble() >= 599);
        foreach (var v in root.GetProperty("player").GetProperty("position").EnumerateArray()) Assert.True(double.IsFinite(v.GetDouble()));
    }
}
