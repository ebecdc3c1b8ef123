using CityPatrol.Engine;

/// <summary>
/// Puts a car back on the road: from a screen button (the player's car), or for any car that drives into
/// this object's zone.
/// </summary>
public sealed class ResetVehicle : Component
{
    public const string VehicleLayerName = "Vehicle";

    /// <summary>The car found by the last button press.</summary>
    public VehicleControl? _vehicleControl;

    /// <summary>
    /// Restores the player's current car, or without one the first active car of the scene (the button works
    /// for the car the player means, not whichever car the scene lists first).
    /// </summary>
    public void ResetButton(bool simple)
    {
        _vehicleControl = DriveVehicle.CurrentVehicle is { IsAlive: true } current ? current : FindFirstActiveCar();
        if (_vehicleControl is null)
        {
            Log.Message("_vehicleControl not found");
            return;
        }
        Log.Message("_vehicleControl - " + _vehicleControl);
        _vehicleControl.RestoreCar(simple);
    }

    protected override void OnCollisionEntered(Collision collision) => Reset(collision.Object);

    protected override void OnTriggerEntered(Collider other) => Reset(other.Object.Root);

    private static void Reset(SceneObject other)
    {
        Log.Message("COLLLLLIIIZION!!!!");
        if (other.Layer != Layers.NameToLayer(VehicleLayerName)) return;
        Log.Message("COLLLLLIIIZION with Vehicle ро!!!!");
        other.GetComponent<VehicleControl>()?.RestoreCar(simple: false);
    }

    private VehicleControl? FindFirstActiveCar()
    {
        foreach (var car in Object.Scene?.FindAll<VehicleControl>() ?? [])
        {
            if (car.Object.ActiveInHierarchy) return car;
        }
        return null;
    }
}
