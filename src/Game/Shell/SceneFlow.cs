using System.Text.Json.Nodes;
using CityPatrol.Engine;

/// <summary>What started a scene change: a door, or a developer key.</summary>
public enum SceneLoadCause
{
    OfficeExit,
    CityDoor,
    F5,
    F6,
}

/// <summary>The scene changes of the current run, in order, with their causes (the stats file lists them).</summary>
public static class SceneFlow
{
    private static EngineRuntime? _runtime;
    private static readonly List<(string To, SceneLoadCause By)> _loads = new();

    /// <summary>This run's scene changes so far.</summary>
    public static IReadOnlyList<(string To, SceneLoadCause By)> Loads
    {
        get
        {
            Follow();
            return _loads;
        }
    }

    public static void Record(int sceneIndex, SceneLoadCause by)
    {
        Follow();
        _loads.Add((SceneName(sceneIndex), by));
    }

    public static string SceneName(int sceneIndex) => EngineRuntime.Current?.GetSceneBuilder(sceneIndex)?.Name ?? sceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static JsonNode StatsBlock()
    {
        var loads = new JsonArray();
        foreach (var (to, by) in Loads) loads.Add(new JsonObject { ["to"] = to, ["by"] = by.ToString() });
        return new JsonObject { ["sceneLoads"] = loads };
    }

    // The list belongs to the running game: a new runtime (a test's next game) starts it empty.
    private static void Follow()
    {
        if (_runtime == EngineRuntime.Current) return;
        _runtime = EngineRuntime.Current;
        _loads.Clear();
    }
}
