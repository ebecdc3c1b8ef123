using Brask.Core;
using Brask.Traffic;
using Brask.Traffic.Events;
using CityPatrol.Engine;

/// <summary>
/// The heads-up display of a scene and the access point through which the rest of the game reaches its
/// screens: the route display, the map, the pointers, the shops' screens and the loader.
/// </summary>
public sealed partial class GameUI : Component
{
    /// <summary>Scene setting: the route display; looked up among this object's children when unset.</summary>
    public NavigationUI? _navigationUI;

    /// <summary>Scene setting: height of the map plane, metres; the minimap camera looks at it.</summary>
    public float _mapPositionY;

    /// <summary>The display of the current scene (the most recently created one).</summary>
    public static GameUI? UI { get; private set; }

    public NavigationUI? Navigator => _navigationUI;

    /// <summary>The overhead map of this display, when the scene has a map.</summary>
    public MapView? Map => GetComponent<MapView>();

    public float MapPositionY
    {
        get => _mapPositionY;
        set => _mapPositionY = value;
    }

    /// <summary>
    /// A display for a scene with roads: the route display on a child object and, when the scene has a map
    /// image, the overhead map with its destination keys.
    /// </summary>
    /// <param name="mapPositionY">Height of the map plane, metres; the route line lies 0.5 m above it.</param>
    /// <remarks>A scene whose display already stands (made early for a zone's button) gets the map added to it.</remarks>
    public static GameUI Create(MapSource? map, float mapPositionY = 0f)
    {
        var ui = Current();
        if (ui is null)
        {
            var root = new SceneObject("GameUI");
            new SceneObject("Navigation", root).AddComponent<NavigationUI>();
            ui = root.AddComponent(new GameUI { _mapPositionY = mapPositionY });
        }
        else ui._mapPositionY = mapPositionY;
        if (map is not null && ui.Map is null) ui.Object.AddComponent(new MapView { Source = map });
        return ui;
    }

    // Components start once their scene does, so the static may still name the last scene's display.
    private static GameUI? Current() =>
        UI is { IsAlive: true } ui && ui.Object.Scene == Scene.CreationTarget ? ui : Scene.CreationTarget?.Find<GameUI>(includeInactive: true);

    protected override void OnCreated()
    {
        // One display a scene; a leftover from a scene that is gone does not count.
        if (UI is { IsAlive: true } existing && existing.Object.Scene == Object.Scene)
        {
            Log.Error("Duplicate GameUI instances!");
            return;
        }
        UI = this;
        _navigationUI ??= GetComponentInChildren<NavigationUI>(includeInactive: true);
        BuildHud();
        EventTrigger.onEventTriggerStay += OnEventTriggerStay;
        Economic.onCurrencyUpdated += OnCurrencyUpdated;
        Event.OnFinished += OnMissionFinished;
    }

    protected override void OnDestroyed()
    {
        if (UI != this) return;
        UI = null;
        EventTrigger.onEventTriggerStay -= OnEventTriggerStay;
        Economic.onCurrencyUpdated -= OnCurrencyUpdated;
        Event.OnFinished -= OnMissionFinished;
    }
}
