using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>Told each animator update that this update's root motion is ready (<see cref="Animator.DeltaPosition"/>).</summary>
public interface IAnimatorMoveHandler
{
    void OnAnimatorMove(Animator animator);
}

/// <summary>Where a layer stands: its current state and how far it has played.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the <see cref="Skeleton"/> of its object once per frame:
/// transitions by parameters, cross-fades, layered poses written into the bones, then root motion.
/// The pose is written during the per-frame callbacks, so game code that turns bones after all per-frame
/// updates (aiming) sees the animated pose and its changes show until the next update.
/// </summary>
public sealed class Animator : Component
{
    private float[] _values = [];
    private float[] _dampVelocity = [];
    private AnimatorParameterType[] _types = [];
    private Dictionary<int, int> _indexById = new();
    private LayerState[] _layers = [];
    private Pose _pose = new();
    private Pose _scratchA = new();
    private Pose _scratchB = new();
    private Skeleton? _skeleton;
    private IAnimatorMoveHandler[] _moveHandlers = [];
    private AnimatorController? _bound;
    private bool _resolved;

    public AnimatorController? Controller;

    /// <summary>Playback speed: scales state time and root motion.</summary>
    public float Speed = 1f;

    /// <summary>Without a move handler, root motion moves the object itself when this is on.</summary>
    public bool ApplyRootMotion = true;

    /// <summary>World-space displacement of the last update's root motion, metres.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Seconds the last update covered (after <see cref="Speed"/>).</summary>
    public float LastDeltaTime { get; private set; }

    /// <summary>The pose written in the last update.</summary>
    public Pose CurrentPose => _pose;

    public Skeleton? Skeleton => _skeleton;

    public bool HasController => _bound is not null;

    /// <summary>A stable id for a parameter or state name (the same in every run).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name) hash = (hash ^ c) * 16777619;
            return (int)hash;
        }
    }

    protected override void OnCreated() => Bind();

    // Looked up at the first update, so components added after the animator in code are found too.
    private void Resolve()
    {
        _resolved = true;
        _skeleton ??= GetComponent<Skeleton>();
        _moveHandlers = Object?.GetComponents<IAnimatorMoveHandler>().ToArray() ?? [];
    }

    protected override void OnFrame() => Update(Clock.DeltaTime);

    /// <summary>Rebuilds the run-time state for <see cref="Controller"/> (parameters back to their defaults, default states).</summary>
    public void Bind()
    {
        _bound = Controller;
        _pose = new Pose();
        _scratchA = new Pose();
        _scratchB = new Pose();
        if (Controller is null)
        {
            _values = [];
            _layers = [];
            return;
        }
        int n = Controller.Parameters.Count;
        _values = new float[n];
        _dampVelocity = new float[n];
        _types = new AnimatorParameterType[n];
        _indexById = new Dictionary<int, int>(n);
        for (int i = 0; i < n; i++)
        {
            var p = Controller.Parameters[i];
            _values[i] = p.Default;
            _types[i] = p.Type;
            _indexById[p.Id] = i;
        }
        _layers = new LayerState[Controller.Layers.Count];
        for (int i = 0; i < _layers.Length; i++)
        {
            var layer = Controller.Layers[i];
            _layers[i] = new LayerState(layer, layer.FindState(layer.DefaultState) ?? layer.States[0]);
        }
    }

    // ---------------------------------------------------------------- parameters

    public bool HasParameter(int id) => _indexById.ContainsKey(id);

    public float GetFloat(int id) => _indexById.TryGetValue(id, out int i) ? _values[i] : 0f;
    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public void SetFloat(int id, float value)
    {
        if (_indexById.TryGetValue(id, out int i) && float.IsFinite(value))
        {
            _values[i] = value;
            _dampVelocity[i] = 0f;
        }
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    /// <summary>Moves a float towards <paramref name="value"/> with a critically damped spring of <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        if (!_indexById.TryGetValue(id, out int i) || !float.IsFinite(value)) return;
        if (dampTime <= 0f || deltaTime <= 0f)
        {
            if (deltaTime > 0f || dampTime <= 0f) _values[i] = value;
            return;
        }
        _values[i] = MathX.SmoothDamp(_values[i], value, ref _dampVelocity[i], dampTime, deltaTime);
    }

    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);

    public int GetInteger(int id) => (int)GetFloat(id);
    public int GetInteger(string name) => GetInteger(StringToHash(name));

    public void SetInteger(int id, int value)
    {
        if (_indexById.TryGetValue(id, out int i)) _values[i] = value;
    }

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    public bool GetBool(int id) => GetFloat(id) != 0f;
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetBool(int id, bool value)
    {
        if (_indexById.TryGetValue(id, out int i)) _values[i] = value ? 1f : 0f;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetTrigger(int id) => SetBool(id, true);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id) => SetBool(id, false);
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    // ---------------------------------------------------------------- states

    public int LayerCount => _layers.Length;

    /// <summary>The layer's current state; during a cross-fade that is still the state being left.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length) return default;
        var l = _layers[layer];
        var state = l.FadeFrom ?? l.Current;
        float time = l.FadeFrom is null ? l.Time : l.FadeFromTime;
        return new AnimatorStateInfo(state.Name, state.NameHash, time, l.LengthOf(state, this), state.Loop);
    }

    /// <summary>The state a cross-fade leads to, or default when none runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if ((uint)layer >= (uint)_layers.Length || _layers[layer].FadeFrom is null) return default;
        var l = _layers[layer];
        return new AnimatorStateInfo(l.Current.Name, l.Current.NameHash, l.Time, l.LengthOf(l.Current, this), l.Current.Loop);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].FadeFrom is not null;

    /// <summary>Plays a state from <paramref name="normalizedTime"/> at once, without a cross-fade; unknown names are ignored with a warning.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if ((uint)layer >= (uint)_layers.Length) return;
        var l = _layers[layer];
        var state = l.Layer.FindState(stateName);
        if (state is null)
        {
            Log.Warning($"Animator on '{Object?.Name}': no state '{stateName}' on layer {layer}");
            return;
        }
        l.Enter(state, normalizedTime);
    }

    /// <summary>Restarts the layer's current state from its start.</summary>
    public void Restart(int layer = 0)
    {
        if ((uint)layer < (uint)_layers.Length) _layers[layer].Enter(_layers[layer].Current, 0f);
    }

    // ---------------------------------------------------------------- update

    /// <summary>Advances by <paramref name="deltaSeconds"/> at once: transitions, pose, root motion.</summary>
    public void Update(float deltaSeconds)
    {
        if (!_resolved) Resolve();
        if (_bound != Controller) Bind();
        if (_layers.Length == 0) return;
        float dt = MathF.Max(0f, deltaSeconds) * MathF.Max(0f, Speed);
        LastDeltaTime = dt;
        var body = _skeleton?.Proportions ?? DefaultBody;
        var rest = _skeleton?.RestOffsets ?? DefaultRest;

        Vector3 rootVelocity = Vector3.Zero;
        _pose.SetRest();
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            EvaluateTransitions(l);
            l.Advance(dt, this);
            if (i == 0) rootVelocity = l.RootVelocity(this, body, rest);
            l.Sample(_pose, _scratchA, _scratchB, this, body, rest, i == 0);
        }
        if (_skeleton is not null) _skeleton.Apply(_pose);

        DeltaPosition = Object is null ? Vector3.Zero : Vector3.Transform(rootVelocity * dt, Object.Rotation);
        if (_moveHandlers.Length > 0)
        {
            foreach (var handler in _moveHandlers) handler.OnAnimatorMove(this);
        }
        else if (ApplyRootMotion && Object is not null)
        {
            Object.Position += DeltaPosition;
        }
    }

    private void EvaluateTransitions(LayerState l)
    {
        var transitions = l.Layer.Transitions;
        // Any-state transitions first, then those of the current state; the first that holds is taken.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < transitions.Count; i++)
            {
                var t = transitions[i];
                if (pass == 0 ? t.From is not null : t.From != l.Current.Name) continue;
                if (pass == 0 && !t.CanTransitionToSelf && t.To == l.Current.Name) continue;
                if (pass == 1 && l.FadeFrom is not null) continue;
                if (t.ExitTime is { } exit && l.Time < exit) continue;
                if (!ConditionsHold(t.Conditions)) continue;
                ConsumeTriggers(t.Conditions);
                var target = l.Layer.FindState(t.To)!;
                l.CrossFade(target, t.BlendSeconds);
                return;
            }
        }
    }

    private bool ConditionsHold(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            float v = _indexById.TryGetValue(c.Id, out int i) ? _values[i] : 0f;
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
                ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorCondition[] conditions)
    {
        foreach (var c in conditions)
        {
            if (_indexById.TryGetValue(c.Id, out int i) && _types[i] == AnimatorParameterType.Trigger) _values[i] = 0f;
        }
    }

    private static readonly HumanoidProportions DefaultBody = new();
    private static readonly Vector3[] DefaultRest = DefaultBody.RestOffsets();

    protected override Component CloneForCopy()
    {
        var copy = (Animator)base.CloneForCopy();
        // Run-time state belongs to each copy; it is rebuilt when the copy is created.
        copy._bound = null;
        copy._layers = [];
        copy._values = [];
        copy._skeleton = null;
        copy._moveHandlers = [];
        copy._resolved = false;
        return copy;
    }

    /// <summary>One layer's play state: current state, time, and the state being faded out.</summary>
    private sealed class LayerState(AnimatorLayer layer, AnimatorState initial)
    {
        public AnimatorLayer Layer { get; } = layer;
        public AnimatorState Current { get; private set; } = initial;
        public float Time { get; private set; }
        public float Seconds { get; private set; }
        public AnimatorState? FadeFrom { get; private set; }
        public float FadeFromTime { get; private set; }
        public float FadeFromSeconds { get; private set; }
        public string? Previous { get; private set; }
        public string? FadeFromPrevious { get; private set; }
        private float _fadeLength;
        private float _fadeElapsed;

        public void Enter(AnimatorState state, float normalizedTime)
        {
            if (state != Current) Previous = Current.Name;
            Current = state;
            Time = normalizedTime;
            Seconds = 0f;
            FadeFrom = null;
        }

        public void CrossFade(AnimatorState state, float seconds)
        {
            if (seconds <= 0f)
            {
                Enter(state, 0f);
                return;
            }
            FadeFrom = Current;
            FadeFromTime = Time;
            FadeFromSeconds = Seconds;
            FadeFromPrevious = Previous;
            Previous = Current.Name;
            _fadeLength = seconds;
            _fadeElapsed = 0f;
            Current = state;
            Time = 0f;
            Seconds = 0f;
        }

        public float LengthOf(AnimatorState state, Animator animator)
        {
            if (state.Motion is null) return state.Duration;
            var context = new MotionContext(animator, animator._skeleton?.Proportions ?? DefaultBody, animator._skeleton?.RestOffsets ?? DefaultRest, 0f);
            float cycle = state.Motion.CycleSeconds(context);
            return cycle > 0f ? cycle : state.Duration;
        }

        private float Weight => FadeFrom is null ? 1f : MathX.Clamp01(_fadeElapsed / _fadeLength);

        public void Advance(float dt, Animator animator)
        {
            float stateDt = dt * Current.Speed;
            Time += stateDt / LengthOf(Current, animator);
            Seconds += stateDt;
            if (FadeFrom is null) return;
            float fromDt = dt * FadeFrom.Speed;
            FadeFromTime += fromDt / LengthOf(FadeFrom, animator);
            FadeFromSeconds += fromDt;
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeLength) FadeFrom = null;
        }

        public Vector3 RootVelocity(Animator animator, HumanoidProportions body, Vector3[] rest)
        {
            Vector3 v = Current.Motion?.RootVelocity(new MotionContext(animator, body, rest, Seconds, Previous)) * Current.Speed ?? Vector3.Zero;
            if (FadeFrom is null) return v;
            Vector3 from = FadeFrom.Motion?.RootVelocity(new MotionContext(animator, body, rest, FadeFromSeconds, FadeFromPrevious)) * FadeFrom.Speed ?? Vector3.Zero;
            return Vector3.Lerp(from, v, Weight);
        }

        /// <summary>Samples this layer over <paramref name="pose"/> (the result of the layers below).</summary>
        public void Sample(Pose pose, Pose a, Pose b, Animator animator, HumanoidProportions body, Vector3[] rest, bool baseLayer)
        {
            a.CopyFrom(pose);
            SampleState(Current, Time, Seconds, Previous, a, animator, body, rest);
            if (FadeFrom is not null)
            {
                b.CopyFrom(pose);
                SampleState(FadeFrom, FadeFromTime, FadeFromSeconds, FadeFromPrevious, b, animator, body, rest);
                b.BlendTowards(a, Weight);
                a.CopyFrom(b);
            }
            if (baseLayer && Layer.Mask is null && Layer.Weight >= 1f) pose.CopyFrom(a);
            else pose.BlendTowards(a, Layer.Weight, Layer.Mask);
        }

        private static void SampleState(AnimatorState state, float time, float seconds, string? previous, Pose pose, Animator animator, HumanoidProportions body, Vector3[] rest)
        {
            if (state.Motion is null) return;
            float t = state.Loop ? time - MathF.Floor(time) : MathX.Clamp01(time);
            state.Motion.Sample(pose, t, new MotionContext(animator, body, rest, seconds, previous));
        }
    }
}
