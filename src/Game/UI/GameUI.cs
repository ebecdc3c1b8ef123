using Brask.Traffic;
using CityPatrol.Engine;

/// <summary>
/// The heads-up display's access point, reduced to what route guidance needs: the route display
/// and the height of the map plane. The full display grows around these two.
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
    public static GameUI Create(MapSource? map, float mapPositionY = 0f)
    {
        var root = new SceneObject("GameUI");
        new SceneObject("Navigation", root).AddComponent<NavigationUI>();
        var ui = root.AddComponent(new GameUI { _mapPositionY = mapPositionY });
        ui.CreateMaps(map);
        ui.CreateRankViews();
        return ui;
    }

    protected override void OnCreated()
    {
        UI = this;
        _navigationUI ??= GetComponentInChildren<NavigationUI>(includeInactive: true);
    }

    protected override void OnDestroyed()
    {
        if (UI == this) UI = null;
    }
}
