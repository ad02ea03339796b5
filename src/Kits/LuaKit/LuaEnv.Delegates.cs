using System.Runtime.CompilerServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

public sealed partial class LuaEnv
{
    private readonly Dictionary<(nint Function, Type Type), WeakReference<Delegate>> _delegates = new();
    private readonly ConditionalWeakTable<Delegate, LuaFunction> _delegateFunctions = new();

    /// <summary>The delegate of <paramref name="delegateType"/> for a Lua function: the same Lua function always gives the
    /// same delegate while it lives, so an event handler added from Lua can be removed with the same function.</summary>
    internal Delegate GetDelegate(LuaFunction fn, Type delegateType, Func<LuaFunction, Type, Delegate> make)
    {
        var key = (FunctionIdentity(fn), delegateType);
        if (_delegates.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing)) return existing;
        var made = make(fn, delegateType);
        _delegates[key] = new WeakReference<Delegate>(made);
        _delegateFunctions.AddOrUpdate(made, fn);
        if (_delegates.Count > 1024 && _delegates.Count % 1024 == 0) PruneDelegates();
        return made;
    }

    /// <summary>The delegate of type <typeparamref name="TDelegate"/> for a Lua function, made by generated code when first needed.</summary>
    public TDelegate GetDelegate<TDelegate>(LuaFunction fn, Func<LuaFunction, TDelegate> make) where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(fn);
        return (TDelegate)GetDelegate(fn, typeof(TDelegate), (f, _) => make(f));
    }

    /// <summary>The Lua function behind a delegate made by this environment, if it is one.</summary>
    internal LuaFunction? FunctionOf(Delegate d) => _delegateFunctions.TryGetValue(d, out var fn) ? fn : null;

    private unsafe nint FunctionIdentity(LuaFunction fn)
    {
        fn.PushTo(this, _L);
        var p = (nint)lua_topointer(_L, -1);
        lua_pop(_L, 1);
        return p;
    }

    private void PruneDelegates()
    {
        foreach (var key in _delegates.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
            _delegates.Remove(key);
    }
}
