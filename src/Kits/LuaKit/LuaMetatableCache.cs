using System.Runtime.CompilerServices;

namespace LuaKit;

/// <summary>The Lua tables that scripts attached to C# objects when they extended them, found again by the object.</summary>
/// <remarks>Objects are held weakly: an entry goes when its object is collected. <see cref="Dispose"/> releases every
/// table it holds (do it before the environment that owns them is disposed); afterwards <see cref="Get"/> finds
/// nothing and <see cref="Set"/> raises <see cref="ObjectDisposedException"/>. Thread-safe; the tables themselves are
/// used on their environment's thread.</remarks>
public sealed class LuaMetatableCache : IDisposable
{
    private readonly object _lock = new();
    private ConditionalWeakTable<object, LuaTable>? _tables = new();

    /// <summary>True once <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed
    {
        get { lock (_lock) return _tables is null; }
    }

    /// <summary>Attaches <paramref name="metatable"/> to <paramref name="target"/>, replacing an earlier one; null detaches.</summary>
    /// <remarks>A replaced handle is only dropped, not disposed, since its owner may still hold it.</remarks>
    public void Set(object target, LuaTable? metatable)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_lock)
        {
            var tables = _tables ?? throw new ObjectDisposedException(nameof(LuaMetatableCache), "The metatable cache has been disposed.");
            if (metatable is null) tables.Remove(target);
            else tables.AddOrUpdate(target, metatable);
        }
    }

    /// <summary>The table attached to <paramref name="target"/>, or null.</summary>
    public LuaTable? Get(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_lock)
        {
            if (_tables is null || !_tables.TryGetValue(target, out var table) || table.IsDisposed) return null;
            return table;
        }
    }

    /// <summary>Releases every attached table and forgets every object.</summary>
    public void Dispose()
    {
        List<LuaTable> held;
        lock (_lock)
        {
            if (_tables is null) return;
            held = [.. _tables.Select(e => e.Value)];
            _tables = null;
        }
        foreach (var table in held) table.Dispose();
    }
}
