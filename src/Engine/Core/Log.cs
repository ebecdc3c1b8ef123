using System.Diagnostics;

namespace CityPatrol.Engine;

public enum LogLevel
{
    Message = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One line of the engine log, as listeners receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string? StackTrace, DateTime UtcTime);

/// <summary>
/// The engine's log. Callable from any thread: listeners run on the caller's thread,
/// so a listener that touches game state must hand the entry over to the main thread itself.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileChars;

    /// <summary>A log file past this size becomes "name.1" (replacing the one before), so the log never fills the disk.</summary>
    public const long MaxFileBytes = 1024 * 1024;
    private static int _errorCount;
    private static int _warningCount;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>Whether entries are echoed to the console (standard error for warnings and errors).</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>The lowest level echoed to the console; the file and listeners get every level.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Message;

    public static int ErrorCount => Volatile.Read(ref _errorCount);
    public static int WarningCount => Volatile.Read(ref _warningCount);

    public static void Message(string text) => Write(LogLevel.Message, text, null);
    public static void Warning(string text) => Write(LogLevel.Warning, text, null);
    public static void Error(string text) => Write(LogLevel.Error, text, null);

    /// <summary>Logs an exception as an error with its stack, so async failures are never silent.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        string text = context is null ? $"{exception.GetType().Name}: {exception.Message}" : $"{context}: {exception.GetType().Name}: {exception.Message}";
        Write(LogLevel.Error, text, exception.ToString());
    }

    public static void Write(LogLevel level, string text, string? stackTrace)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref _errorCount);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref _warningCount);
        if (level == LogLevel.Error && stackTrace is null) stackTrace = new StackTrace(2, false).ToString();

        var entry = new LogEntry(level, text, stackTrace, DateTime.UtcNow);
        lock (Gate)
        {
            if (EchoToConsole && level >= ConsoleLevel)
            {
                var writer = level == LogLevel.Message ? Console.Out : Console.Error;
                writer.WriteLine(Format(entry, withStack: false));
            }
            if (_file is not null)
            {
                string line = Format(entry, withStack: level == LogLevel.Error);
                _file.WriteLine(line);
                _fileChars += line.Length + 1;
                if (_fileChars > MaxFileBytes) OpenFileLocked(_filePath!);
            }
        }
        Logged?.Invoke(entry);
    }

    /// <summary>Starts writing every entry to a file (appending, or after moving a full one to "name.1"); replaces an earlier file.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate) OpenFileLocked(Path.GetFullPath(path));
    }

    private static void OpenFileLocked(string path)
    {
        _file?.Dispose();
        _file = null;
        _filePath = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var info = new FileInfo(path);
        bool full = info.Exists && info.Length > MaxFileBytes;
        if (full)
        {
            try
            {
                File.Move(path, path + ".1", overwrite: true);
                full = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Appending to the full file still beats losing the run's log.
                Console.Error.WriteLine($"Can't rotate the log {path}: {e.Message}");
            }
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        // After a failed rotation, try again only once another full file has been written.
        _fileChars = full ? 0 : stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            _filePath = null;
        }
    }

    /// <summary>Clears the counters; a new game run starts counting its own errors.</summary>
    public static void ResetCounters()
    {
        Interlocked.Exchange(ref _errorCount, 0);
        Interlocked.Exchange(ref _warningCount, 0);
    }

    private static string Format(LogEntry entry, bool withStack)
    {
        string level = entry.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " };
        string line = $"{entry.UtcTime:HH:mm:ss.fff} {level} {entry.Text}";
        return withStack && entry.StackTrace is not null ? line + Environment.NewLine + entry.StackTrace : line;
    }
}
