namespace CityPatrol.Engine.Tests;

[Collection(EngineCollection.Name)]
public sealed class SoundFactoryTests
{
    [Fact]
    public void EveryNamedSoundIsAudibleWithinRangeAndRepeatable()
    {
        foreach (var name in SoundFactory.Names)
        {
            var clip = SoundFactory.Named(name)!;
            float peak = 0f;
            foreach (float v in clip.Samples)
            {
                Assert.True(float.IsFinite(v), $"{name} has a sample that is not a number");
                peak = MathF.Max(peak, MathF.Abs(v));
            }
            Assert.InRange(peak, 0.3f, 1f);
            Assert.InRange(clip.Length, 0.02f, 3f);
            Assert.Same(clip, SoundFactory.Named(name.ToUpperInvariant()));
        }
        Assert.Equal(SoundFactory.GunShot().Samples.ToArray(), SoundFactory.GunShot().Samples.ToArray());
        Assert.NotEqual(SoundFactory.GunShot(1).Samples.ToArray(), SoundFactory.GunShot(2).Samples.ToArray());
    }

    [Fact]
    public void LoopsWrapWithoutAClick()
    {
        var loops = new[]
        {
            SoundFactory.Siren(), SoundFactory.EngineLoop(firingHz: 47.3f, seconds: 0.75f), SoundFactory.TyreScreech(),
            SoundFactory.GroundRoll(), SoundFactory.Boost(), SoundFactory.PhoneRing(),
        };
        foreach (var clip in loops)
        {
            var s = clip.Samples;
            // The step across the seam is no bigger than the largest step inside the clip.
            float seam = MathF.Abs(s[0] - s[^1]);
            float largest = 0f;
            for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
            Assert.True(seam <= largest * 1.05f, $"{clip.Name}: seam step {seam} against {largest} inside");
        }
    }

    [Fact]
    public void UnknownNameIsAWarningNotACrash()
    {
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Text);
        }
        Log.Logged += OnLog;
        try
        {
            Assert.Null(SoundFactory.Named("kazoo"));
        }
        finally
        {
            Log.Logged -= OnLog;
        }
        Assert.Contains(warnings, w => w.Contains("\"kazoo\"") && w.StartsWith("[Audio] "));
    }
}
