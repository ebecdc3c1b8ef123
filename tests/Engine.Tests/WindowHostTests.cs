/*
 * Runs RaylibHost for a short time and checks it from outside: exit code, game time, quit events,
 * screenshot pixels and counted mouse clicks. A window test starts a runtime from the host, loads
 * a scene built in code and calls Run, which blocks until the requested seconds are over.
 * Components in the scene report through static counters, which the test resets before the run.
 * The last class covers a missing display by changing the environment and the error output around
 * Run and restoring them. All of them belong to the "Window" collection, so they do not run beside
 * each other.
 */
using System.Numerics;
using CityPatrol.Engine.Raylib;
using Xunit.Abstractions;

namespace CityPatrol.Engine.Tests;

/// <summary>The window host owns process-wide state (the window library, console, environment): never run beside other tests.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>
/// The window host on a real (virtual) display. Tests that need one return early with a note when DISPLAY is
/// unset; the test command runs them under xvfb-run.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class WindowHostTests(ITestOutputHelper output)
{
    private sealed class BoxesScene : ISceneBuilder
    {
        public string Name => "WindowTest";

        public void Build(Scene scene)
        {
            // The camera stands on -z and looks towards +z, which puts the game's +x on the right
            // of the picture. The left and right checks on the screenshot depend on this.
            var camera = new SceneObject("Camera") { Tag = Tags.MainCamera, Position = new Vector3(0f, 2f, -7f) };
            camera.LookAt(new Vector3(0f, 0.75f, 0f));
            camera.AddComponent<Camera>();
            // The ground is 0.2 thick and centred at -0.1, so its top lies at y = 0, where the 1.5
            // high boxes centred at 0.75 stand.
            Solid("Ground", new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f), new Color(0.45f, 0.5f, 0.42f));
            // Red on the game's +x (right), blue on -x: a mirrored conversion swaps their screen halves.
            Solid("Red", new Vector3(2.2f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.9f, 0.1f, 0.1f));
            Solid("Blue", new Vector3(-2.2f, 0.75f, 0f), new Vector3(1.5f, 1.5f, 1.5f), new Color(0.1f, 0.2f, 0.95f));
            new SceneObject("Quit listener").AddComponent<QuitListener>();
        }

        private static void Solid(string name, Vector3 position, Vector3 size, Color color)
        {
            var obj = new SceneObject(name) { Position = position };
            obj.AddComponent(new MeshRenderer(MeshBuilder.Box(size), new Material(name, color)));
        }
    }

    private sealed class QuitListener : Component
    {
        /// <summary>
        /// Static because the scene builder creates the component and the test holds no reference
        /// to it.
        /// </summary>
        public static int Quits;

        protected override void OnAppQuit() => Quits++;
    }

    /// <summary>
    /// Tells only whether DISPLAY has a value, not whether a server answers there. A test that
    /// returns early on false still counts as passed, so the output note is the one sign that it
    /// was skipped.
    /// </summary>
    private bool HasDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        output.WriteLine("DISPLAY is not set: window test skipped (run it under xvfb-run)");
        return false;
    }

    [Fact]
    public void A_window_run_draws_the_lit_scene_the_right_way_round_and_writes_the_screenshot()
    {
        if (!HasDisplay()) return;
        var dir = Directory.CreateTempSubdirectory("citypatrol-window-");
        // The "shots" folder is not created here, so the run has to create it to save the picture.
        string path = Path.Combine(dir.FullName, "shots", "last.png");
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        QuitListener.Quits = 0;
        try
        {
            runtime.LoadSceneNow(new BoxesScene());
            int code = host.Run(runtime, new HostOptions { Seconds = 0.5, ScreenshotPath = path });

            Assert.Equal(0, code);
            Assert.False(App.IsHeadless);
            Assert.True(Clock.Time >= 0.5f, $"game time {Clock.Time} s");
            Assert.True(host.Stats.Frames > 3, $"{host.Stats.Frames} frames");
            Assert.Equal(1, QuitListener.Quits);
            Assert.True(RenderWorld.LastDrawCalls >= 3, $"{RenderWorld.LastDrawCalls} draw calls for three boxes");

            var png = WindowTestPng.Read(path);
            Assert.Equal((App.ScreenWidth, App.ScreenHeight), (png.Width, png.Height));
            var colours = new HashSet<int>();
            double redX = 0, blueX = 0;
            int reds = 0, blues = 0, litReds = 0, shadedReds = 0;
            for (int y = 0; y < png.Height; y++)
            {
                for (int x = 0; x < png.Width; x++)
                {
                    var (r, g, b) = png[x, y];
                    // Packs the three bytes into one int, so the set's size is the number of
                    // distinct colours.
                    colours.Add(r << 16 | g << 8 | b);
                    // Red must exceed twice each other channel by more than 30: (120, 20, 20)
                    // passes because 120 > 70, while (60, 20, 20) does not. The margin keeps
                    // near-black pixels out.
                    if (r > 2 * g + 30 && r > 2 * b + 30)
                    {
                        reds++;
                        redX += x;
                        // The box's top faces the sun and its front does not: a lit scene shows both tones.
                        if (r > 200) litReds++;
                        else if (r < 170) shadedReds++;
                    }
                    // Green gets a looser limit than red because the blue box's own colour holds
                    // twice as much green as red.
                    if (b > 2 * r + 30 && b > g + 40)
                    {
                        blues++;
                        blueX += x;
                    }
                }
            }
            output.WriteLine($"{colours.Count} colours, {reds} red and {blues} blue pixels, {RenderWorld.LastDrawCalls} draw calls");
            Assert.True(colours.Count > 20, $"only {colours.Count} distinct colours: the picture is blank or flat");
            // Has to come before the averages below, which divide by these two counts.
            Assert.True(reds > 2000 && blues > 2000, $"boxes missing: {reds} red, {blues} blue pixels");
            // redX / reds is the mean column of the red pixels, so a few stray ones cannot decide
            // the side.
            Assert.True(redX / reds > png.Width / 2.0, "the box on +x is drawn on the left: the handedness conversion mirrors the scene");
            Assert.True(blueX / blues < png.Width / 2.0, "the box on -x is drawn on the right");
            // Reds from 170 to 200 were counted in neither group, so the two tones must be clearly
            // apart.
            Assert.True(litReds > 200 && shadedReds > 200, $"flat shading: {litReds} lit and {shadedReds} shaded red pixels");
        }
        finally
        {
            // The run leaves App.IsHeadless false, and it is static, so it is set back for the
            // tests that follow, even after a failed assertion.
            runtime.Shutdown();
            App.IsHeadless = true;
            dir.Delete(recursive: true);
        }
    }

    private sealed class ClickCounter : Component
    {
        public static int Presses, Releases;

        /// <summary>
        /// A frame adds at most one press and one release, so three clicks give three only if they
        /// fall in different frames. The 400 ms pauses against 100 ms frames ensure that.
        /// </summary>
        protected override void OnFrame()
        {
            if (Input.GetMouseButtonDown(MouseButton.Left)) Presses++;
            if (Input.GetMouseButtonUp(MouseButton.Left)) Releases++;
        }
    }

    [Fact]
    public void Clicks_far_shorter_than_a_frame_each_count_once_in_the_window()
    {
        if (!HasDisplay()) return;
        if (!File.Exists("/usr/bin/xdotool"))
        {
            output.WriteLine("xdotool is not installed: the real-click test is skipped");
            return;
        }
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        ClickCounter.Presses = ClickCounter.Releases = 0;
        // Slow frames (a tenth of a second) and clicks of 15 ms: each click starts and ends inside one frame.
        App.TargetFrameRate = 10;
        // Run blocks the test's thread, so the clicks come from another one. They begin at roughly
        // 1.5, 1.9 and 2.3 s, plus the time xdotool takes to start, which leaves room before the
        // run ends at 3.5 s.
        var clicker = new Thread(() =>
        {
            Thread.Sleep(1500);
            for (int i = 0; i < 3; i++)
            {
                // Press, pause and release go into one xdotool call, so starting a process does
                // not lengthen the click.
                Xdotool("mousemove 200 200 mousedown 1 sleep 0.015 mouseup 1");
                Thread.Sleep(400);
            }
        }) { IsBackground = true };
        try
        {
            runtime.LoadSceneNow(new CodeScene("Clicks", _ =>
            {
                var camera = new SceneObject("Camera") { Tag = Tags.MainCamera };
                camera.AddComponent<Camera>();
                new SceneObject("Counter").AddComponent<ClickCounter>();
            }));
            clicker.Start();
            Assert.Equal(0, host.Run(runtime, new HostOptions { Seconds = 3.5 }));
            clicker.Join();
            Assert.Equal((3, 3), (ClickCounter.Presses, ClickCounter.Releases));
        }
        finally
        {
            App.TargetFrameRate = 60;
            runtime.Shutdown();
            App.IsHeadless = true;
        }
    }

    /// <summary>
    /// Arguments are split at each space, so none of them may contain one. The wait is limited to 5
    /// s so that a stuck process cannot hold up the clicker thread for good.
    /// </summary>
    private static void Xdotool(string arguments)
    {
        using var process = System.Diagnostics.Process.Start("/usr/bin/xdotool", arguments.Split(' '))!;
        process.WaitForExit(5000);
    }
}

/// <summary>The no-display path needs no display, so it runs everywhere (still apart: it changes the environment).</summary>
[Collection("Window")]
public sealed class WindowHostWithoutDisplayTests
{
    [Fact]
    public void Without_a_reachable_display_the_host_prints_the_advice_and_exits_1_before_opening_a_window()
    {
        if (!OperatingSystem.IsLinux()) return;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var error = Console.Error;
        var captured = new StringWriter();
        // The runtime comes from the headless host, so setting up the test needs no display
        // either.
        var runtime = new HeadlessHost().StartRuntime();
        try
        {
            // null removes the variable and ":987" names a display where no server is expected,
            // which covers both an unset and an unreachable display. WAYLAND_DISPLAY is removed in
            // both passes so it cannot stand in.
            foreach (var bogus in new string?[] { null, ":987" })
            {
                // The writer is reused, so the first pass's text must go or the single-line check
                // would see both messages.
                captured.GetStringBuilder().Clear();
                Environment.SetEnvironmentVariable("DISPLAY", bogus);
                Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
                Console.SetError(captured);
                int code = new RaylibHost().Run(runtime, new HostOptions { Seconds = 1 });
                Console.SetError(error);

                string text = captured.ToString().Trim();
                Assert.Equal(1, code);
                Assert.Single(text.Split('\n'));
                Assert.StartsWith("no display", text);
                Assert.Contains("--headless", text);
                Assert.Contains("xvfb-run", text);
            }
        }
        finally
        {
            // Repeats the reset inside the loop for the case where Run throws before reaching it.
            // Restoring a variable that was null removes it again.
            Console.SetError(error);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            runtime.Shutdown();
        }
    }
}
