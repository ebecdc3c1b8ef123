using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Audio;

/// <summary>What the engine hum of one traffic car needs: who it is, where, and how fast (m/s).</summary>
public readonly record struct TrafficCarSound(int Id, Vector3 Position, float Speed);

/// <summary>
/// Engine hum for the traffic nearest the listener: a fixed pool of spatial voices, each following one car,
/// pitched by its speed and by the Doppler shift of its drive towards or away from the listener. A car that
/// drops out of the nearest few fades out before its voice moves to another, so no hum ever jumps across
/// the street; cars beyond the range are not heard at all.
/// </summary>
public sealed class TrafficVoices
{
    /// <summary>Seconds a voice takes to fade fully in or out.</summary>
    public const float FadeSeconds = 0.4f;

    private sealed class Voice(AudioSource source)
    {
        public readonly AudioSource Source = source;
        public int Car = -1;
        public float Level;
        public bool Wanted;
        public Vector3? LastPosition;
    }

    /// <summary>Speed of sound, m/s, for the pitch shift of cars driving towards or away from the listener.</summary>
    public const float SpeedOfSound = 343f;

    // Faster than any car: a move this quick is a jump (a respawn, a camera cut), not a speed.
    private const float MaxPlausibleSpeed = 70f;

    private readonly Voice[] _voices;
    private Vector3? _lastListener;
    private Vector3 _listenerVelocity;
    private readonly int[] _nearest;
    private readonly float[] _nearestDistance;

    public TrafficVoices(SceneObject parent, AudioClip? engine, int maxVoices = 6)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (maxVoices <= 0) throw new ArgumentOutOfRangeException(nameof(maxVoices), maxVoices, "at least one traffic voice");
        _voices = new Voice[maxVoices];
        _nearest = new int[maxVoices];
        _nearestDistance = new float[maxVoices];
        for (int i = 0; i < maxVoices; i++)
        {
            var obj = new SceneObject($"Traffic voice {i}", parent);
            _voices[i] = new Voice(obj.AddComponent(new AudioSource
            {
                Clip = engine,
                Loop = true,
                Spatial = true,
                MinDistance = 5f,
                MaxDistance = 90f,
                Group = AudioGroup.Ambience,
                Volume = 0f,
            }));
        }
    }

    public int MaxVoices => _voices.Length;

    /// <summary>Metres beyond which a car is not heard.</summary>
    public float Range { get; set; } = 70f;

    /// <summary>Loudest a traffic engine plays, 0..1 (at full speed, at its minimum distance).</summary>
    public float Volume { get; set; } = 0.45f;

    /// <summary>Voices heard now (fading ones included).</summary>
    public int Audible
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.Level > 0f) n++;
            return n;
        }
    }

    /// <summary>The car each voice follows while it sounds (-1 for a silent voice), for tests.</summary>
    public IEnumerable<int> HeardCars => _voices.Where(v => v.Level > 0f).Select(v => v.Car);

    public void Update(ReadOnlySpan<TrafficCarSound> cars, Vector3 listener, float dt)
    {
        int found = FindNearest(cars, listener);
        foreach (var v in _voices) v.Wanted = false;
        for (int k = 0; k < found; k++)
        {
            int id = cars[_nearest[k]].Id;
            if (Holder(id) is { } held) held.Wanted = true;
            else if (FreeVoice() is { } free)
            {
                free.Car = id;
                free.Wanted = true;
            }
        }
        _listenerVelocity = Velocity(_lastListener, listener, dt);
        _lastListener = listener;
        float step = dt / FadeSeconds;
        foreach (var v in _voices) Drive(v, cars, step, listener, dt);
    }

    // The nearest cars in range, nearest first, into _nearest; how many.
    private int FindNearest(ReadOnlySpan<TrafficCarSound> cars, Vector3 listener)
    {
        int found = 0;
        float range2 = Range * Range;
        for (int i = 0; i < cars.Length; i++)
        {
            float d = Vector3.DistanceSquared(cars[i].Position, listener);
            if (d > range2 || !float.IsFinite(d)) continue;
            if (found == _nearest.Length && d >= _nearestDistance[found - 1]) continue;
            int at = found < _nearest.Length ? found++ : found - 1;
            while (at > 0 && _nearestDistance[at - 1] > d)
            {
                _nearest[at] = _nearest[at - 1];
                _nearestDistance[at] = _nearestDistance[at - 1];
                at--;
            }
            _nearest[at] = i;
            _nearestDistance[at] = d;
        }
        return found;
    }

    private Voice? Holder(int car)
    {
        foreach (var v in _voices) if (v.Car == car) return v;
        return null;
    }

    private static Vector3 Velocity(Vector3? from, Vector3 to, float dt)
    {
        if (from is not { } last || dt <= 0f) return Vector3.Zero;
        var velocity = (to - last) / dt;
        return velocity.Length() <= MaxPlausibleSpeed ? velocity : Vector3.Zero;
    }

    /// <summary>A car driving towards the listener sounds higher, one driving away lower.</summary>
    private float Doppler(Vector3 offset, Vector3 carVelocity)
    {
        float distance = offset.Length();
        if (distance < 0.5f) return 1f;
        var toCar = offset / distance;
        float listenerTowards = Vector3.Dot(_listenerVelocity, toCar);
        float carTowards = -Vector3.Dot(carVelocity, toCar);
        return Math.Clamp((SpeedOfSound + listenerTowards) / (SpeedOfSound - carTowards), 0.8f, 1.25f);
    }

    // A voice that follows nobody, or whose car has faded out of hearing.
    private Voice? FreeVoice()
    {
        foreach (var v in _voices) if (!v.Wanted && v.Level <= 0f) return v;
        return null;
    }

    private void Drive(Voice v, ReadOnlySpan<TrafficCarSound> cars, float step, Vector3 listener, float dt)
    {
        v.Level = MathX.Clamp01(v.Level + (v.Wanted ? step : -step));
        var source = v.Source;
        if (v.Level <= 0f)
        {
            if (source.IsPlaying) source.Stop();
            if (!v.Wanted) v.Car = -1;
            v.LastPosition = null;
            return;
        }
        // A car that left the traffic altogether keeps its last place while it fades.
        foreach (var car in cars)
        {
            if (car.Id != v.Car) continue;
            source.Object.Position = car.Position;
            var velocity = Velocity(v.LastPosition, car.Position, dt);
            v.LastPosition = car.Position;
            float speed = MathF.Abs(car.Speed);
            source.Pitch = Math.Clamp(0.55f + speed / 16f, 0.5f, 1.7f) * Doppler(car.Position - listener, velocity);
            source.Volume = Volume * v.Level * Math.Clamp(0.35f + speed / 18f, 0.35f, 1f);
            break;
        }
        if (!source.IsPlaying) source.Play();
    }
}
