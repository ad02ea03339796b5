namespace EngineCore;

/// <summary>A compact array of the components that receive one per-frame callback.</summary>
/// <remarks>Removal leaves a hole that is squeezed out after the pass, so a component can be removed
/// while the list is being walked; additions during a pass wait for the next pass.</remarks>
internal sealed class CallbackList(int slot)
{
    private ScriptComponent?[] _items = new ScriptComponent?[64];
    private int _count;
    private bool _holes;
    private int _walking;

    public int Count => _count;

    public void Add(ScriptComponent c)
    {
        if (c.Slots[slot] >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[slot] = _count;
        _items[_count++] = c;
    }

    public void Remove(ScriptComponent c)
    {
        var i = c.Slots[slot];
        if (i < 0) return;
        _items[i] = null;
        c.Slots[slot] = -1;
        _holes = true;
        if (_walking == 0) Compact();
    }

    /// <summary>Calls <paramref name="call"/> for each member present when the pass began.</summary>
    public void ForEach(Action<ScriptComponent> call)
    {
        _walking++;
        try
        {
            var n = _count;
            var items = _items;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c is null) continue;
                try
                {
                    call(c);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, $"{c.GetType().Name} on {c.Name}");
                }
            }
        }
        finally
        {
            _walking--;
        }
        if (_holes && _walking == 0) Compact();
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            c.Slots[slot] = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }
}
