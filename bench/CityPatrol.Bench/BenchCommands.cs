/*
 * Dispatches the bench program's command line: the first argument picks an area from a fixed
 * table, and the remaining arguments go to that area's Run method. The number that method returns
 * is passed straight back, so an area decides its own exit code. Only a missing or unknown area
 * and a request for help are settled here.
 */
namespace CityPatrol.Bench;

/// <summary>One subcommand per area; each prints its figures beside their goals.</summary>
public static class BenchCommands
{
    /// <summary>
    /// Keys are matched with their exact case, so "City" is not found. The summary appears only in
    /// the usage text, where names are padded to 10 characters; a longer name would push its
    /// summary out of line.
    /// </summary>
    private static readonly Dictionary<string, (string Summary, Func<string[], int> Run)> Commands = new()
    {
        ["engine"] = ("per-frame engine overhead with 10,000 active components", EngineBench.Run),
        ["save"] = ("profile save check: encode cost on the main thread, durable write off it", SaveBench.Run),
        ["cars"] = ("driving test bench: every catalogued car and a reference car on a flat track", CarBench.Run),
        ["carcost"] = ("cost of simulated cars per physics step against bare bodies", CarCostBench.Run),
        ["city"] = ("city generation, traffic physics step, street view draw calls and frame time", CityBench.Run),
        ["bodies"] = ("50 humanoid bodies and 20 settling ragdolls per physics step", BodiesBench.Run),
        ["damage"] = ("car damage: crash cost on the main thread, a crash into a wall and its repair, tyre marks", DamageBench.Run),
        ["audio"] = ("main-thread cost of sound per frame: traffic voices, siren and engine, against none", AudioBench.Run),
        ["routes"] = ("route searches over the road graph: speed and route quality", RoutesBench.Run),
        ["people"] = ("40 pedestrians in the city per physics step, refills and path queries", PeopleBench.Run),
        ["race"] = ("computer drivers on the race routes: course time against the car's limits, getting stuck, cost per step", RaceBench.Run),
        ["services"] = ("main-thread cost of an analytics event and of a log line the console captures", ServicesBench.Run),
        ["ui"] = ("one heads-up display frame (layout, hits, drawing) with the minimap and 30 markers, against an empty canvas", UiBench.Run),
    };

    public static int Run(string[] args)
    {
        // Tested before the lookup so that args[0] exists there. Usage printed for want of an area
        // returns 2, while help that was asked for returns 0.
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine("usage: CityPatrol.Bench <area> [options]");
            foreach (var (name, (summary, _)) in Commands) Console.WriteLine($"  {name,-10} {summary}");
            return args.Length == 0 ? 2 : 0;
        }
        if (!Commands.TryGetValue(args[0], out var command))
        {
            Console.Error.WriteLine($"error: unknown area '{args[0]}' (try --help)");
            return 2;
        }
        // The area name is cut off first: "city --seed 3" reaches the bench as "--seed", "3".
        return command.Run(args[1..]);
    }
}
