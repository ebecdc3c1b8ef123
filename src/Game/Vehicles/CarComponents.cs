using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

/// <summary>The parts of a drivable car that boarding uses: the handle zone, the door, the seat and the camera settings.</summary>
public sealed class CarComponents : Component
{
    /// <summary>The handle zone: a trigger tagged "HandleTrigger", also the standing point beside the door.</summary>
    public SceneObject? handleTrigger;

    /// <summary>The door model, turned about its local vertical axis (its origin is the hinge).</summary>
    public SceneObject? door;

    /// <summary>The seat; the driver's body is attached here.</summary>
    public SceneObject? sitPoint;

    /// <summary>The body sitting in the car, if any (not used by the boarding sequence).</summary>
    public SceneObject? driver;

    public CameraViewSetting cameraViewSetting = new();

    private CopyFixup.Source? _copiedFrom;

    protected override void OnCreated() => CopyFixup.Remap(cameraViewSetting, _copiedFrom, this);

    protected override Component CloneForCopy()
    {
        var copy = (CarComponents)base.CloneForCopy();
        copy.cameraViewSetting = CopyFixup.CloneRecord(cameraViewSetting);
        copy._copiedFrom = new CopyFixup.Source(this);
        return copy;
    }
}

/// <summary>How the vehicle camera follows a car.</summary>
public sealed class CameraViewSetting
{
    /// <summary>Fixed view points, cycled after the orbit view.</summary>
    public List<SceneObject> cameraViews = new();

    /// <summary>Orbit distance behind the car, metres.</summary>
    public float distance = 5f;

    /// <summary>Orbit pivot height above the car's origin, metres.</summary>
    public float height = 1f;

    /// <summary>Pitch when swinging behind the car, degrees.</summary>
    public float Angle = 20f;
}
