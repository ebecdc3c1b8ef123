using Brask.Traffic;
using System.Numerics;
using Brask.UI;
using CityPatrol.Engine;

/// <summary>
/// The display's maps: the minimap in its slot, the big map screen, the map destination (routed by the route
/// display, pointed at by the HUD pointer) and the turn the maps share.
/// </summary>
public sealed partial class GameUI
{
    /// <summary>The big map's zoom range as the scene gives it: x the upper and y the lower bound, negated, metres.</summary>
    public static readonly (int x, int y) MinMaxOrthoMap = (-100, -500);

    /// <summary>The maps' turn while the big map is open (north up).</summary>
    public static readonly Quaternion BigMapRotation = MathX.Euler(0f, -90f, 0f);

    private BigMapScreen? _bigMap;
    private SceneObject? _destinationObject;

    /// <summary>The city image and where it lies; null in a scene without a map (the maps then show only markers).</summary>
    public MinimapGenerator? MapGenerator { get; private set; }

    /// <summary>The minimap widget once it sits in its slot.</summary>
    public MinimapView? Minimap { get; internal set; }

    public BigMapScreen? BigMap => _bigMap;

    /// <summary>The minimap is on the display now (for the stats' list of shown widgets).</summary>
    public bool IsMinimapShown => Minimap is { IsShown: true } && !IsAnyScreenShowed;

    public bool IsMapOpened => _bigMap is { IsShown: true };

    /// <summary>Current orientation of the map views: the camera's yaw on the minimap, <see cref="BigMapRotation"/> on the big map.</summary>
    public Quaternion MapRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>The yaw of the camera's view (degrees, positive to the right of north), or null without a camera.</summary>
    public float? ViewYaw { get; internal set; }

    /// <summary>Where the player is, for the maps; null while there is none.</summary>
    public Vector3? PlayerMapPosition => Navigator?.GetPlayerPosition() ?? NavigationUI.DefaultPlayerPosition();

    /// <summary>The player's heading as a yaw (degrees): his car's while he drives.</summary>
    public float PlayerYaw =>
        DriveVehicle.CurrentVehicle is { } car && DriveVehicle.PlayerInCar ? YawOf(car.Object.Forward)
        : ThirdPersonUserControl.Current is { } player ? YawOf(player.Object.Forward) : 0f;

    /// <summary>The big map's half-height, metres.</summary>
    public float MapZoom => _bigMap?.View?.Zoom ?? 0f;

    /// <summary>The last destination set on the map, and its name ("map point" for a click).</summary>
    public Vector3? Destination { get; private set; }

    public string? DestinationName { get; private set; }

    /// <summary>Length of the route shown now, metres; null while none is shown.</summary>
    public float? RouteLengthMetres => Navigator is { IsShown: true } navigator ? LineLength(navigator.ShownLine) : null;

    /// <summary>The line at the top of the big map: the route's target and length, or the arrival note.</summary>
    public string StatusText => GetComponent<MapControls>()?.StatusText ?? "";

    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg;

    /// <summary>Builds the maps for a scene with roads: the map image's generator, the big map and the HUD pointer.</summary>
    private void CreateMaps(MapSource? source)
    {
        // A display made early (for a zone's button) gets its map when the city's content adds it.
        if (source is not null && MapGenerator is null)
        {
            MapGenerator = Object.AddComponent(MinimapGenerator.From(source));
            _bigMap = BigMapScreen.Create(this);
            // Opens showing the whole city's depth, as far as the zoom range allows.
            MapSize(MapGenerator._scaleMap.Z * 0.5f - MapZoom);
        }
        HUDPointer ??= HudPointer.Create(Object);
        if (GetComponent<MapControls>() is null) Object.AddComponent(new MapControls { Owner = this });
    }

    /// <summary>Opens or closes the big map (the chief opens it with a route; M, a click on the minimap and its close button too).</summary>
    public void ShowBigMap(bool active)
    {
        if (_bigMap is null) return;
        if (active == IsMapOpened) return;
        if (active) _bigMap.Show();
        else _bigMap.Close();
        if (_bigMap.View?.GetComponent<MoveMap>() is { } move) move.Enabled = active;
        MapStats.Current.Opened(active);
    }

    /// <summary>Zooms the big map by <paramref name="delta"/> metres of half-height, kept in its range.</summary>
    public void MapSize(float delta)
    {
        if (_bigMap?.View is not { } view) return;
        view.Zoom = ClampZoom(view.Zoom + delta);
        MapStats.Current.Zoomed(view.Zoom);
    }

    /// <summary>A zoom (half-height, metres) inside the range the scene allows; NaN goes to the nearest bound's middle.</summary>
    public static float ClampZoom(float halfHeight)
    {
        float min = -MinMaxOrthoMap.x, max = -MinMaxOrthoMap.y;
        return float.IsNaN(halfHeight) ? (min + max) * 0.5f : Math.Clamp(halfHeight, min, max);
    }

    /// <summary>Sets the destination at the next named place (after the last, the first again).</summary>
    public bool NextPlace()
    {
        var places = MapGenerator?.Places;
        if (places is null || places.Count == 0)
        {
            Log.Warning("[Navigation] This scene has no named places.");
            return false;
        }
        var controls = GetComponent<MapControls>();
        int index = controls is null ? 0 : controls.NextPlaceIndex(places.Count);
        return SetDestination(places[index].Position, places[index].Name);
    }

    /// <summary>Asks for a route from the player to <paramref name="target"/>; false (logged) without a route display or a player.</summary>
    public bool SetDestination(Vector3 target, string name)
    {
        var navigator = Navigator;
        if (navigator is null)
        {
            Log.Warning("[Navigation] No route display in this scene.");
            return false;
        }
        if (navigator.GetPlayerPosition() is not { } from)
        {
            Log.Warning($"[Navigation] No player to find a route to {name} from.");
            return false;
        }
        Destination = target;
        DestinationName = name;
        navigator.FindPath(from, target, rebuildEnabled: true);
        Log.Message($"[Navigation] Destination: {name} at ({target.X:0}, {target.Z:0})");
        MapStats.Current.DestinationSet();
        PointAtDestination(target);
        return true;
    }

    /// <summary>The destination is reached or dropped: the pointer lets go of it unless someone else moved it on.</summary>
    internal void ClearDestinationPointer()
    {
        if (HUDPointer is { } pointer && pointer.target3D == _destinationObject) pointer.ChangeInterest((SceneObject?)null);
    }

    private void PointAtDestination(Vector3 target)
    {
        _destinationObject ??= new SceneObject("Map destination", Object);
        _destinationObject.Position = target + new Vector3(0f, 1.5f, 0f);
        // The chief and the tutorial own the pointer while they use it.
        if (HUDPointer is { } pointer && (pointer.IsReached || pointer.target3D == _destinationObject)) pointer.ChangeInterest(_destinationObject);
    }

    private static float LineLength(IReadOnlyList<Vector3> line)
    {
        float length = 0f;
        for (int i = 1; i < line.Count; i++) length += Vector3.Distance(line[i - 1], line[i]);
        return length;
    }
}
