/*
 * Counts mission events over one game run and turns them into a JSON block for the stats report.
 * Callers reach the one shared instance through Current, which starts a fresh one when the engine
 * runtime changes and registers the "missions" section with the report. They then add to it
 * through the methods or by writing the public counters directly. ToJson joins these tallies with
 * a live look at the scene and the progress records at the moment the report asks.
 */
using System.Text.Json.Nodes;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Diagnostics;

namespace Brask.Traffic.Events;

/// <summary>What the missions did over one game run: the "missions" block of the stats and its log lines.</summary>
public sealed class MissionStats
{
    private static MissionStats? _current;
    /// <summary>
    /// The runtime that _current was made for; a different one marks the tallies as belonging to an
    /// earlier run.
    /// </summary>
    private static EngineRuntime? _runtime;

    /// <summary>
    /// Keyed by the type's name, so the keys go into the JSON unchanged; a type that never occurred
    /// has no entry rather than a zero.
    /// </summary>
    private readonly Dictionary<string, int> _started = new();
    private readonly Dictionary<string, int> _completed = new();
    private readonly Dictionary<string, int> _failed = new();

    public int Calls;
    public readonly List<double> CallTimes = new();
    public int Accepted;
    public int Ignored;
    public int FailedCalls;
    public int EnemiesSpawned;
    public int EnemiesKilled;
    public int StarsPaidByChief;

    /// <summary>The progress records the manager plays on (the profile's own list, normally).</summary>
    public List<GameEventsProgress>? Progress;

    /// <summary>Game time at which the city scene last started, seconds.</summary>
    public double CitySceneStart;

    /// <summary>The stats of the running game; a new game run starts from zero.</summary>
    public static MissionStats Current
    {
        get
        {
            if (_current is null || _runtime != EngineRuntime.Current)
            {
                _runtime = EngineRuntime.Current;
                _current = new MissionStats();
                // The lambda reads the static field when the report is written, so it yields the
                // instance current at that time, not the one created here.
                StatsReport.AddSection("missions", () => _current?.ToJson());
            }
            return _current;
        }
    }

    private readonly List<JsonObject> _finished = new();
    /// <summary>
    /// Holds a single start time: RunStarted must come before the matching RunFinished, and a
    /// second start overwrites the first.
    /// </summary>
    private double _runStart;

    /// <summary>A mission began its run (the manager heard its start).</summary>
    public void RunStarted() => _runStart = Clock.Time;

    /// <summary>A mission's run ended: kind, index in its list, result, seconds and what it paid.</summary>
    public void RunFinished(GameEventType type, int index, bool completed, int reward) => _finished.Add(new JsonObject
    {
        ["type"] = type.ToString(),
        ["index"] = index,
        ["completed"] = completed,
        ["seconds"] = Math.Round(Clock.Time - _runStart, 2),
        ["reward"] = completed ? reward : 0,
    });

    /// <summary>
    /// Adds to the tally only; the clock behind a run's seconds is set by RunStarted.
    /// </summary>
    public void Started(GameEventType type, string place)
    {
        Count(_started, type);
        Log.Message($"[Missions] started {type} at {place}");
    }

    /// <summary>
    /// Independent of RunFinished, which adds the detailed record; calling one does not feed the
    /// other.
    /// </summary>
    public void Ended(GameEventType type, bool completed)
    {
        Count(completed ? _completed : _failed, type);
        Log.Message($"[Missions] {(completed ? "completed" : "failed")} {type}");
    }

    public void CallShown()
    {
        Calls++;
        // Seconds since the city scene started, so CitySceneStart must be set before the first
        // call: a call at 75.5 with a start at 60 is stored as 15.5.
        CallTimes.Add(Math.Round(Clock.Time - CitySceneStart, 2));
    }

    public void ChiefPaid(int stars)
    {
        StarsPaidByChief += stars;
        Log.Message($"[Missions] chief paid {stars} stars");
    }

    private static void Count(Dictionary<string, int> counts, GameEventType type) =>
        counts[type.ToString()] = counts.GetValueOrDefault(type.ToString()) + 1;

    /// <summary>
    /// Can be called repeatedly: finished records are deep-cloned because a JSON node can have only
    /// one parent. Without a scene, zones, living enemies and offers come out empty or zero.
    /// </summary>
    public JsonObject ToJson()
    {
        var scene = EngineRuntime.Current?.ActiveScene;
        var zones = PlayerVolumes.All(scene);
        var manager = scene?.FindAll<GameEventsHandler>().FirstOrDefault();
        int alive = scene?.FindAll<GangstersEvent>().Sum(e => e.Enemies.Count(enemy => !enemy.IsDead)) ?? 0;
        var progress = new JsonObject();
        int waiting = 0;
        // The list itself, not the store: the stats are written after the store has closed.
        var records = Progress ?? (ProfileAccess.IsReady ? ProfileAccess.Data.Player.GameEventsProgress : null);
        if (records is not null)
        {
            foreach (var record in records)
            {
                int completed = record.LastCompletedIndex.Value, rewarded = record.LastRewardedIndex.Value;
                progress[record.Type.ToString()] = new JsonObject { ["lastCompleted"] = completed, ["lastRewarded"] = rewarded };
                // Stars earned but not yet paid, for gangster missions only: completed 4 and
                // rewarded 1 adds 3. The floor at zero keeps a record rewarded ahead of its
                // completions from lowering the others' sum.
                if (GameEventsHandler.IsGangsters(record.Type)) waiting += Math.Max(0, completed - rewarded);
            }
        }
        return new JsonObject
        {
            ["eventIsRunning"] = GameEventsHandler.EventIsRunning,
            ["current"] = GameEventsHandler.EventIsRunning && manager?.CurrentGameEvent is { IsAlive: true } current ? current.Type.ToString() : null,
            ["zones"] = zones.Count,
            ["zonesAvailable"] = zones.Count(z => z.IsAvailable),
            ["calls"] = Calls,
            ["callTimes"] = new JsonArray(CallTimes.Select(t => (JsonNode)t).ToArray()),
            ["accepted"] = Accepted,
            ["ignored"] = Ignored,
            ["failedCalls"] = FailedCalls,
            ["started"] = ToJson(_started),
            ["completed"] = ToJson(_completed),
            ["failed"] = ToJson(_failed),
            ["enemiesSpawned"] = EnemiesSpawned,
            ["enemiesKilled"] = EnemiesKilled,
            ["enemiesAlive"] = alive,
            ["progress"] = progress,
            ["starsWaiting"] = waiting,
            ["starsPaidByChief"] = StarsPaidByChief,
            ["finished"] = new JsonArray(_finished.Select(f => (JsonNode)f.DeepClone()).ToArray()),
            ["offered"] = new JsonArray((manager?.AllEvents ?? []).Where(e => e.IsAlive).Select(e => (JsonNode)new JsonObject
            {
                ["type"] = e.Type.ToString(),
                ["index"] = GameEventsHandler.IsGangsters(e.Type) ? 0 : manager!.GetProgressByType(e.Type),
            }).ToArray()),
        };
    }

    private static JsonObject ToJson(Dictionary<string, int> counts)
    {
        var obj = new JsonObject();
        // Ordinal order keeps the output the same whatever the culture or the order in which types
        // first occurred.
        foreach (var (name, count) in counts.OrderBy(p => p.Key, StringComparer.Ordinal)) obj[name] = count;
        return obj;
    }
}
