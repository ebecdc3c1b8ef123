using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace CityPatrol.Engine;

/// <summary>
/// Runs the game with no window, no GPU and no sound on a virtual clock that advances a fixed
/// frame length per frame, as fast as the CPU allows. Tests drive whole scenes through it.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
    }

    public double FrameSeconds { get; set; }

    public FrameStats Stats { get; private set; } = new();

    public EngineRuntime? Runtime { get; private set; }

    /// <summary>Called after every frame (tests and benchmarks sample state here).</summary>
    public event Action? FrameDone;

    /// <summary>Creates and starts a fresh runtime on this thread.</summary>
    public EngineRuntime StartRuntime()
    {
        App.IsHeadless = true;
        Runtime = new EngineRuntime();
        Runtime.Start();
        Stats = new FrameStats();
        return Runtime;
    }

    public void Attach(EngineRuntime runtime) => Runtime = runtime;

    public int Run(EngineRuntime runtime, HostOptions options)
    {
        Runtime = runtime;
        FrameSeconds = options.HeadlessFrameSeconds;
        double limit = options.Seconds ?? double.PositiveInfinity;
        while (!App.QuitRequested && Clock.Time < limit) Step();
        runtime.Quit();
        return 0;
    }

    /// <summary>Runs one frame of the virtual clock.</summary>
    public void Step()
    {
        var runtime = Runtime ?? throw new InvalidOperationException("no runtime: call StartRuntime first");
        long start = Stopwatch.GetTimestamp();
        runtime.RunFrame(FrameSeconds);
        Stats.AddFrame(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        FrameDone?.Invoke();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for this many seconds of virtual real time.</summary>
    public void RunFor(double seconds)
    {
        double end = Clock.RealtimeSinceStartup + seconds;
        while (Clock.RealtimeSinceStartup < end - 1e-9) Step();
    }

    /// <summary>
    /// Runs frames until the condition holds. Fails after <paramref name="timeoutSeconds"/> of virtual time
    /// with a message naming the condition and where the wait was written.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds, string? what = null,
        [CallerArgumentExpression(nameof(condition))] string expression = "",
        [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        double end = Clock.RealtimeSinceStartup + timeoutSeconds;
        while (!condition())
        {
            if (Clock.RealtimeSinceStartup >= end)
                throw new TimeoutException($"waited {timeoutSeconds:0.##} s for {what ?? expression} ({Path.GetFileName(file)}:{line})");
            Step();
        }
    }
}
