/*
 * Checks what the command line answers to good and bad arguments: exit code 2 with a message for
 * arguments it rejects, 1 for a failure during the run, 0 for a run that ends well. Most tests
 * call CommandLineApp.Run inside the test process and read its messages from string writers; the
 * test of an unforeseen failure starts a real process through GameProcess. Files and folders go
 * under the system's temporary folder, with new names for every run. The test classes here and
 * elsewhere that name the collection do not run at the same time as one another.
 */
using System.Text.Json;

namespace CityPatrol.Tests;

/// <summary>
/// Holds no tests: xUnit reads the attribute. Classes in this collection run one after another, and
/// DisableParallelization also keeps them from running beside other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollection
{
    public const string Name = "Process";
}

[Collection(ProcessCollection.Name)]
public class CommandLineTests
{
    /// <summary>
    /// Each row pairs the flags with a text that the error output must contain: the bad value where
    /// the message quotes it, otherwise the flag or a part of the message.
    /// </summary>
    public static TheoryData<string[], string> BadFlags => new()
    {
        { ["--bogus"], "--bogus" },
        { ["--scene", "moon"], "moon" },
        { ["--control", "joystick"], "joystick" },
        { ["--seconds", "-3"], "--seconds" },
        { ["--seconds", "soon"], "soon" },
        { ["--seed", "x"], "x" },
        { ["--script", "/no/such/file.jsonl"], "no such file" },
        { ["--headless", "--screenshot", "a.png"], "--screenshot" },
    };

    [Theory]
    [MemberData(nameof(BadFlags))]
    public void A_bad_flag_prints_usage_and_a_message_exits_2_and_touches_no_data(string[] flags, string mentioned)
    {
        // The path is put together but the folder is not created, so the check at the end can tell
        // whether the run made it. The Guid rules out a folder left by an earlier run.
        var dataDir = Path.Combine(Path.GetTempPath(), "citypatrol-cli-" + Guid.NewGuid().ToString("N"));
        var output = new StringWriter();
        var error = new StringWriter();
        int code = CommandLineApp.Run([.. flags, "--data-dir", dataDir], output, error);
        Assert.Equal(2, code);
        Assert.Contains(mentioned, error.ToString());
        Assert.Contains("Usage:", error.ToString());
        Assert.False(Directory.Exists(dataDir));
    }

    /// <summary>Paths are checked before anything is created: a data folder may be new, but not its parent.</summary>
    [Theory]
    [InlineData("--data-dir", "", "--data-dir: the folder name is empty")]
    [InlineData("--data-dir", "{file}", "is a file, not a folder")]
    [InlineData("--data-dir", "{missing}/data", "does not exist")]
    [InlineData("--stats", "{folder}", "--stats: '{folder}' is a folder")]
    [InlineData("--stats", "{missing}/stats.json", "--stats: the folder '{missing}' does not exist")]
    [InlineData("--screenshot", "{folder}", "--screenshot: '{folder}' is a folder")]
    [InlineData("--screenshot", "{missing}/shot.png", "--screenshot: the folder '{missing}' does not exist")]
    [InlineData("--seconds", "abc", "--seconds: 'abc' is not a number")]
    public void A_bad_path_or_value_exits_2_naming_it_and_creates_nothing(string flag, string value, string message)
    {
        // The folder starts with one entry, a-file; "missing" is a name with nothing behind it.
        // The last assertion in the try block relies on this.
        string folder = Directory.CreateTempSubdirectory("citypatrol-paths-").FullName;
        string file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "");
        string missing = Path.Combine(folder, "missing");
        // Value and expected message pass through the same replacement, so "{missing}/data"
        // becomes a real path under the temporary folder and the message must name that very path.
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{folder}", folder, StringComparison.Ordinal).Replace("{missing}", missing, StringComparison.Ordinal);
        string dataDir = Path.Combine(folder, "data");
        // For other flags a good data folder is added, new but with an existing parent, so that
        // the tested flag is the one thing wrong. When --data-dir itself is tested, a second one
        // would blur which value was rejected.
        string[] args = flag == "--data-dir" ? [flag, Fill(value)] : [flag, Fill(value), "--data-dir", dataDir];
        var error = new StringWriter();
        try
        {
            Assert.Equal(2, CommandLineApp.Run(args, new StringWriter(), error));
            Assert.Contains(Fill(message), error.ToString(), StringComparison.Ordinal);
            Assert.Contains("Usage:", error.ToString(), StringComparison.Ordinal);
            // Comparing the full listing catches a data folder, a stats file or anything else the
            // run might have left.
            Assert.Equal([file], Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_failure_nobody_foresaw_is_one_line_and_exit_1_with_the_saved_game_kept()
    {
        // Stats that cannot be written at the very end: the run itself went well.
        var dataDir = Directory.CreateTempSubdirectory("citypatrol-oneline-").FullName;
        // The path has to get past the checks made before the run and fail on writing;
        // /proc/version is an existing file in an existing folder that refuses writes.
        string unwritable = OperatingSystem.IsWindows() ? "NUL:/x" : "/proc/version";

        var (code, _, error) = GameProcess.Run(["--headless", "--seconds", "6", "--data-dir", dataDir, "--stats", unwritable], TimeSpan.FromMinutes(1));

        Assert.Equal(1, code);
        string[] errorLines = error.Trim().Split('\n');
        // Exactly one line may carry the message, though other lines may stand beside it; the next
        // check rules out stack trace lines, which start with "at " once trimmed.
        Assert.Single(errorLines, l => l.Contains("CityPatrol stopped:", StringComparison.Ordinal));
        Assert.DoesNotContain(errorLines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_broken_script_line_is_named()
    {
        // The first line is valid and the second has a key the script reader rejects, so ":2:"
        // shows that lines are counted from 1.
        var script = Path.GetTempFileName();
        File.WriteAllLines(script, ["""{"t": 0.5, "down": "W"}""", """{"t": 1, "jump": true}"""]);
        var error = new StringWriter();
        int code = CommandLineApp.Run(["--headless", "--script", script], new StringWriter(), error);
        Assert.Equal(2, code);
        Assert.Contains(":2:", error.ToString());
        File.Delete(script);
    }

    [Theory]
    [InlineData("office", 0)]
    [InlineData("city", 1)]
    public void A_headless_run_plays_a_scene_and_writes_its_stats(string scene, int index)
    {
        var dataDir = Directory.CreateTempSubdirectory("citypatrol-run-").FullName;
        var statsPath = Path.Combine(dataDir, "stats.json");
        int code = CommandLineApp.Run(["--headless", "--scene", scene, "--seconds", "3", "--data-dir", dataDir, "--stats", statsPath], new StringWriter(), new StringWriter());
        Assert.Equal(0, code);
        using var stats = JsonDocument.Parse(File.ReadAllText(statsPath));
        var root = stats.RootElement;
        Assert.Equal(index, root.GetProperty("scene").GetInt32());
        Assert.InRange(root.GetProperty("simSeconds").GetDouble(), 3.0, 3.1);
        // Three simulated seconds at 50 steps a second make 150 steps; one more or less is allowed
        // for where the run ends.
        Assert.InRange(root.GetProperty("fixedSteps").GetInt64(), 149, 151);
        int errors = root.GetProperty("errors").GetInt32();
        // The message is built before the assertion runs, even with no errors, so the log must
        // exist by now.
        Assert.True(errors == 0, $"{errors} errors logged; the first: " + string.Join("\n", File.ReadLines(Path.Combine(dataDir, "citypatrol.log")).Where(l => l.Contains("ERROR")).Take(3)));
        Assert.True(root.GetProperty("frameMs").GetProperty("p95").GetDouble() >= 0);
        Assert.True(File.Exists(Path.Combine(dataDir, "citypatrol.log")));
    }
}
