using System.Text.Json.Nodes;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

namespace Brask.Traffic.Events;

/// <summary>The "race" block of the stats: the opponents of the last race, how they finished and how long they were stuck.</summary>
public sealed class RaceStats
{
    private static RaceStats? _current;
    private static EngineRuntime? _runtime;

    private readonly List<(SceneObject Root, VehicleControl Car)> _opponents = new();
    private readonly Dictionary<SceneObject, float> _finished = new();
    private readonly Dictionary<SceneObject, float> _stuck = new();

    public int Resets;

    private static Brask.Core.Economic? _wallet;

    /// <summary>Remembers the player's wallet for the stats written at exit.</summary>
    public static void SeeWallet(Brask.Core.Economic wallet) => _wallet = wallet;

    /// <summary>Puts the blocks in this run's stats, raced or not.</summary>
    public static void Register() => _ = Current;

    public static RaceStats Current
    {
        get
        {
            if (_current is null || _runtime != EngineRuntime.Current)
            {
                _runtime = EngineRuntime.Current;
                _current = new RaceStats();
                StatsReport.AddSection("race", () => _current?.ToJson());
                StatsReport.AddSection("wallet", WalletBlock);
            }
            return _current;
        }
    }

    private static JsonNode? WalletBlock()
    {
        // The wallet itself, not the store: the stats are written after the store has closed.
        if (CityPatrol.Game.Characters.ProfileAccess.IsReady) _wallet = CityPatrol.Game.Characters.ProfileAccess.Data.Wallet;
        if (_wallet is not { } wallet) return null;
        return new JsonObject
        {
            ["soft"] = wallet.GetAmount<Brask.Core.SoftCurrency>(),
            ["stars"] = wallet.GetAmount<Brask.Core.StarCurrency>(),
            ["tokens"] = wallet.GetAmount<Brask.Core.CharacterCurrency>(),
        };
    }

    public void Begin(IEnumerable<VehicleControl> rivals)
    {
        _opponents.Clear();
        _finished.Clear();
        _stuck.Clear();
        foreach (var car in rivals) _opponents.Add((car.Object.Root, car));
    }

    public void OpponentFinished(SceneObject root, float seconds) => _finished[root] = MathF.Round(seconds, 2);

    /// <summary>Keeps what the opponents' watchdogs saw: the cars go soon after the end.</summary>
    public void End()
    {
        foreach (var (root, car) in _opponents) _stuck[root] = StuckOf(car);
    }

    private static float StuckOf(VehicleControl car) => car.IsAlive ? car.GetComponent<DriverNpc>()?.Watchdog.MaxStuckSec ?? 0f : 0f;

    public JsonObject ToJson() => new()
    {
        ["liveOpponents"] = _opponents.Count(o => o.Car.IsAlive),
        ["resets"] = Resets,
        ["opponents"] = new JsonArray(_opponents.Select(o => (JsonNode)new JsonObject
        {
            ["finished"] = _finished.ContainsKey(o.Root),
            ["seconds"] = _finished.TryGetValue(o.Root, out float s) ? s : null,
            ["maxStuckSec"] = MathF.Round(_stuck.TryGetValue(o.Root, out float stuck) ? stuck : StuckOf(o.Car), 2),
        }).ToArray()),
    };
}
