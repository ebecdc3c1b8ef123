using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Sound through the audio device. <see cref="Install"/> once after the window opens; <see cref="Shutdown"/> before it closes.
/// Without a device (no sound card) the game runs silent after one warning.
/// </summary>
public static class RaylibAudio
{
    private static RaylibAudioBackend? _backend;
    private static bool _warned;

    /// <summary>Opens the device and makes it the engine's audio back-end; false (and silent) without a device.</summary>
    public static bool Install()
    {
        if (_backend is not null) return true;
        if (!RL.IsAudioDeviceReady()) RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            if (!_warned) Log.Warning("[Audio] No audio device: the game runs without sound.");
            _warned = true;
            return false;
        }
        _backend = new RaylibAudioBackend();
        Audio.Backend = _backend;
        return true;
    }

    public static void Shutdown()
    {
        if (_backend is null) return;
        // Playing voices carry on silently, so sources keep their state until the game ends.
        Audio.Backend = new NullAudioBackend();
        _backend.Dispose();
        _backend = null;
        RL.CloseAudioDevice();
    }
}

/// <summary>
/// Each voice is a mono float stream fed from its clip a chunk at a time, so loops wrap without a gap
/// and overlapping plays of one clip need nothing extra. Streams are pooled by sample rate.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int ChunkFrames = 4096;
    private const int MaxVoices = 32;

    private sealed class Voice
    {
        public required AudioStream Stream;
        public required AudioClip Clip;
        public int Cursor;
        public bool Paused;
        public VoiceMix Mix;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Dictionary<int, Stack<AudioStream>> _pool = new();
    private readonly float[] _chunk = new float[ChunkFrames];
    private int _next;
    private bool _warnedFull;

    public RaylibAudioBackend()
    {
        RL.SetAudioStreamBufferSizeDefault(ChunkFrames);
    }

    public string Name => "raylib";

    public int Start(AudioClip clip, float startSeconds, in VoiceMix mix)
    {
        if (_voices.Count >= MaxVoices)
        {
            if (!_warnedFull) Log.Warning($"[Audio] More than {MaxVoices} sounds at once: the extra ones stay silent.");
            _warnedFull = true;
            return 0;
        }
        var voice = new Voice
        {
            Stream = Rent(clip.SampleRate),
            Clip = clip,
            Cursor = Math.Clamp((int)(startSeconds * clip.SampleRate), 0, clip.SampleCount),
        };
        Apply(voice, mix, force: true);
        Fill(voice);
        Fill(voice);
        RL.PlayAudioStream(voice.Stream);
        if (voice.Paused) RL.PauseAudioStream(voice.Stream);
        int id = ++_next;
        _voices[id] = voice;
        return id;
    }

    public void Update(int voice, in VoiceMix mix)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, mix, force: false);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        RL.StopAudioStream(v.Stream);
        if (!_pool.TryGetValue((int)v.Stream.SampleRate, out var stack)) _pool[(int)v.Stream.SampleRate] = stack = new Stack<AudioStream>();
        stack.Push(v.Stream);
    }

    public void EndFrame()
    {
        foreach (var v in _voices.Values)
        {
            // Two half-buffers per stream: refill whichever the device has finished.
            for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(v.Stream); i++) Fill(v);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        _voices.Clear();
        foreach (var stack in _pool.Values)
        {
            while (stack.TryPop(out var s)) RL.UnloadAudioStream(s);
        }
        _pool.Clear();
    }

    private AudioStream Rent(int sampleRate)
    {
        if (_pool.TryGetValue(sampleRate, out var stack) && stack.TryPop(out var s)) return s;
        return RL.LoadAudioStream((uint)sampleRate, 32, 1);
    }

    private void Apply(Voice v, in VoiceMix mix, bool force)
    {
        var old = v.Mix;
        v.Mix = mix;
        if (force || old.Volume != mix.Volume) RL.SetAudioStreamVolume(v.Stream, mix.Volume);
        // The device ignores a pitch of 0; such a voice does not advance, so it is held paused instead.
        if ((force || old.Pitch != mix.Pitch) && mix.Pitch > 0.001f) RL.SetAudioStreamPitch(v.Stream, mix.Pitch);
        if (force || old.Pan != mix.Pan) RL.SetAudioStreamPan(v.Stream, DevicePan(mix.Pan));
        bool paused = mix.Paused || mix.Pitch <= 0.001f;
        if (force)
        {
            v.Paused = paused;
            return;
        }
        if (paused == v.Paused) return;
        v.Paused = paused;
        if (paused) RL.PauseAudioStream(v.Stream);
        else RL.ResumeAudioStream(v.Stream);
    }

    /// <summary>The device's pan runs 0..1 with 0.5 centred and 1 full left.</summary>
    internal static float DevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    private void Fill(Voice v)
    {
        var samples = v.Clip.Samples;
        int count = samples.Length;
        int written = 0;
        while (written < ChunkFrames)
        {
            if (v.Cursor >= count)
            {
                if (!v.Mix.Loop || count == 0) break;
                v.Cursor = 0;
            }
            int n = Math.Min(ChunkFrames - written, count - v.Cursor);
            samples.Slice(v.Cursor, n).CopyTo(_chunk.AsSpan(written));
            v.Cursor += n;
            written += n;
        }
        if (written < ChunkFrames) Array.Clear(_chunk, written, ChunkFrames - written);
        fixed (float* data = _chunk) RL.UpdateAudioStream(v.Stream, data, ChunkFrames);
    }
}
