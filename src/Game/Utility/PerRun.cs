using CityPatrol.Engine;

namespace Brask.Utility;

/// <summary>A value that belongs to the running game: the next game run (a test's next game) starts with a fresh one.</summary>
public sealed class PerRun<T> where T : class, new()
{
    private EngineRuntime? _runtime;
    private T? _value;

    public T Value
    {
        get
        {
            if (_value is null || _runtime != EngineRuntime.Current)
            {
                _runtime = EngineRuntime.Current;
                _value = new T();
            }
            return _value;
        }
    }
}
