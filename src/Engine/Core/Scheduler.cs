using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace CityPatrol.Engine;

/// <summary>
/// Where async game flows resume: on the main thread, at defined points of the frame.
/// A wait given an owner is dropped when the owner is destroyed, so the flow simply stops.
/// </summary>
public sealed class Scheduler
{
    private readonly struct Entry
    {
        public Entry(Action continuation, object? owner, double due, bool scaled)
        {
            Continuation = continuation;
            Owner = owner;
            Due = due;
            Scaled = scaled;
        }

        public readonly Action Continuation;
        public readonly object? Owner;
        public readonly double Due;
        public readonly bool Scaled;
    }

    private List<Entry> _nextFrame = new();
    private List<Entry> _running = new();
    private List<Entry> _endOfFrame = new();
    private List<Entry> _runningEnd = new();
    private readonly List<Entry> _delays = new();
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _posted = new();

    internal MainThreadContext Context { get; }

    internal Scheduler()
    {
        Context = new MainThreadContext(this);
    }

    public int PendingCount => _nextFrame.Count + _endOfFrame.Count + _delays.Count + _posted.Count;

    internal void EnqueueNextFrame(Action continuation, object? owner) => _nextFrame.Add(new Entry(continuation, owner, 0, false));

    internal void EnqueueEndOfFrame(Action continuation, object? owner) => _endOfFrame.Add(new Entry(continuation, owner, 0, false));

    internal void EnqueueDelay(Action continuation, object? owner, double seconds, bool scaled)
    {
        double now = scaled ? Clock.Time : Clock.RealtimeSinceStartup;
        _delays.Add(new Entry(continuation, owner, now + Math.Max(0, seconds), scaled));
    }

    internal void Post(SendOrPostCallback callback, object? state) => _posted.Enqueue((callback, state));

    /// <summary>Runs what waits for this frame: posted work, next-frame waits queued before now, due delays.</summary>
    internal void RunFrameStage()
    {
        RunPosted();

        (_running, _nextFrame) = (_nextFrame, _running);
        foreach (var entry in _running) Invoke(entry.Continuation, entry.Owner);
        _running.Clear();

        if (_delays.Count > 0)
        {
            double scaledNow = Clock.Time;
            double realNow = Clock.RealtimeSinceStartup;
            // Collect first: a resumed flow may add new delays, which wait for a later frame.
            for (int i = 0; i < _delays.Count;)
            {
                var entry = _delays[i];
                if (entry.Due <= (entry.Scaled ? scaledNow : realNow))
                {
                    _delays.RemoveAt(i);
                    _running.Add(entry);
                }
                else
                {
                    i++;
                }
            }
            foreach (var entry in _running) Invoke(entry.Continuation, entry.Owner);
            _running.Clear();
        }
    }

    internal void RunEndOfFrameStage()
    {
        (_runningEnd, _endOfFrame) = (_endOfFrame, _runningEnd);
        foreach (var entry in _runningEnd) Invoke(entry.Continuation, entry.Owner);
        _runningEnd.Clear();
        RunPosted();
    }

    private void RunPosted()
    {
        while (_posted.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Unhandled exception in an async flow");
            }
        }
    }

    internal void Clear()
    {
        _nextFrame.Clear();
        _endOfFrame.Clear();
        _delays.Clear();
        while (_posted.TryDequeue(out _)) { }
    }

    private static void Invoke(Action action, object? owner)
    {
        if (IsOwnerGone(owner)) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Unhandled exception in an async flow");
        }
    }

    private static bool IsOwnerGone(object? owner) => owner switch
    {
        null => false,
        Component c => c.IsDestroyed || c.Object is null || c.Object.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };
}

/// <summary>Sends continuations of awaited tasks back to the main thread; failures of async void flows are logged.</summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly Scheduler _scheduler;

    public MainThreadContext(Scheduler scheduler)
    {
        _scheduler = scheduler;
    }

    public int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _scheduler.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId) d(state);
        else throw new InvalidOperationException("Send from another thread would block the main thread; use Post");
    }

    public override SynchronizationContext CreateCopy() => this;
}

/// <summary>Awaitable waits for async game flows. Each resumes on the main thread.</summary>
public static class Wait
{
    /// <summary>Resumes in the next frame, after the per-frame callbacks.</summary>
    public static FrameAwaitable NextFrame(object? owner = null) => new(FrameAwaitable.Kind.NextFrame, owner, 0, false);

    /// <summary>Resumes at the end of this frame, after rendering.</summary>
    public static FrameAwaitable EndOfFrame(object? owner = null) => new(FrameAwaitable.Kind.EndOfFrame, owner, 0, false);

    /// <summary>Resumes after this many seconds of scaled time (time scale 0 holds it).</summary>
    public static FrameAwaitable Seconds(double seconds, object? owner = null) => new(FrameAwaitable.Kind.Delay, owner, seconds, true);

    /// <summary>Resumes after this many seconds of real (unscaled) time.</summary>
    public static FrameAwaitable RealSeconds(double seconds, object? owner = null) => new(FrameAwaitable.Kind.Delay, owner, seconds, false);

    /// <summary>Resumes on the first frame where the condition holds (checked once per frame).</summary>
    public static async Task Until(Func<bool> condition, object? owner = null)
    {
        while (!condition()) await NextFrame(owner);
    }

    /// <summary>Lets a fire-and-forget flow run, logging its failure with the stack instead of losing it.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted) LogFailure(task, context);
            return;
        }
        task.ContinueWith(static (t, state) => LogFailure(t, (string?)state), context, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void LogFailure(Task task, string? context)
    {
        var error = task.Exception?.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception!;
        Log.Exception(error, context ?? "Unhandled exception in an async flow");
    }
}

public readonly struct FrameAwaitable : ICriticalNotifyCompletion
{
    public enum Kind
    {
        NextFrame,
        EndOfFrame,
        Delay,
    }

    private readonly Kind _kind;
    private readonly object? _owner;
    private readonly double _seconds;
    private readonly bool _scaled;

    internal FrameAwaitable(Kind kind, object? owner, double seconds, bool scaled)
    {
        _kind = kind;
        _owner = owner;
        _seconds = seconds;
        _scaled = scaled;
    }

    public FrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => false;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

    public void UnsafeOnCompleted(Action continuation)
    {
        var runtime = EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime is running");
        var scheduler = runtime.Scheduler;
        switch (_kind)
        {
            case Kind.NextFrame: scheduler.EnqueueNextFrame(continuation, _owner); break;
            case Kind.EndOfFrame: scheduler.EnqueueEndOfFrame(continuation, _owner); break;
            default: scheduler.EnqueueDelay(continuation, _owner, _seconds, _scaled); break;
        }
    }
}
