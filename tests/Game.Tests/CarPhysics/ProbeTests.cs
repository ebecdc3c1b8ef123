/*
 * Brings a car to 80 km/h on a proving ground, then holds a small constant steering input and
 * prints yaw rate, speed, throttle, gear and wheel slips for reading by eye. The car comes from
 * the CAR environment variable, or PoliceCar if unset.
 */
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;
using Xunit.Abstractions;
namespace CityPatrol.Game.Tests.CarPhysics;
[Collection(GameCollection.Name)]
public class ProbeTests(ITestOutputHelper o)
{
    [Fact]
    public void Probe()
    {
        var lib = CarTuningLibrary.LoadDirectory("/work/wt/cars/bench/CityPatrol.Bench/bin/Release/net10.0/Data/Cars");
        string name = Environment.GetEnvironmentVariable("CAR") ?? "PoliceCar";
        lib.TryCreate(name, out var tuning);
        using var track = new CarProvingGround(length: 3000f, width: 3000f);
        var car = track.AddCar(tuning, lib.Settings, z: -1400f);
        car.SetCanControl(false);
        float integral = 0f;
        void Cruise(float steer)
        {
            float error = 80f - car.SpeedKmH;
            // The clamp limits the integral's part of the throttle to 0.05 * 20 = 1, so a long
            // run-up cannot wind it up further.
            integral = MathX.Clamp(integral + error * 0.02f, -20f, 20f);
            car.ApplyInput(MathX.Clamp01(0.1f * error + 0.05f * integral), steer, error < -3f ? 0.2f : 0f, 0f, false);
        }
        track.RunUntil(() => MathF.Abs(car.SpeedKmH - 80f) < 1f, 60f, () => Cruise(MathX.Clamp(-car.Object.Forward.X * 5f, -0.2f, 0.2f)));
        track.Run(2f, () => Cruise(MathX.Clamp(-car.Object.Forward.X * 5f, -0.2f, 0.2f)));
        int i = 0;
        // Prints every fifth step; i is raised before printing, so times read 0.02, 0.12 and so
        // on.
        track.Run(4f, () => { Cruise(0.1f); if (i++ % 5 == 0) o.WriteLine($"{i*0.02f:0.00} yaw {car.Rigidbody!.AngularVelocity.Y:0.0000} kmh {car.SpeedKmH:0.0} thr {car.Control.ThrottleInput:0.00} gear {car.Gear} FLs {car.Wheels[0].Hit.SidewaysSlip:0.000} RLs {car.Wheels[2].Hit.SidewaysSlip:0.000}"); });
    }
}
