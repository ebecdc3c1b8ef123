using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The camera while the player drives: the orbit camera circles the car and, once the player leaves the
/// view alone for a moment, swings behind the car, the quicker the faster it goes. C (or the view button)
/// cycles through the car's fixed view points and back to the orbit.
/// </summary>
public sealed class VehicleCamera : Component
{
    /// <summary>The input map's button (C by default) that steps through the views.</summary>
    public const string SwitchButton = "CameraView";

    /// <summary>The car followed.</summary>
    public SceneObject? target;

    /// <summary>Orbit distance, metres.</summary>
    public float distance = 5f;

    /// <summary>Orbit pivot height above the car's origin, metres.</summary>
    public float height = 1f;

    /// <summary>Pitch when swinging behind the car, degrees.</summary>
    public float Angle = 20f;

    /// <summary>The current car's fixed view points.</summary>
    public List<SceneObject> cameraSwitchView = new();

    public FreeLookCamera? _freeLookCamera;

    /// <summary>Seconds after the player last turned the view before it swings behind the car.</summary>
    public float _delaySecForAutoRotation = 1f;

    /// <summary>The view swings behind the car only above this speed, m/s.</summary>
    public float _minAutoRotationSpeedMs = 1f;

    /// <summary>Swing rate per m/s of speed, per second.</summary>
    public float _speedToVelocityDirection = 0.1f;

    /// <summary>0 is the orbit view; n is fixed view n.</summary>
    public int Switch;

    public float smooth = 0.3f;

    /// <summary>Seconds the view takes to swing behind the car once the player sits in.</summary>
    public float _boardingSwingSec = 0.4f;

    private float _nextAutoRotationTime;
    private float _boardingSwingEnd = float.NegativeInfinity;

    /// <summary>Takes a car's camera settings and follows it.</summary>
    public void Follow(SceneObject car, CameraViewSetting setting)
    {
        target = car;
        cameraSwitchView = setting.cameraViews;
        distance = setting.distance;
        height = setting.height;
        Angle = setting.Angle;
        if (Switch > cameraSwitchView.Count) Switch = 0;
    }

    /// <summary>Turns the orbit towards looking along <paramref name="direction"/> at pitch <see cref="Angle"/>; lerp 1 snaps.</summary>
    public void SetOrientationCamera(Vector3 direction, float lerp)
    {
        // Whoever turns the view takes over from the swing after boarding.
        _boardingSwingEnd = float.NegativeInfinity;
        Orient(direction, lerp);
    }

    private void Orient(Vector3 direction, float lerp)
    {
        if (_freeLookCamera is not { } free) return;
        var up = target?.Up ?? Vector3.UnitY;
        free.SetOrientation(Quaternion.Slerp(free.Object.Rotation, OrientationGoal(direction, up, Angle), MathX.Clamp01(lerp)));
    }

    /// <summary>Pitch <paramref name="angle"/> and the heading of a look along <paramref name="direction"/>, no roll.</summary>
    public static Quaternion OrientationGoal(Vector3 direction, Vector3 up, float angle)
    {
        float yaw = MathX.EulerAngles(MathX.LookRotation(direction, up)).Y;
        return MathX.Euler(angle, yaw, 0f);
    }

    /// <summary>The next view: orbit, then each fixed view in turn, then the orbit again.</summary>
    public static int NextSwitch(int current, int viewCount) => current + 1 > viewCount ? 0 : current + 1;

    public void NextView() => Switch = NextSwitch(Switch, cameraSwitchView.Count);

    /// <summary>The vehicle camera on a camera object (added, switched off, when missing), with the orbit camera it drives.</summary>
    public static VehicleCamera Ensure(SceneObject cameraObject)
    {
        ArgumentNullException.ThrowIfNull(cameraObject);
        if (cameraObject.GetComponent<VehicleCamera>() is { } existing) return existing;
        var free = cameraObject.GetComponent<FreeLookCamera>() ?? cameraObject.AddComponent<FreeLookCamera>();
        var camera = cameraObject.AddComponent(new VehicleCamera { _freeLookCamera = free });
        camera.Enabled = false;
        return camera;
    }

    protected override void OnCreated() => _freeLookCamera ??= GetComponent<FreeLookCamera>();

    protected override void OnFrame()
    {
        if (_freeLookCamera is not { } free) return;
        free.Enabled = Switch == 0;
        if (Switch != 0) return;
        free.SetTarget(target, new Vector3(0f, height, 0f), distance, 1f);
        if (free.IsRotating)
        {
            _boardingSwingEnd = float.NegativeInfinity;
            _nextAutoRotationTime = Clock.Time + _delaySecForAutoRotation;
            return;
        }
        if (Clock.Time < _boardingSwingEnd && target is { } car)
        {
            // Just seated: the on-foot view would make the first push forward drive at the camera, so swing behind the car.
            float remaining = _boardingSwingEnd - Clock.Time;
            Orient(car.Forward, Clock.DeltaTime / MathF.Max(remaining, Clock.DeltaTime));
            return;
        }
        if (Clock.Time < _nextAutoRotationTime || target?.GetComponent<Rigidbody>() is not { } body) return;
        var velocity = body.Velocity;
        float speed = velocity.Length();
        if (speed > _minAutoRotationSpeedMs) Orient(velocity, speed * _speedToVelocityDirection * Clock.DeltaTime);
    }

    protected override void OnAfterFrame()
    {
        if (Input.GetButtonDown(SwitchButton)) NextView();
        if (Switch <= 0 || Switch > cameraSwitchView.Count) return;
        var view = cameraSwitchView[Switch - 1];
        Object.Position = view.Position;
        Object.Rotation = Quaternion.Slerp(Object.Rotation, view.Rotation, MathX.Clamp01(5f * Clock.DeltaTime));
    }

    protected override void OnEnabled() => _boardingSwingEnd = Clock.Time + _boardingSwingSec;

    protected override void OnDisabled()
    {
        // The orbit camera goes back to the player camera with its angles kept.
        if (_freeLookCamera is { } free) free.Enabled = true;
    }
}
