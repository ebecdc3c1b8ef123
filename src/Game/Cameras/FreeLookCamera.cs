using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// The orbit camera that circles a target under stick or mouse input, smooths its angles, sways its pivot
/// with the input and pulls in when something on the line-of-sight layers blocks the view.
/// </summary>
public sealed class FreeLookCamera : Component
{
    public const float MaxAngle = 360f;
    public const float Sensitivity = 0.02f;
    public const float SmoothSensitivity = 0.2f;
    public const float SmoothTimeSensitivity = 0.1f;
    public const float SmoothTimeDistance = 0.2f;
    public const float ScaleYDistance = 1f / 30f;
    public const float MinYDistance = -100f;
    public const float MaxYDistance = 0f;
    public const float MinXSmooth2 = -0.4f;
    public const float MaxXSmooth2 = 0.4f;
    public const float MinYSmooth2 = -0.2f;
    public const float MaxYSmooth2 = 0.2f;
    public const float TargetZOffset = 0.1f;

    public SceneObject? _target;

    /// <summary>Layers that block the view and pull the camera in; none by default.</summary>
    public int _lineOfSightMask;

    /// <summary>Horizontal and vertical turn speed.</summary>
    public Vector2 _speed = new(150f, 150f);

    /// <summary>Pitch limits, degrees (positive looks down).</summary>
    public Vector2 _yLimit = new(-40f, 60f);

    public float _cameraDistance = 2.5f;

    /// <summary>Pivot offset: x sideways in camera space, y up.</summary>
    public Vector3 _targetOffset;

    public float _smoothTime = 0.15f;
    public float _smoothRotate = 0.1f;
    public float _sensitivity = 1f;

    private float _distance = 10f;
    private float _x;
    private float _y;
    private Vector3 _smooth;
    private Vector3 _smoothVelocity;
    private float _xSmooth2;
    private float _ySmooth2;
    private float _xSmooth2Velocity;
    private float _ySmooth2Velocity;
    private float _distanceVelocity;
    private Vector3 _targetSmoothOffset;
    private Vector3 _targetOffsetVelocity;
    private double _settleUntil;
    private Camera? _camera;

    /// <summary>Real seconds a new target's view ignores the stick and mouse (a window's first mouse report arrives as one big jump).</summary>
    public const float SettleSeconds = 0.4f;

    /// <summary>The player moved the view this frame.</summary>
    public bool IsRotating { get; private set; }

    public SceneObject? Target => _target;

    /// <summary>Wanted yaw and pitch, degrees.</summary>
    public Vector2 Angles => new(_x, _y);

    /// <summary>The current (smoothed) distance from the pivot, metres.</summary>
    public float Distance => _distance;

    public float CameraDistance => _cameraDistance;

    public Vector3 TargetOffset => _targetOffset;

    public float InputSensitivity => _sensitivity;

    public void SetTarget(SceneObject? target, Vector3 offset, float distance, float sensitivity)
    {
        if (target != _target) _settleUntil = Clock.RealtimeSinceStartup + SettleSeconds;
        _target = target;
        _targetOffset = offset;
        _cameraDistance = distance;
        _sensitivity = sensitivity;
    }

    /// <summary>Takes the rotation at once, without a swing.</summary>
    public void SetOrientation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        var euler = MathX.EulerAngles(rotation);
        // Pitch read in -180..180: looking slightly up is a small negative pitch, not one near 360 that clamps to looking down.
        _x = euler.Y;
        _y = MathX.NormalizeAngle(euler.X);
        _smooth = new Vector3(_x, _y, 0f);
        _smoothVelocity = Vector3.Zero;
    }

    protected override void OnAfterFrame()
    {
        if (_target is null || _target.IsDestroyed) return;
        float dt = Clock.DeltaTime;
        var (ix, iy) = Clock.RealtimeSinceStartup < _settleUntil ? (0f, 0f) : ReadInput();
        IsRotating = ix != 0f || iy != 0f;

        _x += _sensitivity * Sensitivity * ix * _speed.X;
        _y -= _sensitivity * Sensitivity * iy * _speed.Y;
        _xSmooth2 = MathX.SmoothDamp(_xSmooth2, SmoothSensitivity * ix, ref _xSmooth2Velocity, SmoothTimeSensitivity, dt);
        _ySmooth2 = MathX.SmoothDamp(_ySmooth2, SmoothSensitivity * iy, ref _ySmooth2Velocity, SmoothTimeSensitivity, dt);

        if (_y < -MaxAngle) _y += MaxAngle;
        if (_y > MaxAngle) _y -= MaxAngle;
        _y = MathX.Clamp(_y, _yLimit.X, _yLimit.Y);

        // Looking up brings the camera closer, but never past the pivot.
        float wanted = MathF.Max(0f, _cameraDistance + MathX.Clamp(_y * ScaleYDistance, MinYDistance, MaxYDistance));
        _distance = MathF.Max(0f, MathX.SmoothDamp(_distance, wanted, ref _distanceVelocity, SmoothTimeDistance, dt));

        _smooth = MathX.SmoothDamp(_smooth, new Vector3(_x, _y, 0f), ref _smoothVelocity, _smoothTime, dt);
        var rotation = MathX.Euler(_smooth.Y, _smooth.X, _smooth.Z);

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var sway = right * MathX.Clamp(_xSmooth2, MinXSmooth2, MaxXSmooth2) + Vector3.UnitY * (_targetOffset.Y - MathX.Clamp(_ySmooth2, MinYSmooth2, MaxYSmooth2));
        _targetSmoothOffset = MathX.SmoothDamp(_targetSmoothOffset, sway, ref _targetOffsetVelocity, _smoothRotate, dt);

        var pivot = _target.Position + _targetSmoothOffset + Vector3.Transform(new Vector3(_targetOffset.X, 0f, TargetZOffset), rotation);
        var back = Vector3.Transform(-Vector3.UnitZ, rotation);
        var position = ClearOfWalls(pivot, pivot + back * _distance);
        Transform.SetPositionAndRotation(position, KeepInView(position, rotation));
    }

    /// <summary>Metres above the target's position of a point the view must keep in frame (the player's head); null for none.</summary>
    public float? KeepInViewHeight { get; set; }

    /// <summary>
    /// A wall that pulls the camera in close puts it over the player's head: the view then tilts down just enough
    /// to keep the head in frame. The wanted angles stay as they are, so the view rises again as the wall falls behind.
    /// </summary>
    private Quaternion KeepInView(Vector3 position, Quaternion rotation)
    {
        if (KeepInViewHeight is not { } height || _target is null) return rotation;
        var toPoint = _target.Position + Vector3.UnitY * height - position;
        float flat = new Vector2(toPoint.X, toPoint.Z).Length();
        if (flat < 1e-3f) return rotation;
        float below = MathF.Atan2(-toPoint.Y, flat) * MathX.Rad2Deg;
        float halfView = (_camera ??= GetComponent<Camera>())?.FieldOfView * 0.5f ?? 30f;
        float pitch = MathX.NormalizeAngle(_smooth.Y);
        float needed = below - halfView * KeepInViewShare;
        if (needed <= pitch) return rotation;
        return MathX.Euler(MathF.Min(needed, MaxKeepInViewPitch), _smooth.X, _smooth.Z);
    }

    /// <summary>Share of the half view angle the kept point may sit off centre.</summary>
    public const float KeepInViewShare = 0.75f;

    /// <summary>Steepest the view tilts down to keep the point in frame, degrees.</summary>
    public const float MaxKeepInViewPitch = 80f;

    /// <summary>
    /// Where the camera can stand on its way out to <paramref name="wanted"/>: a sphere that holds the whole near
    /// plane is swept from the body's axis at pivot height (not from the swayed or sideways pivot, which may already
    /// be inside a wall), so neither a thin gap nor the near plane lets a wall cut into the view.
    /// </summary>
    private Vector3 ClearOfWalls(Vector3 pivot, Vector3 wanted)
    {
        if (_lineOfSightMask == 0 || _target is null) return wanted;
        var axis = new Vector3(_target.Position.X, pivot.Y, _target.Position.Z);
        var path = wanted - axis;
        float length = path.Length();
        if (length < 1e-4f) return wanted;
        var direction = path / length;
        var own = _target.GetComponentInParent<Rigidbody>();
        if (!Physics.SphereCast(axis, ClearanceRadius, direction, out var hit, length, _lineOfSightMask, QueryTriggers.Ignore, own)) return wanted;
        var stop = axis + direction * hit.Distance;
        // Pulled in close, the camera also comes down towards the head: close behind it rather than high over it.
        if (KeepInViewHeight is { } head)
        {
            float low = _target.Position.Y + head + OverHeadMetres;
            float pulledIn = 1f - hit.Distance / length;
            if (stop.Y > low) stop.Y = MathX.Lerp(stop.Y, low, pulledIn);
        }
        return stop;
    }

    /// <summary>How far above the kept point the camera sits when a wall has pulled it all the way in, metres.</summary>
    public const float OverHeadMetres = 0.35f;

    /// <summary>Metres from the eye to a corner of the near plane, plus a margin: the sphere the camera keeps clear.</summary>
    public float ClearanceRadius
    {
        get
        {
            var camera = _camera ??= GetComponent<Camera>();
            float near = camera?.NearClip ?? 0.1f;
            float halfHeight = near * MathF.Tan((camera?.FieldOfView ?? 60f) * 0.5f * MathX.Deg2Rad);
            float halfWidth = halfHeight * (camera?.Aspect ?? 16f / 9f);
            return MathF.Sqrt(near * near + halfHeight * halfHeight + halfWidth * halfWidth) + ClearanceMargin;
        }
    }

    /// <summary>Metres kept between the near plane's corners and a wall.</summary>
    public const float ClearanceMargin = 0.05f;

    private static (float X, float Y) ReadInput() => (GameControl.manager?.controlMode ?? ControlMode.simple) switch
    {
        ControlMode.simple => (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")),
        ControlMode.touch => (Input.GetAxis("Camera X"), Input.GetAxis("Camera Y")),
        _ => (0f, 0f),
    };
}
