using System.Numerics;

namespace CityPatrol.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that stays set until a transition uses it or it is reset.</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float Default = 0f)
{
    public int Id { get; } = Animator.StringToHash(Name);
}

public enum ConditionMode
{
    /// <summary>Bool or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    public int Id { get; } = Animator.StringToHash(Parameter);
}

/// <summary>
/// A change of state taken when all its conditions hold (and, with an exit time, once the source state has
/// played that far). <see cref="From"/> null means from any state of the layer.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public AnimatorCondition[] Conditions { get; init; } = [];

    /// <summary>Cross-fade length, seconds.</summary>
    public float BlendSeconds { get; init; } = 0.15f;

    /// <summary>Normalised time of the source state before which the transition waits; null for none.</summary>
    public float? ExitTime { get; init; }

    /// <summary>An any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; init; }
}

/// <summary>
/// Computes a pose over time: a gait, a punch, a held weapon. Normalised time runs 0..1 over one cycle;
/// <see cref="CycleSeconds"/> may depend on the parameters (a faster gait has a shorter cycle).
/// </summary>
public abstract class Motion
{
    /// <summary>Seconds of one cycle now; 0 or less uses the state's duration.</summary>
    public virtual float CycleSeconds(in MotionContext context) => 0f;

    /// <summary>Writes over <paramref name="pose"/>, which holds the pose from the layers below.</summary>
    public abstract void Sample(Pose pose, float normalizedTime, in MotionContext context);

    /// <summary>Body-space velocity the motion moves its body at, metres per second (root motion).</summary>
    public virtual Vector3 RootVelocity(in MotionContext context) => Vector3.Zero;
}

/// <summary>What a motion may read while sampling.</summary>
public readonly struct MotionContext
{
    public MotionContext(Animator animator, HumanoidProportions body, Vector3[] rest, float stateSeconds, string? previousState = null)
    {
        Animator = animator;
        Body = body;
        Rest = rest;
        StateSeconds = stateSeconds;
        PreviousState = previousState;
    }

    public Animator Animator { get; }
    public HumanoidProportions Body { get; }

    /// <summary>Rest offsets of the bones, for the kinematics helpers.</summary>
    public Vector3[] Rest { get; }

    /// <summary>Seconds since the state was entered.</summary>
    public float StateSeconds { get; }

    /// <summary>The state the layer was in before this one (a landing knows it came from the air).</summary>
    public string? PreviousState { get; }
}

public sealed class AnimatorState
{
    public required string Name { get; init; }

    public int NameHash => Animator.StringToHash(Name);

    /// <summary>Length of one pass when the motion has none of its own, seconds (data: vehicle boarding reads these).</summary>
    public float Duration { get; init; } = 1f;

    public bool Loop { get; init; }

    /// <summary>Null passes the pose from the layers below through unchanged.</summary>
    public Motion? Motion { get; init; }

    public float Speed { get; init; } = 1f;
}

public sealed class AnimatorLayer
{
    public required string Name { get; init; }

    /// <summary>Bones this layer writes; null for all.</summary>
    public BoneMask? Mask { get; init; }

    public float Weight { get; init; } = 1f;

    public List<AnimatorState> States { get; init; } = new();

    public List<AnimatorTransition> Transitions { get; init; } = new();

    public required string DefaultState { get; init; }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);
}

/// <summary>The states, transitions and parameters an <see cref="Animator"/> runs. Shared, read-only data.</summary>
public sealed class AnimatorController
{
    public required string Name { get; init; }

    public List<AnimatorParameter> Parameters { get; init; } = new();

    public List<AnimatorLayer> Layers { get; init; } = new();

    /// <summary>Checks names: every transition and default state names a state of its layer, every condition a parameter.</summary>
    /// <exception cref="InvalidOperationException">The controller is inconsistent.</exception>
    public void Validate()
    {
        var problems = new List<string>();
        var parameters = Parameters.Select(p => p.Name).ToHashSet();
        if (Layers.Count == 0) problems.Add("no layers");
        foreach (var layer in Layers)
        {
            var names = layer.States.Select(s => s.Name).ToList();
            if (names.Distinct().Count() != names.Count) problems.Add($"layer '{layer.Name}' has two states with one name");
            if (!names.Contains(layer.DefaultState)) problems.Add($"layer '{layer.Name}': default state '{layer.DefaultState}' does not exist");
            foreach (var state in layer.States)
            {
                if (!(state.Duration > 0f) || !float.IsFinite(state.Duration)) problems.Add($"state '{state.Name}': duration {state.Duration} must be above 0 seconds");
            }
            foreach (var t in layer.Transitions)
            {
                if (t.From is not null && !names.Contains(t.From)) problems.Add($"layer '{layer.Name}': transition from unknown state '{t.From}'");
                if (!names.Contains(t.To)) problems.Add($"layer '{layer.Name}': transition to unknown state '{t.To}'");
                if (!(t.BlendSeconds >= 0f)) problems.Add($"layer '{layer.Name}': transition to '{t.To}' has a negative blend");
                foreach (var c in t.Conditions)
                {
                    if (!parameters.Contains(c.Parameter)) problems.Add($"layer '{layer.Name}': transition to '{t.To}' tests unknown parameter '{c.Parameter}'");
                }
            }
        }
        if (problems.Count > 0) throw new InvalidOperationException($"animator controller '{Name}': {string.Join("; ", problems)}");
    }
}
