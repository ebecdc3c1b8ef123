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
        using var track = new CarProvingGround(length: 3000f);
        var car = track.AddCar(CarTuning.Reference(), new CarPhysicSettings(), z: -1400f);
        car.SetCanControl(false);
        car.ApplyInput(1f, 0f, 0f, 0f, false);
        track.RunUntil(() => car.SpeedKmH >= 100f, 60f);
        car.Stability.ABS = Environment.GetEnvironmentVariable("ABS") == "1";
        car.ApplyInput(0f, 0f, 1f, 0f, false);
        int i = 0;
        track.RunUntil(() => car.AbsSpeedKmH < 0.5f, 30f, () => {
            if (i++ % 5 == 0) o.WriteLine($"{car.SpeedKmH,6:0.0} FL {car.Wheels[0].Hit.ForwardSlip,6:0.00} sm {car.Wheels[0].SlipAmountForward,6:0.00} rpm {car.Wheels[0].Rpm,6:0} load {car.Wheels[0].Hit.Force,6:0} RL {car.Wheels[2].Hit.ForwardSlip,6:0.00} rpm {car.Wheels[2].Rpm,6:0} load {car.Wheels[2].Hit.Force,6:0} abs {car.Stability.ABSEngaged}");
        });
    }
}
