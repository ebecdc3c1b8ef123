/*
 * Steps a world frame by frame and checks two views of a playing sound: the source's own state and
 * the voices held by a NullAudioBackend. The constructor puts that backend into the static
 * Audio.Backend before a test creates sources; Dispose puts the earlier one back and sets master
 * volume to 1. Frames last 1/60 s, so a frame count divided by 60 gives the seconds played at
 * pitch 1.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Playback state, distance and direction of sources, the same with or without a sound device.</summary>
[Collection(EngineCollection.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly UiWorld _world = new();
    private readonly NullAudioBackend _backend = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the backend that was there
    /// before the swap.
    /// </summary>
    private readonly IAudioBackend _previous = Audio.Backend;

    public AudioSourceTests()
    {
        Audio.Backend = _backend;
    }

    public void Dispose()
    {
        // The world goes first, while the test backend is still in place: setting Audio.Backend
        // moves playing voices over, so a source still playing would carry its sound into the
        // restored one.
        _world.Dispose();
        Audio.Backend = _previous;
        Audio.MasterVolume = 1f;
    }

    /// <summary>
    /// Silent samples at 1000 per second, so 0.5 s gives 500 of them; length is what matters here,
    /// as gain and pan come from the source's settings.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "tone") => new(name, new float[(int)(seconds * 1000)], 1000);

    private AudioSource Source(Vector3 position = default)
    {
        var obj = new SceneObject("Speaker") { Position = position };
        return obj.AddComponent<AudioSource>();
    }

    // A one-second clip at 60 frames per second: how many frames it plays for.
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(2f, false, 30)]
    [InlineData(0.5f, false, 120)]
    [InlineData(1f, true, -1)] // looping: never ends
    [InlineData(0f, false, -1)] // pitch 0 holds the sound where it is
    public void SoundPlaysForItsLengthOverItsPitch(float pitch, bool loop, int frames)
    {
        var source = Source();
        source.Clip = Clip(1f);
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();

        int played = 0;
        // At pitch 2 each frame moves 2/60 s through the clip, hence 30 frames. The cap ends the
        // cases that never stop by themselves and lies well above the longest finite one, 120
        // frames.
        while (source.IsPlaying && played < 400)
        {
            _world.Step();
            played++;
        }

        Assert.Equal(frames < 0 ? 400 : frames, played);
        Assert.Equal(frames < 0 ? 1 : 0, _backend.VoiceCount);
        if (loop) Assert.InRange(source.Time, 0f, 1f);
    }

    [Fact]
    public void PlayStopOneShotAndClipChangeFollowTheirRules()
    {
        var source = Source();
        var music = Clip(1f, "music");
        source.Clip = music;

        source.Play();
        _world.Step(30);
        Assert.Equal(0.5f, source.Time, 3);
        // Play on a source already playing starts the clip again from zero and takes no second
        // voice: the count of 2 below is the clip and the one-shot.
        source.Play();
        Assert.Equal(0f, source.Time);

        // A one-shot overlaps the clip and outlives a clip that ends first.
        source.PlayOneShot(Clip(2f, "shot"));
        Assert.Equal(2, _backend.VoiceCount);
        // 61 frames are 1.02 s: the clip is over and the 2 s shot is not. The 60 after that bring
        // the shot to 121 frames, past its 120.
        _world.Step(61);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, _backend.VoiceCount);
        _world.Step(60);
        Assert.False(source.IsPlaying);

        source.Play();
        source.PlayOneShot(Clip(5f));
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, _backend.VoiceCount);

        source.Play();
        source.Clip = Clip(1f, "other");
        Assert.False(source.IsPlaying);
        source.Clip = null;
        source.Play();
        source.PlayOneShot(null);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PauseHoldsThePlaceAndTimeScaleDoesNot()
    {
        var source = Source();
        source.Clip = Clip(1f);
        source.Play();
        _world.Step(12);
        source.Pause();
        Assert.False(source.IsPlaying);
        // The 100 frames held are longer than the clip, so it would end here if its time still
        // ran; the 12 frames before the pause give 12/60 = 0.2 s.
        _world.Step(100);
        source.Resume();
        Assert.Equal(0.2f, source.Time, 3);

        // Sound runs on unscaled time: a paused game still hears its sounds end.
        Clock.TimeScale = 0f;
        _world.Step(49);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void DisablingStopsAndPlayOnEnableStarts()
    {
        var source = Source();
        source.Clip = Clip(1f);
        source.Play();
        source.Object.SetActive(false);
        Assert.False(source.IsPlaying);
        // Play on an inactive object has no effect; it is PlayOnEnable that starts the sound when
        // the object comes back.
        source.Play();
        Assert.False(source.IsPlaying);

        source.PlayOnEnable = true;
        source.Loop = true;
        source.Object.SetActive(true);
        Assert.True(source.IsPlaying);
        SceneObject.Destroy(source.Object);
        _world.Step();
        Assert.Equal(0, _backend.VoiceCount);
    }

    // Listener at the origin; the source d metres to its right.
    [Theory]
    [InlineData(RollOff.Logarithmic, 0.5f, 1f)]
    [InlineData(RollOff.Logarithmic, 4f, 0.25f)]
    [InlineData(RollOff.Logarithmic, 49f, 1f / 49f)]
    [InlineData(RollOff.Logarithmic, 50f, 0f)] // at the maximum distance: silent
    [InlineData(RollOff.Linear, 1f, 1f)]
    [InlineData(RollOff.Linear, 25.5f, 0.5f)]
    [InlineData(RollOff.Linear, 80f, 0f)]
    [InlineData(RollOff.Custom, 0f, 1f)]
    [InlineData(RollOff.Custom, 6.25f, 0.6f)] // halfway between the curve's first two keys
    [InlineData(RollOff.Custom, 37.5f, 0.1f)]
    public void SpatialVolumeFallsWithDistance(RollOff rollOff, float distance, float gain)
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        var source = Source(new Vector3(distance, 0f, 0f));
        source.Clip = Clip(1f);
        source.Loop = true;
        source.Spatial = true;
        // Logarithmic gain is MinDistance over distance, at most 1: 1/4 = 0.25 at 4 m. Linear
        // falls from 1 at MinDistance to 0 at MaxDistance: (50 - 25.5) / (50 - 1) = 0.5.
        source.MinDistance = 1f;
        source.MaxDistance = 50f;
        source.RollOff = rollOff;
        // The curve is read at distance over MaxDistance: 6.25 / 50 = 0.125 lies midway between
        // the keys with values 1 and 0.2, giving 0.6.
        source.CustomCurve = Curve.FromPoints((0f, 1f), (0.25f, 0.2f), (0.5f, 0.1f), (0.75f, 0.1f), (1f, 0f));
        source.Volume = 0.8f;
        source.Play();
        _world.Step();

        Assert.Equal(0.8f * gain, source.CurrentGain, 4);
        // Voice 1 is the first one started on this fresh backend; its mix must carry the same gain
        // the source reports.
        Assert.True(_backend.TryGetVoice(1, out _, out var mix));
        Assert.Equal(0.8f * gain, mix.Volume, 4);
    }

    // A step or a blow too far off to hear takes no mixer voice; the source's own clip does, as it may come into reach.
    [Theory]
    [InlineData(49f, 1f, true, 1)]
    [InlineData(51f, 1f, true, 0)]
    [InlineData(51f, 0.5f, true, 1)] // half flat: heard at any distance
    [InlineData(51f, 1f, false, 1)]
    public void AOneShotOutOfEarshotStartsNoVoice(float distance, float blend, bool oneShot, int voices)
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        var source = Source(new Vector3(distance, 0f, 0f));
        source.SpatialBlend = blend;
        source.MaxDistance = 50f;
        source.Clip = Clip(1f);
        if (oneShot) source.PlayOneShot(source.Clip);
        else source.Play();
        Assert.Equal(voices, _backend.VoiceCount);
    }

    [Fact]
    public void DirectionBlendMuteAndMasterVolumeReachTheBackend()
    {
        var ears = new SceneObject("Ears");
        ears.AddComponent<AudioListener>();
        // Turned to face +x: its right is -z.
        ears.Rotation = MathX.Euler(0f, 90f, 0f);
        var source = Source(new Vector3(0f, 0f, -4f));
        source.Clip = Clip(1f);
        source.Loop = true;
        source.SpatialBlend = 0.5f;
        source.Play();
        _world.Step();
        // The source is fully to the right, and half blend halves its pan to 0.5, so doubling
        // gives 1.
        Assert.Equal(1f, source.CurrentPan * 2f, 3);
        // Half the way from flat (1) to the distance gain (1/4).
        Assert.Equal(0.625f, source.CurrentGain, 4);

        Audio.MasterVolume = 0.5f;
        _world.Step();
        Assert.Equal(0.3125f, source.CurrentGain, 4);

        source.Mute = true;
        _world.Step();
        Assert.True(_backend.TryGetVoice(1, out _, out var mix));
        Assert.Equal(0f, mix.Volume);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void FlatSourcesIgnoreDistanceAndSpatialOnesWithoutEarsUseTheCamera()
    {
        var far = Source(new Vector3(1000f, 0f, 0f));
        far.Clip = Clip(1f);
        far.Play();
        var spatial = Source(new Vector3(4f, 0f, 0f));
        spatial.Clip = Clip(1f);
        spatial.Spatial = true;
        spatial.Play();
        // No listener and no main camera yet: the spatial source plays at full gain. The camera
        // added below stands at the origin, 4 m away, hence 1/4.
        _world.Step();
        Assert.Equal(1f, far.CurrentGain);
        Assert.Equal(1f, spatial.CurrentGain);

        new SceneObject("Camera").AddComponent<Camera>().Object.Tag = Tags.MainCamera;
        _world.Step();
        Assert.Equal(0.25f, spatial.CurrentGain, 4);
    }

    [Fact]
    public void SwappingTheBackendMovesPlayingVoices()
    {
        var source = Source();
        source.Clip = Clip(1f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Clip(1f));
        _world.Step(6);

        var next = new NullAudioBackend();
        // The assignment itself moves the voices, with no frame between; both carry over and the
        // clip keeps its 6/60 = 0.1 s.
        Audio.Backend = next;

        Assert.Equal(0, _backend.VoiceCount);
        Assert.Equal(2, next.VoiceCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void BadSettingsAreRefusedOrSanitised()
    {
        var source = Source();
        Assert.Throws<ArgumentOutOfRangeException>(() => source.MaxDistance = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.MinDistance = float.NaN);
        // Distances out of range throw, but NaN volume becomes 0 and NaN pitch 1, and finite
        // values too large are clamped.
        source.Volume = float.NaN;
        source.Pitch = float.NaN;
        Assert.Equal((0f, 1f), (source.Volume, source.Pitch));
        source.Volume = 3f;
        source.Pitch = 50f;
        Assert.Equal((1f, AudioSource.MaxPitch), (source.Volume, source.Pitch));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", [], 0));
    }

    [Fact]
    public void CopiesOfAPlayingSourceStartSilent()
    {
        var source = Source();
        source.Clip = Clip(1f);
        source.Loop = true;
        source.Play();

        var copy = SceneObject.Instantiate(source.Object).GetComponent<AudioSource>()!;

        Assert.False(copy.IsPlaying);
        Assert.Same(source.Clip, copy.Clip);
        // With the original stopped, a voice still counted would belong to the copy.
        source.Stop();
        Assert.Equal(0, _backend.VoiceCount);
    }

    [Fact]
    public void TheGamePauseHoldsGameSoundsWhereTheyAreButNotMenuSounds()
    {
        var game = Source();
        game.Clip = Clip(1f);
        game.Play();
        var menu = Source();
        menu.Clip = Clip(1f);
        menu.PlaysWhilePaused = true;
        menu.Play();
        _world.Step(6);
        float gameAt = game.Time, menuAt = menu.Time;

        // Both stand at 0.1 s. Thirty paused frames take the menu sound to 0.6 s; thirty more
        // after the pause take the game sound there too. Unlike Pause on a source, this leaves
        // IsPlaying true.
        Clock.Paused = true;
        _world.Step(30);
        Assert.Equal(gameAt, game.Time);
        Assert.True(game.IsPlaying);
        Assert.Equal(menuAt + 0.5f, menu.Time, 2);

        Clock.Paused = false;
        _world.Step(30);
        Assert.Equal(gameAt + 0.5f, game.Time, 2);
    }
}
