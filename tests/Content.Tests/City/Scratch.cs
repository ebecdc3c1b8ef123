/*
 * Prints which waypoints of the seed 1 city are cut off from waypoint 0, together with the street
 * lines, and asserts nothing, so it fails only on an exception. One flood follows Next and another
 * follows Previous; a waypoint missed by either is listed with its links.
 */
using CityPatrol.Content.City;
using Xunit.Abstractions;
namespace CityPatrol.Content.Tests.City;
public sealed class Scratch
{
    private readonly ITestOutputHelper _o;
    public Scratch(ITestOutputHelper o) => _o = o;
    [Fact]
    public void Dump()
    {
        // The private method is found by its name in a string, so renaming it still compiles and
        // fails only when this runs.
        var plan = typeof(CityGenerator).GetMethod("Build", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var gen = Activator.CreateInstance(typeof(CityGenerator), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, new object[] { new CityOptions { Seed = 1 } }, null)!;
        var p = (CityPlan)plan.Invoke(gen, null)!;
        var wps = p.Waypoints;
        // Points are marked when pushed, so none is pushed twice and loops in the lanes cannot
        // keep the search going.
        var fw = new bool[wps.Length]; var st = new Stack<int>(); st.Push(0); fw[0] = true;
        while (st.Count > 0) foreach (var n in wps[st.Pop()].Next) if (!fw[n]) { fw[n] = true; st.Push(n); }
        var bw = new bool[wps.Length]; st.Push(0); bw[0] = true;
        while (st.Count > 0) foreach (var n in wps[st.Pop()].Previous) if (!bw[n]) { bw[n] = true; st.Push(n); }
        _o.WriteLine($"lines x: {string.Join(", ", p.LinesX.Select(l => $"{l.Coordinate:0} {l.Profile.Kind}"))}");
        _o.WriteLine($"lines z: {string.Join(", ", p.LinesZ.Select(l => $"{l.Coordinate:0} {l.Profile.Kind}"))}");
        int shown = 0;
        for (int i = 0; i < wps.Length && shown < 40; i++)
            if (!fw[i] || !bw[i]) { shown++; _o.WriteLine($"{wps[i]} fw={fw[i]} bw={bw[i]} next={string.Join(",", wps[i].Next)} prev={string.Join(",", wps[i].Previous)} j={wps[i].JunctionId}"); }
    }
}
