using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

/// <summary>
/// On a traffic car: swaps it for a drivable copy when the player takes it over. The copy keeps the traffic
/// car's pose, motion, wheel spin and paint, takes over its driver, and removes itself later once left behind.
/// </summary>
public sealed class CarToVehicleControl : Component
{
    /// <summary>The traffic system's vehicle component of this car.</summary>
    public TrafficVehicle? vehicleComponent;

    /// <summary>Template of the drivable car that replaces this one; its origin stands at ride height above its wheels' ground.</summary>
    public SceneObject? _vehicle;

    /// <summary>Traffic cars are driven by someone: the copy gets a seated driver for the player to pull out.</summary>
    public bool seatDriver;

    /// <summary>Creates the drivable copy and takes this car out of traffic; null without a template.</summary>
    public SceneObject? SwitchToVehicle()
    {
        var traffic = vehicleComponent ?? GetComponent<TrafficVehicle>();
        if (_vehicle is null)
        {
            Log.Error("The traffic car '" + Name + "' has no drivable car to switch to!");
            return null;
        }
        var rotation = Object.Rotation;
        // Traffic cars stand on their origin; a drivable car's origin rides above its wheels' contact.
        var position = Object.Position + Vector3.Transform(_vehicle.LocalPosition, rotation);
        var copy = SceneObject.Instantiate(_vehicle, position, rotation);
        if (copy is null) return null;
        copy.Name = _vehicle.Name;

        var destroy = copy.GetComponent<DestroyCar>() ?? copy.AddComponent<DestroyCar>();
        destroy.Enabled = true;

        if (traffic is not null) copy.GetComponent<VehicleControl>()?.SetupWheels(traffic);

        var paint = GetComponent<CarColoring>()?.SelectedColor ?? traffic?.Color;
        if (paint is { } color)
        {
            if (copy.GetComponent<CarColoring>() is { } coloring) coloring.SetColor(color);
            else Log.Error("The vehicle '" + Name + "' does not have a CarColoring component! The color of the car cannot be customized!");
        }

        // The traffic car's driver moves to the copy's seat, where boarding finds him and pulls him out.
        if (copy.GetComponent<CarComponents>()?.sitPoint is { } seat)
        {
            if (Object.GetComponentInChildren<Brask.Traffic.NpcAI>() is { } driver)
            {
                driver.Object.SetParent(seat, keepWorldPose: false);
                driver.Object.LocalPosition = Vector3.Zero;
                driver.Object.LocalRotation = Quaternion.Identity;
            }
            else if (seatDriver)
            {
                CarDriver.Seat(seat);
            }
        }

        if (traffic?.System is { } system) system.RemoveVehicle(traffic);
        else SceneObject.DestroyNow(Object);
        return copy;
    }
}
