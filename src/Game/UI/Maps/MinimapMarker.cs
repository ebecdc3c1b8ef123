using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>How a thing looks on the maps: a disc of a colour and size, with an optional letter in it.</summary>
public sealed class MapIcon : Component
{
    public Color Color = new(0.95f, 0.2f, 0.2f);

    /// <summary>Radius in canvas units (a 720-line screen).</summary>
    public float Radius = 5f;

    /// <summary>A short text drawn in the disc ("!" for a mission); empty for none.</summary>
    public string Label = "";

    /// <summary>Icons of higher layers draw over lower ones (enemies over places).</summary>
    public int Layer;
}

/// <summary>
/// Puts something on the maps: its icon follows the target (or the marker's own object) while the marker is
/// enabled and its icon shown. The maps are drawn in 2D, so the icon is a look (a <see cref="MapIcon"/>),
/// never moved in the world: a marker without a template takes its own object's look, or a red disc.
/// </summary>
public sealed class MinimapMarker : Component
{
    private static readonly PerRun<List<MinimapMarker>> LiveMarkers = new();

    /// <summary>Scene setting: the icon's look; the marker's own object when unset.</summary>
    public SceneObject? _minimapMarker;

    /// <summary>Scene setting: what the icon follows; the marker's own object when unset.</summary>
    public SceneObject? _targetPosition;

    private bool _iconShown = true;

    public Vector3 TargetPosition => (_targetPosition is { IsDestroyed: false } target ? target : Object).Position;

    /// <summary>Where the look comes from: the template, else the marker's own object.</summary>
    public SceneObject IconObject => _minimapMarker is { IsDestroyed: false } template ? template : Object;

    public bool IsShown => _iconShown && IsActiveAndEnabled;

    public MapIcon? Icon => IconObject.GetComponent<MapIcon>();

    /// <summary>The enabled markers, lowest layer first (drawn in this order).</summary>
    public static IReadOnlyList<MinimapMarker> Live => LiveMarkers.Value;

    /// <summary>The markers on the map now, lowest layer first.</summary>
    public static IEnumerable<MinimapMarker> Shown => Live.Where(m => m.IsShown);

    /// <summary>Sets the icon and, when given, what it follows; markers added at run time are set up at once.</summary>
    public void ManulaSetup(SceneObject? icon, SceneObject? target)
    {
        _minimapMarker = icon;
        if (target is not null) _targetPosition = target;
    }

    public void EnableMaker(bool enable)
    {
        _iconShown = enable;
        Enabled = enable;
    }

    protected override void OnEnabled()
    {
        var live = LiveMarkers.Value;
        int layer = Icon?.Layer ?? 0;
        // Kept sorted on the way in, so drawing needs no sort (and no garbage) each frame.
        int at = live.Count;
        while (at > 0 && (live[at - 1].Icon?.Layer ?? 0) > layer) at--;
        live.Insert(at, this);
    }

    protected override void OnDisabled() => LiveMarkers.Value.Remove(this);
}
