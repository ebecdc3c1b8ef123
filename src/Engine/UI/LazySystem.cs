namespace CityPatrol.Engine;

/// <summary>
/// Installs an engine system the first time a component needs it. The runtime may be walking its system
/// list when a component is enabled (from a contact callback, say), so the install waits for the scheduler.
/// </summary>
internal static class LazySystem
{
    private static readonly HashSet<Type> Pending = new();
    private static EngineRuntime? _pendingFor;

    public static void Ensure<T>(EngineRuntime? runtime, Func<T> create) where T : class, IEngineSystem
    {
        if (runtime is null || runtime.GetSystem<T>() is not null) return;
        if (_pendingFor != runtime)
        {
            _pendingFor = runtime;
            Pending.Clear();
        }
        if (!Pending.Add(typeof(T))) return;
        runtime.Scheduler.Post(_ =>
        {
            if (_pendingFor == runtime) Pending.Remove(typeof(T));
            if (runtime.GetSystem<T>() is null) runtime.AddSystem(create());
        }, null);
    }
}
