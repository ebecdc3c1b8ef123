/*
 * Runs the game through GameProcess with command-line arguments and judges it from outside, by its
 * exit code, its error text and what it leaves on disk. One test needs a display and inspects the
 * screenshot; the other takes the display away and expects a short refusal.
 */
using CityPatrol.Engine.Tests;
using Xunit.Abstractions;

namespace CityPatrol.Tests;

[Collection(ProcessCollection.Name)]
[Trait("Category", "Window")]
public class WindowRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("office")]
    [InlineData("city")]
    public void The_game_window_draws_a_scene_and_writes_a_screenshot(string scene)
    {
        // Returning early makes xUnit count the test as passed, so on a machine without DISPLAY
        // only the output line shows that nothing was drawn.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("DISPLAY is not set: window test skipped (run it under xvfb-run)");
            return;
        }
        var dataDir = Directory.CreateTempSubdirectory("citypatrol-window-").FullName;
        var shot = Path.Combine(dataDir, $"{scene}.png");
        var (code, _, error) = GameProcess.Run(["--scene", scene, "--seconds", "2", "--data-dir", dataDir, "--screenshot", shot], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit {code}{(code == 139 ? " (no display or GL)" : "")}: {error}");
        var png = WindowTestPng.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        // Every eighth pixel both ways gives 160 x 90 = 14400 samples, enough to count distinct
        // colours without reading the whole image.
        for (int y = 0; y < png.Height; y += 8)
        {
            for (int x = 0; x < png.Width; x += 8) colours.Add(png[x, y]);
        }
        Assert.True(colours.Count > 50, $"the screenshot looks blank ({colours.Count} colours)");
    }

    [Fact]
    public void Without_a_display_the_window_says_so_and_exits_1()
    {
        // The path is only composed, not created, so the last assertion can tell whether the
        // refused run made the directory.
        var dataDir = Path.Combine(Path.GetTempPath(), "citypatrol-nodisplay-" + Guid.NewGuid().ToString("N"));
        var (code, _, error) = GameProcess.Run(["--seconds", "1", "--data-dir", dataDir], TimeSpan.FromMinutes(1),
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, code);
        Assert.Contains("--headless", error);
        Assert.Single(error.Trim().Split('\n'));
        Assert.False(Directory.Exists(dataDir));
    }
}
