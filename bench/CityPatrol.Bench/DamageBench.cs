/*
 * Runs three measurements in turn, each on a track or runtime of its own, and folds their verdicts
 * into one exit code. The crash timing calls the damage component's steps by hand on this thread,
 * so that work meant for a worker can be timed apart from main-thread work. The wall crash instead
 * lets the component react to the physics and then checks its repair. The tyre mark part times a
 * rebuild without a window, then counts draw calls by comparing two short windowed runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Engine.Raylib;

namespace CityPatrol.Bench;

/// <summary>
/// Car damage: what a crash costs the main thread (the collision handler and the main-thread part of the deforming
/// pass) beside a car physics step, a real crash into a wall and its repair, and the tyre marks' rebuild and draw.
/// </summary>
public static class DamageBench
{
    private const string CarName = "PoliceCar";
    /// <summary>
    /// Also the length of the sample arrays: once they are sorted, p50 is index 100 and p95 is
    /// index 190, with nine samples above it.
    /// </summary>
    private const int Crashes = 200;

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        bool ok = true;
        var c = CultureInfo.InvariantCulture;
        // The &= operator on bool does not short-circuit, so a missed goal still lets the later
        // measurements run and print.
        ok &= CrashCost(c);
        ok &= WallCrash(c);
        ok &= SkidmarkCost(c);
        Console.WriteLine(ok ? "damage: all goals met" : "damage: some goals MISSED");
        // The option needs a directory after it; as the last argument it is ignored. Taking the
        // pictures does not change the exit code.
        int shots = Array.IndexOf(args, "--shots");
        if (shots >= 0 && shots + 1 < args.Length) DamageShots.Take(args[shots + 1]);
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Puts a car on the track's centre line at the given z and lets half a second of simulation
    /// pass, so callers start from a settled car. Throws if the template cannot be loaded.
    /// </summary>
    private static VehicleControl Place(CarProvingGround track, float z, float heading = 0f)
    {
        var template = VehicleTemplates.Get(CarName) ?? throw new InvalidOperationException("the police car did not load");
        var rotation = MathX.Euler(0f, heading, 0f);
        var car = SceneObject.Instantiate(template, track.SurfacePoint(0f, z), rotation).GetComponent<VehicleControl>()!;
        // The bench drives the car physics itself.
        car.Enabled = false;
        car.Physic!.SetCanControl(false);
        track.Run(0.5f);
        return car;
    }

    /// <summary>200 crashes of impulse 5 around the body, each followed by its pass's main-thread part (after a warm-up car).</summary>
    private static bool CrashCost(CultureInfo c)
    {
        // A complete run whose timings are thrown away, so that first-use costs such as JIT
        // compilation stay out of the reported one.
        Crash(c, report: false);
        return Crash(c, report: true);
    }

    private static bool Crash(CultureInfo c, bool report)
    {
        using var track = new CarProvingGround(length: 400f);
        var car = Place(track, 0f);
        var damage = car.GetComponent<CarDamage>()!;
        damage.Collect();
        // Measured before the first hit, on an undamaged car. It is printed for scale and plays no
        // part in the verdict.
        double step = BenchTable.MedianMs(() => track.Runtime.RunFrame(CarProvingGround.Step), 300);
        // The fixed seed gives the warm-up and the reported run the same sequence of hits.
        var random = new Random(7);
        var main = new double[Crashes];
        var worker = new double[Crashes];
        var body = car.Physic!.Object;
        var box = body.GetComponent<BoxCollider>()!;
        for (int i = 0; i < Crashes; i++)
        {
            // A point on the body box's surface: a random direction pushed out to the box.
            var d = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 0.6f - 0.1f, random.NextSingle() * 2f - 1f);
            var half = box.Size * 0.5f;
            // The axis that reaches its face first sets the scale. With half sizes (1, 0.5, 2) and
            // d (0.5, 0.1, -0.5) the ratios are 0.5, 0.2 and 0.25, so the scale is 2 and the point
            // (1, 0.2, -1) lies on the side face.
            float scale = 1f / MathF.Max(MathF.Abs(d.X) / half.X, MathF.Max(MathF.Abs(d.Y) / half.Y, MathF.Abs(d.Z) / half.Z));
            var contact = body.TransformPoint(box.Center + d * scale);
            long start = Stopwatch.GetTimestamp();
            // Dividing by the multiplier cancels it, which leaves an impulse of 5. The direction
            // is negated because d points outwards and the hit must push into the body.
            damage.OnHit(5f / CarDamage.CollisionImpulseMultiplier, contact, -body.TransformDirection(d), "");
            double handler = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // The deforming pass is played out here mesh by mesh. Copying and handing over are
            // summed apart, because the copies are reported as worker time and stay outside the
            // main-thread goal.
            double copies = 0, handOver = 0;
            for (int m = 0; m < damage._meshFilters.Count; m++)
            {
                if (!damage.TakeDented(m)) continue;
                start = Stopwatch.GetTimestamp();
                var vertices = CarDamage.CopyVertices(damage._damagedMeshData[m].meshVerts, CancellationToken.None);
                copies += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                start = Stopwatch.GetTimestamp();
                damage.HandOver(m, vertices);
                handOver += Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            main[i] = handler + handOver;
            worker[i] = copies;
        }
        if (!report) return true;
        Array.Sort(main);
        Array.Sort(worker);
        double p50 = main[Crashes / 2], p95 = main[(int)(Crashes * 0.95)];
        int vertexCount = damage._meshFilters.Sum(r => r.Mesh!.Vertices.Length);
        Console.WriteLine(string.Create(c,
            $"crash deformation, main thread: p50 {p50:0.000} ms, p95 {p95:0.000} ms (goal < 1 ms); car physics step {step:0.000} ms"));
        Console.WriteLine(string.Create(c,
            $"  worker vertex copies per crash: p50 {worker[Crashes / 2]:0.000} ms; {damage._meshFilters.Count} meshes, {vertexCount} vertices, {Crashes} crashes of impulse 5"));
        return p95 < 1.0;
    }

    /// <summary>The car at 50 km/h into a wall, then repaired as the garage does it.</summary>
    private static bool WallCrash(CultureInfo c)
    {
        using var track = new CarProvingGround(length: 400f);
        // The centre is raised by half the 3 m height so the wall stands on the ground. At 1 m
        // thick, its near face is at z = 59.5.
        track.AddBox("Wall", track.SurfacePoint(0f, 60f) + new Vector3(0f, 1.5f, 0f), new Vector3(20f, 3f, 1f));
        var car = Place(track, 0f);
        var damage = car.GetComponent<CarDamage>()!;
        var physic = car.Physic!;
        physic.ApplyInput(1f, 0f, 0f, 0f, false);
        // If 50 km/h is not reached within the limit the run goes on regardless, so the speed
        // actually reached is kept for the report.
        track.RunUntil(() => physic.SpeedKmH >= 50f, 20f);
        physic.ApplyInput(0f, 0f, 0f, 0f, false);
        // Latched with |= through the drive, the crash and the vertex check, so one non-finite
        // value anywhere fails the run.
        bool nan = false;
        float hitKmH = physic.SpeedKmH;
        track.RunUntil(() => damage.Dents > 0, 10f, () => nan |= !MathX.IsFinite(physic.Rigidbody!.Position));
        // Read as soon as the first dent is counted, before the next two seconds can bring further
        // hits.
        float firstImpulse = damage.LastImpulse;
        track.Run(2f, () => nan |= !MathX.IsFinite(physic.Rigidbody!.Position));
        // The damage figures are copied to locals now because the repair below undoes the damage,
        // while the report is printed after it.
        float dent = damage.MaxShift;
        int loose = damage._parts.Count(p => p.IsLoose), off = damage._parts.Count(p => p.broken), wheels = damage.WheelsOff;
        foreach (var r in damage._meshFilters) nan |= r.Mesh!.Vertices.Any(v => !MathX.IsFinite(v));

        damage.Reload(true);
        // Both conditions must hold before vertices are compared, or a half-finished repair would
        // be measured. If the limit runs out, the comparison still runs and the leftover error
        // counts against the goal.
        track.RunUntil(() => !damage.IsPassRunning && damage._isRepaired, 5f);
        track.Run(0.2f);
        float error = 0f;
        for (int m = 0; m < damage._meshFilters.Count; m++)
        {
            var mesh = damage._meshFilters[m].Mesh!.Vertices;
            var original = damage._originalMeshData[m].meshVerts;
            for (int i = 0; i < mesh.Length; i++) error = MathF.Max(error, Vector3.Distance(mesh[i], original[i]));
        }
        // The lower bound proves that the crash really dented the car, and the 1e-4 allows for
        // float rounding at the 0.5 m limit. A NaN vertex after the repair fails too, since
        // MathF.Max passes NaN on and the comparison is then false.
        bool ok = dent > 0.05f && dent <= 0.5f + 1e-4f && error < 0.002f && !nan && damage.WheelsOff == 0;
        Console.WriteLine(string.Create(c,
            $"crash 50 km/h into a wall: max dent {dent:0.000} m (limit 0.50), parts loose {loose}, off {off}, wheels off {wheels}; repair: max vertex error {error:0.0000} m"));
        // The stopping impulse is mass times speed in m/s: 1500 kg at 50.4 km/h is 14 m/s, or
        // 21000 N·s.
        Console.WriteLine(string.Create(c,
            $"  hit at {hitKmH:0.0} km/h with an impulse of {firstImpulse:0} N·s ({physic.Rigidbody!.Mass * hitKmH / 3.6f:0} N·s would stop it), {damage.Dents} denting hits; {(nan ? "a NaN was seen" : "no NaN")}; after repair {damage.WheelsOff} wheels off, {damage._parts.Count(p => !p.IsLocked)} parts not fast {(ok ? "ok" : "MISSED")}"));
        return ok;
    }

    /// <summary>1000 trail segments: the ring mesh rebuilt (time and allocation), then drawn in the window.</summary>
    private static bool SkidmarkCost(CultureInfo c)
    {
        const int Segments = 1000;
        var host = new HeadlessHost(1f / 50f);
        var runtime = host.StartRuntime();
        var marks = Fill(Segments);
        marks.Rebuild();
        double ms = BenchTable.MedianMs(marks.Rebuild, 50);
        // The counter covers this thread alone. The rebuilds before it have already done any
        // first-time allocation, so the goal is exactly 0 B for a repeat.
        long before = GC.GetAllocatedBytesForCurrentThread();
        marks.Rebuild();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int drawn = marks.DrawnQuads;
        runtime.Shutdown();

        string draws;
        bool drawOk = true;
        // Without a usable display the draw check is skipped and counts as passed, which leaves
        // the verdict to the allocation.
        string? problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        if (problem is not null)
        {
            draws = $"skipped ({problem})";
        }
        else
        {
            // The two runs differ in the marks alone, so subtracting cancels the ground and
            // whatever else the frame draws.
            int without = DrawCalls(withMarks: false), with = DrawCalls(withMarks: true);
            draws = (with - without).ToString(c);
            drawOk = with - without == 1;
        }
        Console.WriteLine(string.Create(c,
            $"skid marks: {Segments} segments rebuilt in {ms:0.000} ms, {allocated} B allocated; drawn in {draws} draw calls (goal 1)"));
        Console.WriteLine(string.Create(c, $"  {drawn} quads drawn of a ring of {marks.maxMarks}"));
        return allocated == 0 && drawOk;
    }

    /// <summary>A holder with four trails wound round the origin, <paramref name="segments"/> sections in all.</summary>
    private static Skidmarks Fill(int segments)
    {
        var marks = new SceneObject("Skidmarks").AddComponent<Skidmarks>();
        // The latest section of each trail, passed back in so the next one joins it; -1 means
        // there is none yet.
        int[] last = [-1, -1, -1, -1];
        for (int i = 0; i < segments; i++)
        {
            int trail = i % 4;
            // Sections of one trail are four steps apart, so 0.04 rad: 0.32 m on the inner radius
            // of 8 m and 0.44 m on the outer one of 11 m.
            float a = i * 0.01f;
            var p = new Vector3(MathF.Cos(a) * (8f + trail), 0f, MathF.Sin(a) * (8f + trail));
            last[trail] = marks.AddSkidMark(p, Vector3.UnitY, 0.8f, last[trail]);
        }
        return marks;
    }

    private static int DrawCalls(bool withMarks)
    {
        var host = new RaylibHost();
        var runtime = host.StartRuntime();
        // The small z offset keeps the view from being exactly vertical, where a look-at has no
        // clear up direction.
        var eye = new SceneObject("Camera") { Position = new Vector3(0f, 25f, -0.1f) };
        eye.AddComponent<Camera>();
        eye.LookAt(Vector3.Zero);
        if (withMarks) Fill(1000);
        int calls = 0;
        // Overwritten after every frame, so the result is the last frame's count.
        host.FrameDone += () => calls = host.LastFrame.DrawCalls;
        // Half of the 0.1 m thickness below zero, which puts the top face at y = 0, the height of
        // the marks.
        var ground = new SceneObject("Ground") { Position = new Vector3(0f, -0.05f, 0f) };
        ground.AddComponent(new MeshRenderer(MeshBuilder.Box(new Vector3(40f, 0.1f, 40f), new Color(0.35f, 0.35f, 0.37f)), new Material("Road", Color.White)));
        host.Run(runtime, new HostOptions { Seconds = 0.5, Unpaced = true, Width = 640, Height = 360, ScreenshotPath = withMarks ? Environment.GetEnvironmentVariable("SKID_SHOT") : null });
        runtime.Shutdown();
        return calls;
    }
}
