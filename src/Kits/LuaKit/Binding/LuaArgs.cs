using System.Runtime.CompilerServices;
using LuaKit.Interop;
using LuaKit.Runtime;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Binding;

/// <summary>Argument checks and conversions for generated entry points: each returns false instead of raising, and
/// the caller answers with one of the error builders, which name the member and the argument.</summary>
public static unsafe class LuaArgs
{
    // Overload tests: cheap looks at the Lua type only.
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsNumber(IntPtr L, int idx) => lua_type(L, idx) == TNumber;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsInteger(IntPtr L, int idx) => lua_isinteger(L, idx) != 0 || IsIntegralFloat(L, idx);
    /// <summary>Only Lua's integer subtype: the test of an integer parameter whose place another overload takes floats in.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsIntegerSubtype(IntPtr L, int idx) => lua_isinteger(L, idx) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsString(IntPtr L, int idx) { int t = lua_type(L, idx); return t == TString || t == TNil; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBool(IntPtr L, int idx) => lua_type(L, idx) == TBoolean;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsFunction(IntPtr L, int idx) { int t = lua_type(L, idx); return t == TFunction || t == TNil; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsTable(IntPtr L, int idx) { int t = lua_type(L, idx); return t == TTable || t == TNil; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool IsBytes(IntPtr L, int idx) { int t = lua_type(L, idx); return t == TString || t == TNil; }

    /// <summary>True for nil or a LuaKit userdata whose object is a <typeparamref name="T"/>.</summary>
    public static bool IsObject<T>(IntPtr L, LuaEnv env, int idx) where T : class
    {
        int t = lua_type(L, idx);
        if (t == TNil) return true;
        if (typeof(T) == typeof(object)) return t != TNone;
        return t == TUserData && env.TryGetObject(L, idx, out var o) && o is T;
    }

    /// <summary>True for a userdata holding a <typeparamref name="T"/> value.</summary>
    public static bool IsStruct<T>(IntPtr L, int idx) where T : unmanaged
    {
        var h = Header(L, idx);
        return h != null && h->TypeId == LuaTypeId<T>.Id;
    }

    /// <summary>True for an enum userdata of <typeparamref name="T"/>, a number or a name.</summary>
    public static bool IsEnum<T>(IntPtr L, LuaEnv env, int idx) where T : struct, Enum
    {
        int t = lua_type(L, idx);
        return t == TNumber || t == TString || (t == TUserData && env.TryGetObject(L, idx, out var o) && o is T);
    }

    /// <summary>True when the value converts to <typeparamref name="T"/> by the general rules.</summary>
    public static bool IsConvertible<T>(IntPtr L, LuaEnv env, int idx) => Any<T>(L, env, idx, out _, out _);

    // Conversions.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Number(IntPtr L, int idx, out double value)
    {
        int isnum;
        value = lua_tonumberx(L, idx, &isnum);
        return isnum != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Float(IntPtr L, int idx, out float value)
    {
        int isnum;
        value = (float)lua_tonumberx(L, idx, &isnum);
        return isnum != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Int64(IntPtr L, int idx, out long value)
    {
        int isnum;
        value = lua_tointegerx(L, idx, &isnum);
        return isnum != 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Int32(IntPtr L, int idx, out int value)
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        value = (int)v;
        return isnum != 0 && v == value;
    }

    /// <summary>Any other integral type, range-checked.</summary>
    public static bool Integer<T>(IntPtr L, int idx, out T value) where T : struct
    {
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        value = default;
        if (isnum == 0) return false;
        try
        {
            value = typeof(T) == typeof(ulong) ? (T)(object)unchecked((ulong)v) : (T)System.Convert.ChangeType(v, typeof(T));
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Bool(IntPtr L, int idx, out bool value)
    {
        value = lua_toboolean(L, idx) != 0;
        return lua_type(L, idx) == TBoolean;
    }

    /// <summary>A string, or null for nil.</summary>
    public static bool String(IntPtr L, int idx, out string? value)
    {
        int t = lua_type(L, idx);
        value = t == TString ? LuaApi.ToString(L, idx) : null;
        return t == TString || t == TNil;
    }

    /// <summary>A Lua string's bytes, or null for nil.</summary>
    public static bool Bytes(IntPtr L, int idx, out byte[]? value)
    {
        int t = lua_type(L, idx);
        value = t == TString ? ToBytes(L, idx) : null;
        return t == TString || t == TNil;
    }

    /// <summary>The object of a LuaKit userdata (or null for nil) when it is a <typeparamref name="T"/>.</summary>
    public static bool Object<T>(IntPtr L, LuaEnv env, int idx, out T? value) where T : class
    {
        int t = lua_type(L, idx);
        if (t == TNil || t == TNone) { value = null; return t == TNil || typeof(T) == typeof(object); }
        if (typeof(T) == typeof(object)) { value = (T?)LuaValues.ToObject(L, env, idx); return true; }
        if (t == TUserData && env.TryGetObject(L, idx, out var o) && o is T typed) { value = typed; return true; }
        if (typeof(T) == typeof(LuaTable) || typeof(T) == typeof(LuaFunction) || typeof(T) == typeof(Type))
            return Any(L, env, idx, out value, out _);
        value = null;
        return false;
    }

    /// <summary>A <typeparamref name="T"/> value copied out of its userdata.</summary>
    public static bool Struct<T>(IntPtr L, int idx, out T value) where T : unmanaged
    {
        var h = Header(L, idx);
        if (h != null && h->TypeId == LuaTypeId<T>.Id) { value = *(T*)(h + 1); return true; }
        value = default;
        return false;
    }

    /// <summary>An enum value from its userdata, a number, or a member name.</summary>
    public static bool Enum<T>(IntPtr L, LuaEnv env, int idx, out T value) where T : struct, Enum
    {
        switch (lua_type(L, idx))
        {
            case TNumber:
                value = (T)System.Enum.ToObject(typeof(T), lua_tointegerx(L, idx, null));
                return true;
            case TString:
                return System.Enum.TryParse(LuaApi.ToString(L, idx), false, out value);
            case TUserData when env.TryGetObject(L, idx, out var o) && o is T e:
                value = e;
                return true;
            default:
                value = default;
                return false;
        }
    }

    /// <summary>A delegate for a Lua function (the same delegate for the same function), a delegate userdata, or null for nil.</summary>
    public static bool Delegate<TDelegate>(IntPtr L, LuaEnv env, int idx, Func<LuaFunction, TDelegate> make, out TDelegate? value)
        where TDelegate : System.Delegate
    {
        switch (lua_type(L, idx))
        {
            case TNil:
                value = null;
                return true;
            case TFunction:
                lua_pushvalue(L, idx);
                var fn = new LuaFunction(env, luaL_ref(L, RegistryIndex));
                var d = env.GetDelegate(fn, typeof(TDelegate), (f, _) => make(f));
                // A delegate made earlier for the same function keeps its own handle; this one is not needed.
                if (!ReferenceEquals(env.FunctionOf(d), fn)) fn.Dispose();
                value = (TDelegate)d;
                return true;
            case TUserData when env.TryGetObject(L, idx, out var o) && o is TDelegate del:
                value = del;
                return true;
            default:
                value = null;
                return false;
        }
    }

    /// <summary>Any value by the general conversion rules (tables to collections, functions to delegates, type tables to
    /// <see cref="System.Type"/>); <paramref name="error"/> says why not.</summary>
    public static bool Any<T>(IntPtr L, LuaEnv env, int idx, out T? value, out string? error)
    {
        try
        {
            if (typeof(T) == typeof(Type) && env.TryGetTypeOfTable(L, idx, out var type))
            {
                value = (T)(object)type;
                error = null;
                return true;
            }
            var raw = LuaValues.ToObject(L, env, idx);
            value = LuaValues.ConvertTo<T>(raw, "value");
            // Tables and functions read for a conversion are released with it unless the result is the handle itself.
            if (raw is LuaReference r && !ReferenceEquals(raw, value) && raw is not LuaFunction) r.Dispose();
            error = null;
            return true;
        }
        catch (Exception e) when (e is InvalidCastException or NotSupportedException or FormatException or ArgumentException)
        {
            value = default;
            error = e.Message.StartsWith("value: ", StringComparison.Ordinal) ? e.Message[7..] : e.Message;
            return false;
        }
    }

    /// <summary>The arguments from <paramref name="from"/> on as a params array; a single table there is taken as the whole array.</summary>
    public static bool Params<T>(IntPtr L, LuaEnv env, int from, out T[] value, out string? error)
    {
        int top = lua_gettop(L);
        error = null;
        if (top == from && lua_type(L, from) == TTable && typeof(T) != typeof(LuaTable) && typeof(T) != typeof(object))
        {
            bool ok = Any<T[]>(L, env, from, out var arr, out error);
            value = arr ?? System.Array.Empty<T>();
            return ok;
        }
        value = top < from ? System.Array.Empty<T>() : new T[top - from + 1];
        for (int i = from; i <= top; i++)
        {
            if (!Any<T>(L, env, i, out var item, out error)) { error = $"item {i - from + 1}: {error}"; return false; }
            value[i - from] = item!;
        }
        return true;
    }

    /// <summary>The first of a call's results, or null.</summary>
    public static object? First(object?[] results) => results.Length > 0 ? results[0] : null;

    /// <summary>The object of the receiver of an instance entry point (argument 1), or null; generated code casts it,
    /// which is cheaper than a shared generic test.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Receiver(IntPtr L, LuaEnv env) => env.TryGetObject(L, 1, out var o) ? o : null;

    /// <summary>The receiver of an instance entry point.</summary>
    public static bool Self<T>(IntPtr L, LuaEnv env, out T self) where T : class
    {
        if (env.TryGetObject(L, 1, out var o) && o is T typed) { self = typed; return true; }
        self = null!;
        return false;
    }

    /// <summary>The receiver of an instance entry point of a value type: a pointer into its userdata, so changes stay.</summary>
    public static T* SelfStruct<T>(IntPtr L) where T : unmanaged
    {
        var h = Header(L, 1);
        return h != null && h->TypeId == LuaTypeId<T>.Id ? (T*)(h + 1) : null;
    }

    /// <summary>The receiver of an entry point of a value type that is kept boxed (it holds references).</summary>
    public static bool SelfBoxed<T>(IntPtr L, LuaEnv env, out T self) where T : struct
    {
        if (env.TryGetObject(L, 1, out var o) && o is T typed) { self = typed; return true; }
        self = default;
        return false;
    }

    // Error builders: each returns the entry point's result.
    public static int ArgError(IntPtr L, string member, int argNumber, string parameter, string expected) =>
        LuaCallbacks.Error(L, $"{member}: bad argument #{argNumber} '{parameter}' ({expected} expected, got {Describe(L, argNumber)})");

    public static int ArgErrorAt(IntPtr L, int stackIndex, string member, int argNumber, string parameter, string expected) =>
        LuaCallbacks.Error(L, $"{member}: bad argument #{argNumber} '{parameter}' ({expected} expected, got {Describe(L, stackIndex)})");

    /// <summary>The error of an integer parameter; an integral number that does not fit <paramref name="typeName"/> is
    /// shown with its value.</summary>
    public static int IntegerError(IntPtr L, int stackIndex, string member, int argNumber, string parameter, string typeName)
    {
        double d = lua_tonumberx(L, stackIndex, null);
        bool integral = lua_isinteger(L, stackIndex) != 0 || (lua_type(L, stackIndex) == TNumber && d == Math.Floor(d) && !double.IsInfinity(d));
        if (!integral) return ArgErrorAt(L, stackIndex, member, argNumber, parameter, "an integer");
        return LuaCallbacks.Error(L, $"{member}: bad argument #{argNumber} '{parameter}' (an integer in range for {typeName} expected, got {Describe(L, stackIndex)} {NumberText(L, stackIndex)})");
    }

    // A number as Lua's tostring writes it, converted on a copy so the slot stays a number.
    private static string NumberText(IntPtr L, int idx)
    {
        lua_pushvalue(L, idx);
        var text = LuaApi.ToString(L, -1)!;
        lua_pop(L, 1);
        return text;
    }

    public static int ConversionError(IntPtr L, string member, int argNumber, string parameter, string? why) =>
        LuaCallbacks.Error(L, $"{member}: bad argument #{argNumber} '{parameter}' ({why})");

    public static int SelfError(IntPtr L, string member, string typeName) =>
        LuaCallbacks.Error(L, $"{member}: the receiver must be a {typeName}, got {Describe(L, 1)} (call methods with ':')");

    public static int NoOverload(IntPtr L, string member, int firstArg)
    {
        int top = lua_gettop(L);
        var types = new List<string>();
        for (int i = firstArg; i <= top; i++) types.Add(Describe(L, i));
        return LuaCallbacks.Error(L, $"{member}: no overload takes ({string.Join(", ", types)})");
    }

    public static int ArgCountError(IntPtr L, string member, int min, int max, int given) =>
        LuaCallbacks.Error(L, min == max
            ? $"{member}: {min} argument{(min == 1 ? "" : "s")} expected, got {given}"
            : $"{member}: {min} to {max} arguments expected, got {given}");

    public static int ReadOnly(IntPtr L, string member) => LuaCallbacks.Error(L, $"{member} is read-only");

    /// <summary>The Lua type of an argument as error messages show it (a LuaKit userdata shows its C# type).</summary>
    public static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == TUserData)
        {
            var h = Header(L, idx);
            if (h != null) return LuaBindings.LuaName(LuaBindings.TypeOfId(h->TypeId));
        }
        if (t == TNumber) return lua_isinteger(L, idx) != 0 ? "integer" : "number";
        return TypeName(t);
    }

    internal static UserDataHeader* Header(IntPtr L, int idx)
    {
        // The cookie is read first: userdata memory is at least pointer-aligned heap memory, so the read is safe.
        if (lua_type(L, idx) != TUserData) return null;
        var h = (UserDataHeader*)lua_touserdata(L, idx);
        if (h == null || h->Cookie != UserDataHeader.ProcessCookie) return null;
        return h;
    }

    private static bool IsIntegralFloat(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != TNumber) return false;
        double d = lua_tonumberx(L, idx, null);
        return d == Math.Floor(d) && !double.IsInfinity(d);
    }
}
