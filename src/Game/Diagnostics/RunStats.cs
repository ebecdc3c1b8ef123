using System.Globalization;
using System.Text.Json.Nodes;
using CityPatrol.Engine;

namespace CityPatrol.Game.Diagnostics;

/// <summary>
/// The run's own blocks of the stats file: the scene by name, the physics mode with a fingerprint of every moving
/// body at exit, the scene changes and what caused them, and the cursor lock.
/// </summary>
public static class RunStats
{
    public static void Register()
    {
        StatsReport.AddSection("sceneName", () => EngineRuntime.Current?.ActiveScene is { } scene ? JsonValue.Create(scene.Name) : null);
        StatsReport.AddSection("physics", PhysicsBlock);
        StatsReport.AddSection("flow", SceneFlow.StatsBlock);
        StatsReport.AddSection("input", () => new JsonObject { ["cursorLocked"] = Input.CursorLocked });
    }

    private static JsonNode PhysicsBlock()
    {
        var world = Physics.World;
        return new JsonObject
        {
            ["deterministic"] = Physics.Deterministic,
            ["dynamicBodies"] = world?.DynamicBodyCount ?? 0,
            // Hex text: a 64-bit number does not survive JSON readers that parse numbers as doubles.
            ["stateHash"] = (world?.StateHash() ?? 0UL).ToString("x16", CultureInfo.InvariantCulture),
        };
    }
}
