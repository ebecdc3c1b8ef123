/*
 * Replays a recorded input script in the city and prints the state of player, camera and car every
 * half second, for reading by eye. It asserts nothing, and without PROBE_SCRIPT it returns at once
 * and passes.
 */
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Engine;
using Xunit.Abstractions;
namespace CityPatrol.Game.Tests.Vehicles;
[Collection(GameCollection.Name)]
public sealed class VehicleProbe(ITestOutputHelper o)
{
    [Fact]
    public void Replay()
    {
        var path = Environment.GetEnvironmentVariable("PROBE_SCRIPT");
        if (path is null) return;
        using var game = new TestGame(GameControl.CitySceneIndex);
        Input.AddSource(ScriptedInput.Load(path));
        double until = double.Parse(Environment.GetEnvironmentVariable("PROBE_SECONDS") ?? "20");
        // Counts simulated seconds: the default of 20 gives 40 lines of output.
        for (double t = 0; t < until; t += 0.5)
        {
            game.Host.RunFor(0.5);
            // Null while there is no player body, hence the conditional reads in the line printed
            // below.
            var p = ThirdPersonUserControl.Current?.Object;
            var car = DriveVehicle.CurrentVehicle;
            var cam = Camera.Main!.Object;
            o.WriteLine($"t={Clock.RealtimeSinceStartup:0.0} p={p?.Position} yaw={MathX.EulerAngles(p?.Rotation ?? Quaternion.Identity).Y:0} cam={MathX.EulerAngles(cam.Rotation).Y:0} can={DriveVehicle.CanGetVehicle} status={p?.GetComponent<DriveVehicle>()?.CarStatus} car={car?.Object.Position} kmh={car?.speed:0} gear={car?.currentGear}");
        }
    }
}
