/*
 * Runs the game headless in the test's own process through CommandLineApp.Run and checks what
 * comes out: the exit code, the error text, the stats JSON and the saved settings.json. Tests that
 * need a full run go through Play, which has the stats written into the test's temporary folder
 * and returns them parsed. The data folder is a separate argument, so one test can start the game
 * twice on the same saved data. Those temporary folders are deleted in a finally block, so a
 * failed assertion still cleans up.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace CityPatrol.Tests;

/// <summary>The pause menu and settings played from the command line; what was set survives a restart, one-run flags do not.</summary>
[Collection(ProcessCollection.Name)]
public class ScreensPlayThroughTests
{
    [Fact]
    public void Settings_set_in_the_pause_menu_survive_a_restart_and_one_run_flags_are_not_saved()
    {
        var dir = Directory.CreateTempSubdirectory("citypatrol-screens-").FullName;
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "pause.jsonl");
        // Escape at 1.0 s pauses, Down and Enter open the settings, and one Left brings the master
        // volume to the 0.9 asserted below. Nothing closes the screen again, so the run ends
        // paused in the settings.
        File.WriteAllLines(script,
        [
            """{"t": 1.0, "down": "Escape"}""", """{"t": 1.05, "up": "Escape"}""",
            """{"t": 1.2, "down": "Down"}""", """{"t": 1.25, "up": "Down"}""",
            """{"t": 1.4, "down": "Enter"}""", """{"t": 1.45, "up": "Enter"}""",
            """{"t": 1.6, "down": "Left"}""", """{"t": 1.65, "up": "Left"}""",
        ]);
        try
        {
            var first = Play(dir, data, "--script", script, "--resolution", "1920x1080", "--control", "touch");
            Assert.Equal("settings", (string?)first["ui"]!["screen"]);
            Assert.True((bool)first["ui"]!["paused"]!);
            Assert.Equal([1920, 1080], first["ui"]!["resolution"]!.AsArray().Select(n => (int)n!));
            Assert.Equal("touch", (string?)first["settings"]!["control"]);
            // Paused from 1 s to the end of the 3 s run: frames go on, game time does not.
            Assert.True((int)first["frames"]! / 60.0 > (double)first["simSeconds"]! + 1.5);

            var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;
            Assert.Equal(0.9, (double)saved["MasterVolume"]!, 3);
            // Control and resolution came from flags, so the file must hold "simple" and 1280x720
            // although the run itself used touch and 1920x1080.
            Assert.Equal("simple", (string?)saved["Control"]);
            Assert.Equal([1280, 720], saved["Resolution"]!.AsArray().Select(n => (int)n!));

            // Same data folder, but no script and no flags: the 0.9 can only come from
            // settings.json.
            var second = Play(dir, data);
            Assert.Equal(0.9, (double)second["settings"]!["masterVolume"]!, 3);
            Assert.Equal("simple", (string?)second["settings"]!["control"]);
            Assert.Equal([1280, 720], second["ui"]!["resolution"]!.AsArray().Select(n => (int)n!));
            Assert.Equal("hud", (string?)second["ui"]!["screen"]);
            Assert.Equal(0, (int)second["errors"]!);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("1920x1080", 1920, 1080)]
    [InlineData(" 1024X768 ", 1024, 768)]
    [InlineData("2560×1440", 2560, 1440)]
    [InlineData("1920", 0, 0)]
    [InlineData("1920x", 0, 0)]
    [InlineData("-1920x1080", 0, 0)]
    [InlineData("100x100", 0, 0)]
    [InlineData("99999x1080", 0, 0)]
    [InlineData("1920x1080x2", 0, 0)]
    public void A_resolution_is_width_x_height_within_what_a_monitor_can_be(string text, int width, int height)
    {
        var parsed = CommandLineApp.ParseResolution(text);
        // A width of 0 in the rows marks text that must be refused, so "100x100" expects null and
        // not (0, 0).
        Assert.Equal(width == 0 ? null : (width, height), parsed);
    }

    [Fact]
    public void A_bad_resolution_exits_2_naming_the_flag()
    {
        var error = new StringWriter();
        // The folder is only named here, not created; the last assertion then shows that the bad
        // flag was refused before any data folder was made.
        var dataDir = Path.Combine(Path.GetTempPath(), "citypatrol-cli-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(2, CommandLineApp.Run(["--resolution", "big", "--data-dir", dataDir], new StringWriter(), error));
        Assert.Contains("--resolution: 'big' is not WIDTHxHEIGHT", error.ToString());
        Assert.False(Directory.Exists(dataDir));
    }

    [Theory]
    [InlineData("simple")]
    [InlineData("touch")]
    public void The_display_reports_a_clean_layout_on_an_ultrawide_screen_from_the_command_line(string control)
    {
        var dir = Directory.CreateTempSubdirectory("citypatrol-hud-").FullName;
        try
        {
            // The height of 1440 is twice 720, so the 28 px floor below stands for 14 px in the
            // base layout.
            var ui = Play(dir, Path.Combine(dir, "data"), "--scene", "city", "--resolution", "3440x1440", "--control", control)["ui"]!;
            var shown = ui["shown"]!.AsArray().Select(n => (string)n!).ToArray();
            Assert.Contains("health", shown);
            Assert.Contains("wallet", shown);
            // One equality covers both rows: the stick must be there with touch and missing with
            // simple.
            Assert.Equal(control == "touch", shown.Contains("moveStick"));
            Assert.Empty(ui["offscreen"]!.AsArray());
            Assert.Empty(ui["overlaps"]!.AsArray());
            // Scaled by two from the 1280×720 layout.
            Assert.True((float)ui["minTextPx"]! >= 28f);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static JsonObject Play(string dir, string data, params string[] extra)
    {
        // A second Play in the same folder reuses this path, which is harmless to the first result
        // because that is already parsed into memory.
        var stats = Path.Combine(dir, "stats.json");
        var error = new StringWriter();
        int code = CommandLineApp.Run(["--headless", "--seconds", 3.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--stats", stats, .. extra],
            new StringWriter(), error);
        Assert.True(code == 0, error.ToString());
        return JsonNode.Parse(File.ReadAllText(stats))!.AsObject();
    }
}
