using System.Text.Json;

namespace CityPatrol.Tests;

/// <summary>
/// The scripted drive from the office to the street with the siren, as the player hears it: the mix the headless
/// host renders offline, written by --sound-out and read back. Two runs differ only by the siren switch, so
/// their difference is the siren alone.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class SoundDriveTests
{
    private const double SirenOn = 29.783, SirenOff = 36.5;

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "CityPatrol.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException($"no {relative} above {AppContext.BaseDirectory}");
    }

    private sealed record Drive(float[] Left, float[] Right, int Rate, JsonElement Audio)
    {
        public int At(double seconds) => (int)(seconds * Rate);
    }

    private static Drive Play(IEnumerable<string> script)
    {
        var dir = Directory.CreateTempSubdirectory("citypatrol-sound-").FullName;
        try
        {
            string scriptPath = Path.Combine(dir, "drive.jsonl"), wav = Path.Combine(dir, "drive.wav"), stats = Path.Combine(dir, "stats.json");
            File.WriteAllLines(scriptPath, script);
            // A process each, as a player starts the game: nothing of one run carries into the other.
            var (code, _, error) = GameProcess.Run(["--headless", "--scene", "city", "--seconds", "40", "--script", scriptPath, "--data-dir", dir,
                "--stats", stats, "--sound-out", wav, "--skip-tutorial"], TimeSpan.FromMinutes(3));
            Assert.True(code == 0, error);
            var bytes = File.ReadAllBytes(wav);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            int rate = BitConverter.ToInt32(bytes, 24);
            int frames = (bytes.Length - 44) / 4;
            var left = new float[frames];
            var right = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                left[i] = BitConverter.ToInt16(bytes, 44 + 4 * i) / 32767f;
                right[i] = BitConverter.ToInt16(bytes, 46 + 4 * i) / 32767f;
            }
            using var json = JsonDocument.Parse(File.ReadAllText(stats));
            // Without the drive there is no siren to hear: say so rather than fail on its sound.
            Assert.True(json.RootElement.GetProperty("player").GetProperty("inVehicle").GetBoolean(), "the scripted walk never got the player into the car");
            return new Drive(left, right, rate, json.RootElement.GetProperty("audio").Clone());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static float LargestStep(float[] s, int from, int to)
    {
        float largest = 0f;
        for (int i = Math.Max(1, from); i < to; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        return largest;
    }

    private static float Peak(float[] s, int from, int to)
    {
        float peak = 0f;
        for (int i = from; i < to; i++) peak = MathF.Max(peak, MathF.Abs(s[i]));
        return peak;
    }

    [Fact]
    public async Task The_drive_sounds_clean_and_the_siren_ramps_on_and_off_without_a_gap()
    {
        var lines = File.ReadAllLines(RepoFile("docs/drive.jsonl")).Where(l => !l.StartsWith("//", StringComparison.Ordinal)).ToList();
        var playing = Task.Run(() => Play([.. lines, $$"""{"t": {{SirenOff}}, "down": "E"}""", $$"""{"t": {{SirenOff + 0.2}}, "up": "E"}"""]));
        var quiet = Play(lines.Where(l => !l.Contains("\"E\"", StringComparison.Ordinal)));
        var withSiren = await playing;
        int rate = withSiren.Rate;

        foreach (var drive in new[] { withSiren, quiet })
        {
            // Nothing near full scale, nothing ran dry, the voices stayed within the mixer's slots.
            Assert.True(Peak(drive.Left, 0, drive.Left.Length) < 0.891f && Peak(drive.Right, 0, drive.Right.Length) < 0.891f, "a sample at -1 dBFS or over");
            Assert.Equal(0, drive.Audio.GetProperty("underruns").GetInt32());
            Assert.True(drive.Audio.GetProperty("peakDb").GetDouble() < -1.0);
            Assert.InRange(drive.Audio.GetProperty("maxVoices").GetInt32(), 4, CityPatrol.Engine.AudioMixer.MaxVoices);
        }

        // Clicks: no step from one sample to the next beyond what the steady siren and engine make by themselves.
        float clean = LargestStep(withSiren.Left, withSiren.At(SirenOn + 1.5), withSiren.At(SirenOff - 0.5));
        float worst = LargestStep(withSiren.Left, withSiren.At(3), withSiren.Left.Length);
        Assert.True(worst <= clean * 1.25f, $"a step of {worst:0.000} against {clean:0.000} while the siren plays steadily");

        // The siren alone: the runs are the same sample for sample until it is switched on.
        var siren = withSiren.Left.Zip(withSiren.Right).Zip(quiet.Left.Zip(quiet.Right))
            .Select(p => MathF.Max(MathF.Abs(p.First.First - p.Second.First), MathF.Abs(p.First.Second - p.Second.Second))).ToArray();
        int onset = Array.FindIndex(siren, v => v > 1e-4f);
        Assert.InRange(onset / (double)rate, SirenOn - 0.05, SirenOn + 0.1);
        int ms = rate / 1000;
        Assert.True(Peak(siren, onset, onset + ms) < 0.4f * Peak(siren, onset + 10 * ms, onset + 30 * ms), "the siren starts at full level");

        // 10 ms windows while it plays: no drop-out, then a fade of at most 20 ms once switched off.
        int end = Array.FindLastIndex(siren, v => v > 1e-4f);
        var windows = Enumerable.Range(0, (end - onset - 40 * ms) / (10 * ms)).Select(w => Peak(siren, onset + 20 * ms + w * 10 * ms, onset + 30 * ms + w * 10 * ms)).ToArray();
        float median = windows.Order().ElementAt(windows.Length / 2);
        Assert.True(windows.Min() > 0.5f * median, $"the siren fell to {windows.Min():0.000} against a median of {median:0.000}");
        Assert.InRange(end / (double)rate, SirenOff - 0.05, SirenOff + 0.25);
        Assert.True(Peak(siren, end - ms, end + 1) < 0.4f * Peak(siren, end - 40 * ms, end - 20 * ms), "the siren stops dead");
    }
}
