namespace CityPatrol.Engine.Tests;

/// <summary>What the mixer promises a listener: no clicks on any change, no gaps, nothing over the ceiling, a fade on quit.</summary>
[Collection(EngineCollection.Name)]
public sealed class AudioMixerTests
{
    private const int Rate = 44100;

    // A constant clip: the output then shows the voice's gain envelope sample by sample.
    private static readonly AudioClip Dc = new("dc", Enumerable.Repeat(0.5f, 22050).ToArray(), 22050);

    private static readonly VoiceMix Full = new(1f, 1f, 0f, Loop: true, Paused: false);

    private static float[] Render(AudioMixer mixer, float seconds, int block = 512)
    {
        var output = new float[(int)(seconds * Rate) * 2];
        for (int at = 0; at < output.Length; at += block * 2) mixer.Render(output.AsSpan(at, Math.Min(block * 2, output.Length - at)));
        return output;
    }

    private static float[] Left(float[] stereo) => Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

    private static float LargestStep(float[] stereo)
    {
        float largest = 0f;
        for (int i = 2; i < stereo.Length; i++) largest = MathF.Max(largest, MathF.Abs(stereo[i] - stereo[i - 2]));
        return largest;
    }

    /// <summary>Milliseconds the level takes to go from one steady value to the next (within 1% of the step).</summary>
    private static double RampMs(float[] left, float from, float to)
    {
        float tolerance = MathF.Abs(to - from) * 0.01f;
        int first = Array.FindIndex(left, v => MathF.Abs(v - from) > tolerance);
        int last = Array.FindIndex(left, first, v => MathF.Abs(v - to) <= tolerance);
        Assert.True(first >= 0 && last > first, $"no change from {from} to {to}");
        return (last - first) * 1000.0 / Rate;
    }

    public static TheoryData<string> Changes => new() { "start", "stop", "pause", "resume", "volume", "pan" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeOfLevelRampsOverFiveToTwentyMilliseconds(string change)
    {
        var mixer = new AudioMixer(Rate);
        int voice = 0;
        if (change != "start")
        {
            voice = mixer.Start(Dc, 0f, change == "resume" ? Full with { Paused = true } : Full);
            Render(mixer, 0.1f);
        }
        float centre = 0.5f * MathF.Sqrt(0.5f);
        (float from, float to) = change switch
        {
            "start" => (0f, centre),
            "stop" or "pause" => (centre, 0f),
            "resume" => (0f, centre),
            "volume" => (centre, centre * 0.2f),
            _ => (centre, 0f), // the left channel of a voice panned hard right
        };
        switch (change)
        {
            case "start": mixer.Start(Dc, 0f, Full); break;
            case "stop": mixer.Stop(voice); break;
            case "pause": mixer.Update(voice, Full with { Paused = true }); break;
            case "resume": mixer.Update(voice, Full); break;
            case "volume": mixer.Update(voice, Full with { Volume = 0.2f }); break;
            case "pan": mixer.Update(voice, Full with { Pan = 1f }); break;
        }
        var left = Left(Render(mixer, 0.1f));

        Assert.InRange(RampMs(left, from, to), 4.5, 20.0);
        Assert.Equal(to, left[^1], 4);
    }

    [Fact]
    public void SwitchingASirenOnAndOffNeverStepsFurtherThanTheSirenItself()
    {
        var siren = SoundFactory.Siren();
        var mix = new VoiceMix(0.8f, 1f, 0.3f, Loop: true, Paused: false);

        // The clean signal: the siren playing steadily.
        var steady = new AudioMixer(Rate);
        steady.Start(siren, 0f, mix);
        float threshold = LargestStep(Render(steady, 2f)) * 1.1f;

        // Switched on and off at uneven moments, paused, seeked, moved, then the game quits.
        var mixer = new AudioMixer(Rate);
        var output = new List<float>();
        int voice = 0;
        for (int i = 0; i < 24; i++)
        {
            switch (i % 4)
            {
                case 0: voice = mixer.Start(siren, i * 0.137f, mix); break;
                case 1: mixer.Update(voice, mix with { Paused = true }); break;
                case 2: mixer.Update(voice, mix with { Volume = 0.1f, Pan = -1f }); break;
                case 3: mixer.Stop(voice); break;
            }
            output.AddRange(Render(mixer, 0.05f + 0.013f * i, block: 333));
        }
        mixer.Start(siren, 0.5f, mix);
        output.AddRange(Render(mixer, 0.3f));
        mixer.FadeOut(0.15f);
        var quit = Render(mixer, 0.4f);
        output.AddRange(quit);

        Assert.True(LargestStep(output.ToArray()) <= threshold, $"a step of {LargestStep(output.ToArray()):0.000} against {threshold:0.000} in the steady siren");
        Assert.True(mixer.FadedOut);
        Assert.All(quit[^(Rate / 10)..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void TheSumStaysUnderTheCeilingAndAQuietMixIsLeftAlone()
    {
        var loud = new AudioMixer(Rate);
        for (int i = 0; i < 12; i++) loud.Start(SoundFactory.Siren(), i * 0.01f, Full);
        float loudest = Render(loud, 1f).Max(MathF.Abs);
        Assert.InRange(loudest, 0.5f, AudioMixer.Ceiling + 1e-5f);
        Assert.True(loud.PeakDb < -1f);
        Assert.True(loud.LimiterDepthDb > 6f);

        var quiet = new AudioMixer(Rate);
        quiet.Start(Dc, 0f, Full with { Volume = 0.5f });
        var output = Render(quiet, 0.2f);
        Assert.Equal(0.5f * 0.5f * MathF.Sqrt(0.5f), output[^1], 5);
        Assert.Equal(0f, quiet.LimiterDepthDb);
    }

    [Fact]
    public void OneShotsPlayOutAndSlotsComeBack()
    {
        var mixer = new AudioMixer(Rate);
        var shot = new AudioClip("shot", Enumerable.Repeat(0.5f, 2205).ToArray(), 22050); // 0.1 s

        // Finished at once by the game's clock, the shot still plays to its end, then frees its slot.
        int voice = mixer.Start(shot, 0f, Full with { Loop = false });
        mixer.Finish(voice);
        var left = Left(Render(mixer, 0.3f));
        int sounding = left.Count(v => v != 0f);
        Assert.InRange(sounding, Rate / 10 - 5, Rate / 10 + 5);
        Render(mixer, 0.01f);
        Assert.Equal(0, mixer.Voices);

        // Every slot can be taken, stopped and taken again; stale handles change nothing.
        var handles = Enumerable.Range(0, AudioMixer.MaxVoices).Select(_ => mixer.Start(Dc, 0f, Full)).ToArray();
        Assert.DoesNotContain(0, handles);
        Assert.Equal(0, mixer.Start(Dc, 0f, Full));
        foreach (int h in handles) mixer.Stop(h);
        Render(mixer, 0.05f);
        int again = mixer.Start(Dc, 0f, Full with { Volume = 0.5f });
        Assert.NotEqual(0, again);
        mixer.Update(handles[0], Full);
        mixer.Update(voice, Full);
        var output = Render(mixer, 0.1f);
        Assert.Equal(0.25f * MathF.Sqrt(0.5f), output[^2], 5);
        Assert.Equal(1, mixer.Voices);
    }

    // The siren loops through the engine's source on the headless clock: frames of any length give the same
    // unbroken sound, because the mix is rendered by time, not by frame.
    [Theory]
    [InlineData(0.016)]
    [InlineData(0.2)]
    [InlineData(0.6)]
    public void ALoopingVoiceHasNoGapWhateverTheFrameLength(double frameSeconds)
    {
        using var world = new TestWorld(frameSeconds);
        var mix = (MixerBackend)Audio.Backend;
        var recording = MixRecording.Attach(mix);
        var source = new SceneObject("Siren").AddComponent(new AudioSource { Clip = SoundFactory.Siren(), Loop = true, Volume = 0.7f });
        source.Play();
        world.Host.RunFor(4.0);

        var left = Left(recording.Samples.ToArray());
        Assert.InRange(recording.Seconds, 3.9, 4.7);
        // 10 ms windows after the start's fade-in: none drops much below the loop's own quietest.
        int window = Rate / 100;
        var rms = new List<double>();
        for (int at = window; at + window <= left.Length; at += window)
            rms.Add(Math.Sqrt(left.AsSpan(at, window).ToArray().Average(v => (double)v * v)));
        double median = rms.Order().ElementAt(rms.Count / 2);
        Assert.True(rms.Min() > median * 0.5, $"a 10 ms window at {20 * Math.Log10(rms.Min() / median):0.0} dB under the median");
        Assert.Equal(0, mix.Underruns);
    }
}
