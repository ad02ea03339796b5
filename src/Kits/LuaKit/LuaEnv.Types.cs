using System.Runtime.InteropServices;
using LuaKit.Interop;
using LuaKit.Runtime;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

public sealed unsafe partial class LuaEnv
{
    private readonly Dictionary<Type, int> _metatables = new();
    private readonly List<Type> _typesById = new() { typeof(void) };

    /// <summary>Pushes a C# object as its userdata: the same object always reaches Lua as the same userdata while Lua holds it.</summary>
    internal void PushObject(IntPtr L, object obj)
    {
        if (Objects.TryGetHandle(obj, out var h))
        {
            lua_rawgeti(L, RegistryIndex, _objectsRef);
            if (lua_rawgeti(L, -1, h) == TUserData)
            {
                lua_remove(L, -2);
                return;
            }
            lua_pop(L, 2);
        }
        var (typeId, mt) = MetatableOf(obj.GetType());
        h = Objects.Add(obj);
        var header = (UserDataHeader*)lua_newuserdatauv(L, UserDataHeader.Size, 0);
        header->Cookie = UserDataHeader.ProcessCookie;
        header->TypeId = typeId;
        header->Handle = h;
        lua_rawgeti(L, RegistryIndex, mt);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, _objectsRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, h);
        lua_pop(L, 1);
    }

    /// <summary>The C# object of a LuaKit userdata at <paramref name="idx"/>.</summary>
    internal bool TryGetObject(IntPtr L, int idx, out object? obj)
    {
        var header = (UserDataHeader*)lua_touserdata(L, idx);
        if (header == null || lua_rawlen(L, idx) < UserDataHeader.Size || header->Cookie != UserDataHeader.ProcessCookie)
        {
            obj = null;
            return false;
        }
        obj = Objects.Get(header->Handle);
        return obj is not null;
    }

    private (int TypeId, int Metatable) MetatableOf(Type type)
    {
        if (_metatables.TryGetValue(type, out var mt)) return (_typesById.IndexOf(type), mt);
        var L = _L;
        lua_createtable(L, 0, 4);
        PushString(L, (type.FullName ?? type.Name).Replace('+', '.'));
        RawSetField(L, -2, "__name");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjectGc, 0);
        RawSetField(L, -2, "__gc");
        LuaCallbacks.Push(L, &ObjectToString);
        RawSetField(L, -2, "__tostring");
        mt = luaL_ref(L, RegistryIndex);
        _metatables[type] = mt;
        _typesById.Add(type);
        return (_typesById.Count - 1, mt);
    }

    private void DisposeTypes()
    {
        _metatables.Clear();
        _typesById.RemoveRange(1, _typesById.Count - 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int ObjectGc(IntPtr L)
    {
        try
        {
            var header = (UserDataHeader*)lua_touserdata(L, 1);
            if (header != null && header->Cookie == UserDataHeader.ProcessCookie && header->Handle > 0)
                FromStateOrNull(L)?.Objects.Free(header->Handle);
        }
        catch
        {
            // A finalizer has nowhere to report to; the handle stays taken.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int ObjectToString(IntPtr L)
    {
        try
        {
            var env = FromState(L);
            env.TryGetObject(L, 1, out var obj);
            PushString(L, obj?.ToString() ?? "null");
            return 1;
        }
        catch (Exception e)
        {
            return LuaCallbacks.Exception(L, e, "tostring");
        }
    }
}
