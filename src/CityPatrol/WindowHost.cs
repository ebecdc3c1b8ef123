using CityPatrol.Engine;

namespace CityPatrol;

/// <summary>Makes the window host, or says why there can be none.</summary>
internal static class WindowHost
{
    public static IGameHost? Create(TextWriter error)
    {
        error.WriteLine("error: the window host is not built in; use --headless.");
        return null;
    }
}
