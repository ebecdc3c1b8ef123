using System.Text.Json;
using System.Text.Json.Nodes;
using CityPatrol.Engine;

namespace CityPatrol.Game.Diagnostics;

/// <summary>
/// The JSON summary a run writes at exit (--stats). Features add their own blocks ("player", "vehicle")
/// by registering a section that returns a JSON node, or null to leave the block out.
/// </summary>
public static class StatsReport
{
    private static readonly Dictionary<string, Func<JsonNode?>> Sections = new();

    public static void AddSection(string name, Func<JsonNode?> section) => Sections[name] = section;

    public static void RemoveSection(string name) => Sections.Remove(name);

    public static JsonObject Build(EngineRuntime runtime, FrameStats stats)
    {
        var report = new JsonObject
        {
            ["scene"] = runtime.ActiveScene?.BuildIndex ?? -1,
            ["frames"] = stats.Frames,
            ["fixedSteps"] = Clock.FixedStepCount,
            ["simSeconds"] = Math.Round(Clock.Time, 3),
            ["wallSeconds"] = Math.Round(stats.WallSeconds, 3),
            ["frameMs"] = new JsonObject
            {
                ["mean"] = Math.Round(stats.MeanMs, 3),
                ["p95"] = Math.Round(stats.Percentile(95), 3),
                ["max"] = Math.Round(stats.MaxMs, 3),
            },
            ["managedBytes"] = GC.GetTotalMemory(false),
            ["errors"] = Log.ErrorCount,
        };
        foreach (var (name, section) in Sections)
        {
            try
            {
                var node = section();
                if (node is not null) report[name] = node;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Stats section '{name}'");
            }
        }
        return report;
    }

    public static void Write(string path, EngineRuntime runtime, FrameStats stats)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, Build(runtime, stats).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>A vector as a JSON array rounded to centimetres.</summary>
    public static JsonArray Vector(System.Numerics.Vector3 v) => new(Math.Round(v.X, 2), Math.Round(v.Y, 2), Math.Round(v.Z, 2));
}
