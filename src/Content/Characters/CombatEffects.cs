/*
 * Builds the scene templates and sounds a gunshot needs, all in code with no asset files read
 * here. The public properties of CombatEffects hand out templates that are built on first access
 * and then kept, so every reader gets the same object. The impact table sends a hit layer to one
 * of three particle bursts, whose clips come from CombatSounds, where a formula per sound is
 * sampled and levelled when the class is first used. FlashTimer sits on the muzzle flash root and
 * switches off the glowing child, leaving the root's smoke and bang to run on.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Characters;

/// <summary>Hides its object a moment after it appears (a muzzle flash outlives its light by its sound).</summary>
public sealed class FlashTimer : Component
{
    public float VisibleSeconds = 0.05f;
    /// <summary>
    /// Must be a child rather than the object carrying this timer, so that hiding it leaves the
    /// sound and smoke beside the timer active. While it is null the timer merely counts.
    /// </summary>
    public SceneObject? Flash;
    private float _age;

    /// <summary>
    /// Restarts the count on every enable, so time from an earlier activation cannot hide the flash
    /// early.
    /// </summary>
    protected override void OnEnabled() => _age = 0f;

    protected override void OnFrame()
    {
        _age += Clock.DeltaTime;
        // The comparison is strict and runs once a frame: at 0.02 s a frame the age goes 0.02,
        // 0.04, 0.06, and the flash goes dark in the third frame. The ActiveSelf test keeps later
        // frames from switching it off again.
        if (_age > VisibleSeconds && Flash is { ActiveSelf: true }) Flash.SetActive(false);
    }
}

/// <summary>The templates a shot leaves behind: muzzle flash with its bang, tracer, impacts by surface with their sounds.</summary>
public static class CombatEffects
{
    /// <summary>
    /// Lazy runs its builder once, on the first read of Value, so no meshes or materials are made
    /// until a shot needs them. The result is shared: a change made to a template reaches everyone
    /// who uses it afterwards.
    /// </summary>
    private static readonly Lazy<SceneObject> Muzzle = new(BuildMuzzleFlash);
    private static readonly Lazy<SceneObject> Tracer = new(BuildTracer);
    private static readonly Lazy<ImpactsBullet> Impacts = new(BuildImpacts);

    public static SceneObject MuzzleFlash => Muzzle.Value;

    public static SceneObject BulletTracer => Tracer.Value;

    /// <summary>The shared impact table: stone, skin, metal, and the layers bullets hit.</summary>
    public static ImpactsBullet ImpactTable => Impacts.Value;

    private static SceneObject BuildMuzzleFlash()
    {
        var root = SceneObject.CreateTemplate("MuzzleFlash");
        var flash = new SceneObject("Flash", root);
        var b = new MeshBuilder();
        var hot = new Color(1f, 0.85f, 0.4f);
        b.AddBox(new Vector3(0, 0, 0.06f), new Vector3(0.05f, 0.05f, 0.14f), hot);
        b.AddBox(new Vector3(0, 0, 0.05f), new Vector3(0.12f, 0.02f, 0.02f), hot);
        b.AddBox(new Vector3(0, 0, 0.05f), new Vector3(0.02f, 0.12f, 0.02f), hot);
        // The mesh and the light both hang on the child, so a single SetActive call in FlashTimer
        // ends them together.
        flash.AddComponent(new MeshRenderer(b.ToMesh("MuzzleFlash"), new Material("MuzzleFlash", Color.White) { Unlit = true, Emission = hot }));
        flash.AddComponent(new Light { Kind = LightKind.Point, Color = hot, Intensity = 2f, Range = 5f });
        root.AddComponent(new FlashTimer { Flash = flash });
        // A rate of 240 over 0.05 s gives about 12 puffs, well below the cap of 32. They live 0.35
        // s and grow from 0.06 to 0.18, so they outlast the flash and must stay on the root.
        root.AddComponent(new ParticleEmitter
        {
            Looping = false, Duration = 0.05f, Rate = 240f, Lifetime = 0.35f, Speed = 1.2f, Size = 0.06f, EndSizeScale = 3f,
            StartColor = new Color(0.75f, 0.75f, 0.72f, 0.5f), SpreadAngle = 20f, MaxParticles = 32,
        });
        root.AddComponent(new AudioSource { Clip = SoundFactory.Named("gunshot"), PlayOnEnable = true, Spatial = true, MinDistance = 2f, MaxDistance = 120f, Volume = 0.9f });
        return root;
    }

    private static SceneObject BuildTracer()
    {
        var root = SceneObject.CreateTemplate("BulletTracer");
        var b = new MeshBuilder();
        var color = new Color(1f, 0.92f, 0.55f);
        // The offset of -0.6 is half the length of 1.2, so a change of length needs both numbers
        // changed.
        b.AddBox(new Vector3(0, 0, -0.6f), new Vector3(0.018f, 0.018f, 1.2f), color);
        root.AddComponent(new MeshRenderer(b.ToMesh("Tracer"), new Material("Tracer", Color.White) { Unlit = true, Emission = color }));
        return root;
    }

    private static ImpactsBullet BuildImpacts()
    {
        // The two numbers are the particles in a burst and their speed: metal throws the most and
        // fastest, flesh the fewest and slowest.
        var stone = Impact("ImpactStone", new Color(0.62f, 0.6f, 0.56f, 0.9f), 14, 2.2f, CombatSounds.Ricochet);
        var flesh = Impact("ImpactFlesh", new Color(0.6f, 0.04f, 0.03f, 1f), 12, 1.6f, CombatSounds.BodyHit);
        var metal = Impact("ImpactMetal", new Color(1f, 0.8f, 0.3f, 1f), 18, 4f, CombatSounds.MetalHit);
        // AllImpactLayers is exactly the union of the Layers of the three entries, and no layer
        // appears in two of them. A new surface layer therefore has to go into the overall mask
        // and into one entry.
        return new ImpactsBullet
        {
            AllImpactLayers = (1 << Layers.Default) | (1 << GameLayers.Road) | (1 << GameLayers.Building) | (1 << GameLayers.Vehicle)
                | (1 << GameLayers.Traffic) | (1 << GameLayers.Player) | (1 << GameLayers.Obstacles) | (1 << GameLayers.Prop),
            _impacts =
            {
                new ImpactsBullet.ImpactData { Tag = "Flesh", Layers = 1 << GameLayers.Player, Fx = flesh },
                new ImpactsBullet.ImpactData { Tag = "Metal", Layers = (1 << GameLayers.Vehicle) | (1 << GameLayers.Traffic), Fx = metal },
                new ImpactsBullet.ImpactData
                {
                    Tag = "Stone",
                    Layers = (1 << Layers.Default) | (1 << GameLayers.Road) | (1 << GameLayers.Building) | (1 << GameLayers.Prop) | (1 << GameLayers.Obstacles),
                    Fx = stone,
                },
            },
        };
    }

    private static SceneObject Impact(string name, Color color, int count, float speed, AudioClip sound)
    {
        var root = SceneObject.CreateTemplate(name);
        // Dividing the count by the same 0.06 s as Duration makes the burst emit about that many
        // particles: 14 gives a rate of 233 a second. Change both figures together, and keep
        // counts under the cap of 64.
        root.AddComponent(new ParticleEmitter
        {
            Looping = false, Duration = 0.06f, Rate = count / 0.06f, Lifetime = 0.45f, Speed = speed, SpeedVariation = 0.5f,
            Size = 0.05f, EndSizeScale = 0.6f, StartColor = color, SpreadAngle = 55f, Gravity = new Vector3(0, -6f, 0), MaxParticles = 64,
        });
        root.AddComponent(new AudioSource { Clip = sound, PlayOnEnable = true, Spatial = true, MinDistance = 1.5f, MaxDistance = 60f, Volume = 0.7f });
        return root;
    }
}

/// <summary>Short generated sounds of the fight: impacts on stone, bodies and metal, and a body falling.</summary>
public static class CombatSounds
{
    private const int Rate = SoundFactory.SampleRate;

    /// <summary>
    /// The pitch falls because the frequency term itself shrinks with t. The phase (2600 - 4000t)t
    /// has the slope 2600 - 8000t, so the whine drops from 2600 Hz to 840 Hz at 0.22 s, twice as
    /// fast as the formula suggests at first sight.
    /// </summary>
    public static readonly AudioClip Ricochet = Make("Ricochet", 0.22f, 21, (t, n) =>
        n * 0.8f * MathF.Exp(-t / 0.01f) + MathF.Sin(MathF.Tau * (2600f - 4000f * t) * t) * 0.35f * MathF.Exp(-t / 0.07f));

    public static readonly AudioClip BodyHit = Make("BodyHit", 0.16f, 22, (t, n) =>
        MathF.Sin(MathF.Tau * 90f * t) * MathF.Exp(-t / 0.04f) + n * 0.4f * MathF.Exp(-t / 0.008f));

    /// <summary>
    /// The two tones stand at a ratio of about 1.58, not a whole number, which gives a clang rather
    /// than a musical note.
    /// </summary>
    public static readonly AudioClip MetalHit = Make("MetalHit", 0.35f, 23, (t, n) =>
        (MathF.Sin(MathF.Tau * 1850f * t) + 0.6f * MathF.Sin(MathF.Tau * 2930f * t)) * 0.5f * MathF.Exp(-t / 0.08f) + n * 0.5f * MathF.Exp(-t / 0.005f));

    public static readonly AudioClip BodyFall = Make("BodyFall", 0.4f, 24, (t, n) =>
        MathF.Sin(MathF.Tau * 55f * t) * MathF.Exp(-t / 0.12f) + n * 0.3f * MathF.Exp(-t / 0.05f));

    /// <summary>
    /// The half sine swells from zero and returns to it at 0.6 s, so its divisor must equal the
    /// clip length. The second tone stays an octave above the first as both slide down.
    /// </summary>
    public static readonly AudioClip Groan = Make("Groan", 0.6f, 25, (t, n) =>
        (MathF.Sin(MathF.Tau * (140f - 50f * t) * t) + 0.4f * MathF.Sin(MathF.Tau * (280f - 100f * t) * t)) * MathF.Sin(MathF.PI * t / 0.6f) * 0.6f + n * 0.05f);

    private static AudioClip Make(string name, float seconds, int seed, Func<float, float, float> sample)
    {
        var samples = new float[(int)(seconds * Rate)];
        // A fixed seed per clip makes the noise repeat, so a sound is the same each time it is
        // built.
        var random = new Random(seed);
        float peak = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / Rate;
            samples[i] = sample(t, (float)(random.NextDouble() * 2.0 - 1.0));
            peak = MathF.Max(peak, MathF.Abs(samples[i]));
        }
        // Scales the loudest sample to 0.9, so the factors in the formulas set only the balance
        // within a clip, not its volume: a peak of 1.5 multiplies everything by 0.6. A silent clip
        // is skipped, as it would divide by zero.
        if (peak > 0f)
        {
            for (int i = 0; i < samples.Length; i++) samples[i] *= 0.9f / peak;
        }
        return new AudioClip(name, samples, Rate);
    }
}
