using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

/// <summary>A C# handle on a Lua function: call it with arguments and results, or turn it into a delegate of any type.</summary>
/// <remarks>A Lua error inside a call becomes a <see cref="LuaException"/> carrying the Lua traceback. The typed
/// <c>Invoke</c> and <c>Call&lt;…&gt;</c> forms make no managed allocation for numbers, booleans and null.</remarks>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaEnv env, int reference) : base(env, reference) { }

    /// <summary>Calls the function and returns all its results.</summary>
    public object?[] Call(params object?[]? args)
    {
        var (L, top) = Begin();
        int n = args?.Length ?? 0;
        if (n > 0 && lua_checkstack(L, n + 2) == 0) { lua_settop(L, top); throw new InvalidOperationException("Too many arguments for a Lua call."); }
        for (int i = 0; i < n; i++) LuaValues.Push(L, Env, args![i]);
        return Env.CallAndCollect(L, top, n);
    }

    /// <summary>Calls the function with no arguments, dropping its results.</summary>
    public void Invoke()
    {
        var (L, top) = Begin();
        Finish(L, top, 0);
    }

    /// <summary>Calls the function with one argument, dropping its results.</summary>
    public void Invoke<T1>(T1 a)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        Finish(L, top, 1);
    }

    /// <summary>Calls the function with two arguments, dropping its results.</summary>
    public void Invoke<T1, T2>(T1 a, T2 b)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        LuaValues.Push(L, Env, b);
        Finish(L, top, 2);
    }

    /// <summary>Calls the function with three arguments, dropping its results.</summary>
    public void Invoke<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        LuaValues.Push(L, Env, b);
        LuaValues.Push(L, Env, c);
        Finish(L, top, 3);
    }

    /// <summary>Calls the function with four arguments, dropping its results.</summary>
    public void Invoke<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        LuaValues.Push(L, Env, b);
        LuaValues.Push(L, Env, c);
        LuaValues.Push(L, Env, d);
        Finish(L, top, 4);
    }

    /// <summary>Calls the function with no arguments and returns its first result as <typeparamref name="TResult"/>.</summary>
    public TResult? Call<TResult>()
    {
        var (L, top) = Begin();
        return Result<TResult>(L, top, 0);
    }

    /// <summary>Calls the function with one argument and returns its first result.</summary>
    public TResult? Call<T1, TResult>(T1 a)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        return Result<TResult>(L, top, 1);
    }

    /// <summary>Calls the function with two arguments and returns its first result.</summary>
    public TResult? Call<T1, T2, TResult>(T1 a, T2 b)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        LuaValues.Push(L, Env, b);
        return Result<TResult>(L, top, 2);
    }

    /// <summary>Calls the function with three arguments and returns its first result.</summary>
    public TResult? Call<T1, T2, T3, TResult>(T1 a, T2 b, T3 c)
    {
        var (L, top) = Begin();
        LuaValues.Push(L, Env, a);
        LuaValues.Push(L, Env, b);
        LuaValues.Push(L, Env, c);
        return Result<TResult>(L, top, 3);
    }

    /// <summary>A delegate of type <typeparamref name="TDelegate"/> that calls this function.</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)ToDelegate(typeof(TDelegate));

    /// <summary>A delegate of <paramref name="delegateType"/> that calls this function, converting arguments and the result.</summary>
    public Delegate ToDelegate(Type delegateType) => Runtime.DelegateFactory.Create(delegateType, this);

    public override string ToString() => "LuaFunction";

    // The message handler goes below the function as it is pushed: no rotation on every call.
    private (IntPtr L, int Top) Begin()
    {
        var L = UsableState();
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, Env.MsghRef);
        lua_rawgeti(L, RegistryIndex, Reference);
        return (L, top);
    }

    private void Finish(IntPtr L, int top, int nargs)
    {
        if (lua_pcall(L, nargs, 0, top + 1) != Ok) throw Env.TakeError(L, top);
        lua_settop(L, top);
    }

    private TResult? Result<TResult>(IntPtr L, int top, int nargs)
    {
        if (lua_pcall(L, nargs, 1, top + 1) != Ok) throw Env.TakeError(L, top);
        TResult? result;
        // A catch that rethrows, not a finally: the path that succeeds carries no handler code.
        try
        {
            result = LuaValues.To<TResult>(L, Env, -1, "result of a Lua function");
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        lua_settop(L, top);
        return result;
    }
}
