using Brask.Core.Profile;
using CityPatrol.Engine;

/// <summary>
/// Turns the names of owned cars into car objects: each name's template is copied at most once per scene
/// and reused. Holds the garage's parking places and the points where cars leave the garage and the dealer.
/// </summary>
public sealed class Garage
{
    static Garage() => CityPatrol.Game.Diagnostics.StatsReport.AddSection("garage", StatsBlock);

    private readonly Dictionary<string, SceneObject> _ownedVehicles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _loadedVehicles = new(StringComparer.Ordinal);

    /// <summary>The car catalogue.</summary>
    public CarsData? carsData;

    /// <summary>Finds a car template by the catalogue's template name; null when there is none.</summary>
    public Func<string, SceneObject?>? templates;

    public List<GarageCarPlace> garageCarPlaces = new();

    /// <summary>Where a car leaves the garage.</summary>
    public SceneObject? carGarageExit;

    /// <summary>Where a bought car leaves the dealer.</summary>
    public SceneObject? carDealerExit;

    /// <summary>The car objects created in this scene, by car name.</summary>
    public IReadOnlyDictionary<string, SceneObject> LoadedVehicles => _loadedVehicles;

    /// <summary>Remembers the template of every owned car the catalogue knows; unknown names are skipped.</summary>
    public void InitCars(IEnumerable<CarProfile> playerCars)
    {
        foreach (var car in playerCars)
        {
            string? name = car?.Name?.Value;
            if (string.IsNullOrEmpty(name) || _ownedVehicles.ContainsKey(name)) continue;
            var entry = carsData?.Find(name);
            if (entry is null) continue;
            if (TemplateOf(entry) is { } template) _ownedVehicles[name] = template;
        }
    }

    /// <summary>The drivable template of a catalogue entry (its vehicle, else its shop car); null when it has none.</summary>
    public SceneObject? TemplateOf(CarData entry) => templates?.Invoke(string.IsNullOrEmpty(entry.vehicle) ? entry.car : entry.vehicle);

    /// <summary>The car object of an owned car, created from its template the first time; false when there is none.</summary>
    public bool LoadCar(string carName, out SceneObject? vehicle)
    {
        if (_loadedVehicles.TryGetValue(carName, out vehicle) && !vehicle.IsDestroyed) return true;
        if (!_ownedVehicles.TryGetValue(carName, out var template))
        {
            vehicle = null;
            return false;
        }
        vehicle = SceneObject.Instantiate(template, template.LocalPosition, template.LocalRotation);
        if (vehicle is null) return false;
        vehicle.Name = carName;
        _loadedVehicles[carName] = vehicle;
        return true;
    }

    public bool HasCar(string name) => _ownedVehicles.ContainsKey(name);

    /// <summary>Every car of the profile's garage list has been created and parked in the garage.</summary>
    public bool IsAllCarsInGarage => PlayerProfile.IsLoaded && AreAllParked(PlayerProfile.Data.Garage);

    /// <summary>The cars of this scene's garage parked in their places.</summary>
    public int ParkedCount => _loadedVehicles.Values.Count(v => !v.IsDestroyed && v.GetComponent<VehicleControl>() is { PlacedInGarage: true });

    // The player's cars as the profile lists them, his current car, and how many stand parked in this scene.
    private static System.Text.Json.Nodes.JsonNode? StatsBlock()
    {
        if (!PlayerProfile.IsLoaded) return null;
        var player = PlayerProfile.Data;
        var cars = new System.Text.Json.Nodes.JsonArray();
        foreach (var car in player.Garage.Cars) cars.Add(car?.Name?.Value);
        return new System.Text.Json.Nodes.JsonObject
        {
            ["cars"] = cars,
            ["carName"] = player.Player.CarName.Value,
            ["parked"] = GameControl.manager?.Garage.ParkedCount ?? 0,
        };
    }

    public bool AreAllParked(GarageData garage)
    {
        foreach (var car in garage.Cars)
        {
            string? name = car?.Name?.Value;
            if (name is null || !_loadedVehicles.TryGetValue(name, out var vehicle)) return false;
            if (vehicle.GetComponent<VehicleControl>() is not { PlacedInGarage: true }) return false;
        }
        return true;
    }
}

/// <summary>One parking place of the garage; its zone shows only while the place is free.</summary>
public sealed class GarageCarPlace : Component
{
    public bool ocupied;

    /// <summary>The place's trigger zone object.</summary>
    public SceneObject? playerVolume;

    protected override void OnCreated() => Ocupation(false);

    public void Ocupation(bool val)
    {
        ocupied = val;
        playerVolume?.SetActive(!val);
    }
}
