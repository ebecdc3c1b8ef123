/*
 * Orbits a target object from mouse input, once per frame after the other updates. Init takes the
 * starting angles and distance from the camera's own pose; OnAfterFrame then moves the wanted
 * angles and distance, eases the real ones towards them and places the camera last, from the
 * finished rotation and distance.
 */
using System.Numerics;
using CityPatrol.Engine;

/// <summary>A desktop orbit camera: left mouse turns, the wheel (or middle button with Alt and Control) zooms.</summary>
public sealed class CameraRotate : Component
{
    public SceneObject? targetObject;
    public Vector3 targetOffset;
    public float averageDistance = 5f;
    public float maxDistance = 20f;
    public float minDistance = 0.6f;
    public float xSpeed = 200f;
    public float ySpeed = 200f;
    public float yMinLimit = -80f;
    public float yMaxLimit = 80f;
    public float zoomSpeed = 40f;
    public float zoomDampening = 5f;

    private float _xDeg;
    private float _yDeg;
    private float _currentDistance;
    private float _desiredDistance;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _initialised;

    public float CurrentDistance => _currentDistance;

    protected override void OnEnabled()
    {
        // Before the first frame this does nothing, as OnFirstFrame runs Init; a later re-enable
        // drops the user's zoom and restarts at averageDistance.
        if (_initialised) Init();
    }

    protected override void OnFirstFrame() => Init();

    private void Init()
    {
        _initialised = true;
        if (targetObject is null || targetObject.IsDestroyed)
        {
            // With no live target, a pivot is made averageDistance straight ahead, so with a zero
            // targetOffset the camera starts where it already stands.
            targetObject = new SceneObject("Cam Target") { Position = Transform.Position + Transform.Forward * averageDistance };
        }
        _currentDistance = averageDistance;
        _desiredDistance = averageDistance;
        _rotation = Transform.Rotation;
        _xDeg = MathX.Angle(Vector3.UnitX, Transform.Right);
        _yDeg = MathX.Angle(Vector3.UnitY, Transform.Up);
    }

    protected override void OnAfterFrame()
    {
        if (targetObject is null) return;
        if (Input.GetMouseButton(MouseButton.Middle) && Input.GetKey(Key.LeftAlt) && Input.GetKey(Key.LeftControl))
        {
            // Scales with distance: at the default zoomSpeed a "Mouse Y" of 1 shortens it by a
            // tenth, 5 to 4.5.
            _desiredDistance += MathF.Abs(_desiredDistance) * -0.02f * Input.GetAxis("Mouse Y") * zoomSpeed * 0.125f;
        }
        else if (Input.GetMouseButton(MouseButton.Left))
        {
            _xDeg += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            _yDeg -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
            if (_yDeg < -360f) _yDeg += 360f;
            if (_yDeg > 360f) _yDeg -= 360f;
            _yDeg = MathX.Clamp(_yDeg, yMinLimit, yMaxLimit);
            // Covers a tenth of the remaining turn per frame at the default dampening, and only
            // while the button is held, so releasing it stops the turn.
            _rotation = Pose.Nlerp(Transform.Rotation, MathX.Euler(_yDeg, _xDeg, 0f), MathX.Clamp01(zoomDampening * 0.02f));
            Transform.Rotation = _rotation;
        }
        _desiredDistance -= Input.MouseWheel * 0.02f * zoomSpeed * MathF.Abs(_desiredDistance);
        _desiredDistance = MathX.Clamp(_desiredDistance, minDistance, maxDistance);
        // The same share applies here, but every frame: from 5 towards 10 gives 5.5, then 5.95.
        _currentDistance = MathX.Lerp(_currentDistance, _desiredDistance, MathX.Clamp01(zoomDampening * 0.02f));
        Transform.Position = targetObject.Position - (Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * _currentDistance + targetOffset);
    }
}
