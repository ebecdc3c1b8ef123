using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;

namespace CityPatrol.Tests;

/// <summary>
/// For the README's before-and-after of the garage's repair: a car of the player's parked in the garage is dented
/// where he stands and looks at it, then the garage takes it back in. Not a play-through: it sets the scene in code.
/// </summary>
internal sealed class RepairShotBot : IInputSource
{
    private readonly bool _repair;
    private int _step;
    private double _until;

    public RepairShotBot(bool repair) => _repair = repair;

    public void Poll(InputFrame frame, double unscaledTime)
    {
        if (unscaledTime < _until || EngineRuntime.Current?.ActiveScene?.GetData<CityData>() is not { } city || GameControl.manager is not { IsSceneStarted: true } manager) return;
        var place = city.Places.Garage.ParkingPlaces[0];
        switch (_step)
        {
            case 0:
                PlayerProfile.Data.Garage.Add("Sedan");
                manager.RestoreGarageCars();
                // He stands beside the car's front corner, looking at it.
                var at = place.Position + Vector3.Transform(new Vector3(-3.5f, 0f, 5f), place.Rotation);
                var body = ThirdPersonUserControl.Current!.Transform;
                body.SetPositionAndRotation(at, MathX.LookRotation((place.Position - at).Flat()));
                PlayerCamera.Current?.SetOrientation(MathX.LookRotation((place.Position - at).Flat()) * MathX.Euler(12f, 0f, 0f));
                _step++;
                _until = unscaledTime + 1.0;
                break;
            case 1:
                var car = manager.Garage.LoadedVehicles["Sedan"];
                var damage = car.GetComponent<Brask.CarPhysic.CarDamage>()!;
                var front = car.Position + car.Forward * 2.2f + car.Right * 0.6f + Vector3.UnitY * 0.6f;
                damage.OnHit(70000f, front, car.Forward * 14f, "");
                _step++;
                _until = unscaledTime + 1.5;
                break;
            case 2:
                // The hit shoved it: back to its place as it is, so both pictures frame it alike.
                var shoved = manager.Garage.LoadedVehicles["Sedan"].GetComponent<VehicleControl>()!;
                var spot = manager.Garage.garageCarPlaces[0].Object;
                shoved.SetPosition(spot.Position, spot.Rotation, clearTraffic: false);
                _step++;
                _until = unscaledTime + 1.0;
                break;
            case 3 when _repair:
                manager.RestoreGarageCars();
                _step++;
                break;
        }
    }
}
