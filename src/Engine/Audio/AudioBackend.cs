namespace CityPatrol.Engine;

/// <summary>How a playing voice sounds this frame: volume 0..1, pitch (playback rate, 1 normal), pan -1 (left) .. 1 (right).</summary>
public readonly record struct VoiceMix(float Volume, float Pitch, float Pan, bool Loop, bool Paused);

/// <summary>
/// What makes sound out of playing voices. The engine keeps each voice's position and ends it itself,
/// so playback state is the same whether or not a device plays it; a back-end only renders voices.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>Starts a voice <paramref name="startSeconds"/> into the clip; returns its handle, or 0 when it cannot play (it is then silent).</summary>
    int Start(AudioClip clip, float startSeconds, in VoiceMix mix);

    void Update(int voice, in VoiceMix mix);

    /// <summary>Ends the voice now (with a fade short enough not to click).</summary>
    void Stop(int voice);

    /// <summary>The voice has reached its end by the engine's clock: let it play out what it still has.</summary>
    void Finish(int voice) => Stop(voice);

    /// <summary>Once per frame after every voice has been updated.</summary>
    void EndFrame();
}

/// <summary>The silent back-end of the headless host and of a machine without an audio device; it only keeps count.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (AudioClip Clip, VoiceMix Mix)> _voices = new();
    private int _next;

    public string Name => "null";

    public int VoiceCount => _voices.Count;

    /// <summary>The clip and latest mix of a playing voice, for tests.</summary>
    public bool TryGetVoice(int voice, out AudioClip clip, out VoiceMix mix)
    {
        bool found = _voices.TryGetValue(voice, out var v);
        clip = v.Clip;
        mix = v.Mix;
        return found;
    }

    public int Start(AudioClip clip, float startSeconds, in VoiceMix mix)
    {
        int id = ++_next;
        _voices[id] = (clip, mix);
        return id;
    }

    public void Update(int voice, in VoiceMix mix)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = (v.Clip, mix);
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void EndFrame() { }
}
