using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// Drives the free-look camera while the player is on foot: follows his body, frames a held weapon with its
/// offset and field of view, and offers the view-frustum tests and a short cinematic swing.
/// </summary>
public sealed class PlayerCamera : Component
{
    public SceneObject? _target;
    public float _distance = 5f;
    public float _height = 2.5f;

    /// <summary>Degrees of field of view per second.</summary>
    public float _fovAnimScale = 30f;

    public bool _visibleMouseCursor = true;

    /// <summary>Metres above the body's feet of the head the view keeps in frame when a wall pulls it in.</summary>
    public const float HeadHeight = 1.6f;
    public FreeLookCamera? _freeLookCamera;

    private Vector3? _offset;
    private float _targetFov;
    private float _sensitivity = 1f;
    private float _defaultFov = 60f;
    private Camera? _camera;
    private bool _animation;
    private bool _started;

    /// <summary>The scene's player camera (the game controller's).</summary>
    public static PlayerCamera? Current { get; private set; }

    public Camera? Camera => _camera;

    public float DefaultFov => _defaultFov;

    public Vector3? Offset => _offset;

    public bool IsAnimating => _animation;

    protected override void OnCreated()
    {
        _freeLookCamera ??= GetComponent<FreeLookCamera>();
        _camera = GetComponent<Camera>();
        if (_camera is not null) _defaultFov = _camera.FieldOfView;
        Current = this;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
    }

    protected override void OnDisabled() => _animation = false;

    protected override void OnFirstFrame()
    {
        Input.CursorVisible = _visibleMouseCursor;
        _camera = GetComponent<Camera>();
        if (_camera is not null) _defaultFov = _camera.FieldOfView;
        _freeLookCamera?.SetOrientation(Transform.Rotation);
        if (_freeLookCamera is not null) _freeLookCamera.KeepInViewHeight = HeadHeight;
        _started = true;
    }

    protected override void OnFrame()
    {
        if (!_started || _freeLookCamera is null) return;
        if (_target is null || _target.IsDestroyed)
        {
            _target = ThirdPersonUserControl.Current?.Transform;
            if (_target is not null) _freeLookCamera.SetOrientation(_target.Rotation);
        }
        float wantedFov;
        if (_offset is { } offset)
        {
            float sensitivity = _defaultFov > 0f ? _sensitivity * _targetFov / _defaultFov : _sensitivity;
            _freeLookCamera.SetTarget(_target, new Vector3(offset.X, offset.Y, 0f), offset.Z, sensitivity);
            wantedFov = _targetFov;
        }
        else
        {
            _freeLookCamera.SetTarget(_target, new Vector3(0f, _height, 0f), _distance, 1f);
            wantedFov = _defaultFov;
        }
        if (_camera is not null) _camera.FieldOfView = MathX.MoveTowards(_camera.FieldOfView, wantedFov, _fovAnimScale * Clock.DeltaTime);
        _freeLookCamera.Enabled = !AnyScreenShown;
    }

    /// <summary>Whether a full-screen screen hides the game; no screens exist yet.</summary>
    public static Func<bool>? ScreenShown { get; set; }

    // A mission panel counts too: the mouse that answers it must not swing the view.
    private static bool AnyScreenShown => (ScreenShown?.Invoke() ?? false) || EmergencyCallUI.AnyShown;

    public void SetOrientation(Quaternion rotation) => _freeLookCamera?.SetOrientation(rotation);

    /// <summary>Frames a held weapon: pivot offset (x sideways, y height) and distance (z); a field of view of 0 or less keeps the default.</summary>
    public void SetOffset(Vector3 offset, float fov, float sensitivity)
    {
        _offset = offset;
        _targetFov = fov > 0f ? fov : _defaultFov;
        _sensitivity = sensitivity;
    }

    public void ResetOffset() => _offset = null;

    /// <summary>A short swing around a target in slow motion (a fight's end), then back to the player.</summary>
    public async Task AroundAnimationAsync(SceneObject target, float lastAnimationDurationSec, float timeScale)
    {
        _target = target;
        _animation = true;
        Clock.TimeScale = timeScale;
        var p = Rng.InsideUnitCircle;
        var d = Vector3.Normalize(new Vector3(p.X, -1f, p.Y));
        var from = MathX.LookRotation(d);
        var to = MathX.LookRotation(Vector3.Normalize(new Vector3(-d.X, -0.5f, -d.Z)));
        double start = Clock.RealtimeSinceStartup;
        while (Object.ActiveInHierarchy && !Object.IsDestroyed)
        {
            double elapsed = Clock.RealtimeSinceStartup - start;
            if (elapsed >= lastAnimationDurationSec) break;
            _freeLookCamera?.SetOrientation(Quaternion.Slerp(from, to, (float)(elapsed / lastAnimationDurationSec)));
            await Wait.NextFrame(this);
        }
        Clock.TimeScale = 1f;
        _target = null;
        _animation = false;
    }

    /// <summary>
    /// In view (or, out of view, nearer than <paramref name="minDistanceInclude"/> on both x and z), and in view
    /// only nearer than <paramref name="maxDistanceExclude"/> when that is above 0.
    /// </summary>
    public static bool IsPointInFrustum(Vector3 point, float minDistanceInclude, float maxDistanceExclude)
    {
        if (!TryView(point, out bool inView, out float dx, out float dz)) return false;
        if (inView) return maxDistanceExclude <= 0f || (dx < maxDistanceExclude && dz < maxDistanceExclude);
        return minDistanceInclude > 0f && dx < minDistanceInclude && dz < minDistanceInclude;
    }

    /// <summary>Out of view and not near; a far point (beyond <paramref name="maxDistanceInclude"/>) counts as out only when in view.</summary>
    public static bool IsPointOutOfFrustum(Vector3 point, float minDistanceExclude, float maxDistanceInclude)
    {
        if (!TryView(point, out bool inView, out float dx, out float dz)) return false;
        if (minDistanceExclude <= 0f && maxDistanceInclude <= 0f) return !inView;
        if (minDistanceExclude > 0f && dx < minDistanceExclude && dz < minDistanceExclude) return false;
        if (maxDistanceInclude > 0f && (dx > maxDistanceInclude || dz > maxDistanceInclude)) return inView;
        return !inView;
    }

    private static bool TryView(Vector3 point, out bool inView, out float dx, out float dz)
    {
        inView = false;
        dx = dz = 0f;
        var camera = Current?._camera;
        if (camera is null || !camera.IsAlive) return false;
        var v = camera.WorldToViewportPoint(point);
        inView = v.Z >= 0f && v.X >= 0f && v.X <= 1f && v.Y >= 0f && v.Y <= 1f;
        var c = camera.Transform.Position;
        dx = MathF.Abs(c.X - point.X);
        dz = MathF.Abs(c.Z - point.Z);
        return true;
    }
}
