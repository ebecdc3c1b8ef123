/*
 * Starts the game under dotnet and gathers its exit code and both output streams. Run is Start
 * followed at once by Finish; a caller that has to act while the game runs calls the two itself
 * and carries the Started record between them. Finish disposes of the process, so a Started can be
 * finished once.
 */
using System.Diagnostics;

namespace CityPatrol.Tests;

/// <summary>Runs the built game as its own process, as a player would start it.</summary>
internal static class GameProcess
{
    /// <summary>Runs the game (or the one at <paramref name="game"/>), optionally through a command that switches user, and waits.</summary>
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null,
        string? game = null, IReadOnlyList<string>? asUser = null) =>
        Finish(Start(args, environment, game, asUser), timeout);

    public static Started Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? game = null, IReadOnlyList<string>? asUser = null)
    {
        var start = new ProcessStartInfo(asUser is { Count: > 0 } ? asUser[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The switching command comes first and dotnet becomes its argument: ["sudo", "-u", "bob"]
        // gives sudo -u bob dotnet, then the game and its arguments.
        if (asUser is { Count: > 0 })
        {
            foreach (string a in asUser.Skip(1)) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(game ?? Path.Combine(AppContext.BaseDirectory, "CityPatrol.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment) start.Environment[key] = value;
        }
        var process = Process.Start(start)!;
        // Both reads begin right away: a game that filled a pipe nobody empties would block and
        // not exit.
        return new Started(process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync(), string.Join(' ', args));
    }

    public static (int ExitCode, string Output, string Error) Finish(Started started, TimeSpan timeout)
    {
        using Process process = started.Process;
        if (!process.WaitForExit(timeout))
        {
            // Behind a switching command the game is a child process, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s: {started.Args}");
        }
        return (process.ExitCode, started.Output.Result, started.Error.Result);
    }

    public sealed record Started(Process Process, Task<string> Output, Task<string> Error, string Args);
}
