using CityPatrol.Engine;

// How boarding reaches the rest of the player: which body is the current one, its control and weapon, and
// the two cameras.
public sealed partial class DriveVehicle
{
    private static DriveVehicle? _current;

    private bool IsCurrentPlayer => CurrentPlayerObject() == Object;

    private static SceneObject? CurrentPlayerObject() => _current is { IsAlive: true } d ? d.Object : null;

    protected override void OnEnabled()
    {
        if (Object.Tag == Tags.Player) _current = this;
    }

    internal static System.Numerics.Vector3? PlayerBodyPosition => CurrentPlayerObject()?.Position;

    /// <summary>Whether the player's camera sees the point (no margins).</summary>
    internal static bool IsInPlayerView(System.Numerics.Vector3 point) => Camera.Main?.IsInView(point) ?? false;

    /// <summary>The current player body's boarding, or null.</summary>
    public static DriveVehicle? CurrentPlayerDrive => CurrentBody();

    /// <summary>Before the profile places the body: weapon away, ragdoll off.</summary>
    internal void PrepareForPlacement() => UnequipWeapon();

    /// <summary>Stands the body at a place on foot.</summary>
    internal void PlaceOnFoot(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (characterComponents.rigidbody is { } body)
        {
            body.Velocity = System.Numerics.Vector3.Zero;
            body.Position = position;
            body.Rotation = rotation;
        }
        else
        {
            Object.SetPositionAndRotation(position, rotation);
        }
    }

    private void UnequipWeapon()
    {
    }

    private void SetWalkingControl(bool active)
    {
    }

    /// <summary>The vehicle camera follows the car's settings; none gives the view back to the player camera.</summary>
    private void UseVehicleCamera(CarComponents? car)
    {
        var manager = GameControl.manager;
        var camera = manager?.vehicleCamera;
        if (camera is null && Camera.Main is { } main && manager is not null) camera = manager.vehicleCamera = VehicleCamera.Ensure(main.Object);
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
