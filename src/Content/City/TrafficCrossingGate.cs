using System.Numerics;
using CityPatrol.Game.AI;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// Lets walkers onto a zebra crossing only while no traffic car stands on it or comes towards it within its
/// stopping distance: the cars do not yet stop for people on a crossing, so the people wait for the cars.
/// </summary>
public sealed class TrafficCrossingGate(TrafficSystem traffic, IReadOnlyList<Crosswalk> crosswalks) : ICrossingGate
{
    /// <summary>Braking a car is assumed to manage, m/s², and the room it keeps on top, metres.</summary>
    private const float Braking = 4f;
    private const float Margin = 4f;

    public bool MayCross(Vector3 point)
    {
        if (!traffic.IsAlive) return true;
        foreach (var crosswalk in crosswalks)
        {
            if (crosswalk.Area.Inflate(0.5f).Contains(point)) return IsClear(crosswalk.Area);
        }
        return true;
    }

    private bool IsClear(Rect2 area)
    {
        var center = area.Center();
        foreach (var car in traffic.Vehicles)
        {
            if (!car.IsAlive) continue;
            var position = car.Position;
            if (area.Inflate(car.HalfLength + 1f).Contains(position)) return false;
            float speed = MathF.Abs(car.Speed);
            if (speed < 0.3f) continue;
            var forward = car.Forward;
            var to = center - position;
            float ahead = to.X * forward.X + to.Z * forward.Z;
            float reach = speed * speed / (2f * Braking) + Margin + car.HalfLength + MathF.Max(area.Width, area.Depth) * 0.5f;
            if (ahead <= 0f || ahead > reach) continue;
            // Off to the side by more than the crossing's size: another lane or street.
            float side = MathF.Abs(to.X * forward.Z - to.Z * forward.X);
            if (side < MathF.Max(area.Width, area.Depth) * 0.5f + car.Width) return false;
        }
        return true;
    }
}
