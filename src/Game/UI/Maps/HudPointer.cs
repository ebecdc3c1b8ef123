using System.Globalization;
using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// Points at one target in the world: a marker over it while it is on screen, else an arrow on the screen
/// edge with the distance. The tutorial's floor paths and the chief move it from target to target; until
/// they do, the map destination is its target.
/// </summary>
public sealed partial class HudPointer : Component
{
    /// <summary>What it points at; null hides it.</summary>
    public SceneObject? target3D;

    /// <summary>Where distances are measured from.</summary>
    public SceneObject? player;

    /// <summary>Scene settings: the marker over an on-screen target, the edge arrow, the distance text and their canvas.</summary>
    public Image? hudMarker;
    public Image? arrowIndicator;
    public Label? distanceText;
    public Canvas? canvas;

    /// <summary>Canvas units kept between the edge arrow's centre and the screen edge, so the arrow stays whole.</summary>
    public float _edgeMargin = 36f;

    private int _shownTenths = -1;

    /// <summary>There is no target left.</summary>
    public bool IsReached => target3D is null;

    /// <summary>Where the pointer is drawn now, and how (for the stats and tests).</summary>
    public PointerPlacement Placement { get; private set; }

    public void ChangeInterest(SceneObject? target) => target3D = target;

    /// <summary>Follows a floor path: the path is switched on and its end becomes the target; null clears it.</summary>
    public void ChangeInterest(Brask.Tutorials.TutorialPath? path)
    {
        if (path is null)
        {
            target3D = null;
            return;
        }
        path.Activate(true);
        target3D = path.Target;
    }

    public void SetPlayer(SceneObject? body) => player = body;

    /// <summary>
    /// Where a screen point (pixels from the top-left, z the depth in front of the camera) shows on a screen of
    /// <paramref name="size"/>: inside the screen in front, the point itself; else a point on the edge of the
    /// rectangle inset by <paramref name="margin"/>, with the angle (degrees clockwise from the right) from the
    /// screen centre towards the target. Positions are from the screen centre, +y down.
    /// </summary>
    public static PointerPlacement Locate(Vector3 screenPoint, Vector2 size, Vector2 margin)
    {
        var half = size * 0.5f;
        bool inFront = screenPoint.Z > 0f;
        if (inFront && screenPoint.X >= 0f && screenPoint.X <= size.X && screenPoint.Y >= 0f && screenPoint.Y <= size.Y)
            return new PointerPlacement(true, new Vector2(screenPoint.X, screenPoint.Y) - half, 0f);
        var s = new Vector2(screenPoint.X, screenPoint.Y);
        // Behind the camera the projection comes out mirrored through the centre: turn it back.
        if (!inFront) s = size - s;
        var local = s - half;
        var edge = ClampToCanvasEdges(local, MathF.Max(1f, half.X - margin.X), MathF.Max(1f, half.Y - margin.Y));
        // The direction from the centre, not from the edge point: the same whenever the target is outside, and
        // defined for a target whose mirror falls inside the screen or on its centre.
        float angle = local.LengthSquared() > 1e-6f ? MathF.Atan2(local.Y, local.X) * MathX.Rad2Deg : 90f;
        return new PointerPlacement(false, edge, angle);
    }

    /// <summary>
    /// The point where the ray from the centre through <paramref name="position"/> meets the rectangle of half
    /// sizes w and h (+y down); the centre itself goes to the middle of the bottom edge.
    /// </summary>
    public static Vector2 ClampToCanvasEdges(Vector2 position, float halfWidth, float halfHeight)
    {
        if (position.LengthSquared() <= 1e-12f) return new Vector2(0f, halfHeight);
        if (MathF.Abs(position.X / halfWidth) > MathF.Abs(position.Y / halfHeight))
            return new Vector2(MathF.CopySign(halfWidth, position.X), position.Y * halfWidth / MathF.Abs(position.X));
        return new Vector2(position.X * halfHeight / MathF.Abs(position.Y), MathF.CopySign(halfHeight, position.Y));
    }

    protected override void OnFirstFrame()
    {
        if (hudMarker is null || canvas is null) Enabled = false;
    }

    protected override void OnDisabled() => Show(marker: false, arrow: false);

    protected override void OnFrame()
    {
        var camera = Camera.Main;
        if (target3D is null || target3D.IsDestroyed || player is null || player.IsDestroyed || camera is null || canvas is null
            || GameUI.UI is { IsAnyScreenShowed: true })
        {
            Show(marker: false, arrow: false);
            return;
        }
        var target = target3D.Position;
        float k = canvas.PixelsPerUnit;
        var screen = new Vector2(App.ScreenWidth, App.ScreenHeight);
        var placement = Locate(camera.WorldToScreenPoint(target), screen, new Vector2(_edgeMargin * k));
        Placement = placement;
        var at = placement.Position / k;
        Show(marker: placement.OnScreen, arrow: !placement.OnScreen);
        if (placement.OnScreen && hudMarker is not null) hudMarker.Position = at;
        if (!placement.OnScreen && arrowIndicator is not null)
        {
            arrowIndicator.Position = at;
            arrowIndicator.Rotation = placement.AngleDegrees;
        }
        if (distanceText is null) return;
        // Formatted only when the shown tenth of a metre changes: this runs every frame.
        int tenths = (int)MathF.Round(Vector3.Distance(player.Position, target) * 10f);
        if (tenths != _shownTenths)
        {
            _shownTenths = tenths;
            distanceText.Text = (tenths / 10f).ToString("F1", CultureInfo.InvariantCulture) + "m";
        }
        // Under the marker, or towards the centre from the arrow, so the text stays on screen.
        var inward = placement.OnScreen ? new Vector2(0f, 30f) : -Vector2.Normalize(placement.Position) * 58f;
        distanceText.Position = at + inward;
    }

    private void Show(bool marker, bool arrow)
    {
        if (hudMarker is not null) hudMarker.Visible = marker;
        if (arrowIndicator is not null) arrowIndicator.Visible = arrow;
        if (distanceText is not null) distanceText.Visible = marker || arrow;
    }

    /// <summary>Makes the pointer with its own canvas under <paramref name="parent"/>; widgets are centred so positions count from the screen centre.</summary>
    public static HudPointer Create(SceneObject parent)
    {
        var root = new SceneObject("Hud pointer", parent);
        var canvas = root.AddComponent(new Canvas { SortOrder = 4 });
        var marker = new SceneObject("Pointer marker", root).AddComponent(new Image { Texture = Brask.UI.IconArt.Pin, Color = MapDrawing.DestinationColor, RaycastTarget = false });
        marker.Size = new Vector2(34f, 34f);
        var arrow = new SceneObject("Pointer arrow", root).AddComponent(new Image { Texture = Brask.UI.IconArt.EdgeArrow, Color = MapDrawing.DestinationColor, RaycastTarget = false });
        arrow.Size = new Vector2(44f, 44f);
        var text = new SceneObject("Pointer distance", root).AddComponent(new Label { FontSize = 18f, Size = new Vector2(120f, 24f) });
        var pointer = root.AddComponent(new HudPointer { hudMarker = marker, arrowIndicator = arrow, distanceText = text, canvas = canvas });
        pointer.Show(marker: false, arrow: false);
        return pointer;
    }
}

/// <summary>Where the pointer shows: over the target on screen, or on the edge turned towards it (degrees clockwise from the right).</summary>
public readonly record struct PointerPlacement(bool OnScreen, Vector2 Position, float AngleDegrees);
