using System.Collections;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

/// <summary>A C# handle on a Lua table: get and set (with the table's metamethods), raw access, length, iteration, metatable.</summary>
public sealed class LuaTable : LuaReference, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>The value under <paramref name="key"/>; null when absent.</summary>
    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Reads <c>t[key]</c>, honouring <c>__index</c>.</summary>
    /// <exception cref="LuaException">An <c>__index</c> metamethod raised an error.</exception>
    public object? Get(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = PushSelf();
        int top = lua_gettop(L) - 1;
        if (lua_getmetatable(L, -1) == 0)
        {
            LuaValues.Push(L, Env, key);
            lua_rawget(L, -2);
            var raw = LuaValues.ToObject(L, Env, -1);
            lua_settop(L, top);
            return raw;
        }
        lua_settop(L, top);
        lua_rawgeti(L, RegistryIndex, Env.MsghRef);
        lua_rawgeti(L, RegistryIndex, Env.GetRef);
        PushTo(Env, L);
        LuaValues.Push(L, Env, key);
        var results = Env.CallAndCollect(L, top, 2);
        return results.Length > 0 ? results[0] : null;
    }

    /// <summary>Reads <c>t[key]</c> converted to <typeparamref name="T"/>; default when absent.</summary>
    /// <exception cref="InvalidCastException">The value cannot be converted to <typeparamref name="T"/>.</exception>
    public T? Get<T>(object key) => LuaValues.ConvertTo<T>(Get(key), $"table field '{key}'");

    /// <summary>Writes <c>t[key] = value</c>, honouring <c>__newindex</c>; a null value removes the key.</summary>
    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = PushSelf();
        int top = lua_gettop(L) - 1;
        if (lua_getmetatable(L, -1) == 0)
        {
            LuaValues.PushKey(L, Env, key);
            LuaValues.Push(L, Env, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
            return;
        }
        lua_settop(L, top);
        lua_rawgeti(L, RegistryIndex, Env.MsghRef);
        lua_rawgeti(L, RegistryIndex, Env.SetRef);
        PushTo(Env, L);
        LuaValues.PushKey(L, Env, key);
        LuaValues.Push(L, Env, value);
        Env.CallAndCollect(L, top, 3);
    }

    /// <summary>Reads <c>t[key]</c> without metamethods.</summary>
    public object? RawGet(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = PushSelf();
        LuaValues.Push(L, Env, key);
        lua_rawget(L, -2);
        var v = LuaValues.ToObject(L, Env, -1);
        lua_pop(L, 2);
        return v;
    }

    /// <summary>Writes <c>t[key] = value</c> without metamethods.</summary>
    public void RawSet(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var L = PushSelf();
        LuaValues.PushKey(L, Env, key);
        LuaValues.Push(L, Env, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The length operator <c>#t</c>, honouring <c>__len</c>.</summary>
    public long Length
    {
        get
        {
            var L = PushSelf();
            int top = lua_gettop(L) - 1;
            if (lua_getmetatable(L, -1) == 0)
            {
                var n = (long)lua_rawlen(L, -1);
                lua_settop(L, top);
                return n;
            }
            lua_settop(L, top);
            lua_rawgeti(L, RegistryIndex, Env.MsghRef);
            lua_rawgeti(L, RegistryIndex, Env.LenRef);
            PushTo(Env, L);
            var r = Env.CallAndCollect(L, top, 1);
            return r.Length > 0 ? Convert.ToInt64(r[0]) : 0;
        }
    }

    /// <summary>The table's metatable, or null; setting null removes it.</summary>
    public LuaTable? Metatable
    {
        get
        {
            var L = PushSelf();
            if (lua_getmetatable(L, -1) == 0) { lua_pop(L, 1); return null; }
            var mt = new LuaTable(Env, luaL_ref(L, RegistryIndex));
            lua_pop(L, 1);
            return mt;
        }
        set
        {
            var L = PushSelf();
            if (value is null) lua_pushnil(L); else value.PushTo(Env, L);
            lua_setmetatable(L, -2);
            lua_pop(L, 1);
        }
    }

    /// <summary>A snapshot of the table's raw pairs (no <c>__pairs</c>), in Lua's traversal order.</summary>
    public IReadOnlyList<KeyValuePair<object, object?>> Pairs()
    {
        var L = PushSelf();
        int t = lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var k = LuaValues.ToObject(L, Env, -2)!;
            var v = LuaValues.ToObject(L, Env, -1);
            list.Add(new(k, v));
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }

    /// <summary>The values at 1..n (the raw sequence part), converted to <typeparamref name="T"/>.</summary>
    public List<T?> ToList<T>()
    {
        var L = PushSelf();
        int n = (int)lua_rawlen(L, -1);
        lua_pop(L, 1);
        var list = new List<T?>(n);
        for (int i = 1; i <= n; i++) list.Add(LuaValues.ConvertTo<T>(RawGet((long)i), $"table item {i}"));
        return list;
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator() => Pairs().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "LuaTable";
}
