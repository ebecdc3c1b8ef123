using System.Numerics;
using CityPatrol.Game.AI;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// Lets walkers onto a zebra crossing only when the traffic system says its cars can still stop for them;
/// a point on no crossing is always free.
/// </summary>
public sealed class TrafficCrossingGate(TrafficSystem traffic) : ICrossingGate
{
    public bool MayCross(Vector3 point) =>
        !traffic.IsAlive || traffic.CrossingAt(point) is not { } crossing || traffic.MayCross(crossing);
}
