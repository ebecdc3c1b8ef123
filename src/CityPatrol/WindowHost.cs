using CityPatrol.Engine;
using CityPatrol.Engine.Raylib;

namespace CityPatrol;

/// <summary>Makes the window host, or says in one line why there can be none (before anything is touched).</summary>
internal static class WindowHost
{
    public static IGameHost? Create(TextWriter error)
    {
        string? problem = DisplayProbe.FindProblem(Environment.GetEnvironmentVariable);
        if (problem is not null)
        {
            error.WriteLine(DisplayProbe.Message(problem));
            return null;
        }
        RaylibAudio.PrepareEnvironment();
        var host = new RaylibHost();
        host.Opened += () => RaylibAudio.Install();
        host.Closing += RaylibAudio.Shutdown;
        return host;
    }
}
