using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace Brask.Traffic;

/// <summary>
/// The guidance route: a line on the map plane from the player to a destination along the roads.
/// It shortens as the player advances, is searched again when he strays far (if allowed), and
/// switches itself off on arrival. Searches run in the physics step after they are requested.
/// </summary>
public sealed class NavigationUI : Component
{
    /// <summary>Height above the map plane of every line vertex, metres.</summary>
    public const float YBiasOnMap = 0.5f;

    /// <summary>Arrival distance, squared metres (15 m), on the ground plane.</summary>
    public const float SqrtDistanceToCompletePath = 225f;

    /// <summary>Stray distance that triggers a new search, squared metres (100 m), on the ground plane.</summary>
    public const float SqrtDistanceToRebuildPath = 10000f;

    /// <summary>The pending search request.</summary>
    public sealed class FindPathAsyncParam
    {
        public bool InProgress;
        public bool ShouldBeUpdate;
        public Vector3 From;
        public Vector3 To;
        public bool RebuildPathEnabled;
    }

    private readonly TrafficNavigatorMap _map = new();
    // Destination first (index 0), the player's point at the last rebuild last.
    private readonly List<Vector3> _pathPoints = new();
    private readonly FindPathAsyncParam _findParam = new();
    private LineRenderer? _lineRenderer;
    private bool _rebuildPathEnabled;
    // The destination where it stands: the shown points lie on the map's plane, a search needs the ground.
    private Vector3 _groundDestination;

    /// <summary>Scene settings: the look of the line, both in the street view and on the overhead map.</summary>
    public float _lineWidth = 1.2f;
    public Color _lineColor = new(0.15f, 0.5f, 1f, 0.9f);

    /// <summary>
    /// Where the player is; null while there is none. Unset, <see cref="DefaultPlayerPosition"/> is used.
    /// </summary>
    public Func<Vector3?>? PlayerPosition { get; set; }

    /// <summary>Where the player is by default: the current player body, wherever it is (on foot or seated in a car).</summary>
    public static Func<Vector3?> DefaultPlayerPosition { get; set; } = static () =>
        ThirdPersonUserControl.Current is { IsAlive: true } player ? player.Object.Position : null;

    /// <summary>The direction hint: the route point next to the destination, or the requested destination while there is no route.</summary>
    public Vector3 CurrentPoint
    {
        get
        {
            lock (_pathPoints)
            {
                return _pathPoints.Count switch
                {
                    0 => _findParam.To,
                    1 => _pathPoints[0],
                    _ => _pathPoints[1],
                };
            }
        }
    }

    /// <summary>Whether a route is shown.</summary>
    public bool IsShown => _lineRenderer is { Enabled: true };

    public bool RebuildPathEnabled => _rebuildPathEnabled;

    internal FindPathAsyncParam FindParam => _findParam;

    internal TrafficNavigatorMap Map => _map;

    /// <summary>The line as drawn, destination first; empty while hidden.</summary>
    public IReadOnlyList<Vector3> ShownLine => IsShown ? _lineRenderer!.Positions : Array.Empty<Vector3>();

    /// <summary>The player's position as guidance sees it, or null while there is no player.</summary>
    public Vector3? GetPlayerPosition() => CurrentPlayerPosition();

    /// <summary>A copy of the route as drawn, destination first.</summary>
    public List<Vector3> GetPathPoints()
    {
        lock (_pathPoints) return new List<Vector3>(_pathPoints);
    }

    protected override void OnCreated()
    {
        _lineRenderer = GetComponent<LineRenderer>() ?? Object.AddComponent(new LineRenderer
        {
            Width = _lineWidth,
            Color = _lineColor,
            Alignment = LineAlignment.Flat,
        });
        _lineRenderer.Enabled = false;
        EnsureGraph();
    }

    /// <summary>Requests a route search from <paramref name="from"/> to <paramref name="to"/>; it runs at the next physics step.</summary>
    public void FindPath(Vector3 from, Vector3 to, bool rebuildEnabled)
    {
        _findParam.From = from;
        _findParam.To = to;
        _findParam.RebuildPathEnabled = rebuildEnabled;
        _findParam.ShouldBeUpdate = true;
    }

    /// <summary>Shows a ready route, given from start to destination.</summary>
    public void SetPath(IReadOnlyList<Vector3> points, bool rebuildEnabled)
    {
        ArgumentNullException.ThrowIfNull(points);
        lock (_pathPoints)
        {
            _rebuildPathEnabled = rebuildEnabled;
            if (points.Count > 0) _groundDestination = points[^1];
            float y = MapHeight();
            _pathPoints.Clear();
            for (int i = points.Count - 1; i >= 0; i--) _pathPoints.Add(points[i] with { Y = y });
            RebuildPath();
        }
    }

    public void EnableGPS()
    {
        if (_lineRenderer is not null && _pathPoints.Count > 0) _lineRenderer.Enabled = true;
    }

    public void DisableGPS()
    {
        _findParam.ShouldBeUpdate = false;
        if (_lineRenderer is not null) _lineRenderer.Enabled = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!_findParam.InProgress && _findParam.ShouldBeUpdate) ProcessingPath();
        if (!IsShown) return;
        if (_pathPoints.Count <= 1)
        {
            DisableGPS();
            return;
        }
        if (CurrentPlayerPosition() is not { } player) return;

        lock (_pathPoints)
        {
            // The line lies on the map plane, the player on the street: compare on the ground only.
            int best = 0;
            float bestDistance = float.MaxValue;
            for (int i = 0; i < _pathPoints.Count - 1; i++)
            {
                float d = GroundDistanceSquared(_pathPoints[i], player);
                if (d < bestDistance)
                {
                    best = i;
                    bestDistance = d;
                }
            }

            if (best == 0 && bestDistance <= SqrtDistanceToCompletePath)
            {
                DisableGPS();
            }
            else if (best < _pathPoints.Count - 2)
            {
                _pathPoints.RemoveRange(best + 1, _pathPoints.Count - best - 1);
                RebuildPath();
            }
            else if (!_rebuildPathEnabled || bestDistance <= SqrtDistanceToRebuildPath)
            {
                _lineRenderer!.SetPosition(_pathPoints.Count - 1, OnMap(player));
            }
            else if (!_findParam.InProgress)
            {
                FindPath(player, _groundDestination, _rebuildPathEnabled);
            }
        }
    }

    private void ProcessingPath()
    {
        _findParam.InProgress = true;
        _findParam.ShouldBeUpdate = false;
        bool rebuildEnabled = _findParam.RebuildPathEnabled;
        try
        {
            EnsureGraph();
            var route = _map.GetPathEx(_findParam.From, _findParam.To);
            lock (_pathPoints)
            {
                _pathPoints.Clear();
                if (route.Count > 0)
                {
                    var points = new List<Vector3>(route.Count + 1);
                    foreach (var wp in route) points.Add(wp.Position);
                    points.Add(_findParam.To);
                    SetPath(points, rebuildEnabled);
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "[Navigation] Route search failed");
        }
        finally
        {
            _findParam.InProgress = false;
        }
    }

    /// <summary>Appends the player's point and hands the whole line to the renderer.</summary>
    private void RebuildPath()
    {
        if (_pathPoints.Count == 0)
        {
            DisableGPS();
            return;
        }
        // Without a player the route's start stands in for his point.
        _pathPoints.Add(CurrentPlayerPosition() is { } player ? OnMap(player) : _pathPoints[^1]);
        RebuildPathLine();
        EnableGPS();
    }

    private void RebuildPathLine() => _lineRenderer?.SetPositions(_pathPoints);

    /// <summary>Builds the graph on the current lanes; also when the lanes came after this component.</summary>
    private void EnsureGraph()
    {
        var sceneData = TrafficSceneData.Current;
        if (sceneData is null || sceneData == _map.SceneData) return;
        _map.Rebuild(sceneData);
    }

    private Vector3? CurrentPlayerPosition() => (PlayerPosition ?? DefaultPlayerPosition)();

    private static float MapHeight() => (GameUI.UI?.MapPositionY ?? 0f) + YBiasOnMap;

    private static Vector3 OnMap(Vector3 p) => new(p.X, MapHeight(), p.Z);

    private static float GroundDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
