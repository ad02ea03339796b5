/*
 * Gives Lua scripts the JSON encoder and decoder as a module table. Open runs a short Lua chunk
 * that wraps each native function so that the null value comes first; the script's argument k is
 * thus at stack index k + 1, and error messages count back by one. Encode and Dump write through
 * RapidJsonEncoder into a per-thread buffer from TakeBuffer, while Decode and Load run
 * RapidJsonDecoder, which pushes its result itself. Both codecs report faults as RapidJsonError,
 * caught here and turned into two return values by Failure.
 */
using System.Text;
using LuaKit.Interop;
using LuaKit.Modules.Cjson;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.RapidJson;

/// <summary>The "rapidjson" module in the form of the RapidJSON binding for Lua: <c>encode</c>, <c>decode</c>, <c>load</c>,
/// <c>dump</c>, <c>null</c>, <c>object</c>, <c>array</c>, <c>_NAME</c> and <c>_VERSION</c>. Encoding and decoding faults
/// come back as <c>nil</c> (<c>false</c> for <c>dump</c>) and a message; wrong argument types raise errors.</summary>
internal static unsafe class RapidJsonModule
{
    /// <summary>What <c>_VERSION</c> holds: the binding's value when it is not built as a versioned package.</summary>
    public const string Version = "scm";

    // Every function gets the module's null value before the caller's arguments.
    private const string ModuleSource = """
        local raw, null, version = ...
        local m = { null = null, _NAME = "rapidjson", _VERSION = version }
        for name, f in pairs(raw) do
          m[name] = function(...) return f(null, ...) end
        end
        return m
        """;

    [ProcessConstant("a per-thread buffer, emptied before each use")]
    [ThreadStatic] private static JsonOutput? t_buffer;

    [LuaNativeModule("rapidjson")]
    internal static int Open(IntPtr L)
    {
        lua_settop(L, 0);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(ModuleSource), "=rapidjson") != Ok)
            return LuaCallbacks.Error(L, "rapidjson: " + LuaApi.ToString(L, -1));
        lua_createtable(L, 0, 6);
        LuaCallbacks.SetFunction(L, -1, "encode", Encode);
        LuaCallbacks.SetFunction(L, -1, "decode", Decode);
        LuaCallbacks.SetFunction(L, -1, "load", Load);
        LuaCallbacks.SetFunction(L, -1, "dump", Dump);
        LuaCallbacks.SetFunction(L, -1, "object", l => Mark(l, "object"));
        LuaCallbacks.SetFunction(L, -1, "array", l => Mark(l, "array"));
        // Null is a function that returns nothing: unlike nil it can be stored in a table, and the
        // encoder knows it by raw equality.
        LuaCallbacks.Push(L, _ => 0, "null");
        PushString(L, Version);
        if (lua_pcall(L, 3, 1, 0) != Ok) return LuaCallbacks.Error(L, "rapidjson: " + LuaApi.ToString(L, -1));
        return 1;
    }

    // Stack: 1 = null, then the caller's arguments.
    private const int NullIndex = 1;

    private static int Encode(IntPtr L)
    {
        if (ReadOptions(L, 3, "encode", out var options) is { } error) return LuaCallbacks.Error(L, error);
        var output = TakeBuffer();
        try
        {
            RapidJsonEncoder.Encode(L, 2, output, options, NullIndex);
            lua_settop(L, 0);
            PushBytes(L, output.Written);
            return 1;
        }
        catch (RapidJsonError e)
        {
            return Failure(L, null, e.Message);
        }
        finally
        {
            t_buffer = output;
        }
    }

    private static int Decode(IntPtr L)
    {
        int type = lua_type(L, 2);
        if (type != TString && type != TNumber)
            return LuaCallbacks.Error(L, $"bad argument #1 to 'decode' (string expected, got {TypeName(type)})");
        nuint len;
        // Turns a number into a string in its slot, so decode(12) reads "12". The string stays at
        // index 2 throughout, which keeps the pointer valid.
        byte* text = lua_tolstring(L, 2, &len);
        try
        {
            RapidJsonDecoder.Decode(L, text, checked((int)len), NullIndex);
        }
        catch (RapidJsonError e)
        {
            return Failure(L, null, e.Message);
        }
        return 1;
    }

    /// <summary>
    /// Fails in two stages: a file that cannot be read gives "cannot open" with the reason, and bad
    /// JSON gives the decoder's message behind the path, such as "a.json: Invalid value. (0)".
    /// </summary>
    private static int Load(IntPtr L)
    {
        int type = lua_type(L, 2);
        if (type != TString && type != TNumber)
            return LuaCallbacks.Error(L, $"bad argument #1 to 'load' (string expected, got {TypeName(type)})");
        string path = LuaApi.ToString(L, 2)!;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(L, null, $"cannot open {path}: {Reason(e)}");
        }
        try
        {
            fixed (byte* p = bytes) RapidJsonDecoder.Decode(L, p, bytes.Length, NullIndex);
        }
        catch (RapidJsonError e)
        {
            return Failure(L, null, $"{path}: {e.Message}");
        }
        return 1;
    }

    private static int Dump(IntPtr L)
    {
        int type = lua_type(L, 3);
        if (type != TString && type != TNumber)
            return LuaCallbacks.Error(L, $"bad argument #2 to 'dump' (string expected, got {TypeName(type)})");
        // Arguments are checked before the buffer is taken, so raising an error here cannot lose
        // it.
        if (ReadOptions(L, 4, "dump", out var options) is { } error) return LuaCallbacks.Error(L, error);
        string path = LuaApi.ToString(L, 3)!;
        var output = TakeBuffer();
        try
        {
            // Encoding comes first because FileMode.Create empties an existing file: a value that
            // cannot be encoded leaves the old file as it was. The stream is closed inside the
            // try, so a fault in the last flush is reported as well.
            RapidJsonEncoder.Encode(L, 2, output, options, NullIndex);
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(output.Written);
        }
        catch (RapidJsonError e)
        {
            return Failure(L, false, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(L, false, $"cannot write {path}: {Reason(e)}");
        }
        finally
        {
            t_buffer = output;
        }
        lua_settop(L, 0);
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Sets <c>__jsontype</c> on the table's metatable (giving it one when it has none) and returns the table.</summary>
    private static int Mark(IntPtr L, string kind)
    {
        int type = lua_type(L, 2);
        if (type is TNone or TNil)
        {
            // Cutting the stack to 1 removes an explicit nil, so that the new table lands at index
            // 2 either way.
            lua_settop(L, 1);
            lua_createtable(L, 0, 0);
        }
        else if (type != TTable)
            return LuaCallbacks.Error(L, $"bad argument #1 to '{kind}' (table expected, got {TypeName(type)})");
        lua_settop(L, 2);
        // An existing metatable is changed in place, so tables that share it get the mark too. A
        // new one is pushed twice, because lua_setmetatable pops one copy and the other is still
        // needed for the field.
        if (lua_getmetatable(L, 2) == 0)
        {
            lua_createtable(L, 0, 1);
            lua_pushvalue(L, -1);
            lua_setmetatable(L, 2);
        }
        PushString(L, kind);
        RawSetField(L, -2, "__jsontype");
        lua_settop(L, 2);
        return 1;
    }

    // The kept buffer is taken while in use: a finalizer run by an allocation during encoding may encode too.
    private static JsonOutput TakeBuffer()
    {
        var output = t_buffer ?? new JsonOutput();
        t_buffer = null;
        // A failed encode leaves part of its text behind, which must not start the next one.
        output.Clear();
        return output;
    }

    /// <summary>
    /// Returns the message to raise, or null when the options can be used; nil or no argument
    /// leaves the flags false.
    /// </summary>
    private static string? ReadOptions(IntPtr L, int index, string function, out RapidJsonOptions options)
    {
        options = default;
        int type = lua_type(L, index);
        if (type is TNone or TNil) return null;
        if (type != TTable) return $"bad argument #{index - 1} to '{function}' (table expected, got {TypeName(type)})";
        options = new RapidJsonOptions(Flag(L, index, "pretty"), Flag(L, index, "sort_keys"), Flag(L, index, "empty_table_as_array"));
        return null;
    }

    /// <summary>
    /// Follows Lua truth: a missing field, nil or false is off, and anything else is on, even 0.
    /// </summary>
    private static bool Flag(IntPtr L, int table, string name)
    {
        RawGetField(L, table, name);
        bool on = lua_toboolean(L, -1) != 0;
        lua_settop(L, -2);
        return on;
    }

    /// <summary>
    /// Missing files and refused access get fixed wording in place of the .NET message. The last
    /// arm matches everything, so specific types belong above it.
    /// </summary>
    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "No such file or directory",
        UnauthorizedAccessException => "Permission denied",
        _ => e.Message,
    };

    /// <summary>
    /// Clears the stack first, because a failed decode leaves half-built tables there. A null first
    /// result becomes nil, and the 2 tells Lua how many results to take from the top.
    /// </summary>
    private static int Failure(IntPtr L, bool? first, string message)
    {
        lua_settop(L, 0);
        if (first is { } b) lua_pushboolean(L, b ? 1 : 0);
        else lua_pushnil(L);
        PushString(L, message);
        return 2;
    }
}
