using Brask.AI;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace Brask.Traffic.Events;

/// <summary>One race's set-up: countdown, texts, time limit, traffic, where the player starts and ends, and the opponents.</summary>
public sealed class RaceEventSettings
{
    public const float DestroyOpponentsTimer = 2f;

    public int CountdownTimeSec = 3;
    public string StartText = "GO!";
    public string WinText = "YOU WIN!";
    public string LoseText = "YOU LOSE";

    /// <summary>Seconds from the release of the cars; 0 or less for no limit.</summary>
    public float TimeLimitSec;

    public float DisableTrafficOnStartRadius = 30f;

    /// <summary>Traffic density during the race; negative leaves traffic as it is.</summary>
    public int TrafficDensity = -1;

    public SceneObject? StartPosition;
    public SceneObject? RestorePosition;

    public OpponentSetupSettings Opponents = new();

    public List<VehicleControl> _rivals = new();

    public IReadOnlyList<VehicleControl> Rivals => _rivals;

    /// <summary>Clears the start, puts the player's car on it and the opponents on theirs; returns the opponents.</summary>
    public List<VehicleControl> SetupCars(VehicleControl playerCar)
    {
        var traffic = TrafficSystem.Current;
        if (TrafficDensity >= 0 && traffic is not null)
        {
            traffic.ClearAllTraffic();
            traffic.SetDensity(TrafficDensity);
        }
        if (StartPosition is not null) playerCar.SetPosition(StartPosition.Position, StartPosition.Rotation, true);
        if (DisableTrafficOnStartRadius > 0f && traffic is not null)
        {
            // A race without a start spot starts where the car stands.
            var center = StartPosition?.Position ?? playerCar.Object.Position;
            traffic.ClearTrafficInSphere(center, DisableTrafficOnStartRadius);
            traffic.DisableWaypointsInArea(center, DisableTrafficOnStartRadius);
        }
        _rivals.Clear();
        foreach (var setup in Opponents.Settings)
        {
            if (setup.Car is null || setup.StartPosition is null) continue;
            var copy = SceneObject.Instantiate(setup.Car, setup.StartPosition.Position, setup.StartPosition.Rotation);
            copy.SetActive(true);
            if (copy.GetComponent<VehicleControl>() is not { } car)
            {
                SceneObject.Destroy(copy);
                continue;
            }
            car.SetPosition(setup.StartPosition.Position, setup.StartPosition.Rotation, false);
            DriverNpc.Setup(car, setup.Driver, setup.AISettings?.Copy() ?? new CarAISettings(), setup.OverrideMaximumTorqueAsNM);
            _rivals.Add(car);
            if (setup.MinimapMarker is not null)
            {
                var marker = copy.GetComponentInChildren<MinimapMarker>(includeInactive: true) ?? copy.AddComponent<MinimapMarker>();
                marker.ManulaSetup(setup.MinimapMarker, copy);
                marker.EnableMaker(true);
            }
        }
        return _rivals;
    }

    /// <summary>Traffic back to normal, the player's car at the restore spot, the opponents gone a little later.</summary>
    public void RestoreCar(VehicleControl? playerCar)
    {
        if (TrafficSystem.Current is { } traffic)
        {
            traffic.RestoreDensity();
            traffic.EnableAllWaypoints();
        }
        if (RestorePosition is not null && playerCar is { IsAlive: true }) playerCar.SetPosition(RestorePosition.Position, RestorePosition.Rotation, true);
        // The engine's timer, not the race's: a won race is destroyed by the manager before its opponents go.
        foreach (var car in _rivals)
        {
            if (car.IsAlive) SceneObject.Destroy(car.Object, DestroyOpponentsTimer);
        }
        Log.Message($"[Race] {_rivals.Count} opponents leave in {DestroyOpponentsTimer:0} s");
        _rivals.Clear();
    }
}

public sealed class OpponentSetupSettings
{
    public OpponentSetup[] Settings = [];

    public sealed class OpponentSetup
    {
        public SceneObject? Car;
        public SceneObject? StartPosition;
        public SceneObject? Driver;
        public CarAISettings? AISettings;
        public SceneObject? MinimapMarker;
        public float OverrideMaximumTorqueAsNM;
    }
}
