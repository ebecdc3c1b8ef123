namespace CityPatrol.Engine;

/// <summary>A loaded scene: its root objects and typed data its builder leaves for the game.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<Type, object> _data = new();

    internal Scene(EngineRuntime runtime, string name, int buildIndex, bool persistent = false)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>Build index (0 office, 1 city in the game); -1 for scenes made in code and for the persistent scene.</summary>
    public int BuildIndex { get; }

    public bool IsPersistent { get; }

    /// <summary>False while a held-back load waits for activation: its objects exist but nothing runs.</summary>
    public bool IsActivated { get; internal set; }

    public bool IsUnloaded { get; internal set; }

    internal EngineRuntime Runtime { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The scene new objects go to: the one being built during a build, else the active scene.</summary>
    public static Scene? CreationTarget => EngineRuntime.Current?.CreationTarget;

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>Stores a typed data object for the game (the city plan, named places, lane network...).</summary>
    public void SetData<T>(T data) where T : class => _data[typeof(T)] = data;

    public T? GetData<T>() where T : class => _data.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Every component of type T in this scene, including inactive objects when asked.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots.ToArray())
        {
            if (!root.IsDestroyed) root.GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first root or descendant with the given name.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name && !root.IsDestroyed) return root;
            var found = root.Find(name);
            if (found is not null) return found;
        }
        return null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Builds a scene's content in code. Builders run while the scene is held back, before activation.</summary>
public interface ISceneBuilder
{
    string Name { get; }

    void Build(Scene scene);
}

public enum SceneLoadMode
{
    /// <summary>Replace every loaded scene except the persistent one.</summary>
    Single = 0,

    /// <summary>Add to the loaded scenes.</summary>
    Additive = 1,
}

/// <summary>A scene load in flight. Held back, it stops at progress 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(ISceneBuilder builder, int buildIndex, SceneLoadMode mode)
    {
        Builder = builder;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    internal ISceneBuilder Builder { get; }
    internal SceneLoadMode Mode { get; }
    internal Scene? Scene { get; set; }

    public int BuildIndex { get; }

    /// <summary>0 when queued, 0.9 once built and waiting, 1 when active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>While false the built scene waits just before activation.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The load's failure, if its builder threw; the load is then done with no scene.</summary>
    public Exception? Error { get; internal set; }

    /// <summary>Raised once when the load is done (active or failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
