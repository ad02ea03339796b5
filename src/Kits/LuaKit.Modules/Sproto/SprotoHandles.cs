using System.Collections.Concurrent;

namespace LuaKit.Modules.Sproto;

/// <summary>The schemas and types that Lua holds as light userdata, by handle, process-wide: a schema saved in a
/// global slot may be loaded by another Lua state, as the sproto loader does.</summary>
internal static class SprotoHandles
{
    /// <summary>The number of global slots of <c>saveproto</c>/<c>loadproto</c>.</summary>
    public const int SlotCount = 16;

    private static readonly ConcurrentDictionary<nint, object> s_live = new();
    private static readonly SprotoSchema?[] s_slots = new SprotoSchema?[SlotCount];
    private static long s_next;

    /// <summary>Gives the schema and each of its types a handle.</summary>
    public static void Add(SprotoSchema schema)
    {
        schema.Handle = Next();
        s_live[schema.Handle] = schema;
        foreach (var t in schema.Types)
        {
            t.Handle = Next();
            s_live[t.Handle] = t;
        }
    }

    /// <summary>Drops the schema's handles; Lua values still holding them then fail with a clear error.</summary>
    public static void Remove(SprotoSchema schema)
    {
        s_live.TryRemove(schema.Handle, out _);
        foreach (var t in schema.Types) s_live.TryRemove(t.Handle, out _);
    }

    public static SprotoSchema? Schema(nint handle) => s_live.GetValueOrDefault(handle) as SprotoSchema;
    public static SprotoType? Type(nint handle) => s_live.GetValueOrDefault(handle) as SprotoType;

    public static void Save(int slot, SprotoSchema schema) => Volatile.Write(ref s_slots[slot], schema);
    public static SprotoSchema? Load(int slot) => Volatile.Read(ref s_slots[slot]);

    // Small numbers never collide with a real pointer such as the runtime's error marker.
    private static nint Next() => (nint)Interlocked.Increment(ref s_next);

    /// <summary>Forgets every schema and saved slot, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        s_live.Clear();
        Array.Clear(s_slots);
        Interlocked.Exchange(ref s_next, 0);
    }
}
