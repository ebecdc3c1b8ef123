/*
 * Drives a police car on its own in the generated city and prints position, speed and gear once a
 * second, for reading by eye. It builds the host, the scene and the input source by hand instead
 * of using the shared vehicle world. Ten samples are taken after W is added to the held keys and
 * five after the set is changed to S. Nothing is asserted, so it fails only when something throws.
 */
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.City;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using Xunit.Abstractions;

namespace CityPatrol.Game.Tests.Vehicles;

[Collection(GameCollection.Name)]
public sealed class VehicleScratch(ITestOutputHelper output)
{
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<Key> Held = new();
        public void Poll(InputFrame frame, double t)
        {
            foreach (var k in Held) frame.Keys[(int)k] = true;
        }
    }

    [Fact]
    public void Drive()
    {
        var host = new HeadlessHost(1.0 / 60);
        var runtime = host.StartRuntime();
        var keys = new Keys();
        Input.AddSource(keys);
        try
        {
            // Filled in by the Populate callback while the scene loads, so it may be read only
            // after LoadSceneNow returns.
            VehicleControl? car = null;
            var builder = new CitySceneBuilder(new CityOptions { Seed = 1 })
            {
                Populate = scene =>
                {
                    var data = scene.GetData<CityData>()!;
                    var pose = data.Places.Office.CarSpawn;
                    var template = VehicleTemplates.Get("PoliceCar")!;
                    // The template's own offset is turned into the bay's frame before it is added,
                    // so the car sits correctly whichever way the bay faces.
                    var obj = CityPatrol.Game.Vehicles.VehicleFactory.Instantiate(template, pose.Position + Vector3.Transform(template.LocalPosition, pose.Rotation), pose.Rotation);
                    car = obj!.GetComponent<VehicleControl>();
                },
            };
            runtime.LoadSceneNow(builder);
            // Gives the car a second to settle before the starting line is printed.
            host.RunFor(1);
            output.WriteLine($"start {car!.Object.Position} grounded {car.Physic!.IsGrounded}");
            // Set directly in place of walking up and boarding: only a car with Player status
            // takes the pedals.
            car._vehicleStatus = VehicleControl.VehicleStatus.Player;
            keys.Held.Add(Key.W);
            for (int i = 0; i < 10; i++)
            {
                host.RunFor(1);
                output.WriteLine($"t={i} pos {car.Object.Position} speed {car.speed:0.0} gear {car.currentGear} rpm {car.motorRPM:0} brake {car.brake}");
            }
            keys.Held.Clear();
            keys.Held.Add(Key.S);
            for (int i = 0; i < 5; i++)
            {
                host.RunFor(1);
                output.WriteLine($"brake t={i} pos {car.Object.Position} speed {car.speed:0.0} gear {car.currentGear}");
            }
            output.WriteLine($"errors {Log.ErrorCount}");
        }
        finally
        {
            // The runtime and the input sources outlive this method, so they are released even
            // when the drive throws, or later tests would inherit them.
            runtime.Shutdown();
            Input.ClearSources();
        }
    }
}
