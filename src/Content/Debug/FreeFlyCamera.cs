using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Debug;

/// <summary>
/// A free-flying look-around for development: F2 toggles it; W/A/S/D move, Q/E sink and rise,
/// the mouse (right button held, or always while the cursor is locked) turns, Shift flies faster.
/// While on it owns its camera object; while off it leaves the object alone.
/// </summary>
public sealed class FreeFlyCamera : Component
{
    public Key ToggleKey = Key.F2;

    /// <summary>Flying speed, m/s; Shift multiplies it by <see cref="FastFactor"/>.</summary>
    public float Speed = 15f;

    public float FastFactor = 5f;

    /// <summary>Degrees of turn per pixel of mouse movement.</summary>
    public float Sensitivity = 0.15f;

    private float _yaw;
    private float _pitch;

    public bool Flying { get; private set; }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(ToggleKey)) SetFlying(!Flying);
        if (!Flying) return;
        float dt = Clock.UnscaledDeltaTime;
        if (Input.GetMouseButton(MouseButton.Right) || Input.CursorLocked)
        {
            var delta = Input.MouseDelta;
            _yaw += delta.X * Sensitivity;
            _pitch = Math.Clamp(_pitch + delta.Y * Sensitivity, -89f, 89f);
        }
        Object.Rotation = MathX.Euler(_pitch, _yaw, 0f);
        var move = Vector3.Zero;
        if (Input.GetKey(Key.W)) move += Vector3.UnitZ;
        if (Input.GetKey(Key.S)) move -= Vector3.UnitZ;
        if (Input.GetKey(Key.D)) move += Vector3.UnitX;
        if (Input.GetKey(Key.A)) move -= Vector3.UnitX;
        var world = Object.TransformDirection(move);
        if (Input.GetKey(Key.E)) world += Vector3.UnitY;
        if (Input.GetKey(Key.Q)) world -= Vector3.UnitY;
        if (world.LengthSquared() > 1e-6f) world = Vector3.Normalize(world);
        float speed = Speed * (Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? FastFactor : 1f);
        Object.Position += world * speed * dt;
    }

    public void SetFlying(bool flying)
    {
        Flying = flying;
        if (!flying) return;
        var angles = Object.EulerAngles;
        _yaw = angles.Y;
        _pitch = angles.X > 180f ? angles.X - 360f : angles.X;
        Log.Message($"[Debug] Free camera {(flying ? "on" : "off")} at {Object.Position}");
    }
}
