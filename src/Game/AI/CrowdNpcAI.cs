using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;
using CityPatrol.Game.AI;

namespace Brask.Traffic;

/// <summary>
/// Keeps a number of pedestrians on a walk network around the player: once a second it removes those he can no
/// longer see and spawns the missing ones at spots he does not see (out of view, or hidden behind a building).
/// </summary>
public sealed class CrowdNpcAI : Component
{
    public const int MaxNPC = 50;
    public const float MaxDistanceViewInclude = 50f;
    public const float MinDistanceViewExclude = 20f;
    public const float TimeUpdate = 1f;

    /// <summary>Seconds after its start that a crowd says in the log how many it keeps walking.</summary>
    public const float ReportAfterSec = 10f;

    /// <summary>Spots drawn for one pedestrian in each of the three rounds before a refill leaves it for the next update.</summary>
    public const int MaxSpawnDraws = 12;

    /// <summary>Out of view, nobody appears closer to the camera than this on both axes (at the player's back), metres.</summary>
    public const float MinSpawnDistance = 8f;

    /// <summary>
    /// After the first fill, a refill wakes at most this many walkers per physics step: a second's worth of
    /// walkers at once made one step of many milliseconds, a hitch the player feels.
    /// </summary>
    public const int SpawnsPerStep = 2;

    /// <summary>Heights of a body's feet, middle and head, tested for being seen, metres.</summary>
    private static readonly float[] SightHeights = [0.1f, 0.9f, 1.8f];

    /// <summary>Share of the screen added round the view: a body's width reaches in from just outside it.</summary>
    private const float ViewMargin = 0.06f;

    public NavPath? _navPath;
    public NpcAI[] _npcTemplates = [];
    public int _countNpc = 10;
    public bool _autoHideAndRespawn = true;

    private readonly List<NpcAI> _spawnedNpc = new();
    private readonly List<NavPoint> _availablePoints = new();

    // Walkers taken away unhurt wait here, switched off, for a later refill of the same look: copying a body and
    // building its ragdoll costs about a millisecond, waking a parked one a small part of that.
    private readonly Dictionary<NpcAI, Stack<NpcAI>> _parked = new();
    private readonly Dictionary<NpcAI, NpcAI> _templateOf = new();
    private float _timeNextUpdate;
    private int _pendingSpawns;
    private float _reportAt = float.MaxValue;

    /// <summary>Pedestrians alive from all spawners of the active scene together.</summary>
    public static int CountAllNpc => SceneCrowd.Of(EngineRuntime.Current?.ActiveScene)?.CountAll ?? 0;

    public IReadOnlyList<NpcAI> SpawnedNpc => _spawnedNpc;

    public int CountNpc => _countNpc;

    protected override void OnCreated()
    {
        PeopleStats.Ensure();
    }

    protected override void OnFirstFrame()
    {
        if (_npcTemplates.Length == 0 || _navPath is null || _countNpc <= 0)
        {
            Enabled = false;
            return;
        }
        _reportAt = Clock.Time + ReportAfterSec;
        UpdateCrowd();
        // The scene's first crowd comes at once, behind the loading screen.
        SpawnPending(int.MaxValue);
    }

    protected override void OnPhysicsStep()
    {
        if (Clock.Time >= _timeNextUpdate) UpdateCrowd();
        SpawnPending(SpawnsPerStep);
        ReportWhenDue();
    }

    /// <summary>Spawns the walkers the last refill still owes, at most <paramref name="count"/> of them now.</summary>
    private void SpawnPending(int count)
    {
        for (; _pendingSpawns > 0 && count > 0; count--)
        {
            _pendingSpawns--;
            Spawn();
        }
    }

    private SceneCrowd Crowd => SceneCrowd.For(Object.Scene);

    /// <summary>Removes the unseen, refills the missing (the cap is checked once per refill), and waits a second.</summary>
    public void UpdateCrowd()
    {
        var crowd = Crowd;
        if (_autoHideAndRespawn)
        {
            for (int i = _spawnedNpc.Count - 1; i >= 0; i--)
            {
                var npc = _spawnedNpc[i];
                if (npc.DontDestroyAfterDeath || !IsDespawnable(npc.Transform.Position)) continue;
                _spawnedNpc.RemoveAt(i);
                crowd.CountAll--;
                PeopleStats.Current?.Despawned(npc);
                Park(npc);
            }
        }
        _pendingSpawns = 0;
        if (crowd.CountAll < MaxNPC && _spawnedNpc.Count < _countNpc)
        {
            CollectAvailablePoints();
            // The cap was checked once, here: the whole shortfall is owed, even past 50 (48 + 5 = 53).
            _pendingSpawns = _availablePoints.Count > 0 ? _countNpc - _spawnedNpc.Count : 0;
        }
        _timeNextUpdate = Clock.Time + TimeUpdate;
    }

    /// <summary>Once, after the refill due then is done: how many the crowd keeps walking.</summary>
    private void ReportWhenDue()
    {
        if (Clock.Time < _reportAt || _pendingSpawns > 0) return;
        _reportAt = float.MaxValue;
        Log.Message($"[People] {_spawnedNpc.Count(n => n.IsLiving)} of {_countNpc} pedestrians walk '{Object.Scene?.Name}' {ReportAfterSec:0} s after it started");
    }

    private void CollectAvailablePoints()
    {
        _availablePoints.Clear();
        if (_navPath is null) return;
        if (!_autoHideAndRespawn)
        {
            _availablePoints.AddRange(_navPath.Points);
            return;
        }
        // The camera once, not once per point: a city network has thousands.
        if (!TryCameraPosition(out var camera)) return;
        foreach (var point in _navPath.Points)
        {
            if (IsNear(camera, point.Position, MaxDistanceViewInclude)) _availablePoints.Add(point);
        }
    }

    /// <summary>
    /// Draws spots until one is unseen, in three rounds: first only spots hidden behind buildings in the view, so
    /// people come round corners into sight; then also spots out of view near the camera (not at the player's
    /// back); last any unseen spot, even one the next update may take away again while it is still unseen.
    /// </summary>
    private void Spawn()
    {
        for (int draw = 0; draw < 3 * MaxSpawnDraws; draw++)
        {
            var template = _npcTemplates[Rng.Range(0, _npcTemplates.Length)];
            var point = _availablePoints[Rng.Range(0, _availablePoints.Count)];
            var spot = point.GetAroundPoint(out var next);
            if (NavArea.Of(Object.Scene) is { } area && area.SamplePosition(spot, NavArea.StartSnapDistance, NavAreaKind.All, out var onArea)) spot = onArea.Position;
            if (_autoHideAndRespawn && !Acceptable(Classify(spot), spot, draw / MaxSpawnDraws)) continue;
            var npc = Unpark(template, spot) ?? SceneObject.Instantiate(template, spot, Quaternion.Identity, Object);
            _templateOf[npc] = template;
            npc.SetSpawner(this);
            npc.SetPath(_navPath, next);
            _spawnedNpc.Add(npc);
            Crowd.CountAll++;
            PeopleStats.Current?.Spawned(spot);
            return;
        }
    }

    private static bool Acceptable(SpotView view, Vector3 spot, int round) => view switch
    {
        SpotView.Hidden => true,
        SpotView.Behind => round >= 1 && !IsNearCamera(spot, MinSpawnDistance),
        SpotView.Away => round >= 2,
        _ => false,
    };

    /// <summary>An unhurt walker waits switched off for its look to be needed again; any other goes for good.</summary>
    private void Park(NpcAI npc)
    {
        if (npc.IsFresh && _templateOf.TryGetValue(npc, out var template))
        {
            npc.Object.SetActive(false);
            if (!_parked.TryGetValue(template, out var parked)) _parked[template] = parked = new Stack<NpcAI>();
            parked.Push(npc);
            return;
        }
        _templateOf.Remove(npc);
        SceneObject.Destroy(npc.Object);
    }

    /// <summary>A parked walker of this look, woken at the spot as if new; none when none waits.</summary>
    private NpcAI? Unpark(NpcAI template, Vector3 spot)
    {
        if (!_parked.TryGetValue(template, out var parked)) return null;
        while (parked.TryPop(out var npc))
        {
            if (npc.Object.IsDestroyed) continue;
            npc.Object.Rotation = Quaternion.Identity;
            npc.Object.SetActive(true);
            npc.Rewake(spot);
            return npc;
        }
        return null;
    }

    /// <summary>Forgets a pedestrian (it died or went); it leaves the count once, however often this is called.</summary>
    public void RemoveNpc(NpcAI npcAI)
    {
        _templateOf.Remove(npcAI);
        if (!_spawnedNpc.Remove(npcAI)) return;
        // The scene may already be going: its count goes with it.
        if (Object.Scene is { IsUnloaded: false } scene) SceneCrowd.For(scene).CountAll--;
    }

    // ---------------------------------------------------------------- what the player sees

    /// <summary>
    /// Out of view and not within 20 m of the camera on both axes; and no part of the body reaches into the view,
    /// or a walker at the edge of the screen would vanish while his shoulder still shows.
    /// </summary>
    public static bool IsDespawnable(Vector3 point) =>
        PlayerCamera.IsPointOutOfFrustum(point, MinDistanceViewExclude, 0f) && !ReachesIntoView(point);

    private static bool ReachesIntoView(Vector3 spot)
    {
        if (PlayerCamera.Current?.Camera is not { IsAlive: true } camera) return false;
        foreach (float height in SightHeights)
        {
            if (IsInViewWithMargin(camera, spot + Vector3.UnitY * height)) return true;
        }
        return false;
    }

    private static bool IsInViewWithMargin(Camera camera, Vector3 point)
    {
        var v = camera.WorldToViewportPoint(point);
        return v.Z >= 0f && v.X >= -ViewMargin && v.X <= 1f + ViewMargin && v.Y >= -ViewMargin && v.Y <= 1f + ViewMargin;
    }

    /// <summary>How a spot within 50 m lies for the player's camera: in sight, in the view but behind a building, out of view within 20 m, out of view farther.</summary>
    private enum SpotView
    {
        Seen,
        Hidden,
        Behind,
        Away,
        Far,
    }

    /// <summary>
    /// A spot where a pedestrian may appear unseen: within 50 m of the camera on both axes, and there no part of
    /// its body (feet to head, with a margin for its width) in view unless a building hides that part.
    /// Without a camera there is no such spot.
    /// </summary>
    public static bool IsUnseenSpawnSpot(Vector3 spot) => Classify(spot) is SpotView.Hidden or SpotView.Behind or SpotView.Away;

    private static SpotView Classify(Vector3 spot)
    {
        if (PlayerCamera.Current?.Camera is not { IsAlive: true } camera || !IsNearCamera(spot, MaxDistanceViewInclude)) return SpotView.Far;
        var eye = camera.Transform.Position;
        int walls = Layers.GetMask("Building");
        bool anyInView = false;
        foreach (float height in SightHeights)
        {
            var part = spot + Vector3.UnitY * height;
            if (!IsInViewWithMargin(camera, part)) continue;
            anyInView = true;
            if (!Physics.Linecast(eye, part, walls, QueryTriggers.Ignore)) return SpotView.Seen;
        }
        if (anyInView) return SpotView.Hidden;
        return IsNearCamera(spot, MinDistanceViewExclude) ? SpotView.Behind : SpotView.Away;
    }

    private static bool IsNearCamera(Vector3 point, float distance) => TryCameraPosition(out var camera) && IsNear(camera, point, distance);

    private static bool TryCameraPosition(out Vector3 position)
    {
        bool alive = PlayerCamera.Current?.Camera is { IsAlive: true };
        position = alive ? PlayerCamera.Current!.Camera!.Transform.Position : default;
        return alive;
    }

    /// <summary>Closer than <paramref name="distance"/> on both x and z.</summary>
    private static bool IsNear(Vector3 a, Vector3 b, float distance) => MathF.Abs(a.X - b.X) < distance && MathF.Abs(a.Z - b.Z) < distance;

    /// <summary>The crowd count of one scene: its spawners share it, and it goes with the scene.</summary>
    internal sealed class SceneCrowd
    {
        public int CountAll;

        public static SceneCrowd? Of(Scene? scene) => scene?.GetData<SceneCrowd>();

        public static SceneCrowd For(Scene? scene)
        {
            if (scene is null) return new SceneCrowd();
            var crowd = scene.GetData<SceneCrowd>();
            if (crowd is null) scene.SetData(crowd = new SceneCrowd());
            return crowd;
        }
    }
}
