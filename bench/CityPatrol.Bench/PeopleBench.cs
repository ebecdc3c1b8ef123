/*
 * Finds what the crowd costs by stepping the same seeded city twice per round, without and with
 * pedestrians, and subtracting percentiles of the step times. Measure builds and runs one city and
 * returns its samples with the crowd's counters, Round pairs two such runs, and Run reports the
 * round with the median p95 cost. Path queries are timed separately on a plan of the same seed,
 * with no scene running. Goals appear in the printed table; the exit code is 0 whatever they show.
 */
using System.Diagnostics;
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;
using CityPatrol.Game.AI;

namespace CityPatrol.Bench;

/// <summary>
/// The city's crowd per physics step: the city without traffic, the player standing at the office, the camera
/// turning slowly, 40 pedestrians walking, removed and refilled around it; against the same scene without them,
/// in the same run. Also the worst step with a refill and the cost of a 25 m path query.
/// </summary>
public static class PeopleBench
{
    /// <summary>
    /// Ten simulated seconds at 50 steps a second, left untimed so that loading and first-use costs
    /// settle.
    /// </summary>
    private const int WarmSteps = 500;
    private const int Steps = 1500;
    /// <summary>
    /// Odd, so that sorting the rounds leaves a true middle one at index 1.
    /// </summary>
    private const int Rounds = 3;
    /// <summary>
    /// The 50 must match the step rate given to the host in Measure. 1500 steps are 30 s, so 12
    /// spawns are reported as 24 per minute.
    /// </summary>
    private const double SimSeconds = Steps / 50.0;

    /// <summary>
    /// Spawned and Despawned count the timed steps alone; the two in-view figures are the counters
    /// as they stand at the end. Refills holds the times (ms) of steps in which somebody spawned.
    /// </summary>
    private sealed record CrowdRun(List<double> Refills, int Alive, int Spawned, int Despawned, int SpawnedInView, int DespawnedInView);

    private sealed record Round(double[] Baseline, double[] People, CrowdRun Run)
    {
        /// <summary>
        /// A difference of percentiles, not a percentile of differences, because step i of one run
        /// has no counterpart in the other. Noise can make it slightly negative.
        /// </summary>
        public double CostP50 => Percentile(People, 50) - Percentile(Baseline, 50);
        public double CostP95 => Percentile(People, 95) - Percentile(Baseline, 95);
    }

    /// <summary>Turns the camera round the player, as a player looking about would (18 degrees a second).</summary>
    private sealed class LookAround : Component
    {
        public Vector3 Pivot;

        protected override void OnFrame()
        {
            // Taken from the clock rather than summed, so a given time gives the same view. At 5 s
            // the yaw is 90 degrees and the camera stands 5 m towards -X, looking along +X; the 30
            // timed seconds make one and a half turns.
            float yaw = Clock.Time * 18f * MathX.Deg2Rad;
            var back = new Vector3(-MathF.Sin(yaw), 0f, -MathF.Cos(yaw));
            Transform.Position = Pivot + back * 5f + Vector3.UnitY * 2.5f;
            Transform.LookAt(Pivot + Vector3.UnitY * 1.5f);
        }
    }

    /// <summary>Options: --screenshots DIR also takes the people's pictures in the window.</summary>
    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        CharacterContent.Register();
        if (args.Length == 2 && args[0] == "--screenshots")
        {
            PeopleShots.Take(args[1]);
            return 0;
        }
        var table = new BenchTable("people (the city without traffic, camera turning, 1 physics thread)");

        // The machine is shared: each round measures the scene without and with the crowd back to back, and the
        // verdict takes the median round.
        var rounds = new List<Round>();
        for (int i = 0; i < Rounds; i++)
        {
            var baseline = Measure(0, out _);
            var people = Measure(Pedestrians.CrowdSize, out var run);
            rounds.Add(new Round(baseline, people, run));
        }
        // A whole round is picked, so the baseline, the crowd and the refills printed below belong
        // together.
        var median = rounds.OrderBy(r => r.CostP95).ElementAt(Rounds / 2);
        table.Add("scene without pedestrians, per step (p50 / p95)", $"{Percentile(median.Baseline, 50):0.000} / {Percentile(median.Baseline, 95):0.000} ms");
        table.Add($"{Pedestrians.CrowdSize} pedestrians, cost per step (p50 / p95)", $"{median.CostP50:0.000} / {median.CostP95:0.000} ms", "< 1.5 ms", median.CostP95 < 1.5);
        table.Add("  p95 of each round", string.Join(" / ", rounds.Select(r => $"{r.CostP95:0.000}")) + " ms");
        table.Add("  pedestrians alive at the end", $"{median.Run.Alive}");
        var refills = median.Run.Refills;
        // The check for an empty list is needed because Max and Percentile both throw without
        // samples.
        table.Add("refill step, worst / p95", refills.Count > 0 ? $"{refills.Max():0.00} / {Percentile(refills.ToArray(), 95):0.00} ms ({refills.Count} steps with spawns)" : "none");
        table.Add("  spawned / removed per minute", $"{median.Run.Spawned * 60.0 / SimSeconds:0} / {median.Run.Despawned * 60.0 / SimSeconds:0}");
        table.Add("  spawned / removed in clear sight", $"{median.Run.SpawnedInView} / {median.Run.DespawnedInView}", "0 / 0", median.Run.SpawnedInView == 0 && median.Run.DespawnedInView == 0);

        var plan = CitySceneBuilder.PlanFor(new CityOptions { Seed = 1 });
        var area = CityWalkArea.Build(plan);
        table.Add("path query, 25 m (p95)", $"{PathQueryMs(plan, area, 25f):0.000} ms");
        table.Print();
        return 0;
    }

    /// <summary>Per-step milliseconds with <paramref name="count"/> pedestrians; the steps that refilled the crowd apart.</summary>
    private static double[] Measure(int count, out CrowdRun run)
    {
        var host = new HeadlessHost(1.0 / 50.0);
        var runtime = host.StartRuntime();
        Physics.ThreadCount = 1;
        // Reset before the scene is built, so runs start from the same random sequence whatever
        // ran before them.
        Rng.Reset(7);
        var builder = new CitySceneBuilder(new CityOptions { Seed = 1 })
        {
            WithTraffic = false,
            Populate = scene =>
            {
                var spawn = scene.GetData<CityData>()!.Places.Office.PlayerSpawn;
                SceneObject.Instantiate(HumanoidFactory.Build(CharacterLooks.Officer, HumanoidFactory.Role.Body), spawn.Position, spawn.Rotation);
                var camera = scene.FindObject("Main Camera")!;
                camera.AddComponent(new LookAround { Pivot = spawn.Position });
                camera.AddComponent<PlayerCamera>();
                // With a count of 0 the crowd is never set up, so the baseline carries none of its
                // overhead.
                if (count > 0) Pedestrians.Populate(scene, count);
            },
        };
        runtime.LoadSceneNow(builder);
        host.StepFrames(WarmSteps);
        var samples = new double[Steps];
        var refills = new List<double>();
        // May be null, in which case the counters below read as 0 and no refills are recorded.
        var stats = PeopleStats.Current;
        int spawnedBefore = stats?.SpawnedCount ?? 0, despawnedBefore = stats?.DespawnedCount ?? 0;
        for (int i = 0; i < Steps; i++)
        {
            int spawned = stats?.SpawnedCount ?? 0;
            long start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // A refill step also stays in the samples, so its cost counts in the percentiles as
            // well.
            if ((stats?.SpawnedCount ?? 0) > spawned) refills.Add(samples[i]);
        }
        run = new CrowdRun(refills, Brask.Traffic.CrowdNpcAI.CountAllNpc, (stats?.SpawnedCount ?? 0) - spawnedBefore,
            (stats?.DespawnedCount ?? 0) - despawnedBefore, stats?.SpawnedInView ?? 0, stats?.DespawnedInView ?? 0);
        runtime.Shutdown();
        return samples;
    }

    /// <summary>The 95th percentile of path queries between walkable points about <paramref name="distance"/> m apart.</summary>
    private static double PathQueryMs(CityPlan plan, NavArea area, float distance)
    {
        var random = new Random(3);
        var pairs = new List<(Vector3, Vector3)>();
        var points = plan.Walk.Points;
        // Draws again until 400 targets lie within 2 m of walkable ground. The snapped point
        // replaces the drawn one, so lengths vary a little around the distance asked for.
        while (pairs.Count < 400)
        {
            var a = points[random.Next(points.Count)].Position;
            float angle = (float)(random.NextDouble() * Math.PI * 2);
            var b = a + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * distance;
            if (area.SamplePosition(b, 2f, NavAreaKind.All, out var hit)) pairs.Add((a, hit.Position));
        }
        var route = new NavRoute();
        // Fifty untimed queries warm up the code and the route object, which the timed ones reuse.
        foreach (var (a, b) in pairs.Take(50)) area.CalculatePath(a, b, NavAreaKind.All, route);
        var samples = new double[pairs.Count];
        for (int i = 0; i < pairs.Count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            area.CalculatePath(pairs[i].Item1, pairs[i].Item2, NavAreaKind.All, route);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return Percentile(samples, 95);
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's order is kept. For 1500 samples,
    /// 50 percent gives rank 750, index 749. The samples must not be empty: Math.Clamp would get an
    /// upper bound of -1 and throw.
    /// </summary>
    private static double Percentile(double[] samples, double percent)
    {
        var sorted = samples.OrderBy(s => s).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
