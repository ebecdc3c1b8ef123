/*
 * Measures the frame rate and paints its minimum, maximum and average over the scene. FPSDisplay
 * makes the counter when it is created, feeds it the frame time in OnFrame and reads the results
 * back in Paint. The counter keeps its samples in a ring and works out all three figures anew on
 * each update.
 */
using System.Globalization;
using System.Numerics;
using CityPatrol.Engine;

namespace Brask;

/// <summary>Frame rates over the last frames: each sample is whole frames per second, 0 to 99.</summary>
public sealed class FPSCounter
{
    private readonly int[] _samples;
    private int _index;

    public FPSCounter(int frameRange)
    {
        // At least one slot, since Update divides by the length and takes a remainder with it.
        _samples = new int[Math.Max(1, frameRange)];
    }

    public int FrameRange => _samples.Length;

    public int AvgFPS { get; private set; }

    public int MaxFPS { get; private set; }

    public int MinFPS { get; private set; }

    public void Update(float unscaledDeltaTime)
    {
        float fps = 1f / unscaledDeltaTime;
        // A delta of 0 gives infinity, which is stored as 0. Otherwise the fraction is cut off:
        // 0.016 s is 62.5, stored as 62, and 0.005 s is 200, stored as 99.
        _samples[_index] = float.IsFinite(fps) ? (int)Math.Clamp(fps, 0f, 99f) : 0;
        _index = (_index + 1) % _samples.Length;
        int sum = 0, max = int.MinValue, min = int.MaxValue;
        foreach (int sample in _samples)
        {
            sum += sample;
            max = Math.Max(max, sample);
            min = Math.Min(min, sample);
        }
        // Slots not yet filled count as 0, so 30 samples of 60 in a range of 60 give an average of
        // 30 and a minimum of 0.
        AvgFPS = sum / _samples.Length;
        MaxFPS = max;
        MinFPS = min;
    }
}

/// <summary>Minimum, maximum and average frame rate in a corner, coloured by how smooth they are.</summary>
public sealed class FPSDisplay : Component
{
    /// <summary>"00" to "99", so a frame makes no new strings.</summary>
    public static readonly string[] Texts = Enumerable.Range(0, 100).Select(i => i.ToString("00", CultureInfo.InvariantCulture)).ToArray();

    public readonly record struct FpsColor(Color Color, int MinimumFps);

    public int _frameRange = 60;

    /// <summary>Checked in order: the first whose minimum is at or below the value gives the colour.</summary>
    public FpsColor[] _fpsColors = [new(new Color(0.3f, 1f, 0.4f), 50), new(Color.Yellow, 30), new(new Color(1f, 0.35f, 0.3f), 0)];

    public FPSCounter? Counter { get; private set; }

    public static string TextOf(int fps) => Texts[Math.Clamp(fps, 0, 99)];

    public Color ColorOf(int fps, Color fallback)
    {
        // The order must run from high to low: with the default entries 50 is green, 49 yellow and
        // 29 red.
        foreach (var entry in _fpsColors)
        {
            if (entry.MinimumFps <= fps) return entry.Color;
        }
        return fallback;
    }

    protected override void OnCreated()
    {
        Counter = new FPSCounter(_frameRange);
        Overlay.Draw += Paint;
    }

    protected override void OnDestroyed() => Overlay.Draw -= Paint;

    protected override void OnFrame() => Counter?.Update(Clock.UnscaledDeltaTime);

    private void Paint(IPainter2D painter)
    {
        if (Counter is null) return;
        float size = MathF.Max(12f, painter.Height / 45f);
        float x = 8f, y = painter.Height - size - 6f;
        foreach (var (name, value) in (ReadOnlySpan<(string, int)>)[("MIN ", Counter.MinFPS), ("MAX ", Counter.MaxFPS), ("AVG ", Counter.AvgFPS)])
        {
            painter.DrawText(name, new Vector2(x, y), size, Color.White);
            x += painter.MeasureText(name, size).X;
            painter.DrawText(TextOf(value), new Vector2(x, y), size, ColorOf(value, Color.White));
            // Advances by the width of "00" and not of the drawn digits, so the later figures
            // don't shift as the values change.
            x += painter.MeasureText("00", size).X + size;
        }
    }
}
