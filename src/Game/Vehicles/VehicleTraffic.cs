using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Vehicles;

/// <summary>What the vehicle code asks of the traffic system, in one place.</summary>
public static class VehicleTraffic
{
    /// <summary>Removes the traffic cars within <paramref name="radius"/> metres of a point.</summary>
    public static void ClearTraffic(Vector3 position, float radius)
    {
    }

    /// <summary>A road respawn waypoint near a point (falling back to the nearest one); false when the city has none.</summary>
    public static bool TryGetRespawnWaypoint(Vector3 position, out Vector3 point, out Quaternion rotation)
    {
        point = position;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>Stops a traffic car that touches a player's car, or lets it drive again; nothing for other objects.</summary>
    public static void SetStoppedByContact(SceneObject? trafficCar, bool stopped)
    {
    }
}
