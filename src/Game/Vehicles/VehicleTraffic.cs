using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Vehicles;

/// <summary>What the vehicle code asks of the scene's traffic system, in one place; nothing happens in a scene without one.</summary>
public static class VehicleTraffic
{
    /// <summary>Grid cells around a car searched for a respawn waypoint before falling back to the nearest anywhere.</summary>
    public const int RespawnSearch = 2;

    /// <summary>Removes the traffic cars within <paramref name="radius"/> metres of a point.</summary>
    public static void ClearTraffic(Vector3 position, float radius) => TrafficSystem.Current?.ClearTrafficInSphere(position, radius);

    /// <summary>A road respawn waypoint near a point (falling back to the nearest one); false when there is none.</summary>
    public static bool TryGetRespawnWaypoint(Vector3 position, out Vector3 point, out Quaternion rotation)
    {
        if (TrafficSystem.Current?.FindRespawnWaypointOrNearest(position, RespawnSearch) is { } waypoint)
        {
            point = waypoint.Position;
            rotation = waypoint.Rotation;
            return true;
        }
        point = position;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>The traffic car an object belongs to, or null.</summary>
    public static TrafficVehicle? TrafficCarOf(SceneObject? obj) => obj?.GetComponentInParent<TrafficVehicle>();

    /// <summary>Holds a traffic car where it is, or lets it drive again; nothing once it has left traffic.</summary>
    public static void Hold(TrafficVehicle car, bool hold)
    {
        if (car.System is not { } system || !car.IsAlive) return;
        if (hold) system.StopVehicle(car);
        else system.ReleaseVehicle(car);
    }
}
