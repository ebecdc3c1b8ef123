using System.Numerics;
using Brask.UI;
using CityPatrol.Engine;

/// <summary>
/// The big map's view: north up, centred on <see cref="Center"/>, showing <see cref="Zoom"/> metres above and
/// below the centre. Dragging moves the map with the pointer, a click (a press that barely moved) sets the
/// destination where it points.
/// </summary>
public sealed class BigMapView : Widget
{
    /// <summary>A press that moved less than this (canvas units) is a click, not a drag.</summary>
    public const float ClickSlop = 10f;

    private Vector2 _pressTravel;
    private bool _pinched;

    public GameUI? Owner { get; init; }

    /// <summary>The world point at the view's centre.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Half the view's height in metres (set through <see cref="GameUI.MapSize"/>, which clamps it).</summary>
    public float Zoom { get; set; } = 300f;

    protected override bool ReceivesPointer => true;

    protected override bool ReceivesDrag => true;

    public MapFrame FrameFor(Rect screen) => new(screen.Center, Center, screen.Height * 0.5f / MathF.Max(1f, Zoom), 0f);

    /// <summary>The frame of the last drawn (or laid out) view.</summary>
    public MapFrame Frame => FrameFor(LastScreenRect.Width > 0f ? LastScreenRect : ScreenRect);

    /// <summary>A pinch is going on: drags and clicks wait until it ends.</summary>
    internal void Pinched() => _pinched = true;

    protected override void OnPointerDown(in PointerEvent e)
    {
        base.OnPointerDown(e);
        _pressTravel = Vector2.Zero;
        _pinched = Input.TouchCount > 1;
    }

    protected override void OnPointerMove(in PointerEvent e)
    {
        base.OnPointerMove(e);
        if (e.Delta == Vector2.Zero) return;
        _pressTravel += e.CanvasDelta;
        if (_pinched || Input.TouchCount > 1) return;
        GetComponent<MoveMap>()?.Drag(e.Delta, Frame.PixelsPerMetre);
    }

    protected override void OnPointerUp(in PointerEvent e, bool over)
    {
        base.OnPointerUp(e, over);
        bool click = over && !e.Canceled && !_pinched && _pressTravel.Length() < ClickSlop && (e.Position - e.PressPosition).Length() < ClickSlop * e.PixelsPerUnit;
        if (Input.TouchCount <= 1) _pinched = false;
        if (click && Owner is not null) Owner.SetDestination(Frame.ScreenToWorld(e.Position), "map point");
    }

    protected override void OnDraw(IPainter2D painter, Rect screen, float pixelsPerUnit, float alpha)
    {
        if (Owner is null) return;
        MapDrawing.DrawMap(painter, Owner.MapGenerator, FrameFor(screen), new MapArea(screen, Round: false), pixelsPerUnit * 1.3f, alpha,
            Owner.Navigator, Owner.Destination, Owner.PlayerMapPosition, Owner.PlayerYaw, places: true);
    }
}

/// <summary>
/// Moving and zooming the big map: drags move it with the pointer (stopping at the city's edge and coming
/// back at once), the wheel and a two-finger pinch zoom it. Enabled only while the big map is open.
/// </summary>
public sealed class MoveMap : Component
{
    /// <summary>Reference screen density, dots per inch: zoom steps feel the same on dense screens.</summary>
    public const float DefaultDpi = 328f;

    /// <summary>Scene settings: drag speed (1 keeps the map under the pointer) and metres of zoom per pixel of pinch.</summary>
    public float _sensitivity = 1f;
    public float _zoomSensitivity = 1f;

    /// <summary>Metres of zoom per wheel notch.</summary>
    public float _wheelStep = 40f;

    private bool _isZooming;
    private float _lastDistanceZoom;

    public GameUI? Owner { get; init; }

    public BigMapView? View => GetComponent<BigMapView>();

    /// <summary>328 ÷ the screen's density, or 1 when the host knows none.</summary>
    public static float DpiFactor => App.ScreenDpi > 0f ? DefaultDpi / App.ScreenDpi : 1f;

    public float ZoomSensitivity => _zoomSensitivity * DpiFactor;

    /// <summary>Puts the view over the player when the map opens.</summary>
    protected override void OnEnabled()
    {
        if (View is { } view && Owner?.PlayerMapPosition is { } player) view.Center = Clamp(player, Owner.MapGenerator);
        _isZooming = false;
    }

    /// <summary>Moves the map by a pointer movement in pixels, on a view drawn at <paramref name="pixelsPerMetre"/>.</summary>
    public void Drag(Vector2 deltaPixels, float pixelsPerMetre)
    {
        if (View is not { } view || !(pixelsPerMetre > 0f)) return;
        // The map follows the pointer, so the view's centre moves the other way (screen y is south).
        var metres = deltaPixels * (_sensitivity / pixelsPerMetre);
        view.Center = Clamp(view.Center + new Vector3(-metres.X, 0f, metres.Y), Owner?.MapGenerator);
    }

    /// <summary>A point kept inside the city's map (unchanged without one).</summary>
    public static Vector3 Clamp(Vector3 center, MinimapGenerator? map) =>
        map is null ? center : new Vector3(Math.Clamp(center.X, map.MinX, map.MaxX), center.Y, Math.Clamp(center.Z, map.MinZ, map.MaxZ));

    protected override void OnAfterFrame()
    {
        // A screen over the map (the pause menu) keeps the wheel and the fingers.
        if (Owner is null || ScreenStack.Top != Owner.BigMap) return;
        if (Input.MouseWheel != 0f && View is { IsShown: true }) Owner.MapSize(-Input.MouseWheel * _wheelStep);
        var touches = Input.Touches;
        if (touches.Count >= 2)
        {
            float d = Vector2.Distance(touches[0].Position, touches[1].Position);
            // Spreading the fingers zooms in: fewer metres on the screen.
            if (_isZooming) Owner.MapSize(-(d - _lastDistanceZoom) * ZoomSensitivity);
            _lastDistanceZoom = d;
            View?.Pinched();
        }
        _isZooming = touches.Count > 1;
    }
}

/// <summary>The big map as a full-screen screen ("map"): the view, a hint line, the route status and buttons for touch.</summary>
public sealed class BigMapScreen : Screen
{
    public const int SortOrder = 20;

    public BigMapView? View { get; private set; }

    public Label? Status { get; private set; }

    public static BigMapScreen Create(GameUI owner)
    {
        var root = new SceneObject("Screen map", owner.Object);
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        var screen = root.AddComponent(new BigMapScreen { ScreenName = "map" });
        var viewObject = new SceneObject("Big map", root);
        screen.View = viewObject.AddComponent(new BigMapView { Owner = owner });
        screen.View.FillParent();
        viewObject.AddComponent(new MoveMap { Owner = owner });
        var bar = new SceneObject("Map bar", root).AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.08f, 0.78f), RaycastTarget = true });
        bar.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000f, 64f), new Vector2(0.5f, 1f));
        var hint = new SceneObject("Map hint", root).AddComponent(new Label { FontSize = 18f, Color = new Color(0.85f, 0.88f, 0.95f) });
        // Said for the controls in use: they can change in the settings while the game runs.
        screen.Shown += () => hint.Text = GameControl.manager?.controlMode == ControlMode.touch
            ? "Tap: destination   Drag: move   Pinch: zoom"
            : "Click: destination   Drag: move   Wheel: zoom   G: next place   M: close";
        hint.Place(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(760f, 26f));
        hint.Align = TextAlign.Left;
        var top = new SceneObject("Map status bar", root).AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.08f, 0.78f), Roundness = 0.4f });
        top.Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(620f, 40f), new Vector2(0.5f, 0f));
        screen.Status = new SceneObject("Map status", top.Object).AddComponent(new Label { FontSize = 22f });
        screen.Status.FillParent();
        screen.AddButton(root, "Next place", new Vector2(-180f, -8f), () => owner.NextPlace());
        screen.AddButton(root, "Close", new Vector2(-20f, -8f), () => owner.ShowBigMap(false));
        root.SetActive(false);
        if (EngineRuntime.Current is { } runtime) UiSystem.Install(runtime);
        return screen;
    }

    private void AddButton(SceneObject root, string caption, Vector2 position, Action onClick)
    {
        var button = new SceneObject(caption, root).AddComponent(new Button { Caption = caption, CaptionSize = 20f });
        button.Place(new Vector2(1f, 1f), position, new Vector2(150f, 48f));
        button.Clicked += onClick;
        Focusables.Add(button);
    }
}
