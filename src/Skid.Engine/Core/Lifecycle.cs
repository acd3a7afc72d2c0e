namespace Skid.Engine;

/// <summary>
/// Runs the lifecycle hooks: creation and enable when an object becomes active in the hierarchy,
/// disable when it stops being so, first-frame hooks before a component's first step or frame, the
/// per-frame and per-step hook lists, and deferred destruction at the end of the frame.
/// </summary>
public sealed class Lifecycle
{
    internal const int FixedSlot = 0, UpdateSlot = 1, LateSlot = 2;

    private static readonly Action<Component> CallFixed = c => c.FixedUpdate();
    private static readonly Action<Component> CallUpdate = c => c.Update();
    private static readonly Action<Component> CallLate = c => c.LateUpdate();

    internal readonly HookList FixedHooks = new(FixedSlot);
    internal readonly HookList UpdateHooks = new(UpdateSlot);
    internal readonly HookList LateHooks = new(LateSlot);
    private readonly List<Component> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<EngineObject> _destroying = new();

    /// <summary>Raised when a component stops being enabled and active (sequences it owns stop).</summary>
    internal event Action<Component>? ComponentStopped;

    internal void RunFixedUpdate() { RunStarts(); FixedHooks.Run(CallFixed); }
    internal void RunUpdate() { RunStarts(); UpdateHooks.Run(CallUpdate); }
    internal void RunLateUpdate() => LateHooks.Run(CallLate);

    internal void RunStarts()
    {
        // Index loop: a Start may enable further components, whose Start also runs in this pass.
        var i = 0;
        while (i < _pendingStart.Count)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed || c.Started) { _pendingStart.RemoveAt(i); continue; }
            if (!c.LiveEnabled) { i++; continue; }
            c.Started = true;
            _pendingStart.RemoveAt(i);
            Invoke(c, static x => x.Start());
        }
    }

    internal void ComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        Awaken(c);
        RefreshComponent(c);
    }

    /// <summary>
    /// Recomputes active-in-hierarchy for the object and its children, then runs the hooks that follow,
    /// parents first. The whole subtree's state is settled before any hook runs, so a parent's creation
    /// hook already sees its children as active.
    /// </summary>
    internal void RefreshActive(SceneObject obj)
    {
        var changed = RentList();
        try
        {
            SettleActive(obj, changed);
            for (var i = 0; i < changed.Count; i++)
            {
                var (o, active) = changed[i];
                // An earlier hook may have changed this object again; its own refresh ran the hooks then.
                if (o.ActiveInHierarchy != active || o.IsDestroyed) continue;
                var comps = o.Components;
                for (var k = 0; k < comps.Count; k++)
                {
                    var c = comps[k];
                    if (c.IsDestroyed) continue;
                    if (active) Awaken(c);
                    RefreshComponent(c);
                }
            }
        }
        finally { ReturnList(changed); }
    }

    private static void SettleActive(SceneObject obj, List<(SceneObject, bool)> changed)
    {
        var parent = obj.Transform.Parent;
        var should = obj.ActiveSelf && !obj.IsDestroyed && obj.Scene is { IsLoaded: true } &&
                     (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (should != obj.ActiveInHierarchy)
        {
            obj.ActiveInHierarchy = should;
            changed.Add((obj, should));
        }
        else if (!should) return; // inactive and was inactive: the children were inactive too
        // Also when this object's state holds: a re-parent can change the children's state.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) SettleActive(children[i].SceneObject, changed);
    }

    // Refreshes nest (a hook may activate something), so each level takes its own list; the pool keeps
    // steady-state activation free of allocation.
    private readonly Stack<List<(SceneObject, bool)>> _listPool = new();

    private List<(SceneObject, bool)> RentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<(SceneObject, bool)>();

    private void ReturnList(List<(SceneObject, bool)> list)
    {
        list.Clear();
        _listPool.Push(list);
    }

    private static Transform[] Snapshot(IReadOnlyList<Transform> children)
    {
        if (children.Count == 0) return Array.Empty<Transform>();
        var a = new Transform[children.Count];
        for (var i = 0; i < a.Length; i++) a[i] = children[i];
        return a;
    }

    private void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Invoke(c, static x => x.Awake());
    }

    internal void RefreshComponent(Component c)
    {
        var should = c.Enabled && c.Awoken && !c.IsDestroyed && c.SceneObjectOrNull is { ActiveInHierarchy: true };
        if (should == c.LiveEnabled) return;
        c.LiveEnabled = should;
        var hooks = HookMask.Of(c.GetType());
        if (should)
        {
            if ((hooks & HookMask.Fixed) != 0) FixedHooks.Add(c);
            if ((hooks & HookMask.Update) != 0) UpdateHooks.Add(c);
            if ((hooks & HookMask.Late) != 0) LateHooks.Add(c);
            if (!c.Started) _pendingStart.Add(c);
            Invoke(c, static x => x.OnEnable());
        }
        else
        {
            FixedHooks.Remove(c);
            UpdateHooks.Remove(c);
            LateHooks.Remove(c);
            Invoke(c, static x => x.OnDisable());
            ComponentStopped?.Invoke(c);
        }
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>End of frame: destroys everything queued this frame, including what destroy hooks queue.</summary>
    internal void ProcessDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroying) DestroyNow(o);
            _destroying.Clear();
        }
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    private void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        foreach (var child in Snapshot(so.Transform.Children)) DestroyObject(child.SceneObject);
        var comps = so.Components;
        for (var i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i], detach: false);
        so.ActiveInHierarchy = false;
        var parent = so.Transform.Parent;
        if (parent is null) so.Scene?.RemoveRoot(so);
        else so.Transform.DetachFromParentForDestroy();
        so.IsDestroyed = true;
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        c.Destroying = true;
        if (c.LiveEnabled)
        {
            c.LiveEnabled = false;
            FixedHooks.Remove(c);
            UpdateHooks.Remove(c);
            LateHooks.Remove(c);
            Invoke(c, static x => x.OnDisable());
            ComponentStopped?.Invoke(c);
        }
        if (c.Awoken) Invoke(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        if (detach) c.SceneObject.RemoveComponentInternal(c);
    }

    /// <summary>A failing hook is logged with its component and does not stop the frame.</summary>
    private static void Invoke(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }
}
