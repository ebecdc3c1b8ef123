using CityPatrol.Engine;

/// <summary>
/// Stand-in for boarding and leaving vehicles until cars can be boarded: the player is always on foot.
/// The vehicle issue replaces this file with the real component of the same name.
/// </summary>
public sealed class DriveVehicle : Component
{
    /// <summary>The vehicle the player currently drives; none while on foot.</summary>
    public static Component? CurrentVehicle => null;

    /// <summary>True only while seated in a car.</summary>
    public static bool PlayerInCar => false;

    /// <summary>True only while on foot and not in a boarding sequence.</summary>
    public static bool PlayerOutOfCar => true;

    /// <summary>Leaves the car at once (forced) or through the leaving sequence; nothing to leave yet.</summary>
    public void GetOutCar(bool force)
    {
    }
}
