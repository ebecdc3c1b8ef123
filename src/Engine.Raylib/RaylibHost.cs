using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Runs the game in a desktop window: window events, input, frame pacing, the 3D scene and the 2D overlay.
/// Without a display it says so in one line and returns 1 before touching the window library, whose set-up
/// would otherwise crash the process.
/// </summary>
public sealed class RaylibHost : IGameHost
{
    /// <summary>Longest wait between two polls of the window's events while a frame is paced.</summary>
    private const double InputPollSeconds = 0.004;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 1;

    private readonly Action _drawCallback;
    private GpuTextureCache? _textures;
    private SceneRenderer? _scene;
    private RaylibPainter? _painter;
    private int _frame;
    private bool _screenshotTaken;
    private bool _hadFocus;
    private RaylibInput? _input;

    public RaylibHost()
    {
        _drawCallback = DrawFrame;
    }

    public FrameStats Stats { get; private set; } = new();

    /// <summary>Called after every frame (benchmarks and tests sample here).</summary>
    public event Action? FrameDone;

    /// <summary>Called once the window and GL are up, before the first frame (other window-side back-ends hook in here).</summary>
    public event Action? Opened;

    /// <summary>Called after the last frame, before the window closes.</summary>
    public event Action? Closing;

    /// <summary>Work time of the last frame in milliseconds: simulation, drawing and the buffer swap, pacing wait excluded.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Draw calls, triangles and culling results of the last frame; zero before the first.</summary>
    public RenderCounters LastFrame { get; private set; }

    /// <summary>Creates and starts a fresh runtime that knows it runs in a window.</summary>
    public EngineRuntime StartRuntime()
    {
        var runtime = new EngineRuntime();
        runtime.Start();
        App.IsHeadless = false;
        return runtime;
    }

    public int Run(EngineRuntime runtime, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        string? problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        if (problem is not null)
        {
            Console.Error.WriteLine(DisplayProbe.Message(problem));
            return NoDisplayExitCode;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayProbe.Message("the window could not be created"));
            return NoDisplayExitCode;
        }

        var input = new RaylibInput();
        _input = input;
        try
        {
            // Esc belongs to the game (menus, pause); only closing the window quits.
            RL.SetExitKey(KeyboardKey.Null);
            RL.SetWindowMinSize(320, 180);
            // Pacing is ours so frame statistics measure work, not the wait.
            RL.SetTargetFPS(0);
            App.IsHeadless = false;
            App.RefreshRate = Math.Max(0, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));
            UpdateScreenSize();
            _textures = new GpuTextureCache();
            _scene = new SceneRenderer(_textures);
            _painter = new RaylibPainter(_textures);
            Input.AddSource(input);
            Stats = new FrameStats();
            _screenshotTaken = false;
            _hadFocus = false;
            Opened?.Invoke();
            Loop(runtime, options, input);
            var last = LastFrame;
            Log.Message($"[Window] {Stats.Frames} frames, {Stats.MeanMs:0.0} ms mean work per frame; last frame {last.DrawCalls} draw calls, "
                + $"{last.Triangles} triangles, {last.VisibleRenderers} renderers and {last.VisibleInstances} copies in view");
            return App.ExitCode;
        }
        finally
        {
            runtime.Quit();
            Input.RemoveSource(input);
            _input = null;
            try
            {
                Closing?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Window closing");
            }
            _painter?.Dispose();
            _scene?.Dispose();
            _textures?.Dispose();
            _painter = null;
            _scene = null;
            _textures = null;
            RL.CloseWindow();
        }
    }

    private void Loop(EngineRuntime runtime, HostOptions options, RaylibInput input)
    {
        double limit = options.Seconds ?? double.PositiveInfinity;
        var clock = Stopwatch.StartNew();
        double previousStart = -1.0 / 60.0;
        while (!RL.WindowShouldClose() && !App.QuitRequested && Clock.Time < limit)
        {
            double start = clock.Elapsed.TotalSeconds;
            double delta = start - previousStart;
            previousStart = start;
            ApplyWindowState(runtime);

            RL.BeginDrawing();
            runtime.RunFrame(delta, _drawCallback);
            bool last = App.QuitRequested || Clock.Time >= limit;
            if (last && options.ScreenshotPath is { } path) TakeScreenshot(path);
            input.ApplyCursor(RL.IsWindowFocused());
            input.Harvest();
            RL.EndDrawing();
            input.Polled();

            LastFrameMs = (clock.Elapsed.TotalSeconds - start) * 1000.0;
            Stats.AddFrame(LastFrameMs);
            FrameDone?.Invoke();
            int target = App.TargetFrameRate;
            if (!options.Unpaced && target > 0)
            {
                // In slices, polling between them, so a click shorter than a frame is still seen.
                double end = start + 1.0 / target;
                for (double wait = end - clock.Elapsed.TotalSeconds; wait > 0; wait = end - clock.Elapsed.TotalSeconds)
                {
                    RL.WaitTime(Math.Min(wait, InputPollSeconds));
                    input.PollNow();
                }
            }
        }
        // Closed from outside, or no frame ran: the picture asked for is still of the scene as it stands.
        if (options.ScreenshotPath is { } final && !_screenshotTaken)
        {
            RL.BeginDrawing();
            DrawFrame();
            TakeScreenshot(final);
            RL.EndDrawing();
        }
    }

    private void ApplyWindowState(EngineRuntime runtime)
    {
        UpdateScreenSize();
        // A window that never had focus (a virtual screen with no window manager) is not "leaving" focus.
        bool focused = RL.IsWindowFocused();
        _hadFocus |= focused;
        runtime.SetFocus(focused || !_hadFocus);
        runtime.SetPaused(RL.IsWindowMinimized());
    }

    private static void UpdateScreenSize()
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (width > 0 && height > 0)
        {
            App.ScreenWidth = width;
            App.ScreenHeight = height;
        }
    }

    /// <summary>One frame's picture: sky, 3D scene, world texts, then the UI overlay.</summary>
    private void DrawFrame()
    {
        var scene = _scene!;
        var painter = _painter!;
        // The simulation has run: see what arrived meanwhile, so a short click is not lost behind a long draw.
        _input?.PollNow();
        _frame++;
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        RL.ClearBackground(RenderSettings.SkyColor.WithAlpha(1f).ToRl());
        var camera = Camera.Main;
        bool has3D = camera is not null && camera.IsActiveAndEnabled && width > 0 && height > 0;
        if (has3D)
        {
            DrawSky(camera!, width, height);
            scene.Draw(camera!, width, height, _frame);
            LastFrame = new RenderCounters(scene.DrawCalls, scene.Triangles, scene.VisibleRenderers, scene.VisibleInstances);
        }
        else
        {
            LastFrame = default;
        }
        RenderWorld.LastDrawCalls = LastFrame.DrawCalls;

        painter.BeginFrame(_frame);
        if (has3D) scene.DrawWorldTexts(painter);
        Overlay.Paint(painter);
        painter.EndFrame();
    }

    /// <summary>Sky colour overhead fading to the fog colour at the horizon, where culled far geometry would end.</summary>
    private static void DrawSky(Camera camera, int width, int height)
    {
        var obj = camera.Object;
        var forward = obj.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f) return;
        var view = ViewState.From(camera, width, height);
        if (!view.ToScreen(obj.Position + Vector3.Normalize(flat) * view.Far * 0.5f, out var horizon, out _)) return;
        int y = (int)Math.Clamp(horizon.Y, -height, 2 * height);
        int band = height / 2;
        var sky = RenderSettings.SkyColor.WithAlpha(1f).ToRl();
        var fog = RenderSettings.FogColor.WithAlpha(1f).ToRl();
        if (y - band < height) RL.DrawRectangleGradientV(0, y - band, width, band, sky, fog);
        if (y < height) RL.DrawRectangle(0, Math.Max(0, y), width, height - Math.Max(0, y), fog);
    }

    private unsafe void TakeScreenshot(string path)
    {
        _screenshotTaken = true;
        // Read the back buffer before the swap; the library's own screenshot call drops the directory part.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is null || size <= 0)
            {
                Log.Error($"Screenshot could not be encoded for '{path}'");
                return;
            }
            try
            {
                var full = Path.GetFullPath(path);
                var directory = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
                File.WriteAllBytes(full, new ReadOnlySpan<byte>(data, size));
                Log.Message($"Screenshot written to '{full}'");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Screenshot could not be written to '{path}': {e.Message}");
            }
            finally
            {
                RL.MemFree(data);
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}

/// <summary>What the renderer did in one frame.</summary>
public readonly record struct RenderCounters(int DrawCalls, int Triangles, int VisibleRenderers, int VisibleInstances);
