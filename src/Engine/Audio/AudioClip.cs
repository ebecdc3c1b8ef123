namespace CityPatrol.Engine;

/// <summary>A mono sound in memory: float samples in -1..1 at a sample rate. Clips are never changed once made.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate must be positive");
        Name = name;
        _samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>Samples per second, Hz.</summary>
    public int SampleRate { get; }

    public ReadOnlySpan<float> Samples => _samples;

    public int SampleCount => _samples.Length;

    /// <summary>Playing time at pitch 1, seconds.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
