namespace Skid.Engine;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object. When enabled it enters the default state
/// (behaviours' enter hooks run); each frame, in its per-frame hook, it advances the state's time (game
/// time, or real time with <see cref="AnimatorUpdateMode.UnscaledTime"/>, so menus animate during a pause),
/// takes at most one transition (exit hooks of the old state, then enter hooks of the new one), and applies
/// the current clip. Triggers stay set until a transition consumes them or they are reset.
/// Unknown parameter names log an error and change nothing.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private AnimatorState? _current;

    public AnimatorController? Controller { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public float Speed { get; set; } = 1;

    public AnimatorState? CurrentState => _current;
    public string? CurrentStateName => _current?.Name;
    /// <summary>Seconds spent in the current state (scaled by the state's and the animator's speed).</summary>
    public float StateTime { get; private set; }
    public float NormalizedTime => _current?.Clip is { Length: > 0 } clip ? StateTime / clip.Length : StateTime;

    public bool IsInState(string name) => _current?.Name == name;

    public void SetTrigger(string name) { if (Check(name, AnimatorParameterType.Trigger)) _values[name] = 1; }
    public void ResetTrigger(string name) { if (Check(name, AnimatorParameterType.Trigger)) _values[name] = 0; }
    public bool GetTrigger(string name) => _values.GetValueOrDefault(name) != 0;
    public void SetBool(string name, bool value) { if (Check(name, AnimatorParameterType.Bool)) _values[name] = value ? 1 : 0; }
    public bool GetBool(string name) => _values.GetValueOrDefault(name) != 0;
    public void SetFloat(string name, float value) { if (Check(name, AnimatorParameterType.Float)) _values[name] = value; }
    public float GetFloat(string name) => _values.GetValueOrDefault(name);

    private bool Check(string name, AnimatorParameterType type)
    {
        if (Controller is null) { Log.Error($"[Animator] '{SceneObject.Name}' has no controller; parameter '{name}' ignored"); return false; }
        if (Controller.Parameters.TryGetValue(name, out var t) && t == type) return true;
        Log.Error($"[Animator] Parameter '{name}' of type {type} does not exist in controller '{Controller.Name}'");
        return false;
    }

    /// <summary>Jumps to a state now, running exit and enter hooks.</summary>
    public void Play(string stateName)
    {
        var state = Controller?.GetState(stateName);
        if (state is null) { Log.Error($"[Animator] State '{stateName}' does not exist on '{SceneObject.Name}'"); return; }
        Enter(state);
    }

    protected internal override void OnEnable()
    {
        _current = null;
        var name = Controller?.DefaultState;
        if (name is not null && Controller!.GetState(name) is { } state) Enter(state);
    }

    protected internal override void Update()
    {
        if (Controller is null || _current is null) return;
        var time = EngineRuntime.Current.Time;
        var dt = UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;
        StateTime += dt * Speed * _current.Speed;
        var next = FindTransition(Controller.AnyStateTransitions, allowSelf: false) ?? FindTransition(_current.Transitions, allowSelf: true);
        if (next is not null) Enter(next);
        else foreach (var b in _current.Behaviours) b.OnStateUpdate(this, _current);
        _current?.Clip?.SampleInto(Transform, StateTime);
    }

    private AnimatorState? FindTransition(List<AnimatorTransition> transitions, bool allowSelf)
    {
        foreach (var t in transitions)
        {
            if (!allowSelf && t.To == _current!.Name) continue;
            if (t.HasExitTime && NormalizedTime < t.ExitTime) continue;
            var ok = true;
            foreach (var c in t.Conditions)
                if (!Holds(c)) { ok = false; break; }
            if (!ok) continue;
            foreach (var c in t.Conditions)
                if (Controller!.Parameters.GetValueOrDefault(c.Parameter) == AnimatorParameterType.Trigger) _values[c.Parameter] = 0;
            var target = Controller!.GetState(t.To);
            if (target is null) { Log.Error($"[Animator] Transition to missing state '{t.To}' in controller '{Controller.Name}'"); continue; }
            return target;
        }
        return null;
    }

    private bool Holds(AnimatorCondition c)
    {
        var v = _values.GetValueOrDefault(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            _ => v < c.Threshold,
        };
    }

    private void Enter(AnimatorState state)
    {
        var old = _current;
        if (old is not null) foreach (var b in old.Behaviours) b.OnStateExit(this, old);
        _current = state;
        StateTime = 0;
        foreach (var b in state.Behaviours) b.OnStateEnter(this, state);
        state.Clip?.SampleInto(Transform, 0);
    }
}
