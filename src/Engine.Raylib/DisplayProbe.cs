using System.Runtime.InteropServices;

namespace CityPatrol.Engine.Raylib;

/// <summary>
/// Checks that a window can be opened before the window library tries: without a display or GL it
/// crashes the process inside its set-up instead of failing.
/// </summary>
public static unsafe class DisplayProbe
{
    public const string Advice = "use --headless, or run under xvfb-run";

    /// <summary>Null when a window can be tried, else why not (one short clause).</summary>
    public static string? FindProblem(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display) && string.IsNullOrEmpty(wayland)) return "DISPLAY is not set";
        if (!string.IsNullOrEmpty(display))
        {
            string? x = TryOpenXDisplay(display);
            if (x is not null) return x;
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "libGL.so.1 cannot be loaded";
        NativeLibrary.Free(gl);
        return null;
    }

    /// <summary>The one line printed when there is no display.</summary>
    public static string Message(string problem) => $"no display ({problem}): {Advice}";

    // A DISPLAY naming a server that is gone is as fatal as none, so connect once and let go.
    private static string? TryOpenXDisplay(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 cannot be loaded";
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint handle;
            fixed (byte* p = name) handle = open(p);
            if (handle == 0) return $"cannot connect to X display '{display}'";
            close(handle);
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return "libX11.so.6 lacks XOpenDisplay";
        }
        // libX11 stays loaded: the window library loads it next anyway, and unloading Xlib is not always safe.
    }
}
