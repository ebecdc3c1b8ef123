namespace CityPatrol.Engine;

/// <summary>
/// The game's sounds, made in code: short procedural clips, the same on every run. Loops (engine, siren,
/// screech, boost, phone ring) wrap without a click: their tones complete whole cycles over the clip.
/// <see cref="Named"/> hands out one shared copy of each default sound by name, for scene data.
/// </summary>
public static class SoundFactory
{
    public const int SampleRate = 22050;

    private static readonly Dictionary<string, Func<AudioClip>> Makers = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = () => EngineLoop(),
        ["engine-load"] = () => EngineLoad(),
        ["siren"] = () => Siren(),
        ["siren-distant"] = () => DistantSiren(),
        ["gunshot"] = () => GunShot(),
        ["punch"] = () => Punch(),
        ["swing"] = () => Swing(),
        ["footstep"] = () => Footstep(),
        ["screech"] = () => TyreScreech(),
        ["crash"] = () => Crash(),
        ["click"] = () => UiClick(),
        ["phone"] = () => PhoneRing(),
        ["horn"] = () => Horn(),
        ["boost"] = () => Boost(),
        ["door-open"] = () => DoorOpen(),
        ["door-close"] = () => DoorClose(),
        ["reload"] = () => Reload(),
        ["equip"] = () => Equip(),
        ["ground"] = () => GroundRoll(),
    };

    private static readonly Dictionary<string, AudioClip> Cache = new(StringComparer.OrdinalIgnoreCase);

    public static IEnumerable<string> Names => Makers.Keys;

    /// <summary>The shared default sound of that name ("siren", "gunshot" ...), or null with a warning for an unknown name.</summary>
    public static AudioClip? Named(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var clip)) return clip;
            if (!Makers.TryGetValue(name, out var make))
            {
                Log.Warning($"[Audio] No sound named \"{name}\" (known: {string.Join(", ", Makers.Keys)})");
                return null;
            }
            clip = make();
            Cache[name] = clip;
            return clip;
        }
    }

    /// <summary>
    /// A steady engine note to loop, with the pitch of the source following the revs. <paramref name="firingHz"/> is
    /// rounded to whole cycles per clip. A dozen partials over the firing frequency and a rasp on each firing stroke
    /// put most of its weight above 250 Hz, where small speakers still play it.
    /// </summary>
    public static AudioClip EngineLoop(float firingHz = 70f, float seconds = 1f)
    {
        var s = LoopBuffer(seconds, out int n);
        float f = Whole(firingHz, n);
        var noise = new Noise(11);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float tone = 0f;
            for (int k = 1; k <= EnginePartials.Length; k++) tone += EnginePartials[k - 1] * MathF.Sin(2f * MathF.PI * k * f * t + 0.7f * k);
            // An uneven firing order throbs at half the firing frequency.
            float throb = 0.8f + 0.2f * Sin(f * 0.5f, t);
            low += (noise.Next() - low) * 0.08f;
            band += (noise.Next() - band) * 0.45f;
            float stroke = MathF.Pow(0.5f + 0.5f * MathF.Cos(2f * MathF.PI * f * t), 4f);
            s[i] = tone * throb * 0.45f + low * 0.2f + (noise.Next() - band) * stroke * 0.35f;
        }
        // Under full scale: the car drives its volume up to 1 with the throttle, over the siren and the city.
        return Finish("Engine", Seam(s, n), peak: 0.6f);
    }

    // Relative strengths of the engine's partials, the firing frequency first.
    private static readonly float[] EnginePartials = [0.8f, 0.8f, 0.65f, 0.55f, 0.5f, 0.45f, 0.4f, 0.34f, 0.28f, 0.22f, 0.17f, 0.12f];

    /// <summary>
    /// The roar an engine adds under load (intake and exhaust): band noise pulsed at the firing frequency, so it
    /// follows the revs with the engine note. Played under it with a volume from the throttle.
    /// </summary>
    public static AudioClip EngineLoad(float firingHz = 70f, float seconds = 1f)
    {
        var s = LoopBuffer(seconds, out int n);
        float f = Whole(firingHz, n);
        var noise = new Noise(15);
        float lp = 0f, hp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            // Band-pass 300 Hz .. 2 kHz: lose the hiss above, the rumble below.
            lp += (noise.Next() - lp) * 0.4f;
            hp += (lp - hp) * 0.08f;
            float pulse = 0.35f + 0.65f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2f * MathF.PI * f * t), 2f);
            s[i] = (lp - hp) * pulse + 0.25f * Sin(2f * f, t) * pulse;
        }
        return Finish("EngineLoad", Seam(s, n), peak: 0.7f);
    }

    /// <summary>A wailing siren, one rise and fall per clip, to loop.</summary>
    public static AudioClip Siren(float seconds = 2f)
    {
        var s = LoopBuffer(seconds, out int n);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / n;
            // Rises and falls symmetrically, so the phase completes whole cycles over the clip.
            float f = 760f + 420f * MathF.Sin(2f * MathF.PI * t);
            phase += f / SampleRate;
            float p = (float)(phase % 1.0) * 2f * MathF.PI;
            s[i] = MathF.Sin(p) + MathF.Sin(3f * p) / 3f + MathF.Sin(5f * p) / 5f;
        }
        return Finish("Siren", Seam(s, n));
    }

    /// <summary>A siren blocks away: the same wail with its edge taken off by distance and walls, to loop.</summary>
    public static AudioClip DistantSiren()
    {
        var near = Siren().Samples;
        var s = new float[near.Length];
        float a = 0f, b = 0f;
        // Two passes of a one-pole low-pass, run once round the loop first so the start matches the end.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < near.Length; i++)
            {
                a += (near[i] - a) * 0.22f;
                b += (a - b) * 0.22f;
                s[i] = b;
            }
        }
        return Finish("DistantSiren", s, peak: 0.8f);
    }

    /// <summary>
    /// The bed of a city street, to loop under everything: the low roar of traffic blocks away, swelling and
    /// easing, with the hiss of tyres over it. Eight seconds so the swells do not repeat audibly.
    /// </summary>
    public static AudioClip StreetBed(float seconds = 8f)
    {
        var s = LoopBuffer(seconds, out int n);
        var noise = new Noise(21);
        float rumble = 0f, rumble2 = 0f, mid = 0f, midLow = 0f, hiss = 0f;
        float swell = Whole(0.25f, n), swell2 = Whole(0.625f, n), hum = Whole(110f, n);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            rumble += (noise.Next() - rumble) * 0.02f;
            rumble2 += (rumble - rumble2) * 0.05f;
            mid += (noise.Next() - mid) * 0.12f;
            midLow += (mid - midLow) * 0.03f;
            hiss += (noise.Next() - hiss) * 0.7f;
            float wave = 0.65f + 0.2f * Sin(swell, t) + 0.15f * Sin(swell2, t + 0.3f);
            s[i] = rumble2 * 4f + (mid - midLow) * 0.9f * wave + (noise.Next() - hiss) * 0.05f * wave + Sin(hum, t) * 0.03f;
        }
        return Finish("StreetBed", Seam(s, n), peak: 0.7f);
    }

    /// <summary>The bed of the park, to loop: wind in the leaves, birds now and then, the city far behind the trees.</summary>
    public static AudioClip ParkBed(float seconds = 8f)
    {
        var s = LoopBuffer(seconds, out int n);
        var noise = new Noise(22);
        float leaves = 0f, leavesLow = 0f, rumble = 0f;
        float gust = Whole(0.375f, n);
        // Bird calls: start time, pitch, number of chirps.
        (float At, float Hz, int Chirps)[] birds = [(0.6f, 3400f, 3), (2.3f, 4200f, 2), (3.9f, 2900f, 4), (5.2f, 3800f, 2), (6.6f, 4600f, 3)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            leaves += (noise.Next() - leaves) * 0.35f;
            leavesLow += (leaves - leavesLow) * 0.06f;
            rumble += (noise.Next() - rumble) * 0.015f;
            float wind = 0.5f + 0.5f * Sin(gust, t);
            float song = 0f;
            foreach (var (at, hz, chirps) in birds)
            {
                float d = t - at;
                if (d < 0f || d > chirps * 0.14f) continue;
                float local = d % 0.14f;
                if (local > 0.09f) continue;
                // Each chirp sweeps up and fades in and out within 90 ms.
                float sweep = hz * (1f + 0.25f * local / 0.09f);
                song += MathF.Sin(2f * MathF.PI * sweep * local) * MathF.Sin(MathF.PI * local / 0.09f);
            }
            s[i] = (leaves - leavesLow) * (0.25f + 0.5f * wind) + rumble * 1.5f + song * 0.22f;
        }
        return Finish("ParkBed", Seam(s, n), peak: 0.6f);
    }

    public static AudioClip GunShot(int seed = 1)
    {
        var s = Buffer(0.4f);
        var noise = new Noise(seed);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            lp += (noise.Next() - lp) * 0.35f;
            float crack = noise.Next() * MathF.Exp(-t / 0.008f);
            float body = lp * MathF.Exp(-t / 0.06f);
            float thump = Sin(70f, t) * MathF.Exp(-t / 0.09f);
            s[i] = crack * 0.8f + body + thump * 0.9f;
        }
        return Finish("GunShot", s);
    }

    public static AudioClip Punch(int seed = 2)
    {
        var s = Buffer(0.18f);
        var noise = new Noise(seed);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            phase += (60f + 70f * MathF.Exp(-t / 0.03f)) / SampleRate;
            float tone = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-t / 0.05f);
            s[i] = tone + noise.Next() * 0.5f * MathF.Exp(-t / 0.006f);
        }
        return Finish("Punch", s);
    }

    /// <summary>The whoosh of a swing that misses or lands.</summary>
    public static AudioClip Swing(int seed = 3)
    {
        var s = Buffer(0.25f);
        var noise = new Noise(seed);
        float lp = 0f, hp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / s.Length;
            lp += (noise.Next() - lp) * (0.05f + 0.25f * t);
            hp = lp - hp * 0.2f;
            s[i] = hp * MathF.Sin(MathF.PI * t);
        }
        return Finish("Swing", s);
    }

    public static AudioClip Footstep(int seed = 4)
    {
        var s = Buffer(0.11f);
        var noise = new Noise(seed);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            lp += (noise.Next() - lp) * 0.2f;
            s[i] = lp * MathF.Exp(-t / 0.025f) + Sin(85f, t) * 0.6f * MathF.Exp(-t / 0.02f);
        }
        return Finish("Footstep", s, peak: 0.6f);
    }

    /// <summary>Tyres sliding on tarmac, to loop while the car skids.</summary>
    public static AudioClip TyreScreech(float seconds = 1f)
    {
        var s = LoopBuffer(seconds, out int n);
        var noise = new Noise(6);
        float f = Whole(1650f, n);
        float wobble = Whole(7f, n);
        float bp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            bp += (noise.Next() - bp) * 0.6f;
            // Vibrato as a phase offset keeps the loop seamless.
            float p = 2f * MathF.PI * f * t + 3f * MathF.Sin(2f * MathF.PI * wobble * t);
            s[i] = 0.6f * MathF.Sin(p) + 0.25f * MathF.Sin(2f * p) + bp * 0.35f;
        }
        return Finish("TyreScreech", Seam(s, n), peak: 0.7f);
    }

    /// <summary>Rolling on a rough surface (gravel, grass), to loop under the wheels.</summary>
    public static AudioClip GroundRoll(float seconds = 1f)
    {
        var s = LoopBuffer(seconds, out int n);
        var noise = new Noise(12);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            lp += (noise.Next() - lp) * 0.04f;
            s[i] = lp + noise.Next() * 0.05f;
        }
        return Finish("GroundRoll", Seam(s, n), peak: 0.5f);
    }

    public static AudioClip Crash(int seed = 5)
    {
        var s = Buffer(0.9f);
        var noise = new Noise(seed);
        float[] partials = [310f, 517f, 843f, 1291f, 1777f];
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            lp += (noise.Next() - lp) * 0.25f;
            float metal = 0f;
            for (int k = 0; k < partials.Length; k++) metal += Sin(partials[k], t) * MathF.Exp(-t / (0.25f - 0.035f * k)) / (k + 1);
            s[i] = lp * 1.4f * MathF.Exp(-t / 0.15f) + metal * 0.6f + Sin(55f, t) * MathF.Exp(-t / 0.12f);
        }
        return Finish("Crash", s);
    }

    public static AudioClip UiClick()
    {
        var s = Buffer(0.035f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            s[i] = Sin(1800f, t) * MathF.Exp(-t / 0.007f);
        }
        return Finish("UiClick", s, peak: 0.5f);
    }

    /// <summary>Two rings and a pause (two seconds), to loop while a call waits.</summary>
    public static AudioClip PhoneRing()
    {
        var s = Buffer(2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            bool on = t < 0.4f || (t >= 0.6f && t < 1.0f);
            if (!on) continue;
            float local = t < 0.4f ? t : t - 0.6f;
            float envelope = MathX.Clamp01(local / 0.01f) * MathX.Clamp01((0.4f - local) / 0.01f);
            float tremolo = Sin(20f, t) > 0f ? 1f : 0.35f;
            s[i] = (Sin(440f, t) + Sin(480f, t)) * 0.5f * tremolo * envelope;
        }
        return Finish("PhoneRing", s, peak: 0.7f);
    }

    public static AudioClip Horn()
    {
        var s = Buffer(0.5f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float envelope = MathX.Clamp01(t / 0.02f) * MathX.Clamp01((0.5f - t) / 0.05f);
            s[i] = (Soft(370f, t) + Soft(466f, t)) * envelope;
        }
        return Finish("Horn", s, peak: 0.7f);
    }

    /// <summary>The hiss of a boost, to loop while it burns.</summary>
    public static AudioClip Boost(float seconds = 1f)
    {
        var s = LoopBuffer(seconds, out int n);
        var noise = new Noise(7);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            lp += (noise.Next() - lp) * 0.45f;
            s[i] = noise.Next() - lp;
        }
        return Finish("Boost", Seam(s, n), peak: 0.5f);
    }

    public static AudioClip DoorOpen()
    {
        var s = Buffer(0.3f);
        var noise = new Noise(8);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float latch = noise.Next() * MathF.Exp(-t / 0.01f);
            float creak = Sin(280f + 300f * t, t) * 0.3f * MathF.Sin(MathF.PI * MathX.Clamp01(t / 0.3f));
            s[i] = latch + creak;
        }
        return Finish("DoorOpen", s, peak: 0.6f);
    }

    public static AudioClip DoorClose()
    {
        var s = Buffer(0.25f);
        var noise = new Noise(9);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            lp += (noise.Next() - lp) * 0.15f;
            s[i] = (lp + Sin(65f, t)) * MathF.Exp(-t / 0.05f);
        }
        return Finish("DoorClose", s, peak: 0.7f);
    }

    /// <summary>Magazine out, magazine in, slide.</summary>
    public static AudioClip Reload() => Clicks("Reload", 0.7f, [0.0f, 0.3f, 0.55f], 10);

    /// <summary>Drawing or holstering a weapon.</summary>
    public static AudioClip Equip() => Clicks("Equip", 0.3f, [0.0f, 0.12f], 13);

    private static AudioClip Clicks(string name, float seconds, float[] times, int seed)
    {
        var s = Buffer(seconds);
        var noise = new Noise(seed);
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / SampleRate;
            float v = 0f;
            foreach (float at in times)
            {
                if (t < at) continue;
                float d = t - at;
                v += (noise.Next() * 0.6f + Sin(2400f, d)) * MathF.Exp(-d / 0.006f);
            }
            s[i] = v;
        }
        return Finish(name, s, peak: 0.6f);
    }

    // ---------------------------------------------------------------- helpers

    private const int LoopFade = 512;

    private static float[] Buffer(float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * SampleRate))];

    /// <summary>Room for a loop of <paramref name="n"/> samples plus a run-on that <see cref="Seam"/> folds back over its start.</summary>
    private static float[] LoopBuffer(float seconds, out int n)
    {
        n = Math.Max(LoopFade * 2, (int)MathF.Round(seconds * SampleRate));
        return new float[n + LoopFade];
    }

    /// <summary>
    /// Cross-fades the run-on past the loop's end into its start, so the last sample leads into the first as
    /// smoothly as any two neighbours inside (filtered noise and envelopes do not repeat by themselves).
    /// </summary>
    private static float[] Seam(float[] s, int n)
    {
        var loop = s.AsSpan(0, n).ToArray();
        for (int i = 0; i < LoopFade; i++)
        {
            float w = (float)i / LoopFade;
            loop[i] = s[n + i] * (1f - w) + s[i] * w;
        }
        return loop;
    }

    private static float Sin(float hz, float t) => MathF.Sin(2f * MathF.PI * hz * t);

    /// <summary>A square wave with its corners rounded off (a reedy horn).</summary>
    private static float Soft(float hz, float t) => MathF.Tanh(3f * Sin(hz, t));

    /// <summary>The frequency nearest to <paramref name="hz"/> that completes whole cycles over <paramref name="samples"/>.</summary>
    private static float Whole(float hz, int samples)
    {
        float seconds = (float)samples / SampleRate;
        return MathF.Max(1f, MathF.Round(hz * seconds)) / seconds;
    }

    private static AudioClip Finish(string name, float[] samples, float peak = 0.9f)
    {
        float max = 0f;
        foreach (float v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        }
        return new AudioClip(name, samples, SampleRate);
    }

    /// <summary>White noise in -1..1 from a fixed seed (xorshift), so every run sounds the same.</summary>
    private struct Noise
    {
        private uint _state;

        public Noise(int seed)
        {
            _state = (uint)seed * 2654435761u | 1u;
        }

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / (float)(1 << 23) - 1f;
        }
    }
}
