using System.Diagnostics;
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;

namespace CityPatrol.Bench;

/// <summary>
/// Humanoid bodies per physics step: 50 bodies walking and turning (motor, animator, ground probes, kinematic
/// bones following the pose), and 20 ragdolls falling and settling at once; against an empty scene of the same run.
/// </summary>
public static class BodiesBench
{
    private const int Walkers = 50;
    private const int Ragdolls = 20;

    /// <summary>Walks in a slow circle, as a pedestrian would: a new heading each step.</summary>
    private sealed class Circler : Component
    {
        public float Phase;

        protected override void OnPhysicsStep()
        {
            Phase += Clock.DeltaTime * 0.4f;
            var move = new Vector3(MathF.Sin(Phase), 0f, MathF.Cos(Phase)) * 0.8f;
            GetComponent<ThirdPersonCharacter>()?.Move(move, false, false, false, false);
        }
    }

    private sealed class Arena(Action<Scene> fill) : ISceneBuilder
    {
        public string Name => "Bodies";

        public void Build(Scene scene)
        {
            GameLayers.Register();
            var ground = new SceneObject("Ground") { Position = new Vector3(0f, -0.5f, 0f), Layer = GameLayers.Road };
            ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
            var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = new Vector3(0f, 20f, -40f) };
            camera.AddComponent<Camera>();
            fill(scene);
        }
    }

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        CharacterContent.Register();
        int threads = args.Length > 0 && int.TryParse(args[0], out int t) && t >= 1 ? t : 1;
        var table = new BenchTable($"bodies (physics threads: {threads}, {Environment.ProcessorCount} cores)");

        // Long warm-ups: the first few hundred steps run code the JIT has not optimised yet.
        double empty = Measure(threads, _ => { }, warmSteps: 200, steps: 600, out _);
        table.Add("empty scene, per step", $"{empty:0.000} ms");

        var walkerTemplate = HumanoidFactory.Build(CharacterLooks.Civilian, HumanoidFactory.Role.Body);
        double walking = Measure(threads, _ =>
        {
            for (int i = 0; i < Walkers; i++)
            {
                var body = SceneObject.Instantiate(walkerTemplate, new Vector3((i % 10) * 6f - 27f, 0f, (i / 10) * 6f - 12f), Quaternion.Identity);
                body.AddComponent(new Circler { Phase = i * 0.7f });
            }
        }, warmSteps: 600, steps: 600, out _) - empty;
        table.Add($"{Walkers} bodies walking, per step", $"{walking:0.000} ms", "< 1.5 ms", walking < 1.5);
        table.Add("  per body", $"{walking / Walkers * 1000:0.0} µs");

        var ragdollTemplate = HumanoidFactory.Build(CharacterLooks.Civilian, HumanoidFactory.Role.Body);
        List<DeathControl> deaths = new();
        void Crowd(Scene _)
        {
            deaths.Clear();
            for (int i = 0; i < Ragdolls; i++)
            {
                var body = SceneObject.Instantiate(ragdollTemplate, new Vector3((i % 5) * 3f - 6f, 0f, (i / 5) * 3f - 4.5f), MathX.Euler(0f, i * 37f, 0f));
                deaths.Add(body.GetComponent<DeathControl>()!);
            }
        }
        void KillAll()
        {
            foreach (var death in deaths)
            {
                death.GetComponent<Unit>()!.Health.Reset();
                death.Die();
            }
        }
        // Two falls to let the JIT optimise the solver, then the measured one in a fresh scene.
        for (int round = 0; round < 2; round++)
        {
            Measure(threads, Crowd, warmSteps: 30, steps: 150, out var warm, beforeMeasure: KillAll);
            warm.Shutdown();
        }
        double settling = Measure(threads, Crowd, warmSteps: 30, steps: 150, out var runtime, beforeMeasure: KillAll) - empty;
        float restingShare = deaths.Count(d => d.Ragdoll!.MaxBoneSpeed < 0.2f) / (float)deaths.Count;
        table.Add($"{Ragdolls} ragdolls falling and settling (3 s), per step", $"{settling:0.000} ms", "< 2 ms", settling < 2.0);
        table.Add("  bodies at rest after 3 s", $"{restingShare:P0}");
        runtime.Shutdown();
        table.Print();
        return 0;
    }

    /// <summary>Mean milliseconds per frame of one physics step over <paramref name="steps"/> frames, after a warm-up.</summary>
    private static double Measure(int threads, Action<Scene> fill, int warmSteps, int steps, out EngineRuntime runtime, Action? beforeMeasure = null)
    {
        var host = new HeadlessHost(1.0 / 50.0);
        runtime = host.StartRuntime();
        Physics.ThreadCount = threads;
        runtime.LoadSceneNow(new Arena(fill));
        host.StepFrames(warmSteps);
        beforeMeasure?.Invoke();
        var samples = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        if (beforeMeasure is null) runtime.Shutdown();
        return samples.Average();
    }
}
