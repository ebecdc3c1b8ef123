using System.Collections.Concurrent;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Support;

/// <summary>Collects log entries while alive. Other tests may log in parallel: match on text, not on counts of everything.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogCapture()
    {
        Log.Logged += OnLogged;
    }

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    public bool Has(LogLevel level, string textPart) =>
        _entries.Any(entry => entry.Level == level && entry.Text.Contains(textPart, StringComparison.Ordinal));

    public void Dispose() => Log.Logged -= OnLogged;

    private void OnLogged(LogEntry entry) => _entries.Enqueue(entry);
}
