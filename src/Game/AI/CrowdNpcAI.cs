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
    private float _timeNextUpdate;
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
    }

    protected override void OnPhysicsStep()
    {
        if (Clock.Time >= _timeNextUpdate) UpdateCrowd();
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
                PeopleStats.Current?.Despawned();
                SceneObject.Destroy(npc.Object);
            }
        }
        if (crowd.CountAll < MaxNPC && _spawnedNpc.Count < _countNpc)
        {
            CollectAvailablePoints();
            if (_availablePoints.Count > 0)
            {
                for (int missing = _countNpc - _spawnedNpc.Count; missing > 0; missing--) Spawn();
            }
        }
        _timeNextUpdate = Clock.Time + TimeUpdate;
        if (Clock.Time < _reportAt) return;
        _reportAt = float.MaxValue;
        Log.Message($"[People] {_spawnedNpc.Count(n => n.IsLiving)} of {_countNpc} pedestrians walk '{Object.Scene?.Name}' {ReportAfterSec:0} s after it started");
    }

    private void CollectAvailablePoints()
    {
        _availablePoints.Clear();
        if (_navPath is null) return;
        foreach (var point in _navPath.Points)
        {
            if (!_autoHideAndRespawn || IsNearCamera(point.Position, MaxDistanceViewInclude)) _availablePoints.Add(point);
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
            var npc = SceneObject.Instantiate(template, spot, Quaternion.Identity, Object);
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

    /// <summary>Forgets a pedestrian (it died or went); it leaves the count once, however often this is called.</summary>
    public void RemoveNpc(NpcAI npcAI)
    {
        if (!_spawnedNpc.Remove(npcAI)) return;
        // The scene may already be going: its count goes with it.
        if (Object.Scene is { IsUnloaded: false } scene) SceneCrowd.For(scene).CountAll--;
    }

    // ---------------------------------------------------------------- what the player sees

    /// <summary>Out of view and not within 20 m of the camera on both axes.</summary>
    public static bool IsDespawnable(Vector3 point) => PlayerCamera.IsPointOutOfFrustum(point, MinDistanceViewExclude, 0f);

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
            var v = camera.WorldToViewportPoint(part);
            if (v.Z < 0f || v.X < -ViewMargin || v.X > 1f + ViewMargin || v.Y < -ViewMargin || v.Y > 1f + ViewMargin) continue;
            anyInView = true;
            if (!Physics.Linecast(eye, part, walls, QueryTriggers.Ignore)) return SpotView.Seen;
        }
        if (anyInView) return SpotView.Hidden;
        return IsNearCamera(spot, MinDistanceViewExclude) ? SpotView.Behind : SpotView.Away;
    }

    private static bool IsNearCamera(Vector3 point, float distance)
    {
        if (PlayerCamera.Current?.Camera is not { IsAlive: true } camera) return false;
        var c = camera.Transform.Position;
        return MathF.Abs(c.X - point.X) < distance && MathF.Abs(c.Z - point.Z) < distance;
    }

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
