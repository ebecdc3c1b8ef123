/*
 * Collects result rows for an aligned text table and supplies the timing and allocation helpers
 * that produce many of the figures. Add only stores text; Print lays the rows out together, so it
 * comes after the last Add. The static helpers touch no table state and run the given action on
 * the calling thread.
 */
using System.Diagnostics;

namespace CityPatrol.Bench;

/// <summary>Prints benchmark rows: what was measured, the figure, the goal, and whether the goal is met.</summary>
public sealed class BenchTable
{
    private readonly List<(string Name, string Figure, string Goal, string Verdict)> _rows = new();

    public BenchTable(string title)
    {
        Title = title;
    }

    public string Title { get; }

    /// <summary>
    /// A null verdict prints as a blank, which suits baselines and other rows without a goal.
    /// </summary>
    public void Add(string name, string figure, string goal = "", bool? met = null) =>
        _rows.Add((name, figure, goal, met switch { true => "ok", false => "MISSED", null => "" }));

    public void Print(TextWriter? output = null)
    {
        output ??= Console.Out;
        // Column widths come from the longest cell, so at least one row must exist: Max throws on
        // an empty list.
        int n = Math.Max(8, _rows.Max(r => r.Name.Length));
        int f = Math.Max(6, _rows.Max(r => r.Figure.Length));
        int g = Math.Max(4, _rows.Max(r => r.Goal.Length));
        output.WriteLine($"## {Title}");
        output.WriteLine($"| {"measure".PadRight(n)} | {"figure".PadRight(f)} | {"goal".PadRight(g)} | verdict |");
        output.WriteLine($"|{new string('-', n + 2)}|{new string('-', f + 2)}|{new string('-', g + 2)}|---------|");
        foreach (var r in _rows) output.WriteLine($"| {r.Name.PadRight(n)} | {r.Figure.PadRight(f)} | {r.Goal.PadRight(g)} | {r.Verdict,-7} |");
        output.WriteLine($"(machine: {Environment.ProcessorCount} cores, .NET {Environment.Version})");
    }

    /// <summary>Bytes the calling thread allocates per call of <paramref name="action"/>, over <paramref name="iterations"/> calls.</summary>
    public static double BytesPerCall(Action action, int iterations)
    {
        // There is no warm-up here, so one-off allocations count too: 6,000 bytes on the first of
        // 600 calls add 10 to the average.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < iterations; i++) action();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)iterations;
    }

    /// <summary>Median of the per-iteration times of <paramref name="action"/>, after a warm-up.</summary>
    public static double MedianMs(Action action, int iterations, int warmup = 20)
    {
        for (int i = 0; i < warmup; i++) action();
        var samples = new double[iterations];
        for (int i = 0; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        Array.Sort(samples);
        // With an even count this is the upper of the two middle samples: 1200 iterations give
        // index 600. At least one iteration is needed.
        return samples[iterations / 2];
    }
}
