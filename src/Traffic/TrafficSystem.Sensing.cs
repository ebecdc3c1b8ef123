using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

public sealed partial class TrafficSystem
{
    /// <summary>Half the width of the strip ahead a driver watches: one lane, metres.</summary>
    private const float CorridorHalfWidth = 1.75f;

    /// <summary>Physics steps between two searches for vehicles that are not traffic (their poses are read every step).</summary>
    private const int ForeignSearchInterval = 5;

    /// <summary>A vehicle as a driver sees it: where it is, how big, how fast.</summary>
    internal readonly record struct SensedVehicle(Vector3 Position, Vector3 Forward, Vector3 Velocity, float HalfLength, float HalfWidth, TrafficVehicle? Traffic, Rigidbody? Body)
    {
        public bool IsTraffic => Traffic is not null;
    }

    private readonly List<SensedVehicle> _sensed = new();
    private readonly List<(Rigidbody Body, float HalfLength, float HalfWidth)> _foreign = new();
    private readonly HashSet<Rigidbody> _foreignSeen = new();
    private readonly Collider[] _overlap = new Collider[256];
    private readonly List<Vector3> _corridor = new();
    private readonly List<float> _corridorLength = new();

    /// <summary>Layers of the vehicles that are not traffic but block it: the player's car, parked cars.</summary>
    public int VehicleMask { get; set; } = DefaultVehicleMask();

    public static int DefaultVehicleMask() => Layers.GetMask("Vehicle");

    /// <summary>The vehicles this step: traffic first (in <see cref="Vehicles"/> order), then the others near the focus.</summary>
    private void SenseVehicles()
    {
        if (_stepCounter % ForeignSearchInterval == 1 || _foreign.Count > 0 && _foreign.Any(f => !f.Body.IsAlive)) FindForeignVehicles();
        _sensed.Clear();
        foreach (var car in _vehicles)
        {
            if (!car.IsAlive || car.Motion is not { } motion) continue;
            _sensed.Add(new SensedVehicle(motion.Position, car.Forward, motion.Velocity, car.HalfLength, car.Width * 0.5f, car, null));
        }
        foreach (var (body, halfLength, halfWidth) in _foreign)
        {
            if (!body.IsAlive) continue;
            var forward = Flat(Vector3.Transform(Vector3.UnitZ, body.Rotation));
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
            _sensed.Add(new SensedVehicle(body.Position, forward, body.Velocity, halfLength, halfWidth, null, body));
        }
    }

    /// <summary>Bodies on the vehicle layers around the focus, with their size from their box colliders.</summary>
    private void FindForeignVehicles()
    {
        _foreign.Clear();
        _foreignSeen.Clear();
        if (VehicleMask == 0) return;
        int count = Physics.OverlapSphereNonAlloc(FocusPosition, _settings.DespawnRadius, _overlap, VehicleMask, QueryTriggers.Ignore);
        for (int i = 0; i < count; i++)
        {
            var body = _overlap[i].AttachedRigidbody;
            if (body is null || !_foreignSeen.Add(body) || body.Object.GetComponentInParent<TrafficVehicle>() is not null) continue;
            var (halfLength, halfWidth) = FootprintOf(body);
            _foreign.Add((body, halfLength, halfWidth));
        }
    }

    /// <summary>Half length and width of a body's box colliders in its own frame (a car's size), or a car's size by default.</summary>
    private static (float HalfLength, float HalfWidth) FootprintOf(Rigidbody body)
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var box in body.Object.GetComponentsInChildren<BoxCollider>())
        {
            if (box.IsTrigger) continue;
            var local = box.Object == body.Object ? box.Center : body.Object.InverseTransformPoint(box.Object.TransformPoint(box.Center));
            var half = box.Size * 0.5f;
            minX = MathF.Min(minX, local.X - half.X);
            maxX = MathF.Max(maxX, local.X + half.X);
            minZ = MathF.Min(minZ, local.Z - half.Z);
            maxZ = MathF.Max(maxZ, local.Z + half.Z);
        }
        if (minX > maxX) return (2.3f, 0.95f);
        return (MathF.Max(maxZ, -minZ), MathF.Max(maxX, -minX));
    }

    /// <summary>The route ahead of a car as a polyline from its centre, to <paramref name="length"/> metres.</summary>
    private void BuildCorridor(TrafficVehicle car, Vector3 position, float length)
    {
        var waypoints = SceneData!.Waypoints;
        _corridor.Clear();
        _corridorLength.Clear();
        var at = Flat(position);
        _corridor.Add(at);
        _corridorLength.Add(0f);
        float total = 0f;
        foreach (int w in car.Route)
        {
            var p = Flat(waypoints[w].Position);
            total += Vector3.Distance(at, p);
            _corridor.Add(p);
            _corridorLength.Add(total);
            at = p;
            if (total > length) break;
        }
    }

    /// <summary>
    /// The nearest vehicle in the corridor (a lane wide along the route ahead): its bumper-to-bumper gap
    /// and its speed along the route. Any vehicle counts: traffic, the player's car, parked cars.
    /// </summary>
    private bool FindLeader(TrafficVehicle car, Vector3 position, float length, out float gap, out float speed, out SensedVehicle leader)
    {
        gap = float.PositiveInfinity;
        speed = 0f;
        leader = default;
        bool found = false;
        float reach = length + 8f;
        foreach (var other in _sensed)
        {
            if (other.Traffic == car) continue;
            var d = other.Position - position;
            if (d.X * d.X + d.Z * d.Z > reach * reach) continue;
            if (!InCorridor(other, out float along, out var direction)) continue;
            if (along <= 0.3f) continue;
            float cos = MathF.Abs(Vector3.Dot(other.Forward, direction));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float g = along - car.HalfLength - (other.HalfLength * cos + other.HalfWidth * sin);
            if (g < gap)
            {
                gap = g;
                speed = Vector3.Dot(other.Velocity, direction);
                leader = other;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Whether a vehicle's footprint reaches into the corridor; where along it and the route's direction there.</summary>
    private bool InCorridor(in SensedVehicle other, out float along, out Vector3 direction)
    {
        along = float.PositiveInfinity;
        direction = Vector3.UnitZ;
        var p = Flat(other.Position);
        bool inside = false;
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            if (!ProjectOnSegment(i, p, out float raw, out _, out float off, out var dir)) continue;
            float cos = MathF.Abs(Vector3.Dot(other.Forward, dir));
            float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
            float reach = other.HalfWidth * cos + other.HalfLength * sin;
            if (off - reach > CorridorHalfWidth) continue;
            // Past a segment's end the distance runs on along it: the end point alone would place the car too near.
            float s = _corridorLength[i] + MathF.Max(raw, 0f);
            if (s < along)
            {
                along = s;
                direction = dir;
                inside = true;
            }
        }
        return inside;
    }

    /// <summary>
    /// A ground point against corridor segment <paramref name="i"/>: how far along it (<paramref name="raw"/>,
    /// and clamped to the segment, <paramref name="t"/>), how far off it, and its direction. False for a point-like segment.
    /// </summary>
    private bool ProjectOnSegment(int i, Vector3 p, out float raw, out float t, out float off, out Vector3 dir)
    {
        var a = _corridor[i];
        var segment = _corridor[i + 1] - a;
        float length = segment.Length();
        dir = length < 1e-4f ? Vector3.UnitZ : segment / length;
        raw = Vector3.Dot(p - a, dir);
        t = Math.Clamp(raw, 0f, length);
        off = Vector3.Distance(p, a + dir * t);
        return length >= 1e-4f;
    }

    /// <summary>How far along the corridor the point nearest to <paramref name="point"/> lies, metres.</summary>
    private float AlongCorridor(Vector3 point)
    {
        var p = Flat(point);
        float best = float.PositiveInfinity, along = 0f;
        for (int i = 0; i + 1 < _corridor.Count; i++)
        {
            if (!ProjectOnSegment(i, p, out _, out float t, out float off, out _)) continue;
            if (off < best)
            {
                best = off;
                along = _corridorLength[i] + t;
            }
        }
        return along;
    }

    /// <summary>Any vehicle that is not traffic standing in a junction's box.</summary>
    private bool ForeignInBox(TrafficJunction junction)
    {
        foreach (var other in _sensed)
        {
            if (!other.IsTraffic && junction.BoxContains(other.Position, other.HalfLength)) return true;
        }
        return false;
    }

    /// <summary>True when <paramref name="body"/> is the player's car: what traffic gathers around.</summary>
    private bool IsFocus(Rigidbody? body) => body is not null && Focus is { IsDestroyed: false } focus && body.Object.Root == focus.Root;
}
