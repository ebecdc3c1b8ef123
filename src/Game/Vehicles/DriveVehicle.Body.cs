using System.Numerics;
using CityPatrol.Engine;

// How boarding reaches the rest of the player: which body is the current one, its control and weapon, and
// the two cameras.
public sealed partial class DriveVehicle
{
    private bool IsCurrentPlayer => CurrentPlayerObject() == Object;

    private static SceneObject? CurrentPlayerObject() => ThirdPersonUserControl.Current is { IsAlive: true } control ? control.Object : null;

    /// <summary>The current player body's boarding, or null.</summary>
    public static DriveVehicle? CurrentPlayerDrive => CurrentBody();

    internal static Vector3? PlayerBodyPosition => CurrentPlayerObject()?.Position;

    /// <summary>Whether the player camera sees the point (no margins).</summary>
    internal static bool IsInPlayerView(Vector3 point) => PlayerCamera.IsPointInFrustum(point, 0f, 0f);

    private void UnequipWeapon() => GetComponent<Unit>()?.UnequipWeapon();

    private void SetWalkingControl(bool active)
    {
        if (GetComponent<ThirdPersonUserControl>() is { } control) control.Enabled = active;
        if (GetComponent<ThirdPersonCharacter>() is { } motor) motor.Enabled = active;
    }

    /// <summary>The vehicle camera follows the car's settings; none gives the view back to the player camera.</summary>
    private void UseVehicleCamera(CarComponents? car)
    {
        var manager = GameControl.manager;
        var camera = manager?.vehicleCamera;
        var main = PlayerCamera.Current?.Object ?? Camera.Main?.Object;
        if (camera is null && main is not null && manager is not null) camera = manager.vehicleCamera = VehicleCamera.Ensure(main);
        if (PlayerCamera.Current is { } playerCamera) playerCamera.Enabled = car is null;
        if (camera is null) return;
        if (car is null)
        {
            camera.Enabled = false;
            return;
        }
        camera.Follow(car.handleTrigger?.Root ?? car.Object, car.cameraViewSetting);
        camera.Enabled = true;
    }
}
