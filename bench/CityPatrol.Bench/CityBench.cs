/*
 * Measures the generated city in three stages that write to one shared table: plan generation and
 * scene loading, physics steps without a window, and drawn frames in a real window. Run parses the
 * options, calls the stages in that order and prints the table at the end. Each stage starts its
 * own host and runtime and shuts the runtime down before the next begins, while the random
 * generator and the physics solver mode are global and are set explicitly where the step
 * measurements need them. The window stage also writes the pictures, after its timings are
 * complete.
 */
using System.Diagnostics;
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Engine.Raylib;
using CityPatrol.Traffic;

namespace CityPatrol.Bench;

/// <summary>
/// The city: generation time, the physics step with 40 traffic cars around the player, and a fixed
/// street view with 40 cars in sight in the window (software GL under Xvfb at 1280x720).
/// Options: --seed N, --cars N (in the street view), --screenshots DIR (also writes an aerial view and the office), --no-window.
/// </summary>
public static class CityBench
{
    /// <summary>
    /// Given to the headless hosts as their step and used by Move to turn frame numbers into
    /// seconds, so the camera path keeps time with the simulation.
    /// </summary>
    private const float Step = 1f / 50f;

    public static int Run(string[] args)
    {
        int seed = 1;
        string? shots = null;
        bool window = true;
        int cars = 40;
        for (int i = 0; i < args.Length; i++)
        {
            // Each option that takes a value checks for it in its guard. A missing or non-numeric
            // value therefore fails the guard and falls through to the unknown-option error. The
            // extra increment skips the value, so it is not read as an option itself.
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out int s):
                    seed = s;
                    i++;
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    shots = args[++i];
                    break;
                case "--cars" when i + 1 < args.Length && int.TryParse(args[i + 1], out int c):
                    cars = c;
                    i++;
                    break;
                case "--no-window":
                    window = false;
                    break;
                default:
                    Console.Error.WriteLine($"error: unknown option '{args[i]}' (city takes --seed N, --cars N, --screenshots DIR, --no-window)");
                    return 2;
            }
        }
        Log.EchoToConsole = false;
        var options = new CityOptions { Seed = seed };
        var table = new BenchTable($"City (seed {seed})");
        Generation(table, options);
        TrafficPhysics(table, options);
        // The pictures are taken inside StreetView, so --no-window also means that --screenshots
        // writes nothing.
        if (window) StreetView(table, options, shots, cars);
        else table.Add("street view", "skipped (--no-window)");
        table.Print();
        return 0;
    }

    private static void Generation(BenchTable table, CityOptions options)
    {
        CityGenerator.Generate(options); // warm-up: JIT and first-touch allocations
        var samples = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            long start = Stopwatch.GetTimestamp();
            CityGenerator.Generate(options);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        samples.Sort();
        // Five samples, so index 2 after sorting is the true median.
        double generate = samples[samples.Count / 2];
        table.Add("generation (plan, lanes, walk network, places), median of 5", $"{generate:0} ms", "< 1000 ms", generate < 1000);

        var host = new HeadlessHost(Step);
        var runtime = host.StartRuntime();
        // Traffic is left out so that the load time and scenery counts describe the city alone.
        var builder = new CitySceneBuilder(options) { WithTraffic = false };
        long t0 = Stopwatch.GetTimestamp();
        // The stopwatch spans the whole load, while LastBuildMs, read afterwards, holds the
        // builder's own figure for the objects; the two rows therefore overlap and must not be
        // added together.
        runtime.LoadSceneNow(builder, 1);
        double build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var stats = runtime.ActiveScene!.GetData<CityData>()!.Scenery;
        table.Add("scene objects from a cached plan (meshes, colliders, map)", $"{builder.LastBuildMs.Objects:0} ms", "", null);
        table.Add("whole scene load", $"{build:0} ms", "", null);
        table.Add("scenery", $"{stats.MeshRenderers} meshes, {stats.Instances} instances, {stats.Vertices / 1000}k vertices, {stats.StaticColliders} colliders", "", null);
        runtime.Shutdown();
    }

    /// <summary>Milliseconds per physics step (one step per frame) with and without traffic, the camera driving round a block.</summary>
    private static void TrafficPhysics(BenchTable table, CityOptions options)
    {
        // The first run with traffic pays for compiling the traffic and car code: warm up, then measure side by side.
        MeasureSteps(options, density: 40, deterministic: false);
        // The empty city runs only after the discarded traffic run, so shared code is already
        // compiled and the subtraction in the last row compares like with like.
        var (emptyP50, emptyP95, _) = MeasureSteps(options, density: 0, deterministic: false);
        var (p50, p95, cars) = MeasureSteps(options, density: 40, deterministic: false);
        // Headless runs use the repeatable solver: it must stay within the same budget.
        var (dP50, dP95, dCars) = MeasureSteps(options, density: 40, deterministic: true);
        table.Add("step, city without traffic (p50 / p95)", $"{emptyP50:0.00} / {emptyP95:0.00} ms", "", null);
        // The goal is judged on the 95th percentile rather than the median, so a run whose typical
        // step is quick still misses it when more than about one step in twenty reaches 2 ms.
        table.Add($"step with {cars} traffic cars (p50 / p95)", $"{p50:0.00} / {p95:0.00} ms", "< 2 ms", p95 < 2.0);
        table.Add($"same, deterministic solver, {dCars} cars (p50 / p95)", $"{dP50:0.00} / {dP95:0.00} ms ({dP50 / p50:0.00}x regular)", "< 2 ms", dP95 < 2.0);
        table.Add("cost of the traffic itself (p50)", $"{p50 - emptyP50:0.00} ms", "", null);
    }

    /// <summary>
    /// Loads a fresh city, runs 1000 frames untimed and then times 1000 more, returning the median,
    /// the 95th percentile and the number of vehicles present at the end. A density of 0 gives the
    /// baseline.
    /// </summary>
    private static (double P50, double P95, int Cars) MeasureSteps(CityOptions options, int density, bool deterministic)
    {
        // Resetting to the same seed before each load starts the compared runs from the same
        // random sequence. The solver mode is static, so it is chosen before the runtime starts
        // and put back to false at the end, which keeps it from carrying over into the window
        // stage.
        Rng.Reset(options.Seed);
        Physics.Deterministic = deterministic;
        var host = new HeadlessHost(Step);
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options) { Traffic = new TrafficSettings { Density = density } }, 1);
        var city = runtime.ActiveScene!.GetData<CityData>()!;
        var camera = Camera.Main!.Object;
        var office = city.Places.Office.PlayerSpawn.Position;
        // Circles the office at a radius of 120 and a height of 8, turning 0.05 radians per
        // second. That is 6 units per second along the circle, and 1000 frames (20 s) cover one
        // radian.
        void Move(int frame)
        {
            float angle = frame * Step * 0.05f;
            camera.Position = office + new Vector3(MathF.Sin(angle) * 120f, 8f, MathF.Cos(angle) * 120f);
            camera.LookAt(office);
        }
        for (int frame = 0; frame < 50 * 20; frame++)
        {
            Move(frame);
            host.Step();
        }
        var samples = new double[50 * 20];
        for (int i = 0; i < samples.Length; i++)
        {
            // Frame numbers carry on from the warm-up, so the camera does not jump when timing
            // starts. Moving it before the timestamp keeps its cost out of the sample.
            Move(50 * 20 + i);
            long start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        int cars = TrafficSystem.Current?.Vehicles.Count ?? 0;
        runtime.Shutdown();
        Physics.Deterministic = false;
        Array.Sort(samples);
        // For 1000 samples these are indexes 500 and 950.
        return (samples[samples.Length / 2], samples[(int)(samples.Length * 0.95)], cars);
    }

    /// <summary>The longest avenue seen from above its lanes, with 40 cars standing along it in view.</summary>
    private static void StreetView(BenchTable table, CityOptions options, string? shots, int cars)
    {
        // Without a usable display the row is still printed, with the reason and no verdict, so
        // the run does not count as a missed goal.
        string? problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        if (problem is not null)
        {
            table.Add("street view", $"skipped ({problem})", "<= 16.7 ms", null);
            return;
        }
        if (shots is not null) Directory.CreateDirectory(shots);
        var skyMs = new List<double>();
        var frameMs = new List<double>();
        var drawCalls = new List<int>();
        var triangles = new List<int>();
        int inSight = 0;
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options) { Traffic = new TrafficSettings { Density = 0 } }, 1);
        var traffic = TrafficSystem.Current!;
        // With a density of 0 and population management off, the cars in the scene are left to
        // FillView, which keeps the load the same from frame to frame.
        traffic.ManagePopulation = false;
        var camera = Camera.Main!;
        // The order matters here: FillView picks spots by what the camera sees, so the camera must
        // already be in its street pose, and that pose must be saved before the camera is turned
        // to the sky.
        PlaceStreetCamera(runtime.ActiveScene!.GetData<CityData>()!, camera);
        var streetPose = (camera.Object.Position, camera.Object.Rotation);
        FillView(traffic, camera, cars);
        // First the same window looking straight up at an empty sky: what a frame costs with nothing to draw.
        camera.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        int frame = 0;
        // Frames 1 to 30 are dropped, 31 to 180 give 150 sky samples, 181 to 210 are dropped while
        // the street is first drawn, and frames from 211 on are the street samples. On frame 180
        // the sky time is recorded before the camera turns back.
        host.FrameDone += () =>
        {
            frame++;
            // The first frames upload meshes and textures.
            if (frame is > 30 and <= 180) skyMs.Add(host.LastFrameMs);
            if (frame == 180) camera.Object.SetPositionAndRotation(streetPose.Position, streetPose.Rotation);
            if (frame <= 210) return;
            frameMs.Add(host.LastFrameMs);
            drawCalls.Add(host.LastFrame.DrawCalls);
            triangles.Add(host.LastFrame.Triangles);
            // Overwritten on each measured frame, so the table shows the count from the last one.
            inSight = traffic.Vehicles.Count(v => TrafficSystem.InView(camera, v.Position, 2f));
        };
        host.Run(runtime, new HostOptions { Seconds = 14, Unpaced = true, Width = 1280, Height = 720, ScreenshotPath = shots is null ? null : Path.Combine(shots, "city-street.png") });
        runtime.Shutdown();
        // A run of fewer than 211 frames leaves the street list empty. It is reported as a missed
        // goal, and returning here protects the indexing below.
        if (frameMs.Count == 0 || skyMs.Count == 0)
        {
            table.Add("street view", "too few frames were drawn", "<= 16.7 ms", false);
            return;
        }
        frameMs.Sort();
        skyMs.Sort();
        drawCalls.Sort();
        triangles.Sort();
        double p50 = frameMs[frameMs.Count / 2], p95 = frameMs[(int)(frameMs.Count * 0.95)];
        double sky = skyMs[skyMs.Count / 2];
        table.Add("empty sky in the same window, baseline (p50)", $"{sky:0.0} ms", "", null);
        table.Add($"street view frame, {inSight} cars in sight (p50 / p95)", $"{p50:0.0} / {p95:0.0} ms", "<= 16.7 ms", p50 <= 16.7);
        table.Add("street view over the empty-sky baseline (p50)", $"{p50 / sky:0.0}x", "", null);
        // Sorting puts the largest count last, and the verdict uses that maximum, so a single
        // frame above 400 draw calls misses the goal.
        table.Add("street view draw calls (median / max)", $"{drawCalls[drawCalls.Count / 2]} / {drawCalls[^1]}", "a few hundred", drawCalls[^1] <= 400);
        table.Add("street view triangles (median)", $"{triangles[triangles.Count / 2] / 1000}k", "", null);

        if (shots is null) return;
        Screenshot(options, Path.Combine(shots, "city-aerial.png"), city =>
        {
            var camera = Camera.Main!;
            var office = city.Places.Office.PlayerSpawn.Position;
            camera.Object.Position = office + new Vector3(-80f, 55f, -95f);
            camera.Object.LookAt(office + new Vector3(20f, 0f, 30f));
        });
        var officeHost = new RaylibHost();
        var officeRuntime = officeHost.StartRuntime();
        officeRuntime.LoadSceneNow(new OfficeSceneBuilder(), 0);
        officeHost.Run(officeRuntime, new HostOptions { Seconds = 1, Unpaced = true, ScreenshotPath = Path.Combine(shots, "office.png") });
        officeRuntime.Shutdown();
    }

    /// <summary>
    /// Loads a separate city with the same options and default traffic settings, lets the caller
    /// place the camera, then runs it and saves the picture. The camera must be placed through the
    /// callback because it exists only once the scene is loaded.
    /// </summary>
    private static void Screenshot(CityOptions options, string path, Action<CityData> arrange)
    {
        Rng.Reset(options.Seed);
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options), 1);
        var city = runtime.ActiveScene!.GetData<CityData>()!;
        arrange(city);
        // The traffic's focus is pinned to an object at the player's spawn point, independent of
        // the distant aerial camera.
        TrafficSystem.Current!.Focus = new SceneObject("Focus") { Position = city.Places.Office.PlayerSpawn.Position };
        host.Run(runtime, new HostOptions { Seconds = 20, Unpaced = true, ScreenshotPath = path });
        runtime.Shutdown();
    }

    /// <summary>Above the kerb lane at the start of the longest avenue segment, looking down the avenue.</summary>
    private static void PlaceStreetCamera(CityData city, Camera camera)
    {
        // The plan must contain at least one avenue; otherwise MaxBy yields null and the next line
        // throws.
        var segment = city.Plan.Segments.Where(s => s.Profile.Kind == StreetKind.Avenue).MaxBy(s => s.Length)!;
        var heading = segment.AlongX ? Vector3.UnitX : Vector3.UnitZ;
        // For a heading along Z this gives +X, and for a heading along X it gives -Z.
        var right = Vector3.Cross(Vector3.UnitY, heading);
        // Starts at the segment's A end, shifts sideways by 60% of the half width (6 for a half
        // width of 10), then moves 2 units past that junction's extent along the street. The axis
        // index is 0 for X and 1 for Z.
        var start = segment.A.Position + right * segment.Profile.HalfWidth * 0.6f + heading * (segment.A.HalfAlong(segment.AlongX ? 0 : 1) + 2f);
        camera.Object.Position = start + new Vector3(0f, 5f, 0f);
        // From 5 up to a point 1 up and 120 ahead, the view tilts down by about 2 degrees.
        camera.Object.LookAt(start + heading * 120f + new Vector3(0f, 1f, 0f));
    }

    /// <summary>
    /// Places up to count standing cars at respawn waypoints, nearest to the camera first. It may
    /// place fewer when suitable waypoints run out, which is why the table reports the cars counted
    /// in view and not the number requested.
    /// </summary>
    private static void FillView(TrafficSystem traffic, Camera camera, int count)
    {
        var templates = traffic.Templates;
        var placed = new List<Vector3>();
        var eye = camera.Object.Position;
        foreach (var wp in traffic.SceneData!.Waypoints.Where(w => w.IsRespawnPoint).OrderBy(w => Vector3.Distance(w.Position, eye)))
        {
            if (placed.Count >= count) break;
            float d = Vector3.Distance(wp.Position, eye);
            // Skips spots closer than 12 to the camera, outside its view, or within 11 of a car
            // already placed.
            if (d < 12f || !TrafficSystem.InView(camera, wp.Position, 0f) || placed.Any(p => Vector3.Distance(p, wp.Position) < 11f)) continue;
            // Held where they stand, so all of them stay in sight for the whole measurement.
            if (traffic.SpawnAt(wp, templates[placed.Count % templates.Count].Template) is { } car)
            {
                traffic.StopVehicle(car);
                placed.Add(wp.Position);
            }
        }
    }
}
