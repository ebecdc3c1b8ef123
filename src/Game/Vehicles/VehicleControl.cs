using CityPatrol.Engine;

/// <summary>
/// The controller on the root of every drivable car: who drives it, the player's driving input, the drive
/// through the car physics, lights, sounds, wheel effects, traffic contact and putting an overturned car back.
/// </summary>
public sealed partial class VehicleControl : Component
{
    /// <summary>Who drives the car.</summary>
    public enum VehicleStatus
    {
        /// <summary>Parked, engine off: engine sounds muted, no ground scan.</summary>
        EmptyOff = 0,

        /// <summary>Engine running, nobody driving (the player just left): brakes held.</summary>
        EmptyOn = 1,

        AI = 2,

        /// <summary>The player drives; the car's minimap marker is hidden.</summary>
        Player = 3,
    }

    /// <summary>Traffic cleared around a teleported car, metres.</summary>
    public const float ClearTrafficRadius = 10f;

    /// <summary>An overturned car is restored only below this speed, km/h.</summary>
    public const float AutoResetMinSpeedKmH = 5f;

    /// <summary>The path obstacle is on below this squared speed (m²/s², despite the name).</summary>
    public const float EnableObstacleMinSqrSpeedKmH = 2.5f;

    /// <summary>Roll angles strictly between these two count as overturned, degrees.</summary>
    public const float UpSideDownCheckMinAngle = 60f;

    public const float UpSideDownCheckMaxAngle = 300f;

    public VehicleStatus _vehicleStatus = VehicleStatus.EmptyOff;
}
