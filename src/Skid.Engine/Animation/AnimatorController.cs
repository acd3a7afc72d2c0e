namespace Skid.Engine;

public enum AnimatorParameterType { Bool, Trigger, Float }

public enum ConditionMode { If, IfNot, Greater, Less }

/// <summary>A test on one parameter: If/IfNot for bools and triggers, Greater/Less for floats.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode = ConditionMode.If, float Threshold = 0);

/// <summary>
/// A move to <see cref="To"/> when every condition holds and, with <see cref="HasExitTime"/>, once the
/// state has played <see cref="ExitTime"/> of its clip (fraction of its length). Triggers used by a
/// transition that fires are consumed.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions.ToList();
    }

    public string To { get; }
    public List<AnimatorCondition> Conditions { get; }
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1;
}

/// <summary>A named state: a clip played at <see cref="Speed"/>, its behaviours and its outgoing transitions.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1;
    public List<StateBehaviour> Behaviours { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorState AddTransition(string to, params AnimatorCondition[] conditions) => AddTransition(new AnimatorTransition(to, conditions));

    public AnimatorState AddTransition(AnimatorTransition transition)
    {
        Transitions.Add(transition);
        return this;
    }

    public AnimatorState AddBehaviour(StateBehaviour behaviour)
    {
        Behaviours.Add(behaviour);
        return this;
    }
}

/// <summary>
/// The definition of an animation controller: parameters, states (the first added is the default) and
/// transitions from any state, which are tried before the current state's own. Shared by every animator
/// that uses it; the per-object values live in the <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public Dictionary<string, AnimatorParameterType> Parameters { get; } = new(StringComparer.Ordinal);
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public string? DefaultState { get; set; }
    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters[name] = type;
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (_states.ContainsKey(name)) throw new ArgumentException($"state '{name}' already exists in controller '{Name}'", nameof(name));
        var state = new AnimatorState(name, clip);
        _states.Add(name, state);
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);
}

/// <summary>
/// Attached to a state of a controller: <see cref="OnStateEnter"/> runs when an animator enters the state
/// (after the previous state's <see cref="OnStateExit"/>), <see cref="OnStateUpdate"/> each frame the
/// state is current. One instance serves every animator of the controller.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorState state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorState state) { }
    public virtual void OnStateExit(Animator animator, AnimatorState state) { }
}
