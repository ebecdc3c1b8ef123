using System.Diagnostics;

namespace CityPatrol.Engine;

/// <summary>Frame timings of a run, for the stats file and benchmarks.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(4096);
    private readonly Stopwatch _wall = Stopwatch.StartNew();

    public int Frames => _frameMs.Count;

    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public void AddFrame(double milliseconds) => _frameMs.Add(milliseconds);

    public double MeanMs => _frameMs.Count == 0 ? 0 : _frameMs.Average();

    public double MaxMs => _frameMs.Count == 0 ? 0 : _frameMs.Max();

    public double Percentile(double p)
    {
        if (_frameMs.Count == 0) return 0;
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Clamp(Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }
}

/// <summary>What a host run is asked to do; filled from the command line.</summary>
public sealed class HostOptions
{
    /// <summary>Quit after this many seconds of game (scaled) time; null runs until closed.</summary>
    public double? Seconds { get; init; }

    public string? ScreenshotPath { get; init; }

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "CityPatrol";

    /// <summary>Frame length of the headless virtual clock, seconds.</summary>
    public double HeadlessFrameSeconds { get; init; } = 1.0 / 60.0;

    /// <summary>No frame pacing in the window (benchmarks).</summary>
    public bool Unpaced { get; init; }
}

/// <summary>A place the game runs: the window or the headless loop.</summary>
public interface IGameHost
{
    FrameStats Stats { get; }

    /// <summary>Runs frames until quit or the time limit; returns the process exit code.</summary>
    int Run(EngineRuntime runtime, HostOptions options);
}

/// <summary>
/// The --seconds limit of a run: seconds of game time, where time spent paused counts too, or a run left
/// paused would never end.
/// </summary>
public struct RunLimit(double? seconds)
{
    private readonly double _limit = seconds ?? double.PositiveInfinity;
    private double _paused;

    public readonly bool Reached => Clock.Time + _paused >= _limit;

    /// <summary>Called before each frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(double realSeconds)
    {
        if (Clock.Paused) _paused += realSeconds;
    }
}
