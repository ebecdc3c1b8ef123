using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

/// <summary>Engine tests share the process-wide runtime, clock and input: they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>A fresh runtime with one empty active scene on a virtual clock.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(double frameSeconds = 1.0 / 60.0)
    {
        Host = new HeadlessHost(frameSeconds);
        Runtime = Host.StartRuntime();
        Scene = Runtime.LoadSceneNow(new CodeScene("Test", _ => { }));
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public Scene Scene { get; }

    public void Dispose() => Runtime.Shutdown();
}

/// <summary>A scene built by a delegate.</summary>
public sealed class CodeScene(string name, Action<Scene> build) : ISceneBuilder
{
    public string Name { get; } = name;

    public void Build(Scene scene) => build(scene);
}
