using System.Numerics;

namespace CityPatrol.Engine;

public enum JoystickMode
{
    /// <summary>The base stays at the centre of the widget; a press anywhere on it moves the handle there.</summary>
    Fixed,

    /// <summary>The base jumps to where the finger went down and returns to the centre on release.</summary>
    Floating,

    /// <summary>No stick: the axes report the finger's movement each frame (a look area for the camera).</summary>
    TouchPad,
}

/// <summary>
/// The on-screen stick. It writes its value into two virtual input axes (by default "HorizontalJoystick" and
/// "VerticalJoystick"; a look area uses "Camera X" and "Camera Y") whenever the value changes, and 0 on release.
/// Values run -1..1 with +x right and +y up. Only the first finger on it steers; others are ignored.
/// An empty axis name writes no axis (a steering control read through <see cref="ValueChanged"/>).
/// </summary>
public class Joystick : Widget
{
    public const string MoveHorizontalAxis = "HorizontalJoystick";
    public const string MoveVerticalAxis = "VerticalJoystick";
    public const string CameraXAxis = "Camera X";
    public const string CameraYAxis = "Camera Y";

    private const int NoPointer = int.MinValue;

    private float _radius = 70f;
    private float _deadZone = 0.1f;
    private int _pointer = NoPointer;
    private Vector2 _baseCenter;
    private Vector2 _written;
    private Vector2 _handle;

    public Joystick()
    {
        Color = Color.Clear;
        Size = new Vector2(220f, 220f);
    }

    public JoystickMode Mode { get; set; }

    public string? HorizontalAxis { get; set; } = MoveHorizontalAxis;

    public string? VerticalAxis { get; set; } = MoveVerticalAxis;

    public event Action<Vector2>? ValueChanged;

    /// <summary>How far the handle travels from the base centre for a full value, canvas units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a joystick radius must be positive");
            _radius = value;
        }
    }

    public float HandleRadius { get; set; } = 32f;

    /// <summary>Fraction of the radius that reads as 0; beyond it the value rises from 0 to 1.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            if (!(value >= 0f && value < 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "a dead zone is from 0 up to (not including) 1");
            _deadZone = value;
        }
    }

    /// <summary>Touch-pad axis units per canvas unit the finger moves in a frame.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <summary>Draws the stick while nobody touches it.</summary>
    public bool ShowWhenIdle { get; set; } = true;

    public Color BaseColor { get; set; } = new(1f, 1f, 1f, 0.22f);

    public Color HandleColor { get; set; } = new(1f, 1f, 1f, 0.6f);

    public Vector2 Value { get; private set; }

    public bool IsHeld => _pointer != NoPointer;

    protected override bool ReceivesPointer => true;

    protected override bool ReceivesDrag => true;

    protected override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsHeld) return;
        _pointer = e.PointerId;
        _baseCenter = Mode == JoystickMode.Floating ? e.Position : LastScreenRect.Center;
        if (Mode != JoystickMode.TouchPad) Steer(e.Position, e.PixelsPerUnit);
    }

    protected override void OnPointerMove(in PointerEvent e)
    {
        base.OnPointerMove(e);
        if (e.PointerId != _pointer) return;
        if (Mode == JoystickMode.TouchPad)
        {
            var d = e.CanvasDelta * Sensitivity;
            SetValue(new Vector2(d.X, -d.Y));
        }
        else
        {
            Steer(e.Position, e.PixelsPerUnit);
        }
    }

    protected override void OnPointerUp(in PointerEvent e, bool over)
    {
        base.OnPointerUp(e, over);
        if (e.PointerId != _pointer) return;
        _pointer = NoPointer;
        SetValue(Vector2.Zero);
    }

    private void Steer(Vector2 finger, float pixelsPerUnit)
    {
        var offset = (finger - _baseCenter) / (_radius * (pixelsPerUnit > 0f ? pixelsPerUnit : 1f));
        var raw = new Vector2(offset.X, -offset.Y);
        float m = raw.Length();
        if (m > 1f)
        {
            raw /= m;
            m = 1f;
        }
        _handle = raw;
        SetValue(m <= _deadZone ? Vector2.Zero : raw / m * ((m - _deadZone) / (1f - _deadZone)));
    }

    private void SetValue(Vector2 value)
    {
        Value = value;
        if (value == Vector2.Zero) _handle = Vector2.Zero;
        if (value == _written) return;
        _written = value;
        if (!string.IsNullOrEmpty(HorizontalAxis)) Input.SetVirtualAxis(HorizontalAxis, value.X);
        if (!string.IsNullOrEmpty(VerticalAxis)) Input.SetVirtualAxis(VerticalAxis, value.Y);
        ValueChanged?.Invoke(value);
    }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        var area = Faded(Color, alpha);
        if (area.A > 0f) painter.FillRect(screen, area);
        if (Mode == JoystickMode.TouchPad || (!IsHeld && !ShowWhenIdle)) return;
        var center = IsHeld ? _baseCenter : screen.Center;
        float r = _radius * pixelsPerUnit;
        painter.FillCircle(center, r, Faded(BaseColor, alpha));
        painter.DrawCircle(center, r, Faded(BaseColor with { A = MathX.Clamp01(BaseColor.A * 2f) }, alpha), 2f);
        var handle = center + new Vector2(_handle.X, -_handle.Y) * r;
        painter.FillCircle(handle, HandleRadius * pixelsPerUnit, Faded(HandleColor, alpha));
    }

    protected override void ResetForCopy()
    {
        ValueChanged = null;
        _pointer = NoPointer;
        _written = Vector2.Zero;
        _handle = Vector2.Zero;
        Value = Vector2.Zero;
    }
}
