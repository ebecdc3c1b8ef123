using System.Diagnostics;

namespace CityPatrol.Tests;

/// <summary>Runs the built game as its own process, as a player would start it.</summary>
internal static class GameProcess
{
    public static (int ExitCode, string Output, string Error) Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "CityPatrol.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment) start.Environment[key] = value;
        }
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not quit within {timeout.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
