/*
 * Keeps yaw and pitch as wanted angles plus smoothed copies, and places the camera from the
 * smoothed ones. SetTarget and SetOrientation only store state; OnAfterFrame reads input, eases
 * angles and distance, then writes the pose. Without a target the pose and IsRotating stay as they
 * were.
 */
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// Stand-in for the on-foot orbit camera until it lands: circles a target at a distance, turned by the
/// mouse or the look joystick, smoothing its angles. Only what the vehicle camera calls.
/// </summary>
public sealed class FreeLookCamera : Component
{
    private SceneObject? _target;
    private Vector3 _targetOffset;
    private float _cameraDistance = 2.5f;
    private float _sensitivity = 1f;
    private float _x;
    private float _y;
    private float _smoothX;
    private float _smoothY;
    private float _vx;
    private float _vy;
    private float _distance = 10f;
    private float _vd;

    public Vector2 _speed = new(150f, 150f);
    public Vector2 _yLimit = new(-40f, 60f);
    public float _smoothTime = 0.15f;

    public bool IsRotating { get; private set; }

    public Quaternion Rotation => MathX.Euler(_smoothY, _smoothX, 0f);

    public void SetTarget(SceneObject? target, Vector3 offset, float distance, float sensitivity)
    {
        _target = target;
        _targetOffset = offset;
        _cameraDistance = distance;
        _sensitivity = sensitivity;
    }

    /// <summary>
    /// Sets wanted and smoothed angles together, so the next frame starts from this view instead of
    /// easing towards it.
    /// </summary>
    public void SetOrientation(Quaternion rotation)
    {
        Object.Rotation = rotation;
        var euler = MathX.EulerAngles(rotation);
        _x = _smoothX = euler.Y;
        // Pitch must be signed to suit _yLimit: an unwrapped 350 would be clamped to 60 instead of
        // counting as -10.
        _y = _smoothY = MathX.NormalizeAngle(euler.X);
    }

    protected override void OnAfterFrame()
    {
        if (_target is null) return;
        bool touch = GameControl.manager?.controlMode == ControlMode.touch;
        float ix = touch ? Input.GetAxis("Camera X") : Input.GetAxis("Mouse X");
        float iy = touch ? Input.GetAxis("Camera Y") : Input.GetAxis("Mouse Y");
        IsRotating = ix != 0f || iy != 0f;
        // With the default speed and sensitivity, one unit of input turns 0.02 * 150 = 3 degrees.
        _x += _sensitivity * 0.02f * ix * _speed.X;
        _y = MathX.Clamp(_y - _sensitivity * 0.02f * iy * _speed.Y, _yLimit.X, _yLimit.Y);
        float dt = Clock.DeltaTime;
        _distance = MathX.SmoothDamp(_distance, _cameraDistance, ref _vd, 0.2f, dt);
        // Aims along the shorter arc: from 350 to 10 it eases towards 370, not back through 180.
        _smoothX = MathX.SmoothDamp(_smoothX, _smoothX + MathX.DeltaAngle(_smoothX, _x), ref _vx, _smoothTime, dt);
        _smoothY = MathX.SmoothDamp(_smoothY, _y, ref _vy, _smoothTime, dt);
        var rotation = MathX.Euler(_smoothY, _smoothX, 0f);
        // Only the offset's height is used; its X and Z have no effect.
        var pivot = _target.Position + new Vector3(0f, _targetOffset.Y, 0f);
        Object.Rotation = rotation;
        Object.Position = pivot - Vector3.Transform(Vector3.UnitZ, rotation) * _distance;
    }
}
