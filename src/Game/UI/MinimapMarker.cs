using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

/// <summary>How a thing looks on the overhead map: a dot of a colour and size, with an optional letter in it.</summary>
public sealed class MapIcon : Component
{
    public Color Color = new(0.95f, 0.2f, 0.2f);

    /// <summary>Radius in pixels of a 720-line screen.</summary>
    public float Radius = 5f;

    /// <summary>A short text drawn in the dot ("!" for a mission); empty for none.</summary>
    public string Label = "";

    /// <summary>Dots of higher layers draw over lower ones (enemies over places).</summary>
    public int Layer;
}

/// <summary>
/// Puts something on the overhead map: the icon follows its target (or the marker's own object) while the
/// marker is enabled and its icon shown.
/// </summary>
public sealed class MinimapMarker : Component
{
    private static readonly PerRun<List<MinimapMarker>> LiveMarkers = new();

    private static List<MinimapMarker> Live => LiveMarkers.Value;

    /// <summary>Scene setting: the icon's look; a plain red dot without.</summary>
    public SceneObject? _minimapMarker;

    /// <summary>Scene setting: what the icon follows; the marker's own object when unset.</summary>
    public SceneObject? _targetPosition;

    private bool _iconShown = true;

    public Vector3 TargetPosition => (_targetPosition is { IsDestroyed: false } target ? target : Object).Position;

    public bool IsShown => _iconShown && IsActiveAndEnabled;

    public MapIcon? Icon => _minimapMarker?.GetComponent<MapIcon>();

    /// <summary>The markers on the map now, lowest layer first.</summary>
    public static IEnumerable<MinimapMarker> Shown => Live.Where(m => m.IsShown).OrderBy(m => m.Icon?.Layer ?? 0);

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

    protected override void OnEnabled() => Live.Add(this);

    protected override void OnDisabled() => Live.Remove(this);
}
