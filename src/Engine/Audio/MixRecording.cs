namespace CityPatrol.Engine;

/// <summary>The rendered mix kept in memory (interleaved stereo at the mixer's rate), to measure or to write as a WAV file.</summary>
public sealed class MixRecording
{
    private float[] _samples = new float[1 << 16];
    private int _count;

    public MixRecording(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate must be positive");
        SampleRate = sampleRate;
    }

    /// <summary>Records everything an offline mix renders from now on.</summary>
    public static MixRecording Attach(MixerBackend mix)
    {
        var recording = new MixRecording(mix.Mixer.SampleRate);
        mix.Capture += recording.Append;
        return recording;
    }

    public int SampleRate { get; }

    /// <summary>Interleaved left, right.</summary>
    public ReadOnlySpan<float> Samples => _samples.AsSpan(0, _count);

    public int Frames => _count / 2;

    public double Seconds => (double)Frames / SampleRate;

    public void Append(ReadOnlySpan<float> stereo)
    {
        if (_count + stereo.Length > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + stereo.Length));
        stereo.CopyTo(_samples.AsSpan(_count));
        _count += stereo.Length;
    }

    /// <summary>Writes 16-bit stereo PCM, the format every player and audio tool reads.</summary>
    public void WriteWav(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using var file = new BinaryWriter(File.Create(full));
        int bytes = _count * 2;
        file.Write("RIFF"u8);
        file.Write(36 + bytes);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1); // PCM
        file.Write((short)2);
        file.Write(SampleRate);
        file.Write(SampleRate * 4);
        file.Write((short)4);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(bytes);
        foreach (float v in Samples) file.Write((short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f));
    }
}
