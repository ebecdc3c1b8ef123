using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using CityPatrol.Engine;

namespace Brask;

/// <summary>
/// Writes each event as one JSON line of analytics.jsonl in the data folder, nothing else. The file opens
/// off the main thread and the plugin enables itself back on it; events before that wait in a bounded queue.
/// Lines are written by a worker, flushed at quit, and the file moves to analytics.1.jsonl past 4 MB.
/// A failing disk is told once; later events are dropped.
/// </summary>
public sealed class AnalyticsFilePlugin : IAnalyticsApi, IFlushable, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string RotatedFileName = "analytics.1.jsonl";
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;
    public const int MaxWaiting = 1000;

    private readonly record struct Item(byte[]? Line, TaskCompletionSource? Flushed);

    private readonly string _folder;
    private readonly Queue<byte[]> _waiting = new();
    private readonly Channel<Item> _lines = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private Utf8JsonWriter? _json;
    private FileStream? _stream;
    private Task? _writer;
    private Task<bool>? _open;
    private bool _enabled;
    private bool _initialized;
    private int _failed;
    private bool _toldDropped;

    public AnalyticsFilePlugin() : this(App.DataDirectory)
    {
    }

    public AnalyticsFilePlugin(string folder) => _folder = folder;

    public string AppId { get; private set; } = "";

    public long MaxFileBytes { get; init; } = DefaultMaxFileBytes;

    public string FilePath => Path.Combine(_folder, FileName);

    /// <summary>The thread that last wrote a line (never the main thread).</summary>
    public int WriterThreadId { get; private set; }

    /// <summary>The file is open and events go to the writer.</summary>
    public bool IsEnabled => _enabled;

    public void Setup(string appId, bool? enabledTrack) => AppId = appId;

    public void Initialize(string userId, int currentLevel)
    {
        if (_initialized) return;
        _initialized = true;
        var open = _open = BackgroundWork.Track(Task.Run(OpenFile));
        var main = SynchronizationContext.Current is null ? TaskScheduler.Default : TaskScheduler.FromCurrentSynchronizationContext();
        open.ContinueWith(t => Enable(t), CancellationToken.None, TaskContinuationOptions.None, main);
    }

    public void TrackEvent(string eventName, Dictionary<string, object>? parameters)
    {
        if (Volatile.Read(ref _failed) != 0) return;
        byte[] line = FormatLine(Platform.UtcNow, eventName, parameters);
        if (_enabled)
        {
            _lines.Writer.TryWrite(new Item(line, null));
            return;
        }
        if (_waiting.Count >= MaxWaiting)
        {
            if (!_toldDropped) Log.Warning($"[Analytics] {MaxWaiting} events wait for {FileName} to open; later ones are dropped until it does.");
            _toldDropped = true;
            return;
        }
        _waiting.Enqueue(line);
    }

    /// <summary>One event as a line: time, name and typed parameters, escaped by the JSON writer.</summary>
    public byte[] FormatLine(DateTime utc, string eventName, Dictionary<string, object>? parameters)
    {
        _buffer.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_buffer);
        json.Reset(_buffer);
        json.WriteStartObject();
        json.WriteString("time", DateTime.SpecifyKind(utc, DateTimeKind.Utc));
        json.WriteString("event", eventName);
        json.WriteStartObject("params");
        if (parameters is not null)
        {
            foreach (var (key, value) in parameters)
            {
                json.WritePropertyName(key);
                WriteValue(json, value);
            }
        }
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
        var line = new byte[_buffer.WrittenCount + 1];
        _buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }

    private static void WriteValue(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case string s: json.WriteStringValue(s); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            case bool b: json.WriteBooleanValue(b); break;
            case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            default: json.WriteNullValue(); break;
        }
    }

    /// <summary>Waits (briefly) until every line handed over so far is on disk.</summary>
    public void Flush()
    {
        // Quitting before the plugin enabled itself: enable here, so the waiting events are not lost.
        if (!_enabled && _open is { } open && Finished(open)) Enable(open);
        if (_writer is null || Volatile.Read(ref _failed) != 0) return;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (_lines.Writer.TryWrite(new Item(null, done))) done.Task.Wait(TimeSpan.FromSeconds(2));
    }

    private static bool Finished(Task task)
    {
        try
        {
            return task.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        Flush();
        _lines.Writer.TryComplete();
        _writer?.Wait(TimeSpan.FromSeconds(2));
        _stream?.Dispose();
        _json?.Dispose();
    }

    private bool OpenFile()
    {
        Directory.CreateDirectory(_folder);
        // A data folder the game may not change stays as it was, whatever its files allow.
        if (!CityPatrol.Engine.Storage.KeyValueStore.IsWritableFolder(_folder)) return false;
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        return true;
    }

    private void Enable(Task<bool> open)
    {
        if (_enabled || Volatile.Read(ref _failed) != 0) return;
        if (open.Exception is { } e)
        {
            Fail(e.InnerException ?? e);
            _waiting.Clear();
            return;
        }
        if (!open.Result)
        {
            Interlocked.Exchange(ref _failed, 1);
            Log.Warning($"[Analytics] {_folder} is read-only: analytics events are not written this time.");
            _waiting.Clear();
            return;
        }
        _writer = Task.Run(WriteLinesAsync);
        while (_waiting.TryDequeue(out var line)) _lines.Writer.TryWrite(new Item(line, null));
        _enabled = true;
    }

    private async Task WriteLinesAsync()
    {
        await foreach (var item in _lines.Reader.ReadAllAsync())
        {
            try
            {
                if (item.Line is { } line && Volatile.Read(ref _failed) == 0)
                {
                    if (_stream!.Length + line.Length > MaxFileBytes && _stream.Length > 0) Rotate();
                    _stream.Write(line);
                    WriterThreadId = Environment.CurrentManagedThreadId;
                }
                if (item.Flushed is not null && Volatile.Read(ref _failed) == 0) _stream!.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail(e);
            }
            item.Flushed?.TrySetResult();
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        File.Move(FilePath, Path.Combine(_folder, RotatedFileName), overwrite: true);
        _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    private void Fail(Exception e)
    {
        if (Interlocked.Exchange(ref _failed, 1) == 0) Log.Error($"[Analytics] Can't write {FilePath}: {e.Message}; analytics events are dropped from now on.");
    }

    public override string ToString() => nameof(AnalyticsFilePlugin);
}

/// <summary>A button whose clicks are counted by analytics, under its own name or a custom one.</summary>
public sealed class AnalyticButtonClick : Component
{
    public static event Action<string>? onButtonClick;

    public Button? _button;

    public string _customName = "";

    protected override void OnCreated()
    {
        _button ??= GetComponent<Button>();
        if (_button is not null) _button.Clicked += OnClicked;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null) _button.Clicked -= OnClicked;
    }

    private void OnClicked() => onButtonClick?.Invoke(string.IsNullOrEmpty(_customName) ? _button!.Object.Name : _customName);
}
