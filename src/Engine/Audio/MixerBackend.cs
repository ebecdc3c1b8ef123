namespace CityPatrol.Engine;

/// <summary>Receives each block of the mix rendered offline: interleaved stereo frames.</summary>
public delegate void MixSink(ReadOnlySpan<float> stereo);

/// <summary>
/// The engine's own <see cref="AudioMixer"/> as the back-end. In the window a device pulls the mix on its own
/// thread; offline (the headless host) each frame renders that frame's length of sound in device-sized blocks,
/// so tests measure the same mix a player hears, on the same clock.
/// </summary>
public sealed class MixerBackend : IAudioBackend
{
    private readonly float[]? _block;
    private double _owedFrames;
    private double _renderedUntil = Clock.RealtimeSinceStartup;
    private int _underruns;

    public MixerBackend(AudioMixer mixer, bool offline, int blockFrames = 512)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (blockFrames <= 0) throw new ArgumentOutOfRangeException(nameof(blockFrames), blockFrames, "a block holds at least one frame");
        Mixer = mixer;
        Offline = offline;
        if (offline) _block = new float[blockFrames * 2];
    }

    /// <summary>A back-end that renders the mix frame by frame on the game's clock.</summary>
    public static MixerBackend CreateOffline() => new(new AudioMixer(), offline: true);

    public AudioMixer Mixer { get; }

    public bool Offline { get; }

    public string Name => Offline ? "offline mix" : "mixer";

    /// <summary>Offline: receives every rendered block, in order.</summary>
    public event MixSink? Capture;

    /// <summary>Device buffers that ran dry this run (the device's side counts them).</summary>
    public int Underruns => Volatile.Read(ref _underruns);

    internal void CountUnderrun() => Interlocked.Increment(ref _underruns);

    public int Start(AudioClip clip, float startSeconds, in VoiceMix mix) => Mixer.Start(clip, startSeconds, mix);

    public void Update(int voice, in VoiceMix mix) => Mixer.Update(voice, mix);

    public void Stop(int voice) => Mixer.Stop(voice);

    public void Finish(int voice) => Mixer.Finish(voice);

    public void EndFrame()
    {
        if (_block is null) return;
        // Real time, not the frame's capped delta: a device plays every second of a long frame.
        double now = Clock.RealtimeSinceStartup;
        _owedFrames += Math.Max(0.0, now - _renderedUntil) * Mixer.SampleRate;
        _renderedUntil = now;
        int blockFrames = _block.Length / 2;
        while (_owedFrames >= 1.0)
        {
            int frames = (int)Math.Min(blockFrames, _owedFrames);
            var block = _block.AsSpan(0, frames * 2);
            Mixer.Render(block);
            Capture?.Invoke(block);
            _owedFrames -= frames;
        }
    }
}
