using System.Collections;
using System.Runtime.InteropServices;
using LuaKit.Binding;
using LuaKit.Interop;
using LuaKit.Runtime;
using static LuaKit.Interop.LuaApi;

namespace LuaKit;

public sealed unsafe partial class LuaEnv
{
    private int[] _metatableById = new int[64];
    private readonly Dictionary<Type, int> _staticTables = new();
    private readonly Dictionary<nint, Type> _typeOfStaticTable = new();
    private int _pairsNextRef;

    /// <summary>Pushes a C# object: a reference object as the same userdata while Lua holds it; a bound plain value type
    /// as a copy inside its userdata; an enum value as its canonical userdata.</summary>
    internal void PushObject(IntPtr L, object obj)
    {
        var type = obj.GetType();
        if (type.IsValueType)
        {
            if (type.IsEnum) obj = EnumValues.Canonical(obj);
            else if (StructValues.TryPush(L, this, obj)) return;
        }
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
        int typeId = LuaBindings.IdOf(type);
        int mt = MetatableRef(typeId, type);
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

    /// <summary>Pushes a plain value type as a userdata holding a copy of its bytes.</summary>
    internal void PushStruct<T>(IntPtr L, in T value) where T : unmanaged
    {
        int typeId = LuaTypeId<T>.Id;
        int mt = MetatableRef(typeId, typeof(T));
        var header = (UserDataHeader*)lua_newuserdatauv(L, (nuint)(UserDataHeader.Size + sizeof(T)), 0);
        header->Cookie = UserDataHeader.ProcessCookie;
        header->TypeId = typeId;
        header->Handle = 0;
        *(T*)(header + 1) = value;
        lua_rawgeti(L, RegistryIndex, mt);
        lua_setmetatable(L, -2);
    }

    /// <summary>The C# object of a LuaKit userdata at <paramref name="idx"/> (a boxed copy for a plain value type).</summary>
    internal bool TryGetObject(IntPtr L, int idx, out object? obj)
    {
        var header = LuaArgs.Header(L, idx);
        if (header == null) { obj = null; return false; }
        obj = header->Handle != 0 ? Objects.Get(header->Handle) : StructValues.Box(header->TypeId, header + 1);
        return obj is not null;
    }

    /// <summary>The type whose static table is at <paramref name="idx"/> (a <c>CS.Ns.Type</c> value).</summary>
    internal bool TryGetTypeOfTable(IntPtr L, int idx, out Type type)
    {
        type = typeof(void);
        if (lua_type(L, idx) != TTable) return false;
        return _typeOfStaticTable.TryGetValue((nint)lua_topointer(L, idx), out type!);
    }

    private int MetatableRef(int typeId, Type type)
    {
        if (typeId < _metatableById.Length && _metatableById[typeId] != 0) return _metatableById[typeId];
        if (typeId >= _metatableById.Length) Array.Resize(ref _metatableById, Math.Max(typeId + 1, _metatableById.Length * 2));
        return _metatableById[typeId] = BuildMetatable(type);
    }

    private int BuildMetatable(Type type)
    {
        var L = _L;
        var members = TypeMembers.Collect(type);
        int top = lua_gettop(L);
        lua_createtable(L, 0, 8);
        int mt = top + 1;
        PushString(L, members.Name);
        RawSetField(L, mt, "__name");
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&ObjectGc, 0);
        RawSetField(L, mt, "__gc");
        LuaCallbacks.Push(L, &ObjectToString);
        RawSetField(L, mt, "__tostring");

        PushEntryTable(L, members.Getters, wrap: false);
        PushEntryTable(L, members.Methods, wrap: true);
        PushEntry(L, members.IndexGet, wrap: false);
        PushString(L, members.Name);
        lua_pushcclosure(L, NativeShim.Index, 4);
        RawSetField(L, mt, "__index");

        PushSetterTable(L, members.Setters, members.Getters);
        PushEntry(L, members.IndexSet, wrap: false);
        PushString(L, members.Name);
        lua_pushcclosure(L, NativeShim.NewIndex, 3);
        RawSetField(L, mt, "__newindex");

        foreach (var m in members.Metamethods)
        {
            PushEntry(L, m, wrap: true);
            RawSetField(L, mt, m.Name);
        }
        if (members.Pairs && !members.Metamethods.Any(m => m.Name == "__pairs"))
        {
            LuaCallbacks.Push(L, PairsOf, members.Name + " pairs");
            RawSetField(L, mt, "__pairs");
        }
        int r = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return r;
    }

    private void PushEntryTable(IntPtr L, List<LuaEntry> entries, bool wrap)
    {
        lua_createtable(L, 0, entries.Count);
        foreach (var e in entries)
        {
            PushEntry(L, e, wrap);
            RawSetField(L, -2, e.Name);
        }
    }

    /// <summary>The setters by name, and false for each getter without one: the member is read-only.</summary>
    private void PushSetterTable(IntPtr L, List<LuaEntry> setters, List<LuaEntry> getters)
    {
        PushEntryTable(L, setters, wrap: false);
        foreach (var g in getters)
        {
            if (setters.Any(s => s.Name == g.Name)) continue;
            lua_pushboolean(L, 0);
            RawSetField(L, -2, g.Name);
        }
    }

    /// <summary>Pushes an entry as a function Lua calls (<paramref name="wrap"/>: its errors raised by the native shim)
    /// or as what the shim's <c>__index</c>/<c>__newindex</c> call: the raw pointer of a generated entry, or a function
    /// that returns the error marker.</summary>
    private void PushEntry(IntPtr L, LuaEntry? entry, bool wrap)
    {
        if (entry is not { } e) { lua_pushnil(L); return; }
        if (e.Managed is not null)
        {
            if (wrap) LuaCallbacks.Push(L, e.Managed, e.Label);
            else LuaCallbacks.PushRaw(L, e.Managed, e.Label);
            return;
        }
        if (wrap) LuaCallbacks.Push(L, (delegate* unmanaged[Cdecl]<IntPtr, int>)e.Fn, e.Results);
        else lua_pushlightuserdata(L, (void*)e.Fn);
    }

    /// <summary>Pushes the table Lua reaches a type by (<c>CS.Ns.Type</c>): static members, nested types, enum values;
    /// calling it constructs.</summary>
    internal void PushStaticTable(IntPtr L, Type type)
    {
        if (_staticTables.TryGetValue(type, out var existing)) { lua_rawgeti(L, RegistryIndex, existing); return; }
        var binding = LuaBindings.Find(type) ?? new LuaTypeBinding(type);
        var statics = StaticMembers.Of(type);
        var name = binding.Name;
        int top = lua_gettop(L);
        lua_createtable(L, 0, statics.Methods.Count);
        int t = top + 1;
        foreach (var m in statics.Methods)
        {
            PushEntry(L, m, wrap: true);
            RawSetField(L, t, m.Name);
        }
        if (type.IsEnum)
        {
            foreach (var value in Enum.GetValues(type))
            {
                PushObject(L, value);
                RawSetField(L, t, Enum.GetName(type, value)!);
            }
        }
        lua_createtable(L, 0, 5);
        int mt = t + 1;
        PushString(L, name);
        RawSetField(L, mt, "__name");
        PushEntryTable(L, statics.Getters, wrap: false);
        lua_createtable(L, 0, 0);
        lua_pushnil(L);
        PushString(L, name);
        lua_pushcclosure(L, NativeShim.Index, 4);
        RawSetField(L, mt, "__index");
        PushSetterTable(L, statics.Setters, statics.Getters);
        lua_pushnil(L);
        PushString(L, name);
        lua_pushcclosure(L, NativeShim.NewIndex, 3);
        RawSetField(L, mt, "__newindex");
        if (binding.Constructor is { } ctor) PushEntry(L, ctor, wrap: true);
        else if (type.IsEnum) LuaCallbacks.Push(L, s => EnumFromValue(s, type), name);
        else LuaCallbacks.Push(L, s => LuaCallbacks.Error(s, $"{name} cannot be constructed from Lua"), name);
        RawSetField(L, mt, "__call");
        LuaCallbacks.Push(L, s => { PushString(s, "type: " + name); return 1; }, name);
        RawSetField(L, mt, "__tostring");
        lua_setmetatable(L, t);

        _typeOfStaticTable[(nint)lua_topointer(L, t)] = type;
        lua_pushvalue(L, t);
        _staticTables[type] = luaL_ref(L, RegistryIndex);
        // Nested types hang off their outer type; registered after the cache entry, so cycles end.
        foreach (var nested in LuaBindings.NestedBoundTypes(type))
        {
            PushStaticTable(L, nested);
            RawSetField(L, t, nested.Name);
        }
        lua_settop(L, t);
    }

    /// <summary>Installs the global <c>CS</c>: <c>CS.Ns.Type</c> resolves bound types by name; unknown names are nil.</summary>
    private void InstallTypeRoot(IntPtr L)
    {
        PushNamespaceTable(L, "");
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        lua_rotate(L, -2, 1);
        RawSetField(L, -2, "CS");
        lua_pop(L, 1);
        LuaCallbacks.Push(L, PairsNext, "pairs");
        _pairsNextRef = luaL_ref(L, RegistryIndex);
    }

    private void PushNamespaceTable(IntPtr L, string prefix)
    {
        lua_createtable(L, 0, 4);
        lua_createtable(L, 0, 1);
        LuaCallbacks.Push(L, s =>
        {
            var key = LuaApi.ToString(s, 2);
            if (key is null || lua_type(s, 2) != TString) { lua_pushnil(s); return 1; }
            var full = prefix.Length == 0 ? key : prefix + "." + key;
            if (LuaBindings.FindByName(full) is { } type) PushStaticTable(s, type);
            else if (LuaBindings.IsNamespace(full)) PushNamespaceTable(s, full);
            else { lua_pushnil(s); return 1; }
            lua_pushvalue(s, 2);
            lua_pushvalue(s, -2);
            lua_rawset(s, 1);
            return 1;
        }, prefix.Length == 0 ? "CS" : "CS." + prefix);
        RawSetField(L, -2, "__index");
        lua_setmetatable(L, -2);
    }

    private int EnumFromValue(IntPtr L, Type type)
    {
        object? value = lua_type(L, 2) switch
        {
            TNumber => Enum.ToObject(type, lua_tointegerx(L, 2, null)),
            TString => Enum.TryParse(type, LuaApi.ToString(L, 2), false, out var parsed) ? parsed : null,
            _ => null,
        };
        if (value is null) return LuaArgs.ArgError(L, LuaBindings.LuaName(type), 1, "value", "a number or a member name");
        PushObject(L, value);
        return 1;
    }

    private int PairsOf(IntPtr L)
    {
        if (!TryGetObject(L, 1, out var obj) || obj is not IEnumerable enumerable)
            return LuaCallbacks.Error(L, "pairs: the value is not a collection");
        lua_rawgeti(L, RegistryIndex, _pairsNextRef);
        PushObject(L, new PairsState(enumerable));
        lua_pushnil(L);
        return 3;
    }

    private int PairsNext(IntPtr L)
    {
        if (!TryGetObject(L, 1, out var obj) || obj is not PairsState state) return LuaCallbacks.Error(L, "pairs: bad iterator state");
        if (!state.MoveNext(out var key, out var value)) { lua_pushnil(L); return 1; }
        LuaValues.Push(L, this, key);
        LuaValues.Push(L, this, value);
        return 2;
    }

    private void DisposeTypes()
    {
        Array.Clear(_metatableById);
        _staticTables.Clear();
        _typeOfStaticTable.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int ObjectGc(IntPtr L)
    {
        try
        {
            var header = LuaArgs.Header(L, 1);
            if (header != null && header->Handle > 0) FromStateOrNull(L)?.Objects.Free(header->Handle);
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
