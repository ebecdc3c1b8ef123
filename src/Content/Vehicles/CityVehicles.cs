using System.Numerics;
using CityPatrol.Content.Characters;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Vehicles;

/// <summary>
/// The city's drivable cars: the patrol car parked by the office exit, engine off, and the drivable twin
/// behind every traffic car that the player can take over.
/// </summary>
public static class CityVehicles
{
    public const string ParkedCarName = "PoliceCar";

    /// <summary>Makes the seated driver's body known by its template name (idempotent).</summary>
    public static void RegisterTemplates()
    {
        if (TemplateLibrary.Contains(CarDriver.TemplateName)) return;
        TemplateLibrary.Register(CarDriver.TemplateName, () => HumanoidFactory.Build(CharacterLooks.Civilian, HumanoidFactory.Role.Citizen, CarDriver.TemplateName));
    }

    /// <summary>Adds the parked car, the garage and the traffic twins to a freshly built city scene.</summary>
    public static void Populate(Scene scene)
    {
        RegisterTemplates();
        if (scene.GetData<CityData>() is { } city)
        {
            PlaceParkedCar(city.Places.Office.CarSpawn);
            scene.SetData(BuildGarage(city.Places.Garage));
        }
        new SceneObject("ResetVehicle").AddComponent<ResetVehicle>();
        Skidmarks.Ensure(scene);
        // Inside the build the traffic system is not live yet, so it is found among the scene's objects.
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<TrafficSystem>() is { } traffic) AddTwins(traffic);
        }
    }

    /// <summary>The patrol car standing at a parking bay, engine off; null when its tuning is missing.</summary>
    public static VehicleControl? PlaceParkedCar(PlacePose bay)
    {
        var template = VehicleTemplates.Get(ParkedCarName);
        if (template is null) return null;
        var car = SceneObject.Instantiate(template, bay.Position + Vector3.Transform(template.LocalPosition, bay.Rotation), bay.Rotation);
        if (car is null) return null;
        car.Name = "Parked " + ParkedCarName;
        return car.GetComponent<VehicleControl>();
    }

    /// <summary>The garage's parking places and exits, and where its cars come from; without a place, only the latter.</summary>
    public static Garage BuildGarage(GaragePlace? place)
    {
        var garage = new Garage
        {
            carsData = CityPatrol.Game.Economy.GameCatalogues.Current?.Cars,
            templates = VehicleTemplates.Get,
        };
        if (place is null) return garage;
        var root = new SceneObject("Garage");
        for (int i = 0; i < place.ParkingPlaces.Count; i++)
        {
            var pose = place.ParkingPlaces[i];
            var spot = new SceneObject($"Parking place {i + 1}", root);
            spot.SetPositionAndRotation(pose.Position + Vector3.UnitY * RideHeight(), pose.Rotation);
            garage.garageCarPlaces.Add(spot.AddComponent<GarageCarPlace>());
        }
        garage.carGarageExit = Point(root, "Garage exit", place.GarageExit);
        garage.carDealerExit = Point(root, "Dealer exit", place.DealerExit);
        return garage;
    }

    private static SceneObject Point(SceneObject parent, string name, PlacePose pose)
    {
        var point = new SceneObject(name, parent);
        point.SetPositionAndRotation(pose.Position + Vector3.UnitY * RideHeight(), pose.Rotation);
        return point;
    }

    // A car placed at one of these points by its root stands on its wheels; the patrol car's ride height serves all.
    private static float RideHeight() => VehicleTemplates.Get(ParkedCarName)?.LocalPosition.Y ?? 0f;

    /// <summary>Gives every traffic car template the drivable car it turns into when the player takes it over.</summary>
    public static void AddTwins(TrafficSystem traffic)
    {
        foreach (var entry in traffic.Templates)
        {
            var template = entry.Template;
            if (template.GetComponent<TrafficVehicle>() is not { } vehicle || template.GetComponent<CarToVehicleControl>() is not null) continue;
            var twin = VehicleTemplates.Get(vehicle.DrivableTwin);
            if (twin is null) continue;
            template.AddComponent(new CarToVehicleControl { vehicleComponent = vehicle, _vehicle = twin, seatDriver = true });
        }
    }
}
