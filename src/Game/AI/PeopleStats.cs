using System.Numerics;
using System.Text.Json.Nodes;
using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.AI;

/// <summary>
/// The stats file's "people" block: the crowd now (target, alive, shared count) and over the run (spawned,
/// removed, deaths, spawns in sight, the longest a walker stood stuck, walkers off the walkable ground,
/// strategies used). Kept by the running game; it watches the walkers with its own measures, not theirs.
/// </summary>
public sealed class PeopleStats : IEngineSystem
{
    public const string SectionName = "people";

    /// <summary>Metres a walker must move to count as getting somewhere.</summary>
    private const float StillRadius = 1f;

    /// <summary>Seconds in a row off the walkable ground that make a road walker.</summary>
    private const float OffGroundSeconds = 0.5f;

    private readonly Dictionary<NpcAI, Watch> _walkers = new();
    private readonly Dictionary<string, int> _strategies = new() { ["fighter"] = 0, ["runner"] = 0, ["shooter"] = 0 };

    public int SpawnedCount { get; private set; }
    public int DespawnedCount { get; private set; }
    public int Deaths { get; private set; }
    public int SpawnedInView { get; private set; }
    public int DespawnedInView { get; private set; }
    public float MaxStuckSec { get; private set; }
    public int RoadWalkers { get; private set; }
    public IReadOnlyDictionary<string, int> Strategies => _strategies;

    /// <summary>The scene's walkable ground (pavements, crossings, squares...) as the content knows it; null skips the road check.</summary>
    public Func<Vector3, bool>? WalkableGround { get; set; }

    /// <summary>The current run's stats, once a crowd has asked for them.</summary>
    public static PeopleStats? Current => EngineRuntime.Current?.GetSystem<PeopleStats>();

    /// <summary>Installs the stats for the current run and its block in the stats file (call outside physics callbacks).</summary>
    public static PeopleStats? Ensure()
    {
        if (EngineRuntime.Current is not { } runtime) return null;
        var stats = runtime.GetSystem<PeopleStats>();
        if (stats is null) runtime.AddSystem(stats = new PeopleStats());
        StatsReport.AddSection(SectionName, () => Current?.Block());
        return stats;
    }

    internal void Spawned(Vector3 spot)
    {
        SpawnedCount++;
        if (InClearSight(spot)) SpawnedInView++;
    }

    /// <summary>A walker taken away: it is forgotten, and counted as seen vanishing if it stood in clear sight.</summary>
    internal void Despawned(NpcAI walker)
    {
        DespawnedCount++;
        if (InClearSight(walker.Transform.Position)) DespawnedInView++;
        Forget(walker);
    }

    internal void Died() => Deaths++;

    internal void StrategyActivated(INpcFightStrategy strategy)
    {
        string key = strategy switch
        {
            NpcFighter => "fighter",
            NpcRunner => "runner",
            NpcShooter => "shooter",
            _ => strategy.GetType().Name,
        };
        _strategies[key] = _strategies.GetValueOrDefault(key) + 1;
    }

    /// <summary>One physics step of a living wanderer; <paramref name="waiting"/> while it waits at a closed link.</summary>
    internal void Walked(NpcAI walker, bool waiting)
    {
        var position = walker.Transform.Position;
        float now = Clock.Time;
        if (!_walkers.TryGetValue(walker, out var watch))
        {
            watch = new Watch { Anchor = position, Since = now };
            _walkers[walker] = watch;
        }
        if (waiting || Vector2.DistanceSquared(new(position.X, position.Z), new(watch.Anchor.X, watch.Anchor.Z)) > StillRadius * StillRadius)
        {
            watch.Anchor = position;
            watch.Since = now;
        }
        else
        {
            MaxStuckSec = MathF.Max(MaxStuckSec, now - watch.Since);
        }
        if (WalkableGround is not { } walkable) return;
        if (walkable(position))
        {
            watch.OffGround = 0f;
            return;
        }
        watch.OffGround += Clock.FixedStep;
        if (watch.OffGround > OffGroundSeconds && !watch.CountedOffGround)
        {
            watch.CountedOffGround = true;
            RoadWalkers++;
            Log.Message($"[People] '{walker.Object.Name}' walks off the walkable ground at ({position.X:0.0}, {position.Z:0.0}), {(walker.HasStrategy ? "reacting" : "wandering")}, on {walker._navAgent?.Area?.KindAt(position).ToString() ?? "no area"}");
        }
    }

    internal void Forget(NpcAI walker) => _walkers.Remove(walker);

    /// <summary>In the player camera's view and with no building between the camera and the body's chest.</summary>
    private static bool InClearSight(Vector3 spot)
    {
        if (PlayerCamera.Current?.Camera is not { IsAlive: true } camera) return false;
        var chest = spot + Vector3.UnitY * 1.2f;
        var v = camera.WorldToViewportPoint(chest);
        if (v.Z <= 0f || v.X < 0f || v.X > 1f || v.Y < 0f || v.Y > 1f) return false;
        return !Physics.Linecast(camera.Transform.Position, chest, Layers.GetMask("Building"), QueryTriggers.Ignore);
    }

    /// <summary>The crowds of the active scene, now.</summary>
    private static (int Target, int Alive) CrowdNow()
    {
        int target = 0, alive = 0;
        foreach (var crowd in EngineRuntime.Current?.ActiveScene?.FindAll<CrowdNpcAI>() ?? [])
        {
            if (!crowd.IsActiveAndEnabled) continue;
            target += crowd.CountNpc;
            alive += crowd.SpawnedNpc.Count(n => n.IsLiving);
        }
        return (target, alive);
    }

    public JsonObject Block()
    {
        var (target, alive) = CrowdNow();
        var strategies = new JsonObject();
        foreach (var (name, count) in _strategies) strategies[name] = count;
        return new JsonObject
        {
            ["target"] = target,
            ["alive"] = alive,
            ["countAll"] = CrowdNpcAI.CountAllNpc,
            ["spawned"] = SpawnedCount,
            ["despawned"] = DespawnedCount,
            ["deaths"] = Deaths,
            ["spawnedInView"] = SpawnedInView,
            ["despawnedInView"] = DespawnedInView,
            ["maxStuckSec"] = Math.Round(MaxStuckSec, 2),
            ["roadWalkers"] = RoadWalkers,
            ["strategies"] = strategies,
        };
    }

    private sealed class Watch
    {
        public Vector3 Anchor;
        public float Since;
        public float OffGround;
        public bool CountedOffGround;
    }
}
