using System.Numerics;
using System.Runtime.CompilerServices;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Audio;

/// <summary>
/// The city around the listener: the engines of the nearest traffic cars, a bed that follows the district
/// (street or park), and now and then a siren blocks away. Everything here is in the ambience group.
/// </summary>
public sealed class CitySounds : Component
{
    /// <summary>Most traffic engines heard at once.</summary>
    public int MaxTrafficVoices = 6;

    /// <summary>Loudness of the district bed, 0..1.</summary>
    public float BedVolume = 0.3f;

    /// <summary>Seconds between distant sirens, drawn between these two.</summary>
    public float SirenGapMin = 30f, SirenGapMax = 80f;

    /// <summary>How far from the listener a distant siren wails, metres.</summary>
    public float SirenDistance = 230f;

    /// <summary>How much of the park the listener is in at a point: 0 a street, 1 inside the park. Set by the city.</summary>
    public Func<Vector3, float>? ParkWeight;

    /// <summary>Seed of the distant sirens' timing, so a scripted run hears the same city.</summary>
    public int Seed = 7;

    // Eight seconds of bed each: made once per process, not per city load.
    private static readonly Lazy<AudioClip> StreetClip = new(() => SoundFactory.StreetBed());
    private static readonly Lazy<AudioClip> ParkClip = new(() => SoundFactory.ParkBed());

    private TrafficVoices? _traffic;
    private TrafficCarSound[] _cars = new TrafficCarSound[64];
    private AudioSource? _street, _park, _siren;
    private float _parkLevel;
    private Random _random = new(7);
    private float _nextSiren;
    private float _sirenAge = -1f, _sirenLife;
    private Vector3 _sirenVelocity;

    public TrafficVoices? Traffic => _traffic;

    /// <summary>Whether a distant siren is sounding.</summary>
    public bool SirenSounding => _sirenAge >= 0f;

    protected override void OnCreated()
    {
        _traffic = new TrafficVoices(Object, SoundFactory.Named("engine"), MaxTrafficVoices);
        _street = Bed("Street bed", StreetClip.Value);
        _park = Bed("Park bed", ParkClip.Value);
        _siren = new SceneObject("Distant siren", Object).AddComponent(new AudioSource
        {
            Clip = SoundFactory.Named("siren-distant"),
            Loop = true,
            Spatial = true,
            RollOff = RollOff.Logarithmic,
            MinDistance = 60f,
            MaxDistance = 900f,
            Group = AudioGroup.Ambience,
        });
        _random = new Random(Seed);
        // The first one early, so a new player hears that the city has other police in it.
        _nextSiren = Draw(8f, 20f);
    }

    private AudioSource Bed(string name, AudioClip clip) =>
        new SceneObject(name, Object).AddComponent(new AudioSource { Clip = clip, Loop = true, PlayOnEnable = true, Group = AudioGroup.Ambience, Volume = 0f });

    protected override void OnFrame()
    {
        if (CityPatrol.Engine.Audio.ListenerPosition is not { } listener) return;
        float dt = Clock.UnscaledDeltaTime;
        UpdateTraffic(listener, dt);
        UpdateBed(listener, dt);
        UpdateSiren(listener, dt);
    }

    private void UpdateTraffic(Vector3 listener, float dt)
    {
        if (_traffic is null) return;
        int count = 0;
        if (TrafficSystem.Current is { } system)
        {
            var vehicles = system.Vehicles;
            if (_cars.Length < vehicles.Count) _cars = new TrafficCarSound[vehicles.Count * 2];
            foreach (var car in vehicles)
            {
                if (car.Object is null || !car.Object.ActiveInHierarchy) continue;
                _cars[count++] = new TrafficCarSound(RuntimeHelpers.GetHashCode(car), car.Position, car.Speed);
            }
        }
        _traffic.Update(_cars.AsSpan(0, count), listener, dt);
    }

    private void UpdateBed(Vector3 listener, float dt)
    {
        float park = MathX.Clamp01(ParkWeight?.Invoke(listener) ?? 0f);
        // Walking into the park the bed turns over a couple of seconds, not at a line.
        _parkLevel = MathX.MoveTowards(_parkLevel, park, dt * 0.5f);
        if (_street is not null) _street.Volume = BedVolume * (1f - 0.7f * _parkLevel);
        if (_park is not null) _park.Volume = BedVolume * _parkLevel;
    }

    private void UpdateSiren(Vector3 listener, float dt)
    {
        if (_siren is null) return;
        if (_sirenAge < 0f)
        {
            _nextSiren -= dt;
            if (_nextSiren > 0f) return;
            float angle = Draw(0f, 2f * MathF.PI);
            var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            _siren.Object.Position = listener + direction * SirenDistance + Vector3.UnitY * 3f;
            // Crossing the listener's view: a police car racing along a street further off.
            _sirenVelocity = new Vector3(-direction.Z, 0f, direction.X) * Draw(12f, 20f);
            _siren.Pitch = Draw(0.94f, 1.06f);
            _sirenLife = Draw(9f, 15f);
            _sirenAge = 0f;
            _siren.Volume = 0f;
            _siren.Play();
            return;
        }
        _sirenAge += dt;
        _siren.Object.Position += _sirenVelocity * dt;
        float envelope = MathX.Clamp01(_sirenAge / 2.5f) * MathX.Clamp01((_sirenLife - _sirenAge) / 3f);
        _siren.Volume = 0.9f * envelope;
        if (_sirenAge < _sirenLife) return;
        _siren.Stop();
        _sirenAge = -1f;
        _nextSiren = Draw(SirenGapMin, SirenGapMax);
    }

    private float Draw(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}
