using static LuaKit.Interop.LuaApi;

namespace LuaKit;

/// <summary>A C# handle on a Lua value held in the registry: disposing it releases the value for Lua's collector.</summary>
/// <remarks>Handles dropped without <see cref="Dispose"/> are released on the environment's next <see cref="LuaEnv.Tick"/>.
/// Two handles on the same Lua value are <see cref="Equals(object?)"/>.</remarks>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaEnv env, int reference)
    {
        Env = env;
        _ref = reference;
    }

    ~LuaReference()
    {
        if (_ref > 0) Env.QueueRelease(_ref);
    }

    /// <summary>The environment that holds the value.</summary>
    public LuaEnv Env { get; }

    /// <summary>True once this handle was disposed (or its environment was).</summary>
    public bool IsDisposed => _ref <= 0 || Env.IsDisposed;

    /// <summary>Releases the registry reference; the handle can no longer be used.</summary>
    public void Dispose()
    {
        if (_ref <= 0) return;
        var r = _ref;
        _ref = 0;
        Env.Release(r);
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the value onto <paramref name="L"/>, a state (or coroutine) of the same environment, for native modules.</summary>
    public void PushOnto(IntPtr L)
    {
        var env = LuaEnv.FromState(L);
        PushTo(env, L);
    }

    /// <summary>Pushes the value onto <paramref name="L"/> (a state of <paramref name="env"/>).</summary>
    internal void PushTo(LuaEnv env, IntPtr L)
    {
        if (!ReferenceEquals(env, Env))
            throw new InvalidOperationException($"A {GetType().Name} of one Lua environment was passed to another.");
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name, $"The {GetType().Name} has been disposed.");
        if (Env.IsDisposed) throw new ObjectDisposedException(GetType().Name, $"The Lua environment of this {GetType().Name} has been disposed.");
        lua_rawgeti(L, RegistryIndex, _ref);
    }

    /// <summary>Checks the handle and its environment and pushes the value on the main state; returns the state.</summary>
    private protected IntPtr PushSelf()
    {
        var L = UsableState();
        lua_rawgeti(L, RegistryIndex, _ref);
        return L;
    }

    /// <summary>Checks the handle, its environment and the calling thread; returns the main state.</summary>
    private protected IntPtr UsableState()
    {
        if (_ref <= 0) throw new ObjectDisposedException(GetType().Name, $"The {GetType().Name} has been disposed.");
        if (Env.IsDisposed) throw new ObjectDisposedException(GetType().Name, $"The Lua environment of this {GetType().Name} has been disposed.");
        Env.CheckThread();
        return Env.L;
    }

    /// <summary>The registry reference, valid after <see cref="UsableState"/>.</summary>
    private protected int Reference => _ref;

    public override bool Equals(object? obj)
    {
        if (obj is not LuaReference other || !ReferenceEquals(other.Env, Env) || GetType() != other.GetType()) return false;
        if (ReferenceEquals(this, other)) return true;
        if (IsDisposed || other.IsDisposed) return false;
        var L = PushSelf();
        other.PushTo(Env, L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    public override int GetHashCode()
    {
        if (IsDisposed) return 0;
        var L = PushSelf();
        unsafe
        {
            var p = (nint)lua_topointer(L, -1);
            lua_pop(L, 1);
            return p.GetHashCode();
        }
    }
}
