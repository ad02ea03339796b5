using System.Runtime.CompilerServices;
using LuaKit.Runtime;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Interop;

/// <summary>Conversions between Lua stack values and C# values, shared by the runtime, native modules and generated bindings.</summary>
/// <remarks>Numbers go to Lua as integers (integral C# types) or floats; strings and byte arrays as Lua strings; LuaKit
/// references as their values; every other object as a userdata that keeps its identity while Lua holds it.</remarks>
public static unsafe class LuaValues
{
    /// <summary>Pushes any C# value.</summary>
    public static void Push(IntPtr L, LuaEnv env, object? value)
    {
        switch (value)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case string s: PushString(L, s); return;
            case int i: lua_pushinteger(L, i); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case long l: lua_pushinteger(L, l); return;
            case LuaReference r: r.PushTo(env, L); return;
            case byte[] bytes: PushBytes(L, bytes); return;
            case uint u: lua_pushinteger(L, u); return;
            case short sh: lua_pushinteger(L, sh); return;
            case ushort us: lua_pushinteger(L, us); return;
            case byte by: lua_pushinteger(L, by); return;
            case sbyte sb: lua_pushinteger(L, sb); return;
            case ulong ul: lua_pushinteger(L, unchecked((long)ul)); return;
            case char c: lua_pushinteger(L, c); return;
            case decimal m: lua_pushnumber(L, (double)m); return;
            case IntPtr p: lua_pushlightuserdata(L, (void*)p); return;
            default: env.PushObject(L, value); return;
        }
    }

    /// <summary>Pushes a value of a known type; primitives go without boxing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(IntPtr L, LuaEnv env, T value)
    {
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) lua_pushinteger(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(long)) lua_pushinteger(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(uint)) lua_pushinteger(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushinteger(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushinteger(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(string)) PushString(L, Unsafe.As<T, string>(ref value));
        else Push(L, env, (object?)value);
    }

    /// <summary>Pushes a plain value type (a bound struct without references) as a userdata holding a copy.</summary>
    public static void PushStruct<T>(IntPtr L, LuaEnv env, in T value) where T : unmanaged => env.PushStruct(L, value);

    internal static void PushKey(IntPtr L, LuaEnv env, object key)
    {
        if (key is double d && double.IsNaN(d)) throw new ArgumentException("A Lua table key cannot be NaN.", nameof(key));
        Push(L, env, key);
    }

    /// <summary>Reads any Lua value as C#: null, bool, long (integers), double, string, LuaTable, LuaFunction, the C# object
    /// of a LuaKit userdata, or LuaUserData for other userdata and coroutines.</summary>
    public static object? ToObject(IntPtr L, LuaEnv env, int idx)
    {
        switch (lua_type(L, idx))
        {
            case TNone:
            case TNil:
                return null;
            case TBoolean:
                return lua_toboolean(L, idx) != 0;
            case TNumber:
                if (lua_isinteger(L, idx) != 0) return lua_tointegerx(L, idx, null);
                return lua_tonumberx(L, idx, null);
            case TString:
                return LuaApi.ToString(L, idx);
            case TTable:
                lua_pushvalue(L, idx);
                return new LuaTable(env, luaL_ref(L, RegistryIndex));
            case TFunction:
                lua_pushvalue(L, idx);
                return new LuaFunction(env, luaL_ref(L, RegistryIndex));
            case TLightUserData:
                return (IntPtr)lua_touserdata(L, idx);
            case TUserData:
                if (env.TryGetObject(L, idx, out var obj)) return obj;
                lua_pushvalue(L, idx);
                return new LuaUserData(env, luaL_ref(L, RegistryIndex));
            default:
                lua_pushvalue(L, idx);
                return new LuaUserData(env, luaL_ref(L, RegistryIndex));
        }
    }

    /// <summary>Reads the value at <paramref name="idx"/> as <typeparamref name="T"/>; primitives without boxing.</summary>
    /// <exception cref="InvalidCastException">The value does not convert; the message names <paramref name="what"/>.</exception>
    public static T? To<T>(IntPtr L, LuaEnv env, int idx, string what)
    {
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(long))
        {
            int isnum;
            if (typeof(T) == typeof(double) || typeof(T) == typeof(float))
            {
                double d = lua_tonumberx(L, idx, &isnum);
                if (isnum == 0) throw WrongType(L, idx, what, "number");
                if (typeof(T) == typeof(double)) return Unsafe.As<double, T>(ref d);
                float f = (float)d;
                return Unsafe.As<float, T>(ref f);
            }
            if (lua_type(L, idx) != TNumber) throw WrongType(L, idx, what, "number");
            long l = lua_tointegerx(L, idx, &isnum);
            if (isnum == 0) throw new InvalidCastException($"{what}: number has no integer representation");
            if (typeof(T) == typeof(long)) return Unsafe.As<long, T>(ref l);
            if (l < int.MinValue || l > int.MaxValue) throw new InvalidCastException($"{what}: {l} is out of range for Int32");
            int i = (int)l;
            return Unsafe.As<int, T>(ref i);
        }
        if (typeof(T) == typeof(bool))
        {
            bool b = lua_toboolean(L, idx) != 0;
            return Unsafe.As<bool, T>(ref b);
        }
        return ConvertTo<T>(ToObject(L, env, idx), what);
    }

    /// <summary>Converts a value read from Lua (see <see cref="ToObject"/>) to <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidCastException">The value does not convert; the message names <paramref name="what"/>.</exception>
    public static T? ConvertTo<T>(object? value, string what) => (T?)ConvertTo(value, typeof(T), what);

    /// <summary>Converts a value read from Lua to <paramref name="type"/>: numbers between numeric types and enums,
    /// null to a reference or nullable type, tables to lists, arrays and dictionaries, functions to delegates.</summary>
    public static object? ConvertTo(object? value, Type type, string what)
    {
        if (value is null)
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null) return null;
            throw new InvalidCastException($"{what}: nil cannot be {FriendlyName(type)}");
        }
        if (type.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            if (value is long or double) return Enum.ToObject(target, Convert.ToInt64(value));
            if (value is string name && Enum.TryParse(target, name, false, out var parsed)) return parsed;
        }
        else if (value is long or double && IsNumeric(target))
        {
            try
            {
                if (value is double d && IsIntegral(target) && d != Math.Floor(d))
                    throw new InvalidCastException($"{what}: number has no integer representation");
                return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw new InvalidCastException($"{what}: {value} is out of range for {target.Name}");
            }
        }
        else if (value is string s && target == typeof(byte[])) return System.Text.Encoding.UTF8.GetBytes(s);
        else if (value is string one && target == typeof(char) && one.Length == 1) return one[0];
        else if (value is LuaFunction fn && typeof(Delegate).IsAssignableFrom(target)) return fn.ToDelegate(target);
        else if (value is LuaTable table && CollectionConversion.TryConvert(table, target, what, out var converted)) return converted;
        throw new InvalidCastException($"{what}: {DescribeValue(value)} cannot be {FriendlyName(type)}");
    }

    /// <summary>A short name of a type as scripts know it.</summary>
    public static string FriendlyName(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "a boolean";
        if (IsNumeric(t)) return "a number";
        if (t == typeof(LuaTable)) return "a table";
        if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t)) return "a function";
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    internal static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(double) || t == typeof(float) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) ||
        t == typeof(decimal);

    internal static bool IsIntegral(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) ||
        t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static string DescribeValue(object value) => value switch
    {
        long or double => "a number",
        string => "a string",
        bool => "a boolean",
        LuaTable => "a table",
        LuaFunction => "a function",
        _ => (value.GetType().FullName ?? value.GetType().Name).Replace('+', '.'),
    };

    private static InvalidCastException WrongType(IntPtr L, int idx, string what, string expected) =>
        new($"{what}: {expected} expected, got {TypeName(lua_type(L, idx))}");
}
