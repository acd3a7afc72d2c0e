using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skid.Engine;

public abstract partial class Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> InvokeTargets = new();

    internal int RunningSequences;
    internal int PendingCalls;

    /// <summary>
    /// Starts a timed sequence owned by this component. The routine runs at once up to its first
    /// <c>yield return</c>, then resumes as its wait says: <c>null</c> (next frame),
    /// <see cref="WaitForPhysicsStep"/>, <see cref="WaitForSeconds"/> (game time),
    /// <see cref="WaitForRealSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>, another
    /// <see cref="IEnumerator"/> (run inline to its end) or a <see cref="SequenceHandle"/> (wait until it is
    /// done). It stops when this component is disabled, its object deactivated, or either destroyed.
    /// It may be started from any hook of a live component, <see cref="Awake"/> included. On a disabled,
    /// inactive or dying component nothing starts: an error is logged and a finished handle returned.
    /// </summary>
    public SequenceHandle StartSequence(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsActiveAndEnabled || Destroying)
        {
            Log.Error($"Sequence couldn't be started because {this} is inactive or disabled");
            return new SequenceHandle(this) { IsDone = true };
        }
        return EngineRuntime.Current.SequenceRunner.Start(this, routine);
    }

    /// <summary>Stops a sequence this component started; a finished or null handle is ignored.</summary>
    public void StopSequence(SequenceHandle? handle)
    {
        if (handle is null || handle.IsDone) return;
        if (!ReferenceEquals(handle.Owner, this))
        {
            Log.Error($"{this} cannot stop a sequence owned by {handle.Owner}");
            return;
        }
        EngineRuntime.Current.SequenceRunner.Stop(handle);
    }

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences() => EngineRuntime.Current.SequenceRunner.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after
    /// <paramref name="delaySeconds"/> of game time (in a later frame, after the per-frame hooks). The call
    /// is kept while the component is disabled and dropped when it is destroyed. A missing method logs an
    /// error and schedules nothing.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var call = FindInvokeTarget(methodName);
        if (call is not null) EngineRuntime.Current.SequenceRunner.Schedule(this, methodName, call, delaySeconds, 0f);
    }

    /// <summary>As <see cref="Invoke"/>, then again every <paramref name="repeatRateSeconds"/> (greater
    /// than 0) of game time until cancelled.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatRateSeconds)
    {
        if (!(repeatRateSeconds > 0))
        {
            Log.Error($"InvokeRepeating of {GetType().Name}.{methodName}: the repeat rate must be greater than 0, not {repeatRateSeconds}");
            return;
        }
        var call = FindInvokeTarget(methodName);
        if (call is not null) EngineRuntime.Current.SequenceRunner.Schedule(this, methodName, call, delaySeconds, repeatRateSeconds);
    }

    /// <summary>Cancels every delayed call of this component, or those of one method.</summary>
    public void CancelInvoke(string? methodName = null) => EngineRuntime.Current.SequenceRunner.Cancel(this, methodName);

    /// <summary>Whether a delayed call of this component (of one method, when named) is waiting.</summary>
    public bool IsInvoking(string? methodName = null) => EngineRuntime.Current.SequenceRunner.IsInvoking(this, methodName);

    private Action? FindInvokeTarget(string methodName)
    {
        var method = string.IsNullOrEmpty(methodName) ? null : InvokeTargets.GetOrAdd((GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return null;
        }
        return (Action)method.CreateDelegate(typeof(Action), this);
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        // Private methods of base classes are found by walking up the hierarchy.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void) && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }
}
