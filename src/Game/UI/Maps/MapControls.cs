using Brask.Traffic;
using System.Text.Json.Nodes;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

/// <summary>
/// The maps' keys and per-frame upkeep on the display: "Map" (M) opens and closes the big map,
/// "NextDestination" (G, which is the horn in a car) sets the next named place on foot or on the open map;
/// the minimap and the rank badge go into their slots once the display has them; the route status and the
/// maps' turn follow the game.
/// </summary>
public sealed class MapControls : Component
{
    /// <summary>Input map buttons this reads.</summary>
    public const string MapButton = "Map";
    public const string NextDestinationButton = "NextDestination";

    /// <summary>Scene setting: how long the arrival note stays up, unscaled seconds.</summary>
    public float _arrivalNoteSec = 4f;

    private int _placeIndex = -1;
    private bool _wasGuiding;
    private float _noteUntil = float.NegativeInfinity;
    private string _note = "";
    private string _status = "";
    private float _statusMetres = -1f;

    public GameUI? Owner { get; init; }

    public string StatusText => _status;

    internal int NextPlaceIndex(int count) => _placeIndex = (_placeIndex + 1) % count;

    protected override void OnFrame()
    {
        if (Owner is not { } ui) return;
        AttachMinimap(ui);
        ui.AttachRankBadge();
        // Another screen over the map (the pause menu) keeps the keys.
        bool mapOnTop = ScreenStack.Top == ui.BigMap && ui.BigMap is not null;
        bool free = mapOnTop || !ScreenStack.HoldsGameInput;
        // A call panel must be answered first: the map does not open over it.
        if (free && Input.GetButtonDown(MapButton) && (ui.IsMapOpened || !EmergencyCallUI.AnyShown)) ui.ShowBigMap(!ui.IsMapOpened);
        else if (free && Input.GetButtonDown(NextDestinationButton) && (ui.IsMapOpened || !DriveVehicle.PlayerInCar)) ui.NextPlace();
        ui.HUDPointer?.SetPlayer(ThirdPersonUserControl.Current?.Object);
        UpdateStatus(ui);
    }

    // After the cameras moved, so the minimap turns with this frame's view.
    protected override void OnAfterFrame()
    {
        if (Owner is not { } ui || Camera.Main is not { } camera) return;
        var forward = camera.Object.Forward;
        if (forward.X * forward.X + forward.Z * forward.Z > 1e-8f) ui.ViewYaw = GameUI.YawOf(forward);
        ui.MapRotation = ui.IsMapOpened ? GameUI.BigMapRotation : MathX.Euler(0f, ui.ViewYaw ?? 0f, 0f);
    }

    private static void AttachMinimap(GameUI ui)
    {
        // Indoors there is no map to show: the slot stays empty.
        if (ui.MapGenerator is null || ui.Minimap is { IsDestroyed: false } || ui.MinimapSlot is not { IsDestroyed: false } slot) return;
        var minimap = new SceneObject("minimap", slot).AddComponent(new MinimapView { Owner = ui });
        minimap.FillParent();
        minimap.Clicked += () => ui.ShowBigMap(true);
        ui.Minimap = minimap;
    }

    private void UpdateStatus(GameUI ui)
    {
        var navigator = ui.Navigator;
        bool guiding = navigator is { IsShown: true };
        if (_wasGuiding && !guiding && Arrived(ui))
        {
            _note = $"Arrived at {ui.DestinationName}";
            _noteUntil = Clock.UnscaledTime + _arrivalNoteSec;
            ui.ClearDestinationPointer();
        }
        _wasGuiding = guiding;
        if (guiding)
        {
            // Formatted only when the shown metre changes: this runs every frame.
            float metres = MathF.Round(ui.RouteLengthMetres ?? 0f);
            if (metres != _statusMetres || !_status.StartsWith("Route to ", StringComparison.Ordinal))
            {
                _statusMetres = metres;
                _status = $"Route to {ui.DestinationName ?? "destination"}: {metres:0} m";
            }
        }
        else if (navigator is { FindParam.ShouldBeUpdate: true } && ui.Destination is not null) _status = $"Route to {ui.DestinationName}...";
        else _status = Clock.UnscaledTime < _noteUntil ? _note : "";
        if (ui.BigMap?.Status is { } label) label.Text = _status;
    }

    private static bool Arrived(GameUI ui)
    {
        if (ui.Destination is not { } target || ui.Navigator?.GetPlayerPosition() is not { } player) return false;
        float dx = player.X - target.X, dz = player.Z - target.Z;
        // Twice the route display's radius: the player may have walked on since the step that ended guidance.
        return dx * dx + dz * dz <= NavigationUI.SqrtDistanceToCompletePath * 4f;
    }
}

/// <summary>The stats file's "map" block: whether the big map is open, how often it opened, its zoom and the destinations set.</summary>
public sealed class MapStats
{
    private static readonly PerRun<MapStats> Run = new();

    public static MapStats Current
    {
        get
        {
            StatsReport.AddSection("map", static () => Run.Value.Block());
            return Run.Value;
        }
    }

    public int Opens { get; private set; }
    public float Zoom { get; private set; }
    public int Destinations { get; private set; }

    internal void Opened(bool open)
    {
        if (open) Opens++;
    }

    internal void Zoomed(float zoom) => Zoom = zoom;

    internal void DestinationSet() => Destinations++;

    public JsonNode Block() => new JsonObject
    {
        ["open"] = GameUI.UI?.IsMapOpened == true,
        ["opens"] = Opens,
        ["zoom"] = MathF.Round(Zoom, 1),
        ["destinations"] = Destinations,
        ["markers"] = MinimapMarker.Live.Count(m => m.IsShown),
    };
}
