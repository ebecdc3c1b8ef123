using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>The volume groups a player can set apart: the game's own sounds and the city around.</summary>
public enum AudioGroup
{
    /// <summary>The player's car, siren, horn, steps, blows and shots.</summary>
    Effects,

    /// <summary>Traffic, the city bed, distant sirens, the people's footsteps.</summary>
    Ambience,
}

/// <summary>
/// The engine's sound: the back-end that renders voices (silent until a host installs a real one; the hosts
/// install the engine's own mixer), the master and group volumes, and the per-frame update of every live
/// <see cref="AudioSource"/>, which only hands parameters to the back-end. Sound runs on unscaled time, so a
/// paused game (time scale 0) still plays its sounds.
/// </summary>
public static class Audio
{
    private static readonly List<AudioSource> Sources = new();
    private static IAudioBackend _backend = new NullAudioBackend();
    private static float _master = 1f;
    private static readonly float[] Groups = [1f, 1f];

    /// <summary>Replacing the back-end moves every playing voice to the new one at its current position.</summary>
    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value == _backend) return;
            var old = _backend;
            _backend = value;
            if (value is MixerBackend mix) Mix = mix;
            var listener = Listener();
            foreach (var source in Sources) source.MoveVoices(old, value, listener);
        }
    }

    /// <summary>The mix of this run (offline or on the device), kept after its device closes so its figures can be read.</summary>
    public static MixerBackend? Mix { get; private set; }

    /// <summary>Scales every source, 0..1.</summary>
    public static float MasterVolume
    {
        get => _master;
        set => _master = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Scales every source of the group, 0..1, under the master volume.</summary>
    public static void SetGroupVolume(AudioGroup group, float volume) => Groups[GroupIndex(group)] = float.IsNaN(volume) ? 0f : MathX.Clamp01(volume);

    public static float GroupVolume(AudioGroup group) => Groups[GroupIndex(group)];

    private static int GroupIndex(AudioGroup group) =>
        group is AudioGroup.Effects or AudioGroup.Ambience ? (int)group : throw new ArgumentOutOfRangeException(nameof(group), group, "no such audio group");

    /// <summary>A new run starts at full volume; a settings screen applies the player's own levels after.</summary>
    internal static void ResetForRun()
    {
        _master = 1f;
        Array.Fill(Groups, 1f);
        Mix = null;
    }

    internal static void Register(AudioSource source)
    {
        if (!Sources.Contains(source)) Sources.Add(source);
        LazySystem.Ensure(source.Object.Scene?.Runtime, static () => new AudioSystem());
    }

    internal static void Unregister(AudioSource source) => Sources.Remove(source);

    /// <summary>Advances every playing voice by one frame of unscaled time and hands the mix to the back-end.</summary>
    internal static void Update(float unscaledDelta)
    {
        var listener = Listener();
        for (int i = Sources.Count - 1; i >= 0; i--)
        {
            if (i < Sources.Count) Sources[i].Advance(unscaledDelta, listener);
        }
        _backend.EndFrame();
    }

    /// <summary>Where the listener stands (the listener, else the main camera); null with neither.</summary>
    public static Vector3? ListenerPosition => Listener()?.Position;

    /// <summary>Where spatial sounds are heard from: the current listener, else the main camera, else nowhere (no attenuation).</summary>
    internal static ListenerPose? Listener()
    {
        if (AudioListener.Current is { } listener) return new ListenerPose(listener.Object.Position, listener.Object.Right);
        if (Camera.Main is { } camera) return new ListenerPose(camera.Object.Position, camera.Object.Right);
        return null;
    }
}

internal readonly record struct ListenerPose(Vector3 Position, Vector3 Right);

/// <summary>Drives <see cref="Audio.Update"/> at the end of each frame; installed by the first audio source.</summary>
public sealed class AudioSystem : IEngineSystem
{
    public static void Install(EngineRuntime runtime)
    {
        if (runtime.GetSystem<AudioSystem>() is null) runtime.AddSystem(new AudioSystem());
    }

    void IEngineSystem.EndOfFrame() => Audio.Update(Clock.UnscaledDeltaTime);
}

/// <summary>The ears of the scene (usually on the camera). The most recently enabled listener is the one used.</summary>
public sealed class AudioListener : Component
{
    private static readonly List<AudioListener> Live = new();

    public static AudioListener? Current => Live.Count > 0 ? Live[^1] : null;

    protected override void OnEnabled()
    {
        Live.Remove(this);
        Live.Add(this);
    }

    protected override void OnDisabled() => Live.Remove(this);
}
