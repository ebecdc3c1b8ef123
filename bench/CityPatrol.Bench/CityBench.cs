using System.Diagnostics;
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Engine.Raylib;
using CityPatrol.Traffic;

namespace CityPatrol.Bench;

/// <summary>
/// The city: generation time, one simulation step with 40 traffic cars and 40 people around the player,
/// and a fixed street view with 40 cars and 40 people in sight in the window (software GL under Xvfb at 1280x720).
/// Options: --seed N, --cars N and --people N (in the street view), --screenshots DIR (also writes an aerial view and
/// the office), --traffic-shots DIR (only a queue at a red light and cars waiting at a crossing), --no-window.
/// </summary>
public static class CityBench
{
    private const float Step = 1f / 50f;

    public static int Run(string[] args)
    {
        int seed = 1;
        string? shots = null, trafficShots = null;
        bool window = true;
        int cars = 40, people = 40;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out int s):
                    seed = s;
                    i++;
                    break;
                case "--screenshots" when i + 1 < args.Length:
                    shots = args[++i];
                    break;
                case "--traffic-shots" when i + 1 < args.Length:
                    trafficShots = args[++i];
                    break;
                case "--cars" when i + 1 < args.Length && int.TryParse(args[i + 1], out int c):
                    cars = c;
                    i++;
                    break;
                case "--people" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n):
                    people = n;
                    i++;
                    break;
                case "--no-window":
                    window = false;
                    break;
                default:
                    Console.Error.WriteLine($"error: unknown option '{args[i]}' (city takes --seed N, --cars N, --people N, --screenshots DIR, --traffic-shots DIR, --no-window)");
                    return 2;
            }
        }
        Log.EchoToConsole = false;
        CharacterContent.Register();
        var options = new CityOptions { Seed = seed };
        if (trafficShots is not null)
        {
            // A run of its own: one process opens only a few windows under Xvfb before GL set-up fails.
            Directory.CreateDirectory(trafficShots);
            TrafficShots(options, trafficShots);
            return 0;
        }
        var table = new BenchTable($"City (seed {seed})");
        Generation(table, options);
        var lines = new List<string>();
        lines.Add(SimulationStep(table, options));
        if (window)
        {
            if (StreetView(table, options, shots, cars, people) is { } line) lines.Add(line);
        }
        else table.Add("street view", "skipped (--no-window)");
        table.Print();
        foreach (var line in lines) Console.WriteLine(line);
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
        double generate = samples[samples.Count / 2];
        table.Add("generation (plan, lanes, walk network, places), median of 5", $"{generate:0} ms", "< 1000 ms", generate < 1000);

        var host = new HeadlessHost(Step);
        var runtime = host.StartRuntime();
        var builder = new CitySceneBuilder(options) { WithTraffic = false };
        long t0 = Stopwatch.GetTimestamp();
        runtime.LoadSceneNow(builder, 1);
        double build = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var stats = runtime.ActiveScene!.GetData<CityData>()!.Scenery;
        table.Add("scene objects from a cached plan (meshes, colliders, map)", $"{builder.LastBuildMs.Objects:0} ms", "", null);
        table.Add("whole scene load", $"{build:0} ms", "", null);
        table.Add("scenery", $"{stats.MeshRenderers} meshes, {stats.Instances} instances, {stats.Vertices / 1000}k vertices, {stats.StaticColliders} colliders", "", null);
        runtime.Shutdown();
    }

    /// <summary>
    /// One headless 50 Hz frame (one physics step, one physics thread) with the player, 40 traffic cars and 40
    /// people about him, beside the empty city in the same run; the player walks round the block by the office.
    /// </summary>
    private static string SimulationStep(BenchTable table, CityOptions options)
    {
        // The first run with traffic pays for compiling the traffic and car code: warm up, then measure side by side.
        MeasureSteps(options, density: 40, people: 40, deterministic: false);
        var (emptyP50, emptyP95, _) = MeasureSteps(options, density: 0, people: 0, deterministic: false);
        var (p50, p95, cars) = MeasureSteps(options, density: 40, people: 40, deterministic: false);
        // Headless runs use the repeatable solver: it must stay within the same budget.
        var (dP50, dP95, _) = MeasureSteps(options, density: 40, people: 40, deterministic: true);
        table.Add("step, empty city (p50 / p95)", $"{emptyP50:0.00} / {emptyP95:0.00} ms", "", null);
        table.Add($"step with the player, {cars} cars, 40 people (p50 / p95)", $"{p50:0.00} / {p95:0.00} ms", "p95 <= 5 ms", p95 <= 5.0);
        table.Add("same, deterministic solver (p50 / p95)", $"{dP50:0.00} / {dP95:0.00} ms ({dP50 / p50:0.00}x regular)", "p95 <= 5 ms", dP95 <= 5.0);
        table.Add("cost of traffic and people (p50)", $"{p50 - emptyP50:0.00} ms", "", null);
        return FormattableString.Invariant($"sim-step p50={p50:0.00} p95={p95:0.00} empty-p95={emptyP95:0.00}");
    }

    private static (double P50, double P95, int Cars) MeasureSteps(CityOptions options, int density, int people, bool deterministic)
    {
        Rng.Reset(options.Seed);
        Physics.Deterministic = deterministic;
        int threads = Physics.ThreadCount;
        Physics.ThreadCount = 1;
        var host = new HeadlessHost(Step);
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options) { Traffic = new TrafficSettings { Density = density } }, 1);
        var city = runtime.ActiveScene!.GetData<CityData>()!;
        var camera = Camera.Main!.Object;
        var office = city.Places.Office.PlayerSpawn.Position;
        // The player stands in for himself as a body the bench walks; the people stand about on the pavements near him.
        var player = SceneObject.Instantiate(Bodies(1)[0], office, Quaternion.Identity)!;
        TrafficSystem.Current!.Focus = player;
        var random = new Random(options.Seed);
        var looks = Bodies(6);
        var spots = city.Plan.Walk.Points.Select(p => p.Position).Where(p => Vector3.Distance(p, office) < 120f).OrderBy(_ => random.Next()).Take(people).ToList();
        for (int i = 0; i < spots.Count; i++) SceneObject.Instantiate(looks[i % looks.Length], spots[i], MathX.Euler(0f, random.Next(360), 0f));
        void Move(int frame)
        {
            float angle = frame * Step * 0.05f;
            var at = office + new Vector3(MathF.Sin(angle) * 60f, 0f, MathF.Cos(angle) * 60f);
            player.Position = at;
            camera.Position = at + new Vector3(0f, 3f, -6f);
            camera.LookAt(at);
        }
        for (int frame = 0; frame < 50 * 20; frame++)
        {
            Move(frame);
            host.Step();
        }
        var samples = new double[50 * 20];
        for (int i = 0; i < samples.Length; i++)
        {
            Move(50 * 20 + i);
            long start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        int cars = TrafficSystem.Current?.Vehicles.Count ?? 0;
        runtime.Shutdown();
        Physics.ThreadCount = threads;
        Physics.Deterministic = false;
        Array.Sort(samples);
        return (samples[samples.Length / 2], samples[(int)(samples.Length * 0.95)], cars);
    }

    /// <summary>Body templates of <paramref name="count"/> everyday looks, made once per run and copied (copies share meshes).</summary>
    private static SceneObject[] Bodies(int count)
    {
        while (BodyTemplates.Count < count)
        {
            var look = CharacterLooks.RandomCivilian(new Random(BodyTemplates.Count * 7 + 3));
            BodyTemplates.Add(HumanoidFactory.Build(look, HumanoidFactory.Role.Body, $"Walker {BodyTemplates.Count}"));
        }
        return BodyTemplates.Take(count).ToArray();
    }

    private static readonly List<SceneObject> BodyTemplates = new();

    /// <summary>The longest avenue seen from above its lanes, with 40 cars standing along it in view.</summary>
    private static string? StreetView(BenchTable table, CityOptions options, string? shots, int cars, int people)
    {
        string? problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        if (problem is not null)
        {
            table.Add("street view", $"skipped ({problem})", "<= 16.7 ms", null);
            return null;
        }
        if (shots is not null) Directory.CreateDirectory(shots);
        var skyMs = new List<double>();
        var frameMs = new List<double>();
        var drawCalls = new List<int>();
        var triangles = new List<int>();
        int inSight = 0, peopleInSight = 0;
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options) { Traffic = new TrafficSettings { Density = 0 } }, 1);
        var traffic = TrafficSystem.Current!;
        traffic.ManagePopulation = false;
        var camera = Camera.Main!;
        PlaceStreetCamera(runtime.ActiveScene!.GetData<CityData>()!, camera);
        var streetPose = (camera.Object.Position, camera.Object.Rotation);
        FillView(traffic, camera, cars);
        var bodies = FillViewWithPeople(runtime.ActiveScene!.GetData<CityData>()!, camera, people);
        // First the same window looking straight up at an empty sky: what a frame costs with nothing to draw.
        camera.Object.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        int frame = 0;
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
            inSight = traffic.Vehicles.Count(v => TrafficWatch.CanSee(camera, v));
            peopleInSight = bodies.Count(b => camera.IsSphereInView(b.Position + Vector3.UnitY, 0.3f));
        };
        host.Run(runtime, new HostOptions { Seconds = 14, Unpaced = true, Width = 1280, Height = 720, ScreenshotPath = shots is null ? null : Path.Combine(shots, "city-street.png") });
        runtime.Shutdown();
        if (frameMs.Count == 0 || skyMs.Count == 0)
        {
            table.Add("street view", "too few frames were drawn", "<= 16.7 ms", false);
            return null;
        }
        frameMs.Sort();
        skyMs.Sort();
        drawCalls.Sort();
        triangles.Sort();
        double p50 = frameMs[frameMs.Count / 2], p95 = frameMs[(int)(frameMs.Count * 0.95)];
        double sky = skyMs[skyMs.Count / 2];
        table.Add("empty sky in the same window, baseline (p50)", $"{sky:0.0} ms", "", null);
        table.Add($"street view frame, {inSight} cars and {peopleInSight} people in sight (p50 / p95)", $"{p50:0.0} / {p95:0.0} ms", "p95 <= 16.7 ms", p95 <= 16.7);
        table.Add("street view over the empty-sky baseline (p50)", $"{p50 / sky:0.0}x", "", null);
        table.Add("street view draw calls (median / max)", $"{drawCalls[drawCalls.Count / 2]} / {drawCalls[^1]}", "<= 150", drawCalls[^1] <= 150);
        table.Add("street view triangles (median)", $"{triangles[triangles.Count / 2] / 1000}k", "", null);
        string line = FormattableString.Invariant(
            $"street-view p50={p50:0.0} p95={p95:0.0} sky={sky:0.0} ratio={p50 / sky:0.0} drawcalls={drawCalls[^1]} cars={inSight} people={peopleInSight}");

        if (shots is null) return line;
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
        return line;
    }

    private static void Screenshot(CityOptions options, string path, Action<CityData> arrange)
    {
        Rng.Reset(options.Seed);
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options), 1);
        var city = runtime.ActiveScene!.GetData<CityData>()!;
        arrange(city);
        TrafficSystem.Current!.Focus = new SceneObject("Focus") { Position = city.Places.Office.PlayerSpawn.Position };
        host.Run(runtime, new HostOptions { Seconds = 20, Unpaced = true, ScreenshotPath = path });
        runtime.Shutdown();
    }

    /// <summary>Above the kerb lane at the start of the longest avenue segment, looking down the avenue.</summary>
    private static void PlaceStreetCamera(CityData city, Camera camera)
    {
        var segment = city.Plan.Segments.Where(s => s.Profile.Kind == StreetKind.Avenue).MaxBy(s => s.Length)!;
        var heading = segment.AlongX ? Vector3.UnitX : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, heading);
        var start = segment.A.Position + right * segment.Profile.HalfWidth * 0.6f + heading * (segment.A.HalfAlong(segment.AlongX ? 0 : 1) + 2f);
        camera.Object.Position = start + new Vector3(0f, 5f, 0f);
        camera.Object.LookAt(start + heading * 120f + new Vector3(0f, 1f, 0f));
    }

    /// <summary>Two traffic pictures for the README: a queue waiting at a red light, and cars waiting while people cross.</summary>
    private static void TrafficShots(CityOptions options, string shots)
    {
        Shot(options, Path.Combine(shots, "traffic-red-queue.png"), (city, traffic) =>
        {
            var office = city.Places.Office.PlayerSpawn.Position;
            var junction = city.Lanes.Junctions.Where(j => j.Signal is not null).MinBy(j => Vector3.Distance(j.Center, office))!;
            var exits = junction.Paths.Where(p => p.FromArm == junction.Paths[0].FromArm).Select(p => p.From).Distinct().Select(i => city.Lanes.Waypoints[i]).ToList();
            int arm = junction.Paths[0].FromArm;
            // Red for this approach from now on, long enough for a queue to form and stand.
            junction.Signal = new TrafficSignal(20f, 20f, (arm % 2 == 0 ? 0f : 25f) + 23f - Clock.FixedTime);
            foreach (var exit in exits)
            {
                for (float back = 15f; back <= 60f; back += 15f)
                {
                    if (Back(city, exit, back) is { } at) traffic.SpawnAt(at, traffic.Templates[(int)back % traffic.Templates.Count].Template);
                }
            }
            Look(exits, 26f, 4.5f);
            return () => traffic.Vehicles.Count(v => v.ChainReason == StandingReason.Red && v.StandingSeconds > 1f) >= 4;
        });
        Shot(options, Path.Combine(shots, "traffic-crossing.png"), (city, traffic) =>
        {
            var office = city.Places.Office.PlayerSpawn.Position;
            var crossing = city.Lanes.Crossings
                .Where(c => city.Lanes.Junctions[c.Junction].Signal is null && c.RoadHalfWidth < 8f)
                .Where(c => city.Lanes.Junctions[c.Junction].Paths.Any(p => p.FromArm == c.Arm && Back(city, city.Lanes.Waypoints[p.From], 50f) is not null))
                .MinBy(c => Vector3.Distance(c.Center, office))!;
            var looks = Bodies(6);
            for (int i = 0; i < 3; i++)
            {
                var at = Vector3.Lerp(crossing.From, crossing.To, 0.3f + 0.2f * i) with { Y = 0f };
                SceneObject.Instantiate(looks[i], at, MathX.LookRotation(crossing.To - crossing.From));
            }
            var exits = city.Lanes.Junctions[crossing.Junction].Paths.Where(p => p.FromArm == crossing.Arm).Select(p => p.From).Distinct().Select(i => city.Lanes.Waypoints[i]).ToList();
            foreach (var exit in exits)
            {
                for (float back = 20f; back <= 40f; back += 20f)
                {
                    if (Back(city, exit, back) is { } at) traffic.SpawnAt(at, traffic.Templates[(int)back % traffic.Templates.Count].Template);
                }
            }
            Look(exits, 28f, 7f);
            return () => traffic.Vehicles.Any(v => v.Reason == StandingReason.Crossing && v.StandingSeconds > 1f);
        });
    }

    /// <summary>The main camera beside and above an approach, looking at its stop line.</summary>
    private static void Look(List<LaneWaypoint> exits, float back, float height)
    {
        var exit = exits[^1];
        var side = Vector3.Cross(Vector3.UnitY, exit.Forward);
        var camera = Camera.Main!.Object;
        camera.Position = exit.Position - exit.Forward * back + side * 9f + Vector3.UnitY * height;
        camera.LookAt(exit.Position + exit.Forward * 6f);
    }

    /// <summary>The lane point about <paramref name="metres"/> behind <paramref name="wp"/> on its own lane, or null.</summary>
    private static LaneWaypoint? Back(CityData city, LaneWaypoint wp, float metres)
    {
        var waypoints = city.Lanes.Waypoints;
        float distance = 0f;
        while (distance < metres)
        {
            if (wp.Previous.Count != 1 || waypoints[wp.Previous[0]] is not { JunctionId: < 0 } previous) return null;
            distance += Vector3.Distance(previous.Position, wp.Position);
            wp = previous;
        }
        return wp;
    }

    /// <summary>A window screenshot of the city once <paramref name="arrange"/>'s condition holds (or after 60 s).</summary>
    private static void Shot(CityOptions options, string path, Func<CityData, TrafficSystem, Func<bool>> arrange)
    {
        Rng.Reset(options.Seed);
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new CitySceneBuilder(options) { Traffic = new TrafficSettings { Density = 0 } }, 1);
        var traffic = TrafficSystem.Current!;
        traffic.ManagePopulation = false;
        var ready = arrange(runtime.ActiveScene!.GetData<CityData>()!, traffic);
        host.FrameDone += () =>
        {
            if (ready()) App.Quit();
        };
        host.Run(runtime, new HostOptions { Seconds = 60, Unpaced = true, ScreenshotPath = path });
        runtime.Shutdown();
    }

    /// <summary>Standing people of mixed looks on the pavements in view, a few metres apart.</summary>
    private static List<SceneObject> FillViewWithPeople(CityData city, Camera camera, int count)
    {
        var looks = Bodies(6);
        var eye = camera.Object.Position;
        var placed = new List<SceneObject>();
        var random = new Random(5);
        foreach (var point in city.Plan.Walk.Points.Select(p => p.Position).OrderBy(p => Vector3.Distance(p, eye)))
        {
            if (placed.Count >= count) break;
            if (Vector3.Distance(point, eye) < 10f || !camera.IsSphereInView(point + Vector3.UnitY, 0f) || placed.Any(p => Vector3.Distance(p.Position, point) < 4f)) continue;
            placed.Add(SceneObject.Instantiate(looks[placed.Count % looks.Length], point, MathX.Euler(0f, random.Next(360), 0f))!);
        }
        return placed;
    }

    private static void FillView(TrafficSystem traffic, Camera camera, int count)
    {
        var templates = traffic.Templates;
        var placed = new List<Vector3>();
        var eye = camera.Object.Position;
        foreach (var wp in traffic.SceneData!.Waypoints.Where(w => w.IsRespawnPoint).OrderBy(w => Vector3.Distance(w.Position, eye)))
        {
            if (placed.Count >= count) break;
            float d = Vector3.Distance(wp.Position, eye);
            if (d < 9f || !TrafficSystem.InView(camera, wp.Position, 0f) || placed.Any(p => Vector3.Distance(p, wp.Position) < 8f)) continue;
            // Held where they stand, so all of them stay in sight for the whole measurement.
            if (traffic.SpawnAt(wp, templates[placed.Count % templates.Count].Template, speed: 0f) is not { } car) continue;
            // In sight as the stats count it: a corner of its box in view, nothing static in between.
            if (!TrafficWatch.CanSee(camera, car))
            {
                traffic.RemoveVehicle(car);
                continue;
            }
            traffic.StopVehicle(car);
            placed.Add(wp.Position);
        }
    }
}
