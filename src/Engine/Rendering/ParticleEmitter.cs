using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Start size, metres.</summary>
    public float Size;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits particles (dust, smoke, sparks, exhaust) from its object's position along its forward direction.
/// The simulation runs on the CPU every frame in scaled time, so the headless host runs it too and tests can
/// count particles; the window host only draws them. Particles live in world space: once emitted they stay
/// behind when the parent moves on.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Every live emitter; the window host draws them.</summary>
    public static readonly HashSet<ParticleEmitter> Active = new();

    private static uint _seedCounter = 0x9E3779B9u;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _emitDebt;
    private float _cycleTime;
    private uint _random = NextSeed();

    /// <summary>Emission on or off; live particles play out either way.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Emission repeats every <see cref="Duration"/>; off, it stops after one cycle.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Start speed, metres per second.</summary>
    public float Speed { get; set; } = 2f;

    /// <summary>Start speeds vary by up to this fraction either way (0..1).</summary>
    public float SpeedVariation { get; set; } = 0.3f;

    /// <summary>Start size, metres.</summary>
    public float Size { get; set; } = 0.3f;

    /// <summary>Size at death as a multiple of the start size (smoke grows, sparks shrink).</summary>
    public float EndSizeScale { get; set; } = 1.5f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Alpha falls to zero over a particle's life.</summary>
    public bool FadeOut { get; set; } = true;

    /// <summary>Acceleration on every particle, metres per second squared (0, -9.81, 0 for falling debris).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Velocity lost per second as a fraction (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Half-angle of the emission cone around the object's forward direction, degrees (180 emits all round).</summary>
    public float SpreadAngle { get; set; } = 25f;

    /// <summary>Particles start anywhere inside a sphere of this radius, metres.</summary>
    public float Radius { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>Drawn with additive blending (sparks, muzzle flashes) instead of alpha blending.</summary>
    public bool Additive { get; set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Still emitting or still has particles in flight (an effect may be destroyed once this is false).</summary>
    public bool IsPlaying => _count > 0 || (Emitting && (Looping || _cycleTime < Duration));

    /// <summary>Live particles of every active emitter.</summary>
    public static int TotalParticleCount
    {
        get
        {
            int total = 0;
            foreach (var e in Active) total += e._count;
            return total;
        }
    }

    /// <summary>Starts a fresh emission cycle.</summary>
    public void Play()
    {
        Emitting = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
    }

    public void Stop(bool clear = false)
    {
        Emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, whether emission is on or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || Object is null) return;
        var origin = Object.Position;
        var rotation = Object.Rotation;
        for (int i = 0; i < count; i++) Spawn(origin, rotation);
    }

    /// <summary>A particle's colour at its age, as drawn.</summary>
    public Color ColorAt(in Particle p)
    {
        if (!FadeOut) return StartColor;
        return StartColor.WithAlpha(StartColor.A * (1f - MathX.Clamp01(p.Progress)));
    }

    /// <summary>A particle's size at its age, metres.</summary>
    public float SizeAt(in Particle p) => p.Size * MathX.LerpUnclamped(1f, EndSizeScale, MathX.Clamp01(p.Progress));

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled()
    {
        Active.Remove(this);
        Clear();
    }

    protected override void OnFrame() => Simulate(Clock.DeltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Age and move first so particles born this frame start at the emitter, not one step past it.
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var p = _particles[read];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            _particles[write++] = p;
        }
        _count = write;

        if (!Emitting || Rate <= 0f) return;
        float emitTime = dt;
        if (!Looping)
        {
            emitTime = MathF.Min(dt, MathF.Max(0f, Duration - _cycleTime));
            if (emitTime <= 0f) return;
        }
        _cycleTime += dt;
        if (Looping && Duration > 0f && _cycleTime >= Duration) _cycleTime %= Duration;

        _emitDebt += Rate * emitTime;
        int due = (int)_emitDebt;
        _emitDebt -= due;
        if (due > 0) Emit(due);
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var direction = Vector3.Transform(ConeDirection(), rotation);
        float speed = Speed * (1f + SpeedVariation * (NextFloat() * 2f - 1f));
        var start = origin;
        if (Radius > 0f) start += InsideUnitSphere() * Radius;
        _particles[_count++] = new Particle
        {
            Position = start,
            Velocity = direction * speed,
            Lifetime = MathF.Max(1e-3f, Lifetime),
            Size = Size,
        };
    }

    /// <summary>A unit vector around +z within the spread angle, uniform over the cone's cap.</summary>
    private Vector3 ConeDirection()
    {
        float cosMax = MathF.Cos(MathX.Clamp(SpreadAngle, 0f, 180f) * MathX.Deg2Rad);
        float z = 1f - NextFloat() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        float phi = NextFloat() * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    // A private generator: effects must not shift the shared game random sequence that seeded runs repeat.
    private float NextFloat()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }

    private static uint NextSeed()
    {
        _seedCounter = _seedCounter * 1664525u + 1013904223u;
        return _seedCounter | 1u;
    }

    protected override Component CloneForCopy()
    {
        var copy = (ParticleEmitter)base.CloneForCopy();
        copy._particles = new Particle[16];
        copy._count = 0;
        copy._emitDebt = 0f;
        copy._cycleTime = 0f;
        copy._random = NextSeed();
        return copy;
    }
}
