/*
 * Times a single route search over the lane network, either for a component in a scene or for a
 * command line. Both ways meet in FindRoute, which has the navigator prepare its cache from the
 * lane data, then searches between two positions and logs both durations. In a scene, Rebuild
 * searches between the marked objects and keeps the result in _pathMap, which DrawGizmos reads
 * later, so moving a marker changes the drawn route only after another Rebuild. RunTool parses
 * flags, picks a source of lanes, works with a navigator of its own and writes the route to the
 * given output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brask.Traffic.Navigation;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace Brask.Traffic;

/// <summary>
/// Developer tool: builds the road graph, finds a route between two marked positions and logs
/// how long each part took. Also runs from the command line (<see cref="RunTool"/>).
/// </summary>
public sealed class CheckPoints : Component
{
    public const float PathDotLineSize = 10f;
    public const float SphereStartEndSize = 1f;
    public const float SpherePointSize = 0.5f;
    private const int MaxPoints = 1500;
    private const string Usage = "usage: --from x,y,z --to x,y,z [--ignore-direction] [--seed N]";

    /// <summary>Scene settings: the two marked positions.</summary>
    public SceneObject? _from;
    public SceneObject? _to;
    public bool _ignoreDirection;

    private List<LaneWaypoint> _pathMap = new();
    private readonly TrafficNavigatorMap _map = new();
    private readonly TrafficNavigator _navigation = new();

    /// <summary>The last route found.</summary>
    public IReadOnlyList<LaneWaypoint> PathMap => _pathMap;

    public void MakeMap()
    {
        if (TrafficSceneData.Current is { } sceneData) _map.Rebuild(sceneData);
        else Log.Warning("[CheckPoints] No lane data in this scene.");
    }

    /// <summary>
    /// Both early returns leave _pathMap as it was, so after a warning PathMap and DrawGizmos still
    /// show the previous route.
    /// </summary>
    public void Rebuild()
    {
        if (TrafficSceneData.Current is not { } sceneData)
        {
            Log.Warning("[CheckPoints] No lane data in this scene.");
            return;
        }
        if (_from is null || _to is null)
        {
            Log.Warning("[CheckPoints] Set both positions first.");
            return;
        }
        _pathMap = FindRoute(_navigation, sceneData, _from.Position, _to.Position, _ignoreDirection);
    }

    /// <summary>Builds the navigator's graph, searches one route and logs both timings.</summary>
    private static List<LaneWaypoint> FindRoute(TrafficNavigator navigation, TrafficSceneData sceneData, Vector3 from, Vector3 to, bool ignoreDirection)
    {
        long start = Stopwatch.GetTimestamp();
        // The search below works from the cache prepared here, so this call must come first;
        // taking a new timestamp afterwards keeps its cost out of the search's figure.
        navigation.UseCache(sceneData);
        double cacheMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        var route = navigation.PathFindFromCacheMap(sceneData, from, to, null, MaxPoints, ignoreDirection);
        double findMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Message(string.Format(CultureInfo.InvariantCulture, "Cahce time: {0} ms, find in cache: {1} ms, find by points: {2} ms.", cacheMs, findMs, 0));
        return route;
    }

    /// <summary>Draws the route points and the two positions.</summary>
    public void DrawGizmos(IDebugLines draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (_from is not null) draw.Sphere(_from.Position, SphereStartEndSize, Color.Green);
        if (_to is not null) draw.Sphere(_to.Position, SphereStartEndSize, Color.Red);
        for (int i = 0; i < _pathMap.Count; i++)
        {
            draw.Sphere(_pathMap[i].Position, SpherePointSize, Color.Yellow);
            // Each line joins a point to the one before it, so the first point gets only a sphere
            // and n points give n - 1 lines.
            if (i > 0) draw.Line(_pathMap[i - 1].Position, _pathMap[i].Position, Color.Yellow);
        }
    }

    /// <summary>Command line without a city generator at hand: falls back to a generated lane grid when no lanes are loaded.</summary>
    public static int RunTool(string[] args, TextWriter output) => RunTool(args, output, null);

    /// <summary>
    /// Command line: <c>--from x,y,z --to x,y,z [--ignore-direction] [--seed N]</c>. Uses the current scene's
    /// lanes, or when none are loaded the lanes of the city <paramref name="cityLanes"/> generates from the seed
    /// (default 1). Prints the route; 0 on success, 2 on bad flags.
    /// </summary>
    public static int RunTool(string[] args, TextWriter output, Func<int, TrafficSceneData>? cityLanes)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        // Null marks a position that was not given, which keeps it distinct from a valid 0,0,0.
        Vector3? from = null, to = null;
        bool ignoreDirection = false;
        int seed = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard fails on a missing or malformed value, so the flag itself drops to the
                // default case: a trailing --from or "--from 1,2" ends with code 2. On success the
                // extra step of i skips the value, and a repeated flag overwrites the earlier one.
                case "--from" when i + 1 < args.Length && TryParsePoint(args[i + 1], out var f):
                    from = f;
                    i++;
                    break;
                case "--to" when i + 1 < args.Length && TryParsePoint(args[i + 1], out var t):
                    to = t;
                    i++;
                    break;
                // A failed parse sets seed to 0, but the default case then returns before the seed
                // is used.
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out seed):
                    i++;
                    break;
                case "--ignore-direction":
                    ignoreDirection = true;
                    break;
                default:
                    // Unknown words and known flags with bad values both end here. The hint
                    // follows the word: "--seed abc" gets the whole-number hint, any other word
                    // starting with "--" the point hint, and a plain word none.
                    output.WriteLine($"route check: cannot use '{args[i]}'" + (args[i] switch
                    {
                        "--seed" => " (a seed is a whole number)",
                        _ when args[i].StartsWith("--", StringComparison.Ordinal) => " (a point is x,y,z in metres)",
                        _ => "",
                    }) + ".");
                    output.WriteLine(Usage);
                    return 2;
            }
        }
        if (from is null || to is null)
        {
            output.WriteLine("route check: both --from x,y,z and --to x,y,z are needed.");
            output.WriteLine(Usage);
            return 2;
        }

        // Loaded lanes win over both generators, so the seed has no effect while a scene supplies
        // them.
        var sceneData = TrafficSceneData.Current;
        if (sceneData is null && cityLanes is not null)
        {
            output.WriteLine($"route check: no lane data loaded, using the lanes of the city generated from seed {seed}.");
            sceneData = cityLanes(seed);
        }
        else if (sceneData is null)
        {
            output.WriteLine("route check: no lane data loaded, using a generated lane grid.");
            // The grid is built from its own default options, not from the seed flag.
            sceneData = LaneGrid.Build(new LaneGridOptions());
        }
        var route = FindRoute(new TrafficNavigator(), sceneData, from.Value, to.Value, ignoreDirection);
        float length = 0f;
        // Adds up straight distances from the second point on, so a route of no points or one
        // measures 0.0 m, and the tool still returns 0.
        for (int i = 1; i < route.Count; i++) length += Vector3.Distance(route[i - 1].Position, route[i].Position);
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "route: {0} points, {1:0.0} m", route.Count, length));
        foreach (var wp in route)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,6} {1,8:0.0} {2,6:0.0} {3,8:0.0}", wp.Index, wp.Position.X, wp.Position.Y, wp.Position.Z));
        return 0;
    }

    /// <summary>
    /// Needs exactly three finite numbers, with a dot as the decimal sign whatever the machine's
    /// culture: "10,0,-25.5" gives (10, 0, -25.5), while "1,2", "1,2,x" and "1,2,NaN" fail and
    /// leave the point at zero.
    /// </summary>
    private static bool TryParsePoint(string text, out Vector3 point)
    {
        point = default;
        var parts = text.Split(',');
        if (parts.Length != 3) return false;
        var values = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return false;
        point = new Vector3(values[0], values[1], values[2]);
        return true;
    }
}
