using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The showroom's orbit camera: a finger (or the left mouse button) drags it round the car, two fingers pinch
/// (or the wheel turns) it nearer or farther, always inside its angle and distance limits.
/// </summary>
public sealed class GarageCameraController : Component
{
    /// <summary>Degrees of turn for a drag across the whole screen.</summary>
    public const float DragDegrees = 180f;

    /// <summary>Metres per pixel of change in the fingers' spacing.</summary>
    public const float PinchMetresPerPixel = 0.03f;

    /// <summary>The camera moved; null uses the camera on this object.</summary>
    public Camera? _cam;

    /// <summary>The point looked at.</summary>
    public SceneObject? _focusObject;

    public float _minXRotation;
    public float _maxXRotation = 45f;
    public float _minYRotation = 95f;
    public float _maxYRotation = 205f;
    public float _minDistanceToTarget = 5f;
    public float _maxDistanceToTarget = 20f;

    private float _defaultDistanceToTarget;
    private float _distanceToTarget;
    private Vector3 _defaultRotation;
    private Vector3 _currentRotation;
    private Vector2 _previousPosition;
    private bool _isHandle;
    private bool _mouseDragging;

    /// <summary>Pitch (x) and yaw (y), degrees.</summary>
    public Vector3 CurrentRotation => _currentRotation;

    public float DistanceToTarget => _distanceToTarget;

    public bool IsHandle => _isHandle;

    protected override void OnCreated()
    {
        _cam ??= GetComponent<Camera>();
        _defaultDistanceToTarget = (_minDistanceToTarget + _maxDistanceToTarget) * 0.5f;
        _defaultRotation = CameraObject.EulerAngles;
    }

    protected override void OnEnabled()
    {
        _currentRotation = _defaultRotation;
        _distanceToTarget = _defaultDistanceToTarget;
        _isHandle = _mouseDragging = false;
        Place();
    }

    protected override void OnDisabled() => _isHandle = _mouseDragging = false;

    /// <summary>Starts from a given view (a shop's stand sets the angles it was laid out for).</summary>
    public void SetDefaults(Vector3 eulerDegrees, float distance)
    {
        _defaultRotation = eulerDegrees;
        _defaultDistanceToTarget = Math.Clamp(distance, _minDistanceToTarget, _maxDistanceToTarget);
        if (IsActiveAndEnabled) OnEnabled();
    }

    protected override void OnFrame()
    {
        var touches = Input.Touches;
        if (touches.Count == 1) OneFinger(touches[0]);
        else if (touches.Count >= 2) Pinch(touches[0], touches[1]);
        else
        {
            _isHandle = false;
            Mouse();
        }
    }

    private void OneFinger(in Touch touch)
    {
        var point = ToViewport(touch.Position);
        if (touch.Phase == TouchPhase.Began)
        {
            // A finger put down on a button works the button, not the camera.
            if (UiInput.IsPointerOverUI(touch.Id)) return;
            _previousPosition = point;
            _isHandle = true;
        }
        else if (touch.Phase == TouchPhase.Moved && _isHandle)
        {
            Drag(point);
        }
    }

    private void Pinch(in Touch a, in Touch b)
    {
        _isHandle = false;
        float now = Vector2.Distance(a.Position, b.Position);
        float before = Vector2.Distance(a.Position - a.Delta, b.Position - b.Delta);
        Zoom(before - now);
    }

    // The keyboard-and-mouse form of the same rules: the left button drags, a wheel notch is a pinch of one wheel step.
    private void Mouse()
    {
        if (Input.MouseActsAsTouch) return;
        var point = ToViewport(Input.MousePosition);
        if (Input.GetMouseButtonDown(MouseButton.Left) && !UiInput.IsPointerOverUI())
        {
            _previousPosition = point;
            _mouseDragging = true;
        }
        else if (_mouseDragging && Input.GetMouseButton(MouseButton.Left))
        {
            if (point != _previousPosition) Drag(point);
        }
        else
        {
            _mouseDragging = false;
        }
        if (Input.MouseWheel != 0f && !UiInput.IsPointerOverUI()) Zoom(-Input.MouseWheel * UiInput.WheelStep);
    }

    /// <summary>Turns the view by a move from the last point to <paramref name="viewport"/> (0..1, from the bottom-left).</summary>
    public void Drag(Vector2 viewport)
    {
        float pitch = Math.Clamp(_currentRotation.X + (_previousPosition.Y - viewport.Y) * DragDegrees, _minXRotation, _maxXRotation);
        float yaw = Math.Clamp(_currentRotation.Y - (_previousPosition.X - viewport.X) * DragDegrees, _minYRotation, _maxYRotation);
        _currentRotation = new Vector3(pitch, yaw, _currentRotation.Z);
        _previousPosition = viewport;
        Place();
    }

    /// <summary>Where a drag starts (0..1 viewport point).</summary>
    public void BeginDrag(Vector2 viewport) => _previousPosition = viewport;

    /// <summary>Moves the camera by a change of finger spacing: a spacing that shrank by n pixels moves it n × 0.03 m away.</summary>
    public void Zoom(float spacingShrunkPixels)
    {
        _distanceToTarget = Math.Clamp(_distanceToTarget + spacingShrunkPixels * PinchMetresPerPixel, _minDistanceToTarget, _maxDistanceToTarget);
        Place();
    }

    /// <summary>At the focus point, turned to the current angles, moved back along its view by the distance.</summary>
    public void Place()
    {
        var cam = CameraObject;
        var focus = _focusObject?.Position ?? Vector3.Zero;
        var rotation = MathX.Euler(_currentRotation);
        cam.SetPositionAndRotation(focus - Vector3.Transform(Vector3.UnitZ, rotation) * _distanceToTarget, rotation);
    }

    private SceneObject CameraObject => _cam?.Object ?? Object;

    private static Vector2 ToViewport(Vector2 screen) =>
        new(App.ScreenWidth > 0 ? screen.X / App.ScreenWidth : 0f, App.ScreenHeight > 0 ? 1f - screen.Y / App.ScreenHeight : 0f);
}
