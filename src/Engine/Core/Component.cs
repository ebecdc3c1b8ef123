namespace CityPatrol.Engine;

/// <summary>
/// Game logic attached to a scene object. Override only the callbacks you need: the runtime
/// dispatches a per-frame or per-step callback only to types that override it.
/// </summary>
/// <remarks>
/// Order for one component: <see cref="OnCreated"/> (once, when its object first becomes active),
/// <see cref="OnEnabled"/>, <see cref="OnFirstFrame"/> (before its first frame or physics step),
/// then per physics step <see cref="OnPhysicsStep"/>, per frame <see cref="OnFrame"/> and
/// <see cref="OnAfterFrame"/>; <see cref="OnDisabled"/> and <see cref="OnDestroyed"/> at the end.
/// </remarks>
public abstract partial class Component
{
    private bool _enabled = true;

    internal ComponentFlags Flags;
    internal int[] Slots = [-1, -1, -1];

    public SceneObject Object { get; internal set; } = null!;

    /// <summary>True between creation and destruction (false once destroyed).</summary>
    public bool IsAlive => !Flags.HasFlag(ComponentFlags.Destroyed) && Object is not null;

    public bool IsDestroyed => Flags.HasFlag(ComponentFlags.Destroyed);

    /// <summary>Switches the component's callbacks on or off; an object's disabled components keep their state.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Runtime?.ComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy of an activated scene.</summary>
    public bool IsActiveAndEnabled => Flags.HasFlag(ComponentFlags.Live);

    // Convenience accessors used everywhere in game code.
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public SceneObject Transform => Object;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnAppQuit() { }

    // The runtime calls the callbacks through these, so overrides stay protected in every assembly.
    internal void InvokeCreated() => OnCreated();
    internal void InvokeEnabled() => OnEnabled();
    internal void InvokeFirstFrame() => OnFirstFrame();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeAfterFrame() => OnAfterFrame();
    internal void InvokeDisabled() => OnDisabled();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeAppPause(bool paused) => OnAppPause(paused);
    internal void InvokeAppFocus(bool focused) => OnAppFocus(focused);
    internal void InvokeAppQuit() => OnAppQuit();

    /// <summary>
    /// Makes this component's copy when its object is copied from a template. The default copies
    /// every field; references to objects and components inside the copied hierarchy are remapped after.
    /// </summary>
    protected virtual Component CloneForCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.Flags = ComponentFlags.None;
        copy.Slots = [-1, -1, -1];
        copy.Object = null!;
        return copy;
    }

    internal Component InvokeCloneForCopy() => CloneForCopy();
}

[Flags]
internal enum ComponentFlags
{
    None = 0,
    Created = 1,
    Live = 2,
    Started = 4,
    Destroyed = 8,
    StartQueued = 16,
}
