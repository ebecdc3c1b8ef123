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
        return App.ExitCode;
    }

    /// <summary>Runs one frame of the virtual clock.</summary>
    public void Step()
    {
        var runtime = Runtime ?? throw new InvalidOperationException("no runtime: call StartRuntime first");
        // Off-thread work finishes between frames: on the virtual clock a save takes no game time.
        if (!BackgroundWork.WaitIdle(BackgroundWaitLimit)) Log.Warning($"Background work still running after {BackgroundWaitLimit.TotalSeconds:0} s; the frame goes on");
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
    /// with a message naming the condition and where the wait was written. Work off the main thread (a save
    /// reaching the disk) runs in wall time, so past the virtual limit the wait slows to real time for up to
    /// <see cref="WallGraceSeconds"/> before it fails.
    /// </summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds, string? what = null,
        [CallerArgumentExpression(nameof(condition))] string expression = "",
        [CallerFilePath] string file = "", [CallerLineNumber] int line = 0)
    {
        double end = Clock.RealtimeSinceStartup + timeoutSeconds;
        Stopwatch? grace = null;
        while (!condition())
        {
            if (Clock.RealtimeSinceStartup >= end)
            {
                grace ??= Stopwatch.StartNew();
                if (grace.Elapsed.TotalSeconds >= WallGraceSeconds)
                    throw new TimeoutException($"waited {timeoutSeconds:0.##} s for {what ?? expression} ({Path.GetFileName(file)}:{line})");
                Thread.Sleep(1);
            }
            Step();
        }
    }

    /// <summary>Wall seconds a wait may go on past its virtual limit for untracked off-thread work to finish.</summary>
    public double WallGraceSeconds { get; set; } = 2.0;

    /// <summary>Longest wall time a frame waits for tracked background work.</summary>
    public TimeSpan BackgroundWaitLimit { get; set; } = TimeSpan.FromSeconds(10);
}
