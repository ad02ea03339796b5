/*
 * Exposes a stream cipher to Lua as userdata objects, each holding its own Rc4State. Open has to
 * run first in a Lua state, as it stores in the registry the metatable that MakeState attaches and
 * IsState compares. New and NewFromCall both end in MakeState and differ only in where the key
 * sits. Calling the resulting object reaches CallState, which runs the data through that object's
 * state.
 */
using System.Buffers;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Rc4;

/// <summary>The "rc4" module: <c>rc4(key)</c> (or <c>rc4.new(key)</c>) makes a cipher state; calling the state with a
/// string enciphers or deciphers it, the key stream running on from call to call.</summary>
internal static unsafe class Rc4Module
{
    // The address of this byte keys the state metatable in the registry.
    private static readonly void* s_stateKey = System.Runtime.InteropServices.NativeMemory.Alloc(1);

    [LuaNativeModule("rc4")]
    internal static int Open(IntPtr L)
    {
        lua_createtable(L, 0, 1);
        LuaCallbacks.SetFunction(L, -1, "__call", CallState);
        lua_rawsetp(L, RegistryIndex, s_stateKey);

        lua_createtable(L, 0, 1);
        LuaCallbacks.SetFunction(L, -1, "new", New);
        lua_createtable(L, 0, 1);
        LuaCallbacks.SetFunction(L, -1, "__call", NewFromCall);
        lua_setmetatable(L, -2);
        return 1;
    }

    private static int New(IntPtr L) => MakeState(L, 1, "new");

    // rc4(key) arrives as __call(module, key).
    private static int NewFromCall(IntPtr L) => MakeState(L, 2, "rc4");

    private static int MakeState(IntPtr L, int arg, string name)
    {
        // In the call form slot 1 is the module itself, so the key at slot 2 is argument 1 to the
        // script.
        int shown = arg == 2 ? 1 : arg;
        nuint len = 0;
        byte* key = lua_type(L, arg) is TString or TNumber ? lua_tolstring(L, arg, &len) : null;
        if (key == null)
            return LuaCallbacks.Error(L, $"bad argument #{shown} to '{name}' (string expected, got {TypeOf(L, arg)})");
        if (len == 0)
            return LuaCallbacks.Error(L, $"bad argument #{shown} to '{name}' (key must not be empty)");
        var state = (Rc4State*)lua_newuserdatauv(L, (nuint)sizeof(Rc4State), 0);
        // The key string stays in its slot, so its pointer outlives the allocation. The metatable
        // is attached last, so IsState accepts only states that Init has filled.
        state->Init(new ReadOnlySpan<byte>(key, checked((int)len)));
        lua_rawgetp(L, RegistryIndex, s_stateKey);
        lua_setmetatable(L, -2);
        return 1;
    }

    private static int CallState(IntPtr L)
    {
        // The identity test comes before the cast, as other userdata would be read as an Rc4State.
        var state = IsState(L, 1) ? (Rc4State*)lua_touserdata(L, 1) : null;
        if (state == null)
            return LuaCallbacks.Error(L, $"bad argument #0 to 'rc4' (rc4 state expected, got {TypeOf(L, 1)})");
        nuint len = 0;
        byte* data = lua_type(L, 2) is TString or TNumber ? lua_tolstring(L, 2, &len) : null;
        if (data == null)
            return LuaCallbacks.Error(L, $"bad argument #1 to 'rc4' (string expected, got {TypeOf(L, 2)})");
        int n = checked((int)len);
        // Up to 1024 bytes go on the stack, more into a pooled array, which may be longer than
        // asked and is therefore cut to n.
        byte[]? rented = n > 1024 ? ArrayPool<byte>.Shared.Rent(n) : null;
        try
        {
            Span<byte> output = rented is null ? stackalloc byte[n] : rented.AsSpan(0, n);
            state->Apply(new ReadOnlySpan<byte>(data, n), output);
            PushBytes(L, output);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
        return 1;
    }

    /// <summary>
    /// lua_getmetatable pushes nothing when it returns 0, so only the path past it has two values
    /// to pop.
    /// </summary>
    private static bool IsState(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TUserData || lua_getmetatable(L, idx) == 0) return false;
        lua_rawgetp(L, RegistryIndex, s_stateKey);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }

    private static string TypeOf(IntPtr L, int idx) => lua_type(L, idx) switch
    {
        TLightUserData => "light userdata",
        var t => TypeName(t),
    };
}
