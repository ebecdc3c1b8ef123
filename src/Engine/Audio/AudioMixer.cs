namespace CityPatrol.Engine;

/// <summary>
/// Mixes playing voices into interleaved stereo float frames. The main thread only sets parameters
/// (<see cref="Start"/>, <see cref="Update"/>, <see cref="Stop"/>, <see cref="Finish"/>); <see cref="Render"/> runs
/// wherever the samples are wanted (the device's callback, or the headless host's frame), so a slow game frame
/// never leaves a voice without samples. Every change of level is a short ramp, so nothing clicks: a start fades
/// in, a stop or pause fades out, a volume, pan or pitch step glides. A limiter keeps the sum under −1 dBFS.
/// </summary>
public sealed class AudioMixer
{
    public const int MaxVoices = 48;

    /// <summary>Seconds of a start's fade-in.</summary>
    public const float StartRampSeconds = 0.005f;

    /// <summary>Seconds of a stop's or pause's fade-out and of every volume, pan or pitch step.</summary>
    public const float RampSeconds = 0.012f;

    /// <summary>The limiter's ceiling: −1.5 dBFS, under the −1 dBFS a player's device may clip at.</summary>
    public const float Ceiling = 0.8414f;

    // What the main thread asks of a slot; copied under the lock at the start of each render.
    private struct Request
    {
        public AudioClip? Clip;
        public int Generation;
        public double StartSeconds;
        public VoiceMix Mix;
        public bool Stopping;
        public bool Finishing;
        // Written by the mixer: the generation it has finished playing, so the slot may be reused.
        public int EndedGeneration;
    }

    // What the mixer keeps of a slot between renders.
    private struct Playback
    {
        public int Generation;
        public bool Live;
        public double Position; // clip samples
        public float Left, Right, Rate;
        public float LeftStep, RightStep, RateStep;
        public float TargetLeft, TargetRight, TargetRate;
        public int RampLeft;
    }

    private readonly object _lock = new();
    private readonly Request[] _requests = new Request[MaxVoices];
    private readonly Request[] _taken = new Request[MaxVoices];
    private readonly Playback[] _playback = new Playback[MaxVoices];
    private readonly int _rampFrames;
    private readonly int _startRampFrames;
    private readonly float _limiterRelease;
    private float _limiterGain = 1f;
    private float _fade = 1f;
    private float _fadeStep;
    private long _framesRendered;
    private bool _warnedFull;

    public AudioMixer(int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate must be positive");
        SampleRate = sampleRate;
        _rampFrames = Math.Max(1, (int)(RampSeconds * sampleRate));
        _startRampFrames = Math.Max(1, (int)(StartRampSeconds * sampleRate));
        // The limiter lets go over about a quarter of a second, slow enough not to pump.
        _limiterRelease = 1f - MathF.Exp(-1f / (0.25f * sampleRate));
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Voices sounding at the last render (fading ones included).</summary>
    public int Voices { get; private set; }

    /// <summary>The most voices that sounded at once.</summary>
    public int PeakVoices { get; private set; }

    /// <summary>Loudest output sample so far, 0..1 (after the limiter).</summary>
    public float Peak { get; private set; }

    /// <summary>Loudest output so far in dB relative to full scale; −inf before any sound.</summary>
    public float PeakDb => Peak > 0f ? 20f * MathF.Log10(Peak) : float.NegativeInfinity;

    /// <summary>The deepest the limiter has pulled the sum down, dB (0 when the mix never needed it).</summary>
    public float LimiterDepthDb { get; private set; }

    /// <summary>Output seconds rendered so far.</summary>
    public double Seconds => (double)Interlocked.Read(ref _framesRendered) / SampleRate;

    /// <summary>Whether a fade-out asked for by <see cref="FadeOut"/> has reached silence.</summary>
    public bool FadedOut => _fadeStep < 0f && _fade <= 0f;

    // ---------------------------------------------------------------- main thread

    /// <summary>Starts a voice; its handle, or 0 when every slot is taken (the voice is then silent).</summary>
    public int Start(AudioClip clip, float startSeconds, in VoiceMix mix)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_lock)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var r = ref _requests[i];
                if (r.Clip is not null && r.EndedGeneration != r.Generation) continue;
                r.Clip = clip;
                r.Generation++;
                r.StartSeconds = float.IsFinite(startSeconds) ? Math.Max(0f, startSeconds) : 0f;
                r.Mix = mix;
                r.Stopping = false;
                r.Finishing = false;
                return Handle(i, r.Generation);
            }
        }
        if (!_warnedFull) Log.Warning($"[Audio] More than {MaxVoices} sounds at once: the extra ones stay silent.");
        _warnedFull = true;
        return 0;
    }

    public void Update(int voice, in VoiceMix mix)
    {
        lock (_lock)
        {
            if (Find(voice) is int i) _requests[i].Mix = mix;
        }
    }

    /// <summary>Fades the voice out and frees it.</summary>
    public void Stop(int voice)
    {
        lock (_lock)
        {
            if (Find(voice) is int i) _requests[i].Stopping = true;
        }
    }

    /// <summary>Lets the voice play to the end of its clip (no more looping) and frees it there.</summary>
    public void Finish(int voice)
    {
        lock (_lock)
        {
            if (Find(voice) is int i) _requests[i].Finishing = true;
        }
    }

    /// <summary>Fades the whole mix to silence over <paramref name="seconds"/> (quitting); it stays silent after.</summary>
    public void FadeOut(float seconds)
    {
        lock (_lock) _fadeStep = -1f / Math.Max(1f, seconds * SampleRate);
    }

    private int? Find(int handle)
    {
        if (handle <= 0) return null;
        int slot = (handle - 1) % MaxVoices;
        ref var r = ref _requests[slot];
        bool live = r.Clip is not null && r.Generation == (handle - 1) / MaxVoices + 1 && !r.Stopping && r.EndedGeneration != r.Generation;
        return live ? slot : null;
    }

    private static int Handle(int slot, int generation) => (generation - 1) * MaxVoices + slot + 1;

    // ---------------------------------------------------------------- mixing side

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix. One caller at a time.</summary>
    public void Render(Span<float> stereo)
    {
        int frames = stereo.Length / 2;
        stereo.Clear();
        Take();
        int sounding = 0;
        for (int i = 0; i < MaxVoices; i++)
        {
            if (MixVoice(i, stereo[..(frames * 2)])) sounding++;
        }
        Voices = sounding;
        if (sounding > PeakVoices) PeakVoices = sounding;
        Finish(stereo[..(frames * 2)]);
        Interlocked.Add(ref _framesRendered, frames);
    }

    // Copies the requests and hands back which voices ended, in one short hold of the lock.
    private void Take()
    {
        lock (_lock)
        {
            for (int i = 0; i < MaxVoices; i++)
            {
                ref var p = ref _playback[i];
                if (!p.Live && p.Generation == _requests[i].Generation) _requests[i].EndedGeneration = p.Generation;
                _taken[i] = _requests[i];
            }
        }
    }

    // False when the slot is silent.
    private bool MixVoice(int slot, Span<float> stereo)
    {
        ref var r = ref _taken[slot];
        ref var p = ref _playback[slot];
        if (r.Clip is not { } clip || r.EndedGeneration == r.Generation) return false;
        if (p.Generation != r.Generation) Begin(ref p, in r, clip);
        if (!p.Live) return false;

        var mix = r.Mix;
        bool paused = mix.Paused || mix.Pitch <= 0.001f;
        bool silent = paused || r.Stopping || (r.Finishing && mix.Pitch <= 0.001f);
        float gain = silent ? 0f : Math.Max(0f, mix.Volume);
        float pan = Math.Clamp(mix.Pan, -1f, 1f);
        // Equal power across the stereo field: a voice keeps its loudness as it moves past.
        float angle = (pan + 1f) * MathF.PI / 4f;
        float rate = paused ? p.Rate : mix.Pitch * clip.SampleRate / SampleRate;
        SetTargets(ref p, gain * MathF.Cos(angle), gain * MathF.Sin(angle), rate, _rampFrames);

        var samples = clip.Samples;
        int count = samples.Length;
        bool loop = mix.Loop && !r.Finishing;
        int frames = stereo.Length / 2;
        if (p.RampLeft == 0 && p.Left == 0f && p.Right == 0f)
        {
            // Faded out: a stop or a finish-on-pause ends here, a pause holds its place, and a voice out of
            // earshot goes on in silence (costing nothing) so it ends when it would have.
            if (r.Stopping || (r.Finishing && paused)) p.Live = false;
            else if (!paused) Skip(ref p, frames, count, loop);
            return false;
        }

        for (int f = 0; f < frames; f++)
        {
            if (p.RampLeft > 0)
            {
                p.Left += p.LeftStep;
                p.Right += p.RightStep;
                p.Rate += p.RateStep;
                if (--p.RampLeft == 0)
                {
                    p.Left = p.TargetLeft;
                    p.Right = p.TargetRight;
                    p.Rate = p.TargetRate;
                }
            }
            int at = (int)p.Position;
            float frac = (float)(p.Position - at);
            int next = at + 1;
            if (next >= count) next = loop ? 0 : at;
            float s = samples[at] + (samples[next] - samples[at]) * frac;
            stereo[2 * f] += s * p.Left;
            stereo[2 * f + 1] += s * p.Right;
            p.Position += p.Rate;
            if (p.Position >= count)
            {
                if (!loop)
                {
                    p.Live = false;
                    break;
                }
                p.Position %= count;
            }
        }
        return true;
    }

    private static void Skip(ref Playback p, int frames, int count, bool loop)
    {
        p.Position += (double)p.Rate * frames;
        if (p.Position < count) return;
        if (loop) p.Position %= count;
        else p.Live = false;
    }

    private void Begin(ref Playback p, in Request r, AudioClip clip)
    {
        p.Generation = r.Generation;
        p.Live = clip.SampleCount > 0;
        p.Position = Math.Min(r.StartSeconds * clip.SampleRate, Math.Max(0, clip.SampleCount - 1));
        p.Left = p.Right = 0f;
        p.Rate = r.Mix.Pitch * clip.SampleRate / SampleRate;
        p.TargetLeft = p.TargetRight = 0f;
        p.TargetRate = p.Rate;
        p.RampLeft = 0;
        // The first targets then ramp in over the (shorter) start fade.
        var mix = r.Mix;
        float gain = mix.Paused || r.Stopping ? 0f : Math.Max(0f, mix.Volume);
        float angle = (Math.Clamp(mix.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        SetTargets(ref p, gain * MathF.Cos(angle), gain * MathF.Sin(angle), p.Rate, _startRampFrames);
    }

    private static void SetTargets(ref Playback p, float left, float right, float rate, int rampFrames)
    {
        if (left == p.TargetLeft && right == p.TargetRight && rate == p.TargetRate) return;
        p.TargetLeft = left;
        p.TargetRight = right;
        p.TargetRate = rate;
        p.LeftStep = (left - p.Left) / rampFrames;
        p.RightStep = (right - p.Right) / rampFrames;
        p.RateStep = (rate - p.Rate) / rampFrames;
        p.RampLeft = rampFrames;
    }

    // The quit fade, the limiter and the peak meter over the summed frames.
    private void Finish(Span<float> stereo)
    {
        float fadeStep;
        lock (_lock) fadeStep = _fadeStep;
        float peak = Peak, gain = _limiterGain, lowest = gain;
        for (int f = 0; f < stereo.Length; f += 2)
        {
            if (fadeStep != 0f) _fade = MathX.Clamp01(_fade + fadeStep);
            float l = stereo[f] * _fade, r = stereo[f + 1] * _fade;
            float level = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            // Slow release, instant attack: no sample ever passes the ceiling.
            gain += (1f - gain) * _limiterRelease;
            if (level * gain > Ceiling) gain = Ceiling / level;
            l *= gain;
            r *= gain;
            stereo[f] = l;
            stereo[f + 1] = r;
            lowest = MathF.Min(lowest, gain);
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(l), MathF.Abs(r)));
        }
        _limiterGain = gain;
        Peak = peak;
        float depth = lowest < 1f ? -20f * MathF.Log10(lowest) : 0f;
        if (depth > LimiterDepthDb) LimiterDepthDb = depth;
    }
}
