using System.Reflection;

namespace CityPatrol.Engine;

/// <summary>Facts about the running application that game code asks for.</summary>
public static class App
{
    /// <summary>The game's version, from the executable's assembly.</summary>
    public static string Version { get; set; } =
        (Assembly.GetEntryAssembly()?.GetName().Version ?? new Version(0, 1, 0)).ToString(3);

    /// <summary>The operating system family the game runs on ("Linux", "Windows", "OSX").</summary>
    public static string PlatformName { get; } =
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : OperatingSystem.IsLinux() ? "Linux" : "Unknown";

    /// <summary>True in the headless host (no window, no GPU, virtual clock).</summary>
    public static bool IsHeadless { get; set; } = true;

    /// <summary>A development run: developer keys and tools are on.</summary>
    public static bool IsDevelopment { get; set; } = true;

    /// <summary>Folder for the key-value store, the log and screenshots.</summary>
    public static string DataDirectory { get; set; } = Path.Combine(Path.GetTempPath(), "CityPatrol");

    /// <summary>Folder holding the game's data files (catalogues, tunings).</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    /// <summary>Frame-rate cap the host honours; 0 or less means no limit.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>The display's refresh rate in Hz; 0 when unknown (a virtual screen or the headless host).</summary>
    public static int RefreshRate { get; set; }

    /// <summary>The screen's density in dots per inch; 0 when the host knows none.</summary>
    public static float ScreenDpi { get; set; }

    /// <summary>Screen size in pixels the UI lays out against.</summary>
    public static int ScreenWidth { get; set; } = 1280;

    public static int ScreenHeight { get; set; } = 720;

    /// <summary>Set once quitting has been asked for; the host ends the loop after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>What the process returns once the host ends: 0, or the first failure code asked for.</summary>
    public static int ExitCode { get; private set; }

    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        SetExitCode(exitCode);
    }

    /// <summary>Decides the exit code without quitting yet (a failure the player is still reading about); the first failure wins.</summary>
    public static void SetExitCode(int exitCode)
    {
        if (ExitCode == 0) ExitCode = exitCode;
    }

    /// <summary>The window size (pixels) and mode the game asked for; the host takes it before the next frame.</summary>
    public static WindowRequest? PendingWindow { get; private set; }

    /// <summary>True while the window fills its monitor.</summary>
    public static bool IsFullscreen { get; set; }

    public static void RequestWindow(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}", "a window needs a positive size");
        PendingWindow = new WindowRequest(width, height, fullscreen);
    }

    /// <summary>The host takes the request it is about to apply.</summary>
    public static WindowRequest? TakeWindowRequest()
    {
        var request = PendingWindow;
        PendingWindow = null;
        return request;
    }

    internal static void ResetForRun()
    {
        PendingWindow = null;
        IsFullscreen = false;
        QuitRequested = false;
        ExitCode = 0;
        IsFocused = true;
        IsPaused = false;
    }
}

/// <summary>A window size in pixels and whether it fills the monitor.</summary>
public readonly record struct WindowRequest(int Width, int Height, bool Fullscreen);
