using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

/// <summary>A car template the traffic system spawns, with its share of the traffic.</summary>
public sealed record TrafficCarTemplate(SceneObject Template, float Weight = 1f);

/// <summary>
/// The city's traffic: keeps a number of cars (the density) driving their lanes within a radius of
/// the focus (the player, else the main camera), spawns them out of view and removes them far away
/// and out of view. Offers what the game asks of traffic: the lane waypoints, respawn waypoints,
/// clearing an area, holding and releasing one car, density changes, and closing lanes in an area.
/// </summary>
public sealed partial class TrafficSystem : Component
{
    /// <summary>Physics steps between two population passes.</summary>
    private const int PopulationInterval = 5;

    private readonly List<TrafficVehicle> _vehicles = new();
    private readonly List<int> _scratch = new();
    private readonly Dictionary<(Mesh, Color), Mesh> _paintedMeshes = new();
    private List<TrafficVehicle>?[] _occupants = [];
    private JunctionControl[] _junctions = [];
    private WaypointGrid? _grid;
    private TrafficSettings _settings = new();
    private int _density;
    private int _stepCounter;
    private long _serial;
    private float _totalWeight;

    /// <summary>The traffic system of the active scene, or null.</summary>
    public static TrafficSystem? Current { get; private set; }

    /// <summary>The lanes this system drives on; becomes <see cref="TrafficSceneData.Current"/> while enabled.</summary>
    public TrafficSceneData? SceneData { get; set; }

    public TrafficSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            string? problem = value.Validate();
            if (problem is not null) throw new ArgumentException($"Traffic settings: {problem}", nameof(value));
            _settings = value;
            _density = value.Density;
        }
    }

    public List<TrafficCarTemplate> Templates { get; } = new();

    /// <summary>What traffic gathers around: the player's body or car. Null follows the main camera.</summary>
    public SceneObject? Focus { get; set; }

    /// <summary>
    /// Layers the forward probe of a car stops for (people, the player's car, barriers). Vehicles are
    /// seen by the corridor ahead, and roads, buildings and street furniture never stand on a lane.
    /// </summary>
    public int ObstacleMask { get; set; } = DefaultObstacleMask();

    public static int DefaultObstacleMask() =>
        Layers.AllLayers & ~Layers.GetMask("Traffic", "Road", "Building", "Prop", "EventTrigger", "Ignore Raycast");

    /// <summary>False stops the system from spawning and removing cars by itself; cars put in with <see cref="SpawnAt"/> still drive.</summary>
    public bool ManagePopulation { get; set; } = true;

    /// <summary>Cars now driving.</summary>
    public IReadOnlyList<TrafficVehicle> Vehicles => _vehicles;

    /// <summary>The number of cars kept around the focus now.</summary>
    public int Density => _density;

    /// <summary>Builds a car's motion; the default moves the car's object directly (no physics world).</summary>
    internal Func<TrafficVehicle, ITrafficMotion> MotionFactory { get; set; } = car => new KinematicTrafficMotion(car);

    public TrafficSystem()
    {
        _density = _settings.Density;
    }

    public Vector3 FocusPosition
    {
        get
        {
            if (Focus is { IsDestroyed: false } focus) return focus.Position;
            return Camera.Main?.Object.Position ?? Vector3.Zero;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnEnabled()
    {
        Current = this;
        ObstacleMask = DefaultObstacleMask();
        VehicleMask = DefaultVehicleMask();
        WalkerMask = DefaultWalkerMask();
        if (SceneData is null) return;
        TrafficSceneData.Current = SceneData;
        var waypoints = SceneData.Waypoints;
        _grid = new WaypointGrid(waypoints);
        _occupants = new List<TrafficVehicle>?[waypoints.Length];
        _junctions = SceneData.Junctions.Select(j => new JunctionControl(j)).ToArray();
        foreach (var car in _vehicles) Occupy(car);
    }

    /// <summary>The scene has not been drawn yet: the first pass fills the streets, in view or not.</summary>
    protected override void OnFirstFrame()
    {
        if (SceneData is not null && _grid is not null && ManagePopulation) Populate(prefill: true);
    }

    protected override void OnDisabled()
    {
        if (Current == this) Current = null;
        if (SceneData is not null && TrafficSceneData.Current == SceneData) TrafficSceneData.Current = null;
    }

    protected override void OnPhysicsStep()
    {
        if (SceneData is null || _grid is null) return;
        float dt = Clock.FixedDeltaTime;
        if (_stepCounter++ % PopulationInterval == 0 && ManagePopulation) Populate();
        SenseVehicles();
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var car = _vehicles[i];
            if (!car.IsAlive) continue;
            Drive(car, dt);
        }
        _vehicles.RemoveAll(v => !v.IsAlive);
        UpdateStanding(dt);
        _vehicles.RemoveAll(v => !v.IsAlive);
    }

    // ------------------------------------------------------------------ what the game asks of traffic

    /// <summary>
    /// A respawn waypoint near <paramref name="position"/>: the nearest calm lane point within
    /// <paramref name="search"/> cells (of <see cref="WaypointGrid.CellSize"/> metres) around it, or null.
    /// </summary>
    public LaneWaypoint? FindRespawnWaypoint(Vector3 position, int search)
    {
        if (SceneData is null || _grid is null || search < 0) return null;
        _scratch.Clear();
        _grid.Near(position, search, _scratch);
        return NearestRespawn(position, _scratch);
    }

    /// <summary>The nearest calm lane point anywhere, or null on a network without any.</summary>
    public LaneWaypoint? FindNearestRespawnWaypoint(Vector3 position)
    {
        if (SceneData is null) return null;
        _scratch.Clear();
        for (int i = 0; i < SceneData.Waypoints.Length; i++) _scratch.Add(i);
        return NearestRespawn(position, _scratch);
    }

    /// <summary><see cref="FindRespawnWaypoint"/>, falling back to <see cref="FindNearestRespawnWaypoint"/>.</summary>
    public LaneWaypoint? FindRespawnWaypointOrNearest(Vector3 position, int search) =>
        FindRespawnWaypoint(position, search) ?? FindNearestRespawnWaypoint(position);

    private LaneWaypoint? NearestRespawn(Vector3 position, List<int> candidates)
    {
        var waypoints = SceneData!.Waypoints;
        LaneWaypoint? best = null;
        float bestDistance = float.MaxValue;
        foreach (int i in candidates)
        {
            var wp = waypoints[i];
            if (!wp.IsRespawnPoint || !wp.Enabled) continue;
            float d = Vector3.DistanceSquared(wp.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = wp;
            }
        }
        return best;
    }

    /// <summary>Removes every traffic car whose centre lies within <paramref name="radius"/> of <paramref name="center"/>; returns how many.</summary>
    public int ClearTrafficInSphere(Vector3 center, float radius)
    {
        int removed = 0;
        float r2 = radius * radius;
        foreach (var car in _vehicles.ToArray())
        {
            if (car.IsAlive && Vector3.DistanceSquared(car.Position, center) <= r2)
            {
                RemoveVehicle(car);
                removed++;
            }
        }
        return removed;
    }

    public int ClearAllTraffic()
    {
        int count = _vehicles.Count(v => v.IsAlive);
        foreach (var car in _vehicles.ToArray()) RemoveVehicle(car);
        return count;
    }

    /// <summary>Holds a car where it is until <see cref="ReleaseVehicle"/>; holds nest (two stops need two releases).</summary>
    public void StopVehicle(TrafficVehicle car)
    {
        ArgumentNullException.ThrowIfNull(car);
        car.StopRequests++;
    }

    public void ReleaseVehicle(TrafficVehicle car)
    {
        ArgumentNullException.ThrowIfNull(car);
        if (car.StopRequests > 0) car.StopRequests--;
    }

    /// <summary>
    /// Plans a car's way through <paramref name="waypoint"/> when that lies a short drive ahead (by lane links
    /// and lane changes): a mission sends it a given way, a test sets up a turn. False when it does not.
    /// </summary>
    public bool RouteThrough(TrafficVehicle car, LaneWaypoint waypoint)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(waypoint);
        if (SceneData is not { } data || car.System != this || car.Target < 0 || (uint)waypoint.Index >= (uint)data.Waypoints.Length) return false;
        // Breadth first over the next few dozen points.
        var from = new Dictionary<int, int> { [car.Target] = -1 };
        var frontier = new Queue<int>();
        frontier.Enqueue(car.Target);
        while (frontier.Count > 0 && !from.ContainsKey(waypoint.Index) && from.Count < 400)
        {
            int at = frontier.Dequeue();
            foreach (int next in data.Waypoints[at].Next.Concat(data.Waypoints[at].OtherLanes))
            {
                if (!data.Waypoints[next].Enabled || !from.TryAdd(next, at)) continue;
                frontier.Enqueue(next);
            }
        }
        if (!from.ContainsKey(waypoint.Index)) return false;
        var path = new List<int>();
        for (int at = waypoint.Index; at >= 0; at = from[at]) path.Add(at);
        path.Reverse();
        Vacate(car);
        car.Route.Clear();
        car.Route.AddRange(path);
        Occupy(car);
        ExtendRoute(car, 60f);
        return true;
    }

    /// <summary>Takes a car out of traffic and destroys it at once.</summary>
    public void RemoveVehicle(TrafficVehicle car)
    {
        ArgumentNullException.ThrowIfNull(car);
        Forget(car);
        if (!car.Object.IsDestroyed) SceneObject.DestroyNow(car.Object);
    }

    /// <summary>Sets the number of cars kept around the focus; extra cars leave as they get out of view.</summary>
    public void SetDensity(int density)
    {
        if (density < 0) throw new ArgumentOutOfRangeException(nameof(density), density, "traffic density cannot be negative");
        _density = density;
    }

    /// <summary>Back to the density of the settings.</summary>
    public void RestoreDensity() => _density = _settings.Density;

    /// <summary>Closes the lanes within a radius: no car spawns or drives onto them. Returns how many waypoints were closed.</summary>
    public int DisableWaypointsInArea(Vector3 center, float radius) => SetWaypointsInArea(center, radius, enabled: false);

    public int EnableWaypointsInArea(Vector3 center, float radius) => SetWaypointsInArea(center, radius, enabled: true);

    public void EnableAllWaypoints()
    {
        if (SceneData is null) return;
        foreach (var wp in SceneData.Waypoints) wp.Enabled = true;
    }

    private int SetWaypointsInArea(Vector3 center, float radius, bool enabled)
    {
        if (SceneData is null || _grid is null) return 0;
        _scratch.Clear();
        _grid.Within(center, radius, _scratch);
        int changed = 0;
        foreach (int i in _scratch)
        {
            var wp = SceneData.Waypoints[i];
            if (wp.Enabled == enabled) continue;
            wp.Enabled = enabled;
            changed++;
        }
        return changed;
    }

    // ------------------------------------------------------------------ population

    private void Populate(bool prefill = false)
    {
        var focus = FocusPosition;
        var camera = Camera.Main;
        float despawn2 = _settings.DespawnRadius * _settings.DespawnRadius;
        int alive = 0;
        foreach (var car in _vehicles)
        {
            if (!car.IsAlive) continue;
            alive++;
        }
        // Too many, or too far: leave once nobody sees it go.
        foreach (var car in _vehicles.OrderByDescending(c => Vector3.DistanceSquared(c.Position, focus)).ToArray())
        {
            if (!car.IsAlive) continue;
            bool far = Vector3.DistanceSquared(car.Position, focus) > despawn2;
            if ((far || alive > _density) && MayTakeAway(car))
            {
                RemoveBySystem(car);
                alive--;
            }
        }
        if (alive >= _density || Templates.Count == 0) return;

        _scratch.Clear();
        _grid!.Within(focus, _settings.SpawnRadius, _scratch);
        float min2 = _settings.MinSpawnDistance * _settings.MinSpawnDistance;
        int spawned = 0;
        int attempts = prefill ? _density * 8 : 24;
        int most = prefill ? _density : _settings.MaxSpawnsPerPass;
        for (int attempt = 0; attempt < attempts && spawned < most && alive < _density && _scratch.Count > 0; attempt++)
        {
            var wp = SceneData!.Waypoints[_scratch[Rng.Range(0, _scratch.Count)]];
            if (!wp.IsRespawnPoint || !wp.Enabled || !wp.Next.Any(n => SceneData.Waypoints[n].Enabled)) continue;
            var d = wp.Position - focus;
            if (d.X * d.X + d.Z * d.Z < min2) continue;
            if ((!prefill && InView(camera, wp.Position, 6f)) || !IsClear(wp.Position, _settings.SpawnClearance)) continue;
            if (SpawnAt(wp, PickTemplate()) is { } car)
            {
                SpawnedCount++;
                VehicleSpawned?.Invoke(car);
                spawned++;
                alive++;
            }
        }
    }

    /// <summary>True when a sphere around the point may show on the main camera (within its far clip and fog).</summary>
    public static bool InView(Camera? camera, Vector3 position, float radius)
    {
        if (camera is null) return false;
        float far = MathF.Min(camera.FarClip, RenderSettings.FogEnd > 0f ? RenderSettings.FogEnd : camera.FarClip);
        if (Vector3.Distance(camera.Object.Position, position) - radius > far) return false;
        return camera.IsSphereInView(position + Vector3.UnitY, radius);
    }

    private bool IsClear(Vector3 position, float clearance)
    {
        float c2 = clearance * clearance;
        foreach (var car in _vehicles)
        {
            if (car.IsAlive && Vector3.DistanceSquared(car.Position, position) < c2) return false;
        }
        return true;
    }

    private SceneObject PickTemplate()
    {
        if (_totalWeight <= 0f || Templates.Count == 0) _totalWeight = Templates.Sum(t => MathF.Max(0f, t.Weight));
        float pick = Rng.Range(0f, _totalWeight);
        foreach (var t in Templates)
        {
            pick -= MathF.Max(0f, t.Weight);
            if (pick <= 0f) return t.Template;
        }
        return Templates[^1].Template;
    }

    /// <summary>
    /// Puts a copy of <paramref name="template"/> on a lane waypoint, driving on at <paramref name="speed"/> m/s
    /// (by default a moderate share of the lane's limit). Null when the template has no <see cref="TrafficVehicle"/>.
    /// </summary>
    public TrafficVehicle? SpawnAt(LaneWaypoint waypoint, SceneObject template, float? speed = null)
    {
        ArgumentNullException.ThrowIfNull(waypoint);
        ArgumentNullException.ThrowIfNull(template);
        if (SceneData is null || waypoint.Next.Count == 0) return null;
        var obj = SceneObject.Instantiate(template, waypoint.Position, waypoint.Rotation);
        var car = obj.GetComponent<TrafficVehicle>();
        if (car is null)
        {
            Log.Error($"[Traffic] Template '{template.Name}' has no TrafficVehicle; it cannot drive.");
            SceneObject.DestroyNow(obj);
            return null;
        }
        obj.Name = template.Name;
        if (car.Palette.Length > 0) car.Color = car.Palette[Rng.Range(0, car.Palette.Length)];
        if (car.BodyRenderer is { } bodyRenderer) Paint(bodyRenderer, car.Color);
        car.System = this;
        car.CaptureWheels();
        car.Motion = obj.GetComponent<Rigidbody>() is { } body ? new RigidTrafficMotion(car, body) : MotionFactory(car);
        car.Previous = waypoint.Index;
        car.Route.Clear();
        int first = waypoint.Next.FirstOrDefault(n => SceneData.Waypoints[n].Enabled, waypoint.Next[0]);
        car.Route.Add(first);
        ExtendRoute(car, 40f);
        car.Motion.Teleport(waypoint.Position, waypoint.Rotation, speed ?? waypoint.SpeedLimit * 0.6f);
        car.Serial = _serial++;
        _vehicles.Add(car);
        Occupy(car);
        return car;
    }

    /// <summary>
    /// Paints a body: its pure white vertices take the colour (one mesh per template and colour, shared
    /// by every car so painted). A mesh without vertex colours gets a material of its own instead.
    /// </summary>
    private void Paint(MeshRenderer body, Color color)
    {
        if (body.Mesh is not { } mesh) return;
        if (mesh.Colors.Length != mesh.Vertices.Length)
        {
            if (body.Material is { } paint)
            {
                var own = paint.Copy(paint.Name);
                own.Color = color;
                body.Material = own;
            }
            return;
        }
        if (!_paintedMeshes.TryGetValue((mesh, color), out var painted))
        {
            painted = mesh.Clone($"{mesh.Name} {color}");
            var colors = painted.Colors;
            for (int i = 0; i < colors.Length; i++)
            {
                if (colors[i] == Color.White) colors[i] = color;
            }
            painted.MarkChanged();
            _paintedMeshes[(mesh, color)] = painted;
        }
        body.Mesh = painted;
    }

    /// <summary>Drops a car from the system's tables (its object may live on, e.g. in a test).</summary>
    internal void Forget(TrafficVehicle car)
    {
        Vacate(car);
        car.Reservation?.Junction.Release(car);
        car.Reservation = null;
        foreach (var junction in _junctions) junction.Release(car);
        _vehicles.Remove(car);
        car.System = null;
    }

    // ------------------------------------------------------------------ lane occupancy

    private void Occupy(TrafficVehicle car)
    {
        int target = car.Target;
        if (target < 0 || target >= _occupants.Length) return;
        var list = _occupants[target] ??= new List<TrafficVehicle>(2);
        if (!list.Contains(car)) list.Add(car);
    }

    private void Vacate(TrafficVehicle car)
    {
        int target = car.Target;
        if (target < 0 || target >= _occupants.Length) return;
        _occupants[target]?.Remove(car);
    }

    internal List<TrafficVehicle>? OccupantsOf(int waypoint) => (uint)waypoint < (uint)_occupants.Length ? _occupants[waypoint] : null;
}
