using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Bench;

/// <summary>Engine frame overhead: 10,000 live components that each move their object every frame.</summary>
public static class EngineBench
{
    private const int Count = 10_000;

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void OnFrame()
        {
            _angle += Clock.DeltaTime;
            Object.LocalPosition = new Vector3(MathF.Sin(_angle), 0f, MathF.Cos(_angle));
        }
    }

    /// <summary>The same work without the engine: a plain array of objects with a virtual call each.</summary>
    private class Plain
    {
        private float _angle;
        public Vector3 Position;

        public virtual void Tick(float dt)
        {
            _angle += dt;
            Position = new Vector3(MathF.Sin(_angle), 0f, MathF.Cos(_angle));
        }
    }

    private sealed class Scene(Action<Scene> build) : ISceneBuilder
    {
        public string Name => "Bench";
        public void Build(CityPatrol.Engine.Scene scene) => build(this);
    }

    public static int Run(string[] args)
    {
        var host = new HeadlessHost();
        var runtime = host.StartRuntime();
        Log.EchoToConsole = false;
        runtime.LoadSceneNow(new Scene(_ =>
        {
            var parent = new SceneObject("root");
            for (int i = 0; i < Count; i++)
            {
                // Half at the root, half as children so dirty-flag propagation is part of the cost.
                var obj = i % 2 == 0 ? new SceneObject("s") : new SceneObject("c", parent);
                obj.AddComponent<Spinner>();
            }
        }));
        host.StepFrames(120); // steady state: JIT done, lists settled

        // The runtime's own frame, without the host's bookkeeping of frame times.
        void Frame() => runtime.RunFrame(1.0 / 60.0);
        double frameMs = BenchTable.MedianMs(Frame, 600);
        double bytesPerFrame = BenchTable.BytesPerCall(Frame, 600);

        var plain = new Plain[Count];
        for (int i = 0; i < Count; i++) plain[i] = new Plain();
        double plainMs = BenchTable.MedianMs(() =>
        {
            foreach (var p in plain) p.Tick(1f / 60f);
        }, 600);

        runtime.Shutdown();
        var table = new BenchTable("engine: 10,000 active components, one frame");
        table.Add("frame (update dispatch + transforms)", $"{frameMs:0.000} ms", "< 1 ms", frameMs < 1.0);
        table.Add("allocations per frame", $"{bytesPerFrame:0} B", "0 B", bytesPerFrame < 1);
        table.Add("plain loop, same work (baseline)", $"{plainMs:0.000} ms");
        table.Add("engine / baseline", $"{frameMs / plainMs:0.0}x");
        table.Print();
        return 0;
    }
}
