/*
 * Checks synthesised sounds by measuring their samples: peak and length, the step across a loop's
 * seam, and the share of engine power above 250 Hz. The power test goes through PowerSpectrum, a
 * small Fourier transform kept here, whose unscaled output serves for ratios. The final test
 * listens to the static log for the warning an unknown name gives.
 */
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
            // Lookup ignores case and hands out one shared clip per name, so both calls give the
            // same instance.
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
            SoundFactory.EngineLoad(), SoundFactory.DistantSiren(), SoundFactory.StreetBed(), SoundFactory.ParkBed(),
        };
        foreach (var clip in loops)
        {
            var s = clip.Samples;
            // The step across the seam is no bigger than the largest step inside the clip.
            float seam = MathF.Abs(s[0] - s[^1]);
            float largest = 0f;
            for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
            // Measured against the clip's own steps because noisy sounds jump more than smooth
            // ones; 5% is slack.
            Assert.True(seam <= largest * 1.05f, $"{clip.Name}: seam step {seam} against {largest} inside");
        }
    }

    // Small speakers play little under 250 Hz: the engine must keep most of its weight above that, from idle
    // (pitch 0.6) to the shift-up revs (1.1).
    [Theory]
    [InlineData(0.6f)]
    [InlineData(1.1f)]
    public void TheEngineIsHeardOnSmallSpeakers(float pitch)
    {
        var clip = SoundFactory.EngineLoop();
        // PowerSpectrum needs a power of two, here 2^14; the slice throws if the clip is shorter.
        var power = PowerSpectrum(clip.Samples[..16384]);
        // Pitch shifts every frequency: at 0.6 a bin counts from 250 / 0.6 = 417 Hz in the clip,
        // at 1.1 from 227 Hz.
        double hzPerBin = (double)clip.SampleRate / 16384 * pitch;
        double total = power.Sum(), above = power.Where((_, bin) => bin * hzPerBin >= 250).Sum();
        double db = 10 * Math.Log10(above / total);
        // -6 dB is about a quarter of the total power.
        Assert.True(db > -6, $"above 250 Hz at pitch {pitch}: {db:0.0} dB under the total");
    }

    /// <summary>|X(k)|² for k below half the length (radix-2, Hann window).</summary>
    private static double[] PowerSpectrum(ReadOnlySpan<float> samples)
    {
        int n = samples.Length;
        var x = new System.Numerics.Complex[n];
        for (int i = 0; i < n; i++) x[i] = samples[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
        // Puts the samples in bit-reversed order, j being i reversed: for n = 8, 1 swaps with 4.
        // Testing i < j swaps each pair once, not back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (x[i], x[j]) = (x[j], x[i]);
        }
        // Joins spectra of half the length into ones of length len; this needs the reordering
        // above.
        for (int len = 2; len <= n; len <<= 1)
        {
            var w = System.Numerics.Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var wk = System.Numerics.Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var a = x[i + k];
                    var b = x[i + k + len / 2] * wk;
                    x[i + k] = a + b;
                    x[i + k + len / 2] = a - b;
                    wk *= w;
                }
            }
        }
        return x.Take(n / 2).Select(c => c.Magnitude * c.Magnitude).ToArray();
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
            // Log is shared by the process, so the handler must go even when the assertion fails.
            Log.Logged -= OnLog;
        }
        Assert.Contains(warnings, w => w.Contains("\"kazoo\"") && w.StartsWith("[Audio] "));
    }
}
