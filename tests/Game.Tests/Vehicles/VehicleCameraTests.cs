using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>The camera behind the wheel: fixed views in turn, and the swing behind a moving car.</summary>
[Collection(GameCollection.Name)]
public sealed class VehicleCameraTests
{
    [Theory]
    [InlineData(0, 3, 1)]
    [InlineData(1, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(0, 0, 0)]
    public void The_view_cycles_orbit_then_each_fixed_view(int current, int views, int next) =>
        Assert.Equal(next, VehicleCamera.NextSwitch(current, views));

    [Fact]
    public void The_view_swings_behind_a_moving_car_only_a_second_after_the_player_last_turned_it()
    {
        using var world = new VehicleWorld(traffic: false, control: ControlMode.touch);
        var car = world.ParkedCar;
        world.Player.TryGettingCar(car.Object, forceSit: true);
        world.Run(0.3);
        var camera = GameControl.manager!.VehicleCamera!;
        Assert.True(camera.Enabled);
        Assert.False(PlayerCamera.Current!.Enabled, "one camera controller at a time");
        float Yaw() => MathX.EulerAngles(camera.Object.Rotation).Y;
        float carYaw = MathX.EulerAngles(car.Object.Rotation).Y;

        // Standing still the view stays where it was put, sideways.
        camera.SetOrientationCamera(car.Object.Right, 1f);
        world.Run(1.5);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(Yaw(), carYaw)), 85f, 95f);

        // Moving, the view comes round behind the car; turning it by hand holds it off for a second.
        GameControl.accelFwd = 1f;
        world.Run(1.5);
        camera.SetOrientationCamera(car.Object.Right, 1f);
        Input.SetVirtualAxis("Camera X", 0.001f);
        world.Run(0.5);
        Input.SetVirtualAxis("Camera X", 0f);
        float heldOff = MathF.Abs(MathX.DeltaAngle(Yaw(), MathX.EulerAngles(car.Object.Rotation).Y));
        Assert.True(heldOff > 80f, $"still sideways while the player turns the view ({heldOff:0} degrees off)");
        world.Run(4);
        float behind = MathF.Abs(MathX.DeltaAngle(Yaw(), MathX.EulerAngles(car.Object.Rotation).Y));
        Assert.True(behind < 20f, $"swung behind the car ({behind:0} degrees off)");
        GameControl.accelFwd = 0f;

        // C steps through the car's fixed views and back to the orbit.
        int views = car.GetComponent<CarComponents>()!.cameraViewSetting.cameraViews.Count;
        for (int i = 1; i <= views; i++)
        {
            GameControl.manager.CameraSwitch();
            world.Host.Step();
            Assert.Equal(i, camera.Switch);
        }
        GameControl.manager.CameraSwitch();
        Assert.Equal(0, camera.Switch);
    }
}
