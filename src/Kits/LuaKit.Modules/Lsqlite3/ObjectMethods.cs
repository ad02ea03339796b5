using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;
using static LuaKit.Modules.Lsqlite3.Lsqlite3Module;

namespace LuaKit.Modules.Lsqlite3;

/// <summary>What database and statement objects do alike: find self, word a bad or closed self as the original's
/// argument checks do, and answer <c>isopen</c>, <c>__gc</c>, <c>__close</c> and <c>__tostring</c>.</summary>
internal sealed unsafe class ObjectMethods<T, THandle> where T : class, ISqliteObject<THandle> where THandle : class
{
    private readonly void* _meta;
    private readonly string _type;
    private readonly string _noun;

    /// <param name="meta">The registry key of the objects' metatable.</param>
    /// <param name="type">How a bad self names what was expected (":sqlite3").</param>
    /// <param name="noun">What the object is called in messages and by <c>tostring</c> ("sqlite database").</param>
    public ObjectMethods(void* meta, string type, string noun)
    {
        _meta = meta;
        _type = type;
        _noun = noun;
    }

    /// <summary>The object of self (argument 1), or null when self is not one.</summary>
    public T? Get(IntPtr L) => Target<T>(L, 1, _meta);

    /// <summary>The open handle of self, or null with <paramref name="error"/> saying why.</summary>
    public THandle? Open(IntPtr L, string method, out T? self, out string error)
    {
        self = Get(L);
        error = self is null ? BadSelf(L, method)
            : self.Handle is null ? $"calling '{method}' on bad self (attempt to use closed {_noun})" : "";
        return self?.Handle;
    }

    private string BadSelf(IntPtr L, string method) => $"calling '{method}' on bad self ({_type} expected, got {TypeOf(L, 1)})";

    /// <summary>The <c>isopen</c> method.</summary>
    public int IsOpen(IntPtr L)
    {
        if (Get(L) is not { } self) return LuaCallbacks.Error(L, BadSelf(L, "isopen"));
        lua_pushboolean(L, self.Handle is null ? 0 : 1);
        return 1;
    }

    /// <summary>The finalizer: lets the object go and frees the userdata's handle.</summary>
    public int Collect(IntPtr L)
    {
        if (Get(L) is not { } self) return 0;
        self.Release();
        FreeObject(L, 1);
        return 0;
    }

    /// <summary>The <c>__close</c> metamethod: lets the object go without a result.</summary>
    public int ReleaseQuietly(IntPtr L)
    {
        Get(L)?.Release();
        return 0;
    }

    /// <summary>The <c>__tostring</c> metamethod.</summary>
    public int ToText(IntPtr L)
    {
        var self = Get(L);
        PushString(L, self?.Handle is null ? $"{_noun} (closed)" : $"{_noun} (0x{(long)lua_touserdata(L, 1):x})");
        return 1;
    }
}
