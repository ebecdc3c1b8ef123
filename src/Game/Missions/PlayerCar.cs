/// <summary>The car the player drives now: seated in it, and the car still there.</summary>
public static class PlayerCar
{
    public static VehicleControl? Driven => DriveVehicle.PlayerInCar && DriveVehicle.CurrentVehicle is { IsAlive: true } car ? car : null;
}
