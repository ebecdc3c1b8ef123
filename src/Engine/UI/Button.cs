namespace CityPatrol.Engine;

/// <summary>
/// An image that reacts to presses: tinted by state, with an optional caption. Besides the click it reports
/// holding: <see cref="Pressed"/> when the first pointer goes down on it, <see cref="Held"/> every frame while
/// one holds it (with an amount that ramps over <see cref="HoldRampSeconds"/>, for pedals) and once with 0 at
/// the end, and <see cref="Released"/> when the last pointer lets go or the button is disabled or hidden.
/// </summary>
public class Button : Image
{
    private int _holders;
    private float _heldSeconds;
    private bool _hovered;
    private float _holdRamp;

    public Button()
    {
        Color = new Color(0.16f, 0.17f, 0.2f, 0.85f);
        Roundness = 0.25f;
        Size = new System.Numerics.Vector2(160f, 56f);
    }

    public Color HoverTint { get; set; } = new(1.15f, 1.15f, 1.15f);

    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    public string? Caption { get; set; }

    /// <summary>Caption letter height, canvas units.</summary>
    public float CaptionSize { get; set; } = 24f;

    public Color CaptionColor { get; set; } = Color.White;

    /// <summary>Seconds of holding until <see cref="HoldAmount"/> reaches 1; 0 gives 1 at once.</summary>
    public float HoldRampSeconds
    {
        get => _holdRamp;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a hold ramp is 0 or more seconds");
            _holdRamp = value;
        }
    }

    public bool IsHeld => _holders > 0;

    public bool IsHovered => _hovered;

    /// <summary>Keyboard or pad focus: drawn lit like a hover, with a frame, so a screen reads without a mouse.</summary>
    public bool IsFocused { get; set; }

    public Color FocusFrameColor { get; set; } = new(1f, 0.85f, 0.3f);

    /// <summary>Unscaled seconds the button has been held.</summary>
    public float HeldSeconds => IsHeld ? _heldSeconds : 0f;

    /// <summary>0 when not held; while held, 0..1 along the ramp (1 with no ramp).</summary>
    public float HoldAmount => !IsHeld ? 0f : _holdRamp <= 0f ? 1f : MathX.Clamp01(_heldSeconds / _holdRamp);

    public event Action? Pressed;

    public event Action? Released;

    /// <summary>Every frame while held, with <see cref="HoldAmount"/>; once with 0 on release.</summary>
    public event Action<float>? Held;

    protected override bool ReceivesPointer => true;

    protected Color StateTint => !Interactable ? DisabledTint : IsHeld ? PressedTint : _hovered || IsFocused ? HoverTint : Color.White;

    protected override Color DrawColor => Color * StateTint;

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        base.OnDraw(painter, screen, pixelsPerUnit, alpha);
        if (IsFocused) painter.DrawRect(screen, Faded(FocusFrameColor, alpha), MathF.Max(2f, 3f * pixelsPerUnit));
        var captionColor = Interactable ? CaptionColor : CaptionColor * DisabledTint;
        Label.DrawText(painter, screen, Caption, CaptionSize * pixelsPerUnit, Faded(captionColor, alpha), TextAlign.Center, VerticalAlign.Middle);
    }

    protected override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        if (++_holders > 1) return;
        _heldSeconds = 0f;
        if (e.PointerId != UiInput.SimulatedPointerId) UiInput.TrackHeld(this);
        Pressed?.Invoke();
    }

    protected override void OnPointerUp(in PointerEvent e, bool over)
    {
        if (_holders > 0 && --_holders == 0)
        {
            UiInput.UntrackHeld(this);
            _heldSeconds = 0f;
            Held?.Invoke(0f);
            Released?.Invoke();
        }
        base.OnPointerUp(e, over);
    }

    /// <summary>Once per frame while held, after the pointers are routed.</summary>
    internal void TickHold(float unscaledDelta)
    {
        if (!IsHeld)
        {
            UiInput.UntrackHeld(this);
            return;
        }
        Held?.Invoke(HoldAmount);
        _heldSeconds += unscaledDelta;
    }

    protected override void OnHoverChanged(bool hovered) => _hovered = hovered;

    protected override void ResetForCopy()
    {
        _holders = 0;
        _heldSeconds = 0f;
        _hovered = false;
        IsFocused = false;
        Pressed = null;
        Released = null;
        Held = null;
    }
}

/// <summary>A button that flips <see cref="IsOn"/> when clicked; drawn in <see cref="OnColor"/> while on.</summary>
public class Toggle : Button
{
    private bool _isOn;
    private Widget? _checkmark;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            Changed?.Invoke(value);
        }
    }

    public Color OnColor { get; set; } = new(0.2f, 0.55f, 0.3f, 0.9f);

    /// <summary>A widget shown exactly while the toggle is on (a tick, a lit frame).</summary>
    public Widget? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            if (value is not null) value.Visible = _isOn;
        }
    }

    public event Action<bool>? Changed;

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (_checkmark is not null) _checkmark.Visible = value;
    }

    protected override Color DrawColor => (_isOn ? OnColor : Color) * StateTint;

    protected override void OnClick()
    {
        IsOn = !IsOn;
        base.OnClick();
    }

    protected override void ResetForCopy()
    {
        base.ResetForCopy();
        Changed = null;
    }
}
