/*
 * Drives the game from host calls: Start binds the runtime to the calling thread and resets shared
 * static state, RunFrame is then called repeatedly, and Shutdown ends the run. Whether a component
 * receives callbacks is decided in UpdateComponent and undone in TakeOffline, which keep the
 * component's flags, the dispatch lists and the app listener list in step. RunFrame walks those
 * lists, so a component absent from a list costs nothing there. Queued scene loads pass through
 * AdvanceLoads, which builds a scene in one frame and activates it in a later one. Destroy
 * requests collect in queues until ProcessDestroys runs at the end of the frame, while unloading a
 * scene destroys its objects at once.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace CityPatrol.Engine;

/// <summary>
/// Runs the game: scenes, components, the frame and physics step order, waits and destruction.
/// One runtime is current per process; hosts create it, feed it time and input, and draw what it holds.
/// </summary>
/// <remarks>
/// One frame, in order: input is latched; scene loads advance; first-frame callbacks of new components;
/// 0 to <see cref="MaxPhysicsStepsPerFrame"/> physics steps (systems' <see cref="IEngineSystem.BeforePhysicsStep"/>,
/// components' physics step, systems' simulation); poses interpolated; per-frame callbacks; resumed waits
/// (next frame, due delays, posted work); after-frame callbacks; the host draws; end-of-frame waits;
/// destruction of what was destroyed during the frame.
/// </remarks>
public sealed class EngineRuntime
{
    /// <summary>
    /// Bounds the catch-up work of one frame. With a step of 0.02 s, a 0.25 s frame at normal speed
    /// holds 12 whole steps, but 5 run and the remaining time is dropped.
    /// </summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    /// <summary>Longest frame the clock accepts; a longer stall (a debugger, a slow load) counts as this.</summary>
    public const float MaxFrameDelta = 0.25f;

    private readonly Dictionary<int, ISceneBuilder> _buildersByIndex = new();
    /// <summary>
    /// Names match without regard to case. The build index is stored beside the builder so that a
    /// load by name yields a scene with the same index as a load by number.
    /// </summary>
    private readonly Dictionary<string, (ISceneBuilder Builder, int Index)> _buildersByName = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Scene> _scenes = new();
    private readonly List<SceneLoadOperation> _loads = new();
    private readonly List<IEngineSystem> _systems = new();

    /// <summary>
    /// The numbers are positions in Component.Slots, where each list records a component's place.
    /// Another list needs its own number and a longer Slots array, both in the field's initializer
    /// and in CloneForCopy.
    /// </summary>
    private readonly DispatchList _frameList = new(0);
    private readonly DispatchList _physicsList = new(1);
    private readonly DispatchList _afterFrameList = new(2);
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// RunFirstFrames moves the queue here before calling anything, so a component enabled by a
    /// first-frame callback joins _startQueue without changing the list being enumerated. It is
    /// picked up by the next RunFirstFrames call.
    /// </summary>
    private readonly List<Component> _startRunning = new();
    /// <summary>
    /// Live components whose type overrides at least one of the pause, focus and quit callbacks.
    /// </summary>
    private readonly List<Component> _appListeners = new();

    private readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Due is a Clock.Time value, so delays run in scaled game time, not host time.
    /// </summary>
    private readonly List<(object Target, double Due)> _delayedDestroys = new();

    /// <summary>
    /// Scaled seconds not yet consumed by physics steps; carried from one frame to the next.
    /// </summary>
    private double _accumulator;
    /// <summary>
    /// Set while a builder's Build call runs, so that objects it creates land in the scene being
    /// built instead of the active one.
    /// </summary>
    private Scene? _buildTarget;

    public EngineRuntime()
    {
        Scheduler = new Scheduler();
        // Marked activated here because this scene doesn't go through ActivateScene. UnloadScene
        // refuses it, so it stays the first entry of _scenes for the runtime's whole life.
        PersistentScene = new Scene(this, "Persistent", -1, persistent: true) { IsActivated = true };
        _scenes.Add(PersistentScene);
    }

    /// <summary>The runtime of this process, set by <see cref="Start"/>.</summary>
    public static EngineRuntime? Current { get; private set; }

    public Scheduler Scheduler { get; }

    /// <summary>True on the thread that runs this runtime's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Scheduler.Context.MainThreadId;

    public Scene PersistentScene { get; }

    /// <summary>The scene new objects go to outside a build.</summary>
    public Scene? ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    internal Scene? CreationTarget => _buildTarget ?? ActiveScene ?? PersistentScene;

    /// <summary>Fraction of physics step time left unsimulated (render interpolation reads it through <see cref="Clock"/>).</summary>
    public double Accumulator => _accumulator;

    /// <summary>Number of live components getting per-frame callbacks.</summary>
    public int FrameComponentCount => _frameList.Count;

    public bool IsQuitting { get; private set; }

    /// <summary>Makes this runtime current on the calling (main) thread and resets the clock, input and app flags.</summary>
    public void Start()
    {
        // Must run on the thread that will run the frames: its id becomes the main thread's, and
        // installing the scheduler's context there makes awaits begun on that thread post their
        // continuations back to the scheduler. Clock, App, Audio and Input are static, so without
        // the resets a second runtime in the process would inherit values from the first.
        Current = this;
        Clock.Reset();
        App.ResetForRun();
        Audio.ResetForRun();
        Input.Reset();
        Scheduler.Context.MainThreadId = Environment.CurrentManagedThreadId;
        Log.CatchUnobservedTaskFailures();
        SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
    }

    // ---------------------------------------------------------------- systems and scenes

    public void AddSystem(IEngineSystem system)
    {
        // A system added twice would get its hooks twice per frame. The order of adding is the
        // order in which systems are called.
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    public T? GetSystem<T>() where T : class, IEngineSystem => _systems.OfType<T>().FirstOrDefault();

    public void RegisterScene(int buildIndex, ISceneBuilder builder)
    {
        _buildersByIndex[buildIndex] = builder;
        _buildersByName[builder.Name] = (builder, buildIndex);
    }

    public bool HasScene(int buildIndex) => _buildersByIndex.ContainsKey(buildIndex);

    public ISceneBuilder? GetSceneBuilder(int buildIndex) => _buildersByIndex.GetValueOrDefault(buildIndex);

    /// <summary>Starts a load by build index; the scene is built next frame and activated once allowed.</summary>
    public SceneLoadOperation LoadScene(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        // An unknown index throws here, at the caller, while a failure inside the builder shows up
        // later through the operation's Error.
        if (!_buildersByIndex.TryGetValue(buildIndex, out var builder))
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "no scene with that build index");
        return QueueLoad(builder, buildIndex, mode);
    }

    public SceneLoadOperation LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!_buildersByName.TryGetValue(name, out var entry))
            throw new ArgumentException($"no scene named '{name}'", nameof(name));
        return QueueLoad(entry.Builder, entry.Index, mode);
    }

    /// <summary>Builds and activates a scene at once (start-up and tests).</summary>
    public Scene LoadSceneNow(ISceneBuilder builder, int buildIndex = -1, SceneLoadMode mode = SceneLoadMode.Single)
    {
        // Bypasses the _loads queue, so build and activation both happen inside this call. A
        // builder's failure is thrown to the caller with the first exception as the inner one, and
        // the operation's completion is not raised.
        var op = new SceneLoadOperation(builder, buildIndex, mode);
        BuildScene(op);
        if (op.Error is not null) throw new InvalidOperationException($"building scene '{builder.Name}' failed", op.Error);
        ActivateScene(op);
        return op.Scene!;
    }

    public Scene LoadSceneNow(int buildIndex) => LoadSceneNow(_buildersByIndex[buildIndex], buildIndex);

    private SceneLoadOperation QueueLoad(ISceneBuilder builder, int buildIndex, SceneLoadMode mode)
    {
        var op = new SceneLoadOperation(builder, buildIndex, mode);
        _loads.Add(op);
        return op;
    }

    private void AdvanceLoads()
    {
        // Count is read again on each turn because builders and completion handlers may queue
        // further loads, which are then reached in this same pass. RemoveAt(i--) keeps the index
        // on the entry that slides into the gap. For example, a load queued by a per-frame
        // callback in frame 10 is built in frame 11 and activated in frame 12 at the earliest;
        // while activation is disallowed it stays in the list, already built.
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (op.Scene is null && op.Error is null)
            {
                BuildScene(op);
                if (op.Error is not null)
                {
                    Log.Exception(op.Error, $"Building scene '{op.Builder.Name}' failed");
                    op.IsDone = true;
                    _loads.RemoveAt(i--);
                    op.RaiseCompleted();
                }
                continue; // activation waits at least one frame after the build, as a held-back load does
            }
            if (op.AllowSceneActivation)
            {
                ActivateScene(op);
                _loads.RemoveAt(i--);
                op.RaiseCompleted();
            }
        }
    }

    private void BuildScene(SceneLoadOperation op)
    {
        var scene = new Scene(this, op.Builder.Name, op.BuildIndex);
        // Remembering the former target lets a builder load another scene with LoadSceneNow: when
        // the inner build ends, the outer scene receives new objects again.
        var previous = _buildTarget;
        _buildTarget = scene;
        try
        {
            op.Builder.Build(scene);
            op.Scene = scene;
            op.Progress = 0.9f;
        }
        catch (Exception e)
        {
            // Kept on the operation instead of thrown, since the callers react differently:
            // AdvanceLoads logs it and completes the load, LoadSceneNow throws. Roots made before
            // the failure are detached, and op.Scene stays null.
            op.Error = e;
            foreach (var root in scene.Roots.ToArray()) root.DetachDestroyed();
        }
        finally
        {
            _buildTarget = previous;
        }
    }

    private void ActivateScene(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == SceneLoadMode.Single)
        {
            // Old scenes go before the new one joins _scenes, so this loop can't unload the scene
            // being activated. An additive load skips the loop but still becomes the active scene
            // below.
            foreach (var old in _scenes.ToArray())
            {
                if (!old.IsPersistent) UnloadScene(old);
            }
        }
        _scenes.Add(scene);
        ActiveScene = scene;
        // Must precede the refresh, which depends on the objects counting as active in an
        // activated scene. ActiveScene is set earlier too, so objects spawned by creation
        // callbacks go to the new scene. The roots are copied first because those callbacks may
        // change the list.
        scene.IsActivated = true;
        foreach (var root in scene.Roots.ToArray()) RefreshLive(root);
        op.Progress = 1f;
        op.IsDone = true;
    }

    /// <summary>Destroys every object of a scene at once and forgets it.</summary>
    public void UnloadScene(Scene scene)
    {
        if (scene.IsPersistent || scene.IsUnloaded) return;
        foreach (var root in scene.Roots.ToArray()) DestroyObjectNow(root);
        scene.IsUnloaded = true;
        scene.IsActivated = false;
        _scenes.Remove(scene);
        // Falls back to the most recently loaded scene that remains, or null when just the
        // persistent one is left; CreationTarget then resolves to the persistent scene.
        if (ActiveScene == scene) ActiveScene = _scenes.LastOrDefault(s => !s.IsPersistent);
        // Drops pending delayed destroys that have lost their purpose. Components of this scene
        // were destroyed along with their objects above, so testing IsDestroyed covers them.
        _delayedDestroys.RemoveAll(d => d.Target is SceneObject o ? o.Scene == scene || o.Destroyed : d.Target is Component c && c.IsDestroyed);
        foreach (var system in _systems) system.SceneUnloaded(scene);
    }

    /// <summary>A scene of the given build index that is loaded and active, or null.</summary>
    public Scene? GetLoadedScene(int buildIndex) => _scenes.FirstOrDefault(s => s.BuildIndex == buildIndex && s.IsActivated);

    /// <summary>Every live component of type T across loaded scenes.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in _scenes) list.AddRange(scene.FindAll<T>(includeInactive));
        return list;
    }

    public T? Find<T>(bool includeInactive = false) where T : class
    {
        // Scenes are searched in load order with the persistent scene first, so a match there wins
        // over one in the active scene.
        foreach (var scene in _scenes)
        {
            var found = scene.Find<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> host time; <paramref name="draw"/> renders it.</summary>
    public void RunFrame(double realDeltaSeconds, Action? draw = null)
    {
        // The clamp applies to game time but not to RealtimeSinceStartup. A 0.4 s stall at time
        // scale 0.5 gives UnscaledDeltaTime 0.25 and DeltaTime 0.125, while RealtimeSinceStartup
        // grows by 0.4. Negative input counts as 0 for the deltas.
        float realDelta = (float)Math.Clamp(realDeltaSeconds, 0, MaxFrameDelta);
        Clock.UnscaledDeltaTime = realDelta;
        Clock.DeltaTime = realDelta * Clock.EffectiveTimeScale;
        Clock.RealtimeSinceStartup += realDeltaSeconds;
        Clock.UnscaledTime += realDelta;
        Clock.FrameCount++;
        // Worked out before the physics loop, which overwrites both Clock.Time and
        // Clock.DeltaTime.
        float frameTime = Clock.Time + Clock.DeltaTime;

        Input.Latch();
        ApplyFocus();
        AdvanceLoads();
        RunFirstFrames();

        // Example with a step of 0.02: 0.005 left over plus a delta of 0.05 gives 0.055, so two
        // steps run, 0.015 remains and the interpolation alpha becomes 0.75.
        _accumulator += Clock.DeltaTime;
        int steps = 0;
        float step = Clock.FixedStep;
        while (_accumulator >= step && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= step;
            steps++;
            // During a step the clock shows physics time, so code reading Time or DeltaTime in a
            // physics callback gets the step's values, not the frame's.
            Clock.Time = Clock.FixedTime + step;
            Clock.FixedTime = Clock.Time;
            Clock.DeltaTime = step;
            Clock.InPhysicsStep = true;
            // The last Interpolate call left bodies at a blended pose; the physics pose has to be
            // back before the step callbacks read or move them.
            foreach (var system in _systems) system.BeforePhysicsStep();
            _physicsList.Dispatch(static c => c.InvokePhysicsStep());
            foreach (var system in _systems) system.SimulatePhysics(step);
            Clock.InPhysicsStep = false;
            Clock.FixedStepCount++;
            // Gives components enabled during this step their first-frame callback before the next
            // step or the per-frame pass reaches them.
            RunFirstFrames();
        }
        // A frame that would need more steps drops the rest rather than spiralling.
        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= step) _accumulator = 0;

        // Returns from physics time to the frame's own time; the maximum keeps Time from falling
        // behind the last step that ran. DeltaTime is restored for the same reason and reads the
        // time scale anew, so a change made in a physics callback already counts.
        Clock.Time = Math.Max(frameTime, Clock.FixedTime);
        Clock.DeltaTime = realDelta * Clock.EffectiveTimeScale;
        Clock.InterpolationAlpha = step > 0 ? (float)Math.Clamp(_accumulator / step, 0, 1) : 0f;
        foreach (var system in _systems) system.Interpolate(Clock.InterpolationAlpha);

        _frameList.Dispatch(static c => c.InvokeFrame());
        Scheduler.RunFrameStage();
        _afterFrameList.Dispatch(static c => c.InvokeAfterFrame());

        draw?.Invoke();

        // End-of-frame waits come before destruction, so resumed code can still use objects whose
        // destruction was requested this frame, and anything it destroys goes in the same pass.
        Scheduler.RunEndOfFrameStage();
        ProcessDestroys();
        foreach (var system in _systems) system.EndOfFrame();
    }

    private void RunFirstFrames()
    {
        if (_startQueue.Count == 0) return;
        _startRunning.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var c in _startRunning)
        {
            // Cleared before the test so that a component disabled while waiting is skipped now
            // but can be queued again when next enabled. Started is not taken back, which limits
            // the callback to one run per component.
            c.Flags &= ~ComponentFlags.StartQueued;
            if (!c.IsActiveAndEnabled || c.Flags.HasFlag(ComponentFlags.Started)) continue;
            c.Flags |= ComponentFlags.Started;
            Call(c, static x => x.InvokeFirstFrame());
        }
        _startRunning.Clear();
    }

    // ---------------------------------------------------------------- application events

    private bool _hostFocused = true;

    /// <summary>The host's word on focus; a script that plays focus loss counts too (focused only when both say so).</summary>
    public void SetFocus(bool focused)
    {
        _hostFocused = focused;
        ApplyFocus();
    }

    private void ApplyFocus()
    {
        // Any reported value other than an explicit false counts as focused, so the host decides
        // alone when nothing is reported. RunFrame calls this after latching input because the
        // reported value can change without a SetFocus call.
        bool focused = _hostFocused && Input.ReportedFocus != false;
        if (App.IsFocused == focused) return;
        App.IsFocused = focused;
        foreach (var c in SnapshotAppListeners()) Call(c, x => x.InvokeAppFocus(focused));
    }

    public void SetPaused(bool paused)
    {
        // Repeating the current state sends no notification. The method sets the flag and informs
        // listeners; RunFrame itself doesn't test it.
        if (App.IsPaused == paused) return;
        App.IsPaused = paused;
        foreach (var c in SnapshotAppListeners()) Call(c, x => x.InvokeAppPause(paused));
    }

    /// <summary>Delivers the quit notification to every live component, once.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        // Set before the callbacks, so one that calls Quit again returns at once. Nothing is
        // destroyed here; that is left to Shutdown.
        IsQuitting = true;
        foreach (var c in SnapshotAppListeners()) Call(c, static x => x.InvokeAppQuit());
        Scheduler.RunEndOfFrameStage();
    }

    /// <summary>Tears everything down (tests start a fresh runtime each time).</summary>
    public void Shutdown()
    {
        foreach (var scene in _scenes.ToArray()) UnloadScene(scene);
        // UnloadScene ignores the persistent scene, so its objects are destroyed separately. The
        // scheduler is cleared afterwards, which also discards waits started by the disable and
        // destroy callbacks.
        foreach (var root in PersistentScene.Roots.ToArray()) DestroyObjectNow(root);
        Scheduler.Clear();
        if (Current == this) Current = null;
        if (SynchronizationContext.Current == Scheduler.Context) SynchronizationContext.SetSynchronizationContext(null);
    }

    /// <summary>
    /// A copy, because callbacks may enable or disable components and so change _appListeners
    /// during the loop. Liveness is checked when the copy is made, not again before each call.
    /// </summary>
    private Component[] SnapshotAppListeners() => _appListeners.Where(c => c.IsActiveAndEnabled).ToArray();

    // ---------------------------------------------------------------- liveness

    internal void ComponentEnabledChanged(Component component) => RefreshLive(component);

    /// <summary>Brings an object's subtree in line with its active flags: creation, enable and disable callbacks.</summary>
    internal void RefreshLive(SceneObject obj)
    {
        bool active = obj.ActiveInHierarchy;
        RefreshSubtree(obj, active);
    }

    private void RefreshSubtree(SceneObject obj, bool active)
    {
        if (obj.Destroyed) return;
        if (active) obj.WasActivated = true;
        var components = obj.Components;
        // Indexed loops that read Count afresh tolerate callbacks that add components or children,
        // where a foreach over a changing list would throw. Parents are handled before children,
        // and a child's state follows from its parent's without walking up the hierarchy again.
        for (int i = 0; i < components.Count; i++) UpdateComponent(components[i], active);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            RefreshSubtree(child, active && child.ActiveSelf);
        }
    }

    internal void RefreshLive(Component component) => UpdateComponent(component, component.Object.ActiveInHierarchy);

    /// <summary>
    /// Moves one component to the state its flags call for. Creation depends on the object being
    /// active, not on Enabled, so a disabled component on an active object still gets its created
    /// callback. If nothing has to change, the method returns without a callback, which makes
    /// repeated refreshes harmless.
    /// </summary>
    private void UpdateComponent(Component c, bool objectActive)
    {
        if (c.IsDestroyed) return;
        if (objectActive && !c.Flags.HasFlag(ComponentFlags.Created))
        {
            // Set before the callback so that a refresh triggered from inside it can't create the
            // component twice. The callback may also destroy the component or deactivate its
            // object, so both are looked up again afterwards.
            c.Flags |= ComponentFlags.Created;
            Call(c, static x => x.InvokeCreated());
            if (c.IsDestroyed || c.Object is null) return;
            objectActive = c.Object.ActiveInHierarchy;
        }
        bool shouldLive = objectActive && c.Enabled && c.Flags.HasFlag(ComponentFlags.Created);
        bool isLive = c.Flags.HasFlag(ComponentFlags.Live);
        if (shouldLive == isLive) return;
        var info = ComponentTypeInfo.Of(c.GetType());
        if (shouldLive)
        {
            // The flag and list entries are in place before the enabled callback, so a component
            // that disables itself there is fully removed by TakeOffline. IsActiveAndEnabled is
            // then tested again to avoid queuing it, and StartQueued prevents a second entry when
            // it is switched off and on before its first frame.
            c.Flags |= ComponentFlags.Live;
            if (info.HasFrame) _frameList.Add(c);
            if (info.HasPhysics) _physicsList.Add(c);
            if (info.HasAfterFrame) _afterFrameList.Add(c);
            if (info.HasAppEvents) _appListeners.Add(c);
            Call(c, static x => x.InvokeEnabled());
            if (!c.Flags.HasFlag(ComponentFlags.Started) && !c.Flags.HasFlag(ComponentFlags.StartQueued) && c.IsActiveAndEnabled)
            {
                c.Flags |= ComponentFlags.StartQueued;
                _startQueue.Add(c);
            }
        }
        else
        {
            TakeOffline(c);
        }
    }

    internal static void Call(Component c, Action<Component> callback)
    {
        // One component's exception is logged and goes no further, so the remaining components and
        // the rest of the frame still run.
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on '{c.Object?.Name}'");
        }
    }

    // ---------------------------------------------------------------- destruction

    internal void ScheduleDestroy(object target, float delaySeconds)
    {
        // With a delay of 2 at Clock.Time 10 the target falls due at 12 and is destroyed at the
        // end of the first frame to reach that time. PendingDestroy is not set until then. A zero
        // or negative delay means the end of the current frame.
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, Clock.Time + delaySeconds));
            return;
        }
        if (target is SceneObject obj)
        {
            if (obj.PendingDestroy) return;
            obj.PendingDestroy = true;
        }
        // An object is queued once thanks to PendingDestroy. A component may be queued twice, and
        // DestroyComponentNow ignores the second entry.
        _destroyQueue.Add(target);
    }

    private void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Clock.Time;
            for (int i = 0; i < _delayedDestroys.Count; i++)
            {
                if (_delayedDestroys[i].Due <= now)
                {
                    ScheduleDestroy(_delayedDestroys[i].Target, 0f);
                    _delayedDestroys.RemoveAt(i--);
                }
            }
        }
        // Destroy callbacks may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj: DestroyObjectNow(obj); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.Destroyed) return;
        // Makes ScheduleDestroy ignore requests for this object that come from its own callbacks.
        obj.PendingDestroy = true;
        // Disable the whole subtree first, then destroy bottom-up.
        DisableSubtree(obj);
        DestroySubtree(obj);
        obj.DetachDestroyed();
    }

    private void DisableSubtree(SceneObject obj)
    {
        foreach (var c in obj.Components.ToArray()) UpdateComponentOff(c);
        foreach (var child in obj.Children.ToArray()) DisableSubtree(child);
    }

    private void UpdateComponentOff(Component c)
    {
        if (c.Flags.HasFlag(ComponentFlags.Live)) TakeOffline(c);
    }

    /// <summary>Stops a live component's callbacks and tells it it is disabled.</summary>
    private void TakeOffline(Component c)
    {
        var info = ComponentTypeInfo.Of(c.GetType());
        // The component is out of the lists and no longer live when its disabled callback runs.
        // DispatchList.Remove accepts components it doesn't hold, so those calls need no check of
        // the type; the app listener list would be searched in full, hence the test. StartQueued
        // is left alone for RunFirstFrames to clear.
        c.Flags &= ~ComponentFlags.Live;
        _frameList.Remove(c);
        _physicsList.Remove(c);
        _afterFrameList.Remove(c);
        if (info.HasAppEvents) _appListeners.Remove(c);
        Call(c, static x => x.InvokeDisabled());
    }

    private void DestroySubtree(SceneObject obj)
    {
        foreach (var child in obj.Children.ToArray()) DestroySubtree(child);
        foreach (var c in obj.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            // A component whose object was never active got no created callback, so it gets no
            // destroyed callback either. The Destroyed flag goes up first, so IsDestroyed already
            // reads true inside the callback and a nested destroy does nothing.
            bool created = c.Flags.HasFlag(ComponentFlags.Created);
            c.Flags |= ComponentFlags.Destroyed;
            if (created) Call(c, static x => x.InvokeDestroyed());
        }
        obj.Destroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        UpdateComponentOff(c);
        bool created = c.Flags.HasFlag(ComponentFlags.Created);
        c.Flags |= ComponentFlags.Destroyed;
        if (created) Call(c, static x => x.InvokeDestroyed());
        // Comes last so that the destroyed callback can still reach the object and its other
        // components.
        c.Object.RemoveComponentEntry(c);
    }

    // ---------------------------------------------------------------- dispatch

    /// <summary>
    /// Live components of one callback kind. Removal leaves a hole that is closed after the pass,
    /// so components may enable, disable or destroy others during dispatch; additions wait for the next pass.
    /// </summary>
    private sealed class DispatchList
    {
        private readonly int _slot;
        private Component?[] _items = new Component?[64];
        /// <summary>
        /// Used length of _items, holes included. For a component in the list, Slots[_slot] is its
        /// index in _items; otherwise it is -1.
        /// </summary>
        private int _count;
        private int _holes;
        private bool _dispatching;

        public DispatchList(int slot)
        {
            _slot = slot;
        }

        public int Count => _count - _holes;

        public void Add(Component c)
        {
            if (c.Slots[_slot] >= 0) return;
            if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            c.Slots[_slot] = _count;
            _items[_count++] = c;
        }

        public void Remove(Component c)
        {
            // The stored index finds the entry without a search. Removing B from A, B, C during a
            // pass leaves A, null, C with Count 2; compacting at once would move C under the
            // running loop and skip it, so that waits until the pass ends.
            int index = c.Slots[_slot];
            if (index < 0) return;
            _items[index] = null;
            c.Slots[_slot] = -1;
            _holes++;
            if (!_dispatching) Compact();
        }

        public void Dispatch(Action<Component> callback)
        {
            _dispatching = true;
            // Fixed at the start, so components added by a callback land beyond it and are left
            // for the next pass. Reading _items through the field keeps the loop correct if Add
            // swaps in a larger array.
            int count = _count;
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c is null) continue;
                try
                {
                    callback(c);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{c.GetType().Name} on '{c.Object?.Name}'");
                }
            }
            _dispatching = false;
            if (_holes > 0) Compact();
        }

        private void Compact()
        {
            int write = 0;
            for (int read = 0; read < _count; read++)
            {
                var c = _items[read];
                if (c is null) continue;
                // Survivors keep their order and have their slots rewritten to the new positions.
                // The tail is then cleared so the array doesn't keep removed components in memory.
                c.Slots[_slot] = write;
                _items[write++] = c;
            }
            Array.Clear(_items, write, _count - write);
            _count = write;
            _holes = 0;
        }
    }

    /// <summary>Which callbacks a component type overrides; the rest are never dispatched to it.</summary>
    private sealed class ComponentTypeInfo
    {
        /// <summary>
        /// Reflection runs on a type's first lookup; later enable and disable calls reuse the
        /// stored answer.
        /// </summary>
        private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

        public bool HasFrame { get; private init; }
        public bool HasPhysics { get; private init; }
        public bool HasAfterFrame { get; private init; }
        public bool HasAppEvents { get; private init; }

        public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo
        {
            HasFrame = Overrides(t, "OnFrame"),
            HasPhysics = Overrides(t, "OnPhysicsStep"),
            HasAfterFrame = Overrides(t, "OnAfterFrame"),
            HasAppEvents = Overrides(t, "OnAppPause") || Overrides(t, "OnAppFocus") || Overrides(t, "OnAppQuit"),
        });

        private static bool Overrides(Type type, string method)
        {
            foreach (var info in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Counts an override made anywhere between Component and the type, including one
                // inherited from an intermediate class. The base definition test rejects a method
                // that merely hides the callback with the same name. Callbacks are matched by the
                // strings above, so renaming one in Component without changing its string would
                // silently stop its dispatch.
                if (info.Name == method && info.DeclaringType != typeof(Component) && info.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
            return false;
        }
    }
}
