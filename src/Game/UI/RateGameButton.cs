using System.Diagnostics;
using CityPatrol.Engine;

/// <summary>
/// Opens the game's store page. The link comes from the settings file, which anyone can edit, so only an
/// https link is opened, and it goes to the system opener as one argument, never through a shell.
/// </summary>
public sealed class RateGameButton
{
    /// <summary>Starts the opener; tests put a recorder here.</summary>
    public Action<ProcessStartInfo> Start { get; init; } = static info => Process.Start(info)?.Dispose();

    /// <summary>The link as an absolute https address, or null.</summary>
    public static Uri? StoreLink(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 ? uri : null;

    /// <summary>Opens the link; returns what to tell the player when it could not, else null.</summary>
    public string? OnRateButtonClick(string? url)
    {
        if (StoreLink(url) is not { } uri)
        {
            Log.Warning($"[UI] Store link \"{url}\" is not an https address; nothing opened.");
            return "No store page is set for this build.";
        }
        var info = new ProcessStartInfo(Opener()) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            Start(info);
            Log.Message($"[UI] Opened the store page {uri.AbsoluteUri}");
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"[UI] Could not open the store page with {info.FileName}: {e.Message}");
            return $"Could not open a browser; the store page is {uri.AbsoluteUri}";
        }
    }

    private static string Opener() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
