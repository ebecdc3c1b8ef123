using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>How a spatial sound fades with distance from the listener up to <see cref="AudioSource.MaxDistance"/>, beyond which it is silent.</summary>
public enum RollOff
{
    /// <summary>Full volume up to the minimum distance, then minimum ÷ distance.</summary>
    Logarithmic,

    /// <summary>From full at the minimum distance to silent at the maximum.</summary>
    Linear,

    /// <summary>The gain <see cref="AudioSource.CustomCurve"/> gives at distance ÷ maximum distance.</summary>
    Custom,
}

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> plays <see cref="Clip"/> (restarting it); <see cref="PlayOneShot"/>
/// adds an overlapping sound that leaves the clip alone; <see cref="Stop"/> ends both. <see cref="IsPlaying"/> holds while
/// any of them plays: a sound ends after its length ÷ pitch in unscaled seconds (a sound started during a frame counts
/// from the next one), unless the clip loops. Disabling the source stops it; <see cref="PlayOnEnable"/> starts the clip when enabled.
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 3f;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public double Position;
        public bool OneShot;
        public float VolumeScale = 1f;
        public int Handle;
        public int StartFrame = Clock.FrameCount;
        public bool Paused;
    }

    private Voice? _main;
    private List<Voice> _oneShots = new();
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _blend;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            _clip = value;
            StopMain();
        }
    }

    public bool PlayOnEnable { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1; NaN reads as silence.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Playback rate 0..<see cref="MaxPitch"/> (1 normal, 2 an octave up and twice as fast); NaN reads as 1.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch);
    }

    public bool Mute { get; set; }

    /// <summary>Which group volume scales this source.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>0 plays flat (no distance or direction), 1 fully in space; in between blends the two.</summary>
    public float SpatialBlend
    {
        get => _blend;
        set => _blend = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    public bool Spatial
    {
        get => _blend > 0f;
        set => _blend = value ? 1f : 0f;
    }

    /// <summary>Metres within which a spatial sound plays at full volume.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Distance(value, nameof(MinDistance), allowZero: true);
    }

    /// <summary>Metres beyond which a spatial sound is silent.</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Distance(value, nameof(MaxDistance), allowZero: false);
    }

    public RollOff RollOff { get; set; }

    /// <summary>Gain (0..1) over distance ÷ <see cref="MaxDistance"/> (0..1), used by <see cref="RollOff.Custom"/>; without one the fade is linear.</summary>
    public Curve? CustomCurve { get; set; }

    /// <summary>Kept with the source's settings; the pitch shift of moving sources is not simulated.</summary>
    public float DopplerLevel { get; set; } = 1f;

    public bool IsPlaying
    {
        get
        {
            if (_main is { Paused: false }) return true;
            foreach (var v in _oneShots)
            {
                if (!v.Paused) return true;
            }
            return false;
        }
    }

    /// <summary>Seconds into the clip of the current <see cref="Play"/>; setting it seeks.</summary>
    public float Time
    {
        get => (float)(_main?.Position ?? 0.0);
        set
        {
            if (_main is null || float.IsNaN(value)) return;
            _main.Position = Math.Clamp(value, 0f, _main.Clip.Length);
            Audio.Backend.Stop(_main.Handle);
            var (gain, pan) = Spatialize(Audio.Listener());
            _main.Handle = Audio.Backend.Start(_main.Clip, (float)_main.Position, Mix(_main, gain, pan));
        }
    }

    /// <summary>The volume last handed to the back-end for the clip: settings, mute, master volume and distance together.</summary>
    public float CurrentGain { get; private set; }

    /// <summary>The pan last handed to the back-end, -1 left .. 1 right.</summary>
    public float CurrentPan { get; private set; }

    private bool CanPlay => !IsDestroyed && Object is not null && Enabled && Object.ActiveInHierarchy;

    public void Play()
    {
        if (_clip is null || !CanPlay) return;
        StopMain();
        _main = Begin(_clip, 1f, oneShot: false);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !CanPlay || OutOfEarshot(Audio.Listener())) return;
        _oneShots.Add(Begin(clip, float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), oneShot: true));
    }

    public void Stop()
    {
        StopMain();
        foreach (var v in _oneShots) Audio.Backend.Stop(v.Handle);
        _oneShots.Clear();
    }

    /// <summary>Menu sounds keep playing while the game is paused; every other sound holds where it is.</summary>
    public bool PlaysWhilePaused { get; set; }

    private bool HeldByGamePause => Clock.Paused && !PlaysWhilePaused;

    public void Pause() => SetPaused(true);

    public void Resume() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (_main is not null) _main.Paused = paused;
        foreach (var v in _oneShots) v.Paused = paused;
    }

    private void StopMain()
    {
        if (_main is null) return;
        Audio.Backend.Stop(_main.Handle);
        _main = null;
    }

    /// <summary>Fully spatial and beyond its reach: a short sound started there would only hold a mixer voice in silence.</summary>
    private bool OutOfEarshot(ListenerPose? listener) =>
        _blend >= 1f && listener is { } l && Object is not null && Vector3.Distance(Object.Position, l.Position) >= _maxDistance;

    private Voice Begin(AudioClip clip, float volumeScale, bool oneShot)
    {
        var voice = new Voice { Clip = clip, OneShot = oneShot, VolumeScale = volumeScale };
        var (gain, pan) = Spatialize(Audio.Listener());
        if (!oneShot) Record(gain, pan);
        voice.Handle = Audio.Backend.Start(clip, 0f, Mix(voice, gain, pan));
        return voice;
    }

    internal void Advance(float unscaledDelta, ListenerPose? listener)
    {
        var (gain, pan) = Spatialize(listener);
        Record(gain, pan);
        if (_main is not null && !Step(_main, unscaledDelta, gain, pan)) _main = null;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!Step(_oneShots[i], unscaledDelta, gain, pan)) _oneShots.RemoveAt(i);
        }
    }

    // False once the voice has played to its end.
    private bool Step(Voice v, float dt, float gain, float pan)
    {
        // A voice started during this frame has hardly played yet: its time starts with the next frame.
        if (!v.Paused && !HeldByGamePause && v.StartFrame != Clock.FrameCount) v.Position += dt * _pitch;
        double length = v.Clip.Length;
        if (v.Position >= length)
        {
            if (!v.OneShot && Loop && length > 0) v.Position %= length;
            else
            {
                Audio.Backend.Finish(v.Handle);
                return false;
            }
        }
        Audio.Backend.Update(v.Handle, Mix(v, gain, pan));
        return true;
    }

    internal void MoveVoices(IAudioBackend from, IAudioBackend to, ListenerPose? listener)
    {
        var (gain, pan) = Spatialize(listener);
        if (_main is not null) Move(_main);
        foreach (var v in _oneShots) Move(v);

        void Move(Voice v)
        {
            from.Stop(v.Handle);
            v.Handle = to.Start(v.Clip, (float)v.Position, Mix(v, gain, pan));
        }
    }

    private VoiceMix Mix(Voice v, float gain, float pan) => new(gain * v.VolumeScale, _pitch, pan, Loop && !v.OneShot, v.Paused || HeldByGamePause);

    private void Record(float gain, float pan)
    {
        CurrentGain = gain;
        CurrentPan = pan;
    }

    private (float Gain, float Pan) Spatialize(ListenerPose? listener)
    {
        float gain = Mute ? 0f : _volume * Audio.MasterVolume * Audio.GroupVolume(Group);
        if (_blend <= 0f || listener is not { } l || Object is null) return (gain, 0f);
        var offset = Object.Position - l.Position;
        float distance = offset.Length();
        float attenuation = Attenuation(distance);
        float pan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, l.Right), -1f, 1f) : 0f;
        return (gain * MathX.LerpUnclamped(1f, attenuation, _blend), pan * _blend);
    }

    /// <summary>Distance gain 0..1 for a spatial sound <paramref name="distance"/> metres from the listener.</summary>
    public float Attenuation(float distance)
    {
        if (float.IsNaN(distance) || distance >= _maxDistance) return 0f;
        switch (RollOff)
        {
            case RollOff.Logarithmic:
            {
                float min = MathF.Max(_minDistance, 0.01f);
                return distance <= min ? 1f : min / distance;
            }
            case RollOff.Custom when CustomCurve is { Length: > 0 } curve:
                float gain = curve.Evaluate(MathX.Clamp01(distance / _maxDistance));
                return float.IsNaN(gain) ? 0f : MathX.Clamp01(gain);
            default:
                if (_maxDistance <= _minDistance) return 1f;
                return 1f - MathX.Clamp01((distance - _minDistance) / (_maxDistance - _minDistance));
        }
    }

    private static float Distance(float value, string name, bool allowZero)
    {
        if (!float.IsFinite(value) || value < 0f || (!allowZero && value == 0f))
            throw new ArgumentOutOfRangeException(name, value, allowZero ? "a distance must be 0 or more metres" : "a distance must be more than 0 metres");
        return value;
    }

    protected override void OnEnabled()
    {
        Audio.Register(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        Stop();
        Audio.Unregister(this);
    }

    protected override Component CloneForCopy()
    {
        var copy = (AudioSource)base.CloneForCopy();
        copy._main = null;
        copy._oneShots = new List<Voice>();
        copy.CurrentGain = 0f;
        copy.CurrentPan = 0f;
        return copy;
    }
}
