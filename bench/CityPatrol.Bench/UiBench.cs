/*
 * Measures the time and the allocated bytes of one UI frame, for the full heads-up display and for
 * an empty canvas. Run builds both in a headless scene and fills the display through FillMinimap
 * and ShowEverything. After a long warm-up it enables one canvas at a time and calls Measure,
 * which repeats Frame and averages. Median then reduces the rounds to one figure each, which are
 * printed against the goals. The painter and the hit list are shared by all passes, so Measure
 * resets the painter before it counts.
 */
using System.Diagnostics;
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Bench;

/// <summary>
/// One heads-up display frame on the main thread: layout, pointer hits and drawing on a counting painter, with
/// everything up that can be (gauges, wallet, crosshair, a result panel, the start button) and the minimap slot
/// holding a map and 30 markers; beside the same passes over an empty canvas, alternating rounds in one run.
/// </summary>
public static class UiBench
{
    private const int Frames = 2_000;
    private const int Rounds = 5;
    private const int Markers = 30;
    private const double GoalMs = 0.5;
    private const int WarmUpFrames = 10_000;

    public static int Run(string[] args)
    {
        Log.EchoToConsole = false;
        App.DataDirectory = Directory.CreateTempSubdirectory("citypatrol-uibench").FullName;
        var host = new HeadlessHost();
        var runtime = host.StartRuntime();
        runtime.LoadSceneNow(new SaveBench.EmptyScene());
        var ui = GameUI.Create(null);
        // The frames run before the display is filled, because FillMinimap and ShowEverything use
        // its parts without null checks.
        host.StepFrames(3);
        FillMinimap(ui.MinimapSlot!);
        ShowEverything(ui);
        var empty = new SceneObject("Empty");
        var emptyCanvas = empty.AddComponent(new Canvas());
        host.Step();

        var painter = new CountingPainter(App.ScreenWidth, App.ScreenHeight);
        var hits = new List<UiTree.Hit>();
        // The first few thousand passes run unoptimised code that allocates as it profiles itself; the goal is the steady frame.
        for (int i = 0; i < WarmUpFrames; i++) Frame(painter, hits, Vector2.Zero);
        var hud = new List<(double Ms, double Bytes)>();
        var bare = new List<(double Ms, double Bytes)>();
        for (int round = 0; round < Rounds; round++)
        {
            // Exactly one of the two canvases is enabled during a measurement; with both on, each
            // figure would include the other's work.
            ui.HudCanvas!.Enabled = true;
            emptyCanvas.Enabled = false;
            hud.Add(Measure(painter, hits));
            // Read before the second Measure, which resets the painter. The count covers the 2,000
            // timed frames only, so dividing by Frames gives the calls per frame.
            int calls = painter.Calls;
            ui.HudCanvas.Enabled = false;
            emptyCanvas.Enabled = true;
            bare.Add(Measure(painter, hits));
            if (round == 0) Console.WriteLine($"drawing calls per HUD frame: {calls / Frames}");
        }
        var (hudMs, hudBytes) = Median(hud);
        var (bareMs, bareBytes) = Median(bare);
        // The byte goal is exact. As counts can't be negative, a median of 0 means that at least
        // three of the five rounds allocated nothing. A median of 0.4 B would print as 0 B and
        // still fail.
        bool pass = hudMs < GoalMs && hudBytes == 0;

        var table = new BenchTable($"ui: {Frames} frames x {Rounds} rounds, HUD with minimap and {Markers} markers against an empty canvas");
        table.Add("HUD frame (median round)", $"{hudMs:0.000} ms, {hudBytes:0} B", $"< {GoalMs} ms, 0 B", pass);
        table.Add("empty canvas frame", $"{bareMs:0.000} ms, {bareBytes:0} B");
        // The ratio is left out when the empty frame measures as zero, since dividing by it would
        // give no usable number.
        table.Add("HUD / empty", bareMs > 0 ? $"{hudMs / bareMs:0.0}x" : "-");
        table.Print();
        Console.WriteLine($"ui HUD frame: {hudMs:0.000} ms, {hudBytes:0} B allocated (goals < {GoalMs} ms, 0 B) {(pass ? "PASS" : "FAIL")}");
        return 0;
    }

    private static (double Ms, double Bytes) Measure(CountingPainter painter, List<UiTree.Hit> hits)
    {
        var point = new Vector2(App.ScreenWidth * 0.5f, App.ScreenHeight * 0.8f);
        // These untimed frames let the canvas that was just switched on settle, so first-frame
        // work stays out of the average.
        for (int i = 0; i < 100; i++) Frame(painter, hits, point);
        painter.Reset();
        // Counts this thread's allocations only, so work on other threads does not show. The
        // counter is read before the clock starts and again after it has been read, which keeps
        // both readings out of the time.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Frames; i++) Frame(painter, hits, point);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds / Frames;
        // The cast keeps fractions: 1,000 bytes over 2,000 frames is 0.5, where whole-number
        // division would give 0 and hide the allocation.
        return (ms, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Frames);
    }

    private static void Frame(CountingPainter painter, List<UiTree.Hit> hits, Vector2 point)
    {
        // The hits are collected before TopHit searches them. The caller's list is passed in each
        // time so that a frame needs no new one, and the hit found is dropped because only the
        // cost matters.
        UiTree.CollectHits(hits);
        UiTree.TopHit(hits, point);
        UiTree.DrawAll(painter);
    }

    private static (double Ms, double Bytes) Median(List<(double Ms, double Bytes)> runs)
    {
        // Time and bytes are sorted separately, so the pair returned may come from different
        // rounds. With (0.3, 0), (0.5, 8) and (0.4, 0), index 1 gives 0.4 ms and 0 bytes. An empty
        // list would throw.
        var ms = runs.Select(r => r.Ms).Order().ToList();
        var bytes = runs.Select(r => r.Bytes).Order().ToList();
        return (ms[ms.Count / 2], bytes[bytes.Count / 2]);
    }

    // What the minimap widget puts in its slot: the map image under a round clip, the player and the markers.
    private static void FillMinimap(SceneObject slot)
    {
        var map = new Texture(256, 256, "BenchMap");
        var frame = new SceneObject("Minimap", slot).AddComponent(new Mask());
        frame.FillParent();
        new SceneObject("Map", frame.Object).AddComponent(new Image { Texture = map, RaycastTarget = false }).FillParent();
        // The fixed seed puts the markers at the same places and angles on each run, so runs draw
        // the same scene and can be compared.
        var random = new Random(1);
        for (int i = 0; i < Markers; i++)
        {
            var marker = new SceneObject("Marker" + i, frame.Object).AddComponent(new Image { Texture = HudIcons.Coin, RaycastTarget = false });
            marker.Place(new Vector2((float)random.NextDouble(), (float)random.NextDouble()), Vector2.Zero, new Vector2(16, 16));
            marker.Rotation = random.Next(360);
        }
        new SceneObject("Player", frame.Object).AddComponent(new Image { Color = new Color(0.2f, 0.6f, 1f), Roundness = 1f, Size = new Vector2(14, 14) });
    }

    private static void ShowEverything(GameUI ui)
    {
        // The values are arbitrary samples; what counts is that each part is visible and has
        // something to draw.
        ui.panels.tachometer!.Visible = true;
        ui.vehicleUI.speedText!.Text = "87";
        ui.vehicleUI.gearText!.Text = "3";
        ui.vehicleUI.tachometerNeedle!.Rotation = GameUI.NeedleAngle(5200f);
        ui.economicUI.SoftCurrencyUI!.SetAmount(125_400);
        ui.economicUI.CharCurrencyUI!.SetAmount(12);
        ui.ShowCrossHair(Weapon.WeaponType.Rifle);
        ui.ShowResult(GameEventType.ClassicRace, completed: true, reward: 1500);
        ui.panels.eventStartButton!.Visible = true;
    }
}
