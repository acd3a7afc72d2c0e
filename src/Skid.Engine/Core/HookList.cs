namespace Skid.Engine;

/// <summary>
/// Components that receive one per-frame or per-step hook, in the order they were enabled.
/// Removal during iteration leaves a hole that is compacted after the pass, so iteration never
/// allocates and never skips or repeats a component.
/// </summary>
internal sealed class HookList
{
    // Room for a race's worth of hooked components (cars, their effects, every skid trail in use): a list
    // that grows mid-race allocates.
    private Component?[] _items = new Component?[512];
    private int _count;
    private int _holes;
    private int _iterating;
    private readonly int _slot;

    public HookList(int slot) => _slot = slot;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.HookSlots[_slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var i = c.HookSlots[_slot];
        if (i < 0) return;
        // A slot handed out by another runtime's list (the component outlived a reset) is not ours.
        if (i >= _count || !ReferenceEquals(_items[i], c)) return;
        _items[i] = null;
        c.HookSlots[_slot] = -1;
        _holes++;
        if (_iterating == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> for each live, started component, including ones added meanwhile.</summary>
    public void Run(Action<Component> call)
    {
        _iterating++;
        try
        {
            for (var i = 0; i < _count; i++)
            {
                var c = _items[i];
                if (c is null || !c.Started || !c.LiveEnabled) continue;
                try { call(c); }
                catch (Exception e) { Log.Exception(e, c); }
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0 && _holes > 0) Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c.HookSlots[_slot] = w;
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
