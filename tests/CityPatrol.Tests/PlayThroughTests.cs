/*
 * Plays input scripts through the whole game and judges each run by the stats file it writes. Play
 * runs the game inside the test process, while PlayProcess starts a new process for each run; both
 * demand exit code 0 and return the parsed stats. The repeat tests strip the figures that vary by
 * machine, then compare the rest as text. Play and RepositoryRoot also serve other test classes,
 * which can pass one data folder to several runs to carry a player's progress along.
 */
using System.Text.Json.Nodes;

namespace CityPatrol.Tests;

/// <summary>Scripted runs of the whole game through its command line, as the README tells a player to start it.</summary>
[Collection(ProcessCollection.Name)]
public class PlayThroughTests
{
    [Fact]
    public void The_office_exit_play_through_walks_a_new_player_out_of_the_door_into_the_city()
    {
        var script = Path.Combine(RepositoryRoot(), "docs", "office-exit.jsonl");
        var lines = File.ReadAllLines(script);
        // The walk must succeed without these two keys, so a script that leans on them fails
        // before the game is started.
        Assert.DoesNotContain(lines, l => l.Contains("\"F5\"", StringComparison.Ordinal) || l.Contains("\"F6\"", StringComparison.Ordinal));
        var stats = Play(script, "office", seconds: 12);
        Assert.True(CityPatrol.Engine.ScriptedInput.Load(script).Duration <= 60);
        Assert.Equal("City", (string?)stats["sceneName"]);
        // Single fails on no load as well as on a second one, so the player must reach the city in
        // one scene change.
        var load = Assert.Single(stats["flow"]!["sceneLoads"]!.AsArray());
        Assert.Equal(("City", "OfficeExit"), ((string?)load!["to"], (string?)load["by"]));
        Assert.Equal(0, (int)stats["errors"]!);
    }

    [Fact]
    public void A_headless_city_run_repeats_exactly_every_figure_but_time_and_memory()
    {
        var dir = Directory.CreateTempSubdirectory("citypatrol-repeat-").FullName;
        var script = Path.Combine(dir, "walk.jsonl");
        File.WriteAllLines(script,
        [
            """{"t": 0.5, "down": "W"}""",
            """{"t": 1.5, "mouse": [200, 0]}""",
            """{"t": 2.5, "down": "Space"}""",
            """{"t": 2.6, "up": "Space"}""",
            """{"t": 3.5, "up": "W"}""",
        ]);
        // Two processes: a solver that is only repeatable within one process must not pass.
        var first = PlayProcess(script, "city", seconds: 5);
        var second = PlayProcess(script, "city", seconds: 5);
        Assert.True((bool)first["physics"]!["deterministic"]!);
        // These three depend on the machine and its load. They are removed from both results, so
        // everything left, including any figure added to the stats later, has to match.
        foreach (var varying in new[] { "wallSeconds", "frameMs", "managedBytes" })
        {
            first.Remove(varying);
            second.Remove(varying);
        }
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    [Fact]
    public void A_second_run_in_the_same_process_plays_as_the_first()
    {
        // Through a scene change, where the interstitial is asked for: nothing of the first run may carry over.
        var script = Path.Combine(RepositoryRoot(), "docs", "office-exit.jsonl");
        // No data folder is passed, so each run gets its own. With a shared one the second run
        // would start from the first one's saved data and could differ for that reason alone.
        var first = Play(script, "office", seconds: 12);
        var second = Play(script, "office", seconds: 12);
        foreach (var varying in new[] { "wallSeconds", "frameMs", "managedBytes" })
        {
            first.Remove(varying);
            second.Remove(varying);
        }
        Assert.Equal(first.ToJsonString(), second.ToJsonString());
    }

    /// <summary>Plays a script headless through the command line; <paramref name="dataDir"/> carries one player's data over several runs.</summary>
    internal static JsonObject Play(string script, string scene, double seconds, string? dataDir = null)
    {
        // The stats go to a new folder even when the caller supplies the data folder, so an
        // earlier run's stats can't be read by mistake.
        var dir = Directory.CreateTempSubdirectory("citypatrol-play-").FullName;
        var stats = Path.Combine(dir, "stats.json");
        var error = new StringWriter();
        // Invariant formatting keeps the decimal point: 0.5 would become "0,5" under some
        // cultures.
        int code = CommandLineApp.Run(["--headless", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", dataDir ?? Path.Combine(dir, "data"), "--script", script, "--stats", stats, "--skip-tutorial"], new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        return JsonNode.Parse(File.ReadAllText(stats))!.AsObject();
    }

    /// <summary>
    /// Differs from Play in that a child process does the work, with at most 60 seconds to finish
    /// and always a new data folder.
    /// </summary>
    private static JsonObject PlayProcess(string script, string scene, double seconds)
    {
        var dir = Directory.CreateTempSubdirectory("citypatrol-play-").FullName;
        var stats = Path.Combine(dir, "stats.json");
        var (code, _, error) = GameProcess.Run(["--headless", "--scene", scene, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir, "data"), "--script", script, "--stats", stats, "--skip-tutorial"], TimeSpan.FromSeconds(60));
        Assert.True(code == 0, error);
        return JsonNode.Parse(File.ReadAllText(stats))!.AsObject();
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries and stops at the nearest one holding the
        // solution file. Parent is null above the file system's root, which ends the loop and
        // leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CityPatrol.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root (CityPatrol.slnx) above " + AppContext.BaseDirectory);
    }
}
