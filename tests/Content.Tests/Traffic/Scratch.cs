/*
 * Builds the city with seed 3, runs it for 120 simulated seconds and prints build time, scenery
 * and traffic figures to the test output. It asserts nothing, so it fails only when something
 * throws.
 */
using System.Diagnostics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;
using Xunit.Abstractions;
namespace CityPatrol.Content.Tests.Traffic;
public sealed class Scratch
{
    private readonly ITestOutputHelper _o;
    public Scratch(ITestOutputHelper o) => _o = o;
    [Fact]
    public void Run()
    {
        Log.EchoToConsole = false;
        var host = new HeadlessHost(1.0 / 50);
        var runtime = host.StartRuntime();
        var sw = Stopwatch.StartNew();
        var builder = new CitySceneBuilder(new CityOptions { Seed = 3 });
        var scene = runtime.LoadSceneNow(builder);
        _o.WriteLine($"build {sw.ElapsedMilliseconds} ms: {builder.LastBuildMs}");
        var data = scene.GetData<CityData>()!;
        _o.WriteLine($"scenery {data.Scenery}");
        var traffic = TrafficSystem.Current!;
        // Restarted so that the time printed at the end leaves out the build.
        sw.Restart();
        for (int s = 0; s < 120; s++)
        {
            host.RunFor(1);
            // Reports after every tenth second: s = 9 prints as t=10s. DefaultIfEmpty supplies a
            // zero, without which Max and Average would throw while there are no cars.
            if (s % 10 == 9)
            {
                var states = traffic.Vehicles.GroupBy(v => v.State).Select(g => $"{g.Key}:{g.Count()}");
                _o.WriteLine($"t={s + 1}s cars={traffic.Vehicles.Count} {string.Join(" ", states)} maxStuck={traffic.Vehicles.Select(v => v.StuckSeconds).DefaultIfEmpty().Max():0.0} avgSpeed={traffic.Vehicles.Select(v => v.Speed).DefaultIfEmpty().Average():0.0}");
            }
        }
        _o.WriteLine($"sim {sw.ElapsedMilliseconds} ms; errors {Log.ErrorCount}");
        runtime.Shutdown();
    }
}
