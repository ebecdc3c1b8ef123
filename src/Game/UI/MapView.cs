using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;

/// <summary>
/// The overhead map, until the minimap takes over: the scene's map image with the player, the named places and
/// the route line; a click on the map sets the destination there. A debug key sets the destination at the next
/// named place, map open or not. Destinations go to the route display, which searches, trims and ends the route.
/// </summary>
public sealed class MapView : Component
{
    /// <summary>Scene settings: the keys, and how long the arrival note stays up (unscaled seconds).</summary>
    public Key _toggleKey = Key.M;
    public Key _nextPlaceKey = Key.G;
    public float _arrivalNoteSec = 4f;

    private SceneObject? _panel;
    private Label? _status;
    private MapOverlay? _overlay;
    private int _placeIndex = -1;
    private bool _wasGuiding;
    private float _noteUntil = float.NegativeInfinity;
    private string _note = "";
    private bool _cursorVisible;
    private bool _cursorLocked;

    /// <summary>Set before the component is added; without it the map stays empty and only the keys work.</summary>
    public MapSource? Source { get; init; }

    public bool IsOpen => _panel is { ActiveSelf: true };

    /// <summary>The last destination set here, and its name ("map point" for a click).</summary>
    public Vector3? Destination { get; private set; }

    public string? DestinationName { get; private set; }

    /// <summary>The line under the map's top edge: the route's target and length, or the arrival note.</summary>
    public string StatusText => _status?.Text ?? "";

    public MapOverlay? Overlay => _overlay;

    internal NavigationUI? Navigator => GetComponent<GameUI>()?.Navigator ?? GameUI.UI?.Navigator;

    protected override void OnCreated()
    {
        var root = new SceneObject("Map screen", Object);
        root.AddComponent(new Canvas { SortOrder = 20 });
        _panel = new SceneObject("Map panel", root);
        _panel.AddComponent(new Image { Color = new Color(0.05f, 0.06f, 0.08f, 0.8f) }).FillParent();
        var mapObject = new SceneObject("Map image", _panel);
        mapObject.AddComponent(new Image { Texture = Source?.Image, Color = Color.White })
            .Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 12f), new Vector2(620f, 620f));
        _overlay = new SceneObject("Map marks", mapObject).AddComponent(new MapOverlay { View = this });
        _overlay.FillParent();
        _overlay.MapClicked += uv =>
        {
            if (Source is not null) SetDestination(Source.UvToWorld(uv), "map point");
        };
        new SceneObject("Map hint", _panel).AddComponent(new Label
        {
            Text = $"Click: set destination    {_nextPlaceKey}: next place    {_toggleKey}: close",
            Anchor = new Vector2(0.5f, 1f),
            Pivot = new Vector2(0.5f, 1f),
            Position = new Vector2(0f, -6f),
            Size = new Vector2(900f, 26f),
            FontSize = 18f,
            Color = new Color(0.85f, 0.88f, 0.95f),
        });
        _panel.SetActive(false);
        // Made after the panel so that it draws over the open map too.
        _status = new SceneObject("Route status", root).AddComponent(new Label
        {
            Anchor = new Vector2(0.5f, 0f),
            Pivot = new Vector2(0.5f, 0f),
            Position = new Vector2(0f, 8f),
            Size = new Vector2(900f, 30f),
            FontSize = 22f,
            Color = new Color(1f, 1f, 1f, 0.95f),
        });
    }

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(_toggleKey)) Toggle();
        // Esc closes the top screen first: the map, before the pause menu may open.
        else if (IsOpen && !ScreenStack.IsAnyScreenShown && Input.GetKeyDown(Key.Escape)) Close();
        if (Input.GetKeyDown(_nextPlaceKey)) NextPlace();
        if (IsOpen)
        {
            // The player camera may hide or lock the cursor every frame; the map needs it to point.
            Input.CursorVisible = true;
            Input.CursorLocked = false;
        }
        UpdateStatus();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    public void Open()
    {
        if (_panel is null || IsOpen) return;
        _cursorVisible = Input.CursorVisible;
        _cursorLocked = Input.CursorLocked;
        _panel.SetActive(true);
    }

    public void Close()
    {
        if (_panel is null || !IsOpen) return;
        _panel.SetActive(false);
        Input.CursorVisible = _cursorVisible;
        Input.CursorLocked = _cursorLocked;
    }

    /// <summary>Sets the destination at the next named place (after the last, the first again).</summary>
    public bool NextPlace()
    {
        var places = Source?.Places;
        if (places is null || places.Count == 0)
        {
            Log.Warning("[Navigation] This scene has no named places.");
            return false;
        }
        _placeIndex = (_placeIndex + 1) % places.Count;
        return SetDestination(places[_placeIndex].Position, places[_placeIndex].Name);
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
        return true;
    }

    private void UpdateStatus()
    {
        if (_status is null) return;
        var navigator = Navigator;
        bool guiding = navigator is { IsShown: true };
        if (_wasGuiding && !guiding && Arrived(navigator))
        {
            _note = $"Arrived at {DestinationName}";
            _noteUntil = Clock.UnscaledTime + _arrivalNoteSec;
        }
        _wasGuiding = guiding;
        if (guiding) _status.Text = $"Route to {DestinationName ?? "destination"}: {LineLength(navigator!.ShownLine):0} m";
        else if (navigator is { FindParam.ShouldBeUpdate: true } && Destination is not null) _status.Text = $"Route to {DestinationName}...";
        else _status.Text = Clock.UnscaledTime < _noteUntil ? _note : "";
    }

    private bool Arrived(NavigationUI? navigator)
    {
        if (Destination is not { } target || navigator?.GetPlayerPosition() is not { } player) return false;
        float dx = player.X - target.X, dz = player.Z - target.Z;
        // Twice the route display's radius: the player may have walked on since the step that ended guidance.
        return dx * dx + dz * dz <= NavigationUI.SqrtDistanceToCompletePath * 4f;
    }

    private static float LineLength(IReadOnlyList<Vector3> line)
    {
        float length = 0f;
        for (int i = 1; i < line.Count; i++) length += Vector3.Distance(line[i - 1], line[i]);
        return length;
    }
}
