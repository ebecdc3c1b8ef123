namespace CityPatrol.Engine;

/// <summary>
/// Work the game hands to other threads (durable saves, file reads). The headless host lets it finish
/// before each frame, so on the virtual clock such work takes no game time and a run repeats exactly;
/// the window host never waits for it.
/// </summary>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static int _pending;

    public static int Pending
    {
        get
        {
            lock (Gate) return _pending;
        }
    }

    /// <summary>Counts the task as pending until it ends; returns it for chaining.</summary>
    public static T Track<T>(T task) where T : Task
    {
        lock (Gate) _pending++;
        task.ContinueWith(static _ =>
        {
            lock (Gate)
            {
                _pending--;
                Monitor.PulseAll(Gate);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Blocks until no tracked work is pending; false when the timeout passed first.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (Gate)
        {
            while (_pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(Gate, left);
            }
            return true;
        }
    }
}
