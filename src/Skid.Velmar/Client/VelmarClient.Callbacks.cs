namespace Skid.Velmar;

public sealed partial class VelmarClient
{
    private readonly List<object> _targets = new();
    private readonly List<(object Target, bool Add)> _pendingTargets = new();
    private int _dispatchDepth;

    /// <summary>Registers a receiver of any of the callback interfaces. Inside a callback the change applies once it returns.</summary>
    public void AddCallbackTarget(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_dispatchDepth > 0) { _pendingTargets.Add((target, true)); return; }
        if (!_targets.Contains(target)) _targets.Add(target);
    }

    public void RemoveCallbackTarget(object target)
    {
        if (_dispatchDepth > 0) { _pendingTargets.Add((target, false)); return; }
        _targets.Remove(target);
    }

    private void FlushCallbackTargets()
    {
        if (_dispatchDepth > 0 || _pendingTargets.Count == 0) return;
        foreach (var (t, add) in _pendingTargets)
        {
            if (add) { if (!_targets.Contains(t)) _targets.Add(t); }
            else _targets.Remove(t);
        }
        _pendingTargets.Clear();
    }

    /// <summary>Calls every registered receiver of <typeparamref name="T"/>; one receiver's exception does not stop the others.</summary>
    private void Dispatch<T>(Action<T> call) where T : class
    {
        _dispatchDepth++;
        try
        {
            for (var i = 0; i < _targets.Count; i++)
            {
                if (_targets[i] is not T t) continue;
                try { call(t); }
                catch (Exception e) { VelmarLog.Error($"callback {typeof(T).Name} of {t.GetType().Name} failed: {e}"); }
            }
        }
        finally { _dispatchDepth--; }
        FlushCallbackTargets();
    }
}
