/*
 * Loads the two cjson modules into a Lua state and implements the functions they expose.
 * OpenInstance runs a small Lua chunk that wraps each raw C# callback in a closure passing the
 * instance's settings userdata first, so in the callbacks stack slot 1 is the settings and the
 * caller's arguments start at slot 2. Encode and Decode hand the work to the encoder and decoder
 * and turn a CjsonError into a Lua error or, in a safe instance, into nil plus a message. The
 * remaining callbacks change a setting when given an argument and return its current value.
 * Instances share no settings, but those on one thread share the kept output buffer.
 */
using System.Text;
using LuaKit.Interop;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Cjson;

/// <summary>The "cjson" and "cjson.safe" modules: JSON encoding and decoding with the C module's functions, settings,
/// output and messages. Each instance (the module and every <c>new()</c>) keeps its own settings in a userdata that
/// its functions receive first, so instances cost no C# callbacks of their own.</summary>
internal static unsafe class CjsonModule
{
    public const string Version = "2.1.0";

    // Builds an instance: every function gets the instance's settings before the caller's arguments.
    private const string InstanceSource = """
        local raw, settings, null, version = ...
        local function instance(safe)
          local s = settings(safe)
          local m = { null = null, _NAME = "cjson", _VERSION = version }
          for name, f in pairs(raw) do
            m[name] = function(...) return f(s, ...) end
          end
          m.new = function() return instance(safe) end
          return m
        end
        return instance
        """;

    /// <summary>
    /// A name's position is the number stored in the setting, and it agrees with the 0 and 1 that a
    /// Lua boolean gives.
    /// </summary>
    [ProcessConstant("a fixed table of option names")]
    private static readonly string[] s_onOff = { "off", "on" };
    /// <summary>
    /// Position 2 must stay equal to CjsonSettings.InvalidNull, because ReadOption's result is
    /// stored unchanged.
    /// </summary>
    [ProcessConstant("a fixed table of option names")]
    private static readonly string[] s_onOffNull = { "off", "on", "null" };

    /// <summary>
    /// Clearing it resets only the length, so it keeps the capacity of the largest text written on
    /// the thread.
    /// </summary>
    [ProcessConstant("a per-thread buffer, emptied before each use")]
    [ThreadStatic] private static JsonOutput? t_keptBuffer;

    [LuaNativeModule("cjson")]
    internal static int Open(IntPtr L) => OpenInstance(L, safe: false);

    [LuaNativeModule("cjson.safe")]
    internal static int OpenSafe(IntPtr L) => OpenInstance(L, safe: true);

    /// <summary>
    /// Builds the module in two calls: the chunk receives the raw functions, the settings factory,
    /// the null value and the version, and returns its instance function; that is then called with
    /// the safe flag. A script's new() reaches the same inner function, so it starts from default
    /// settings with the same safe flag and copies no changes made since.
    /// </summary>
    private static int OpenInstance(IntPtr L, bool safe)
    {
        // Drops the loader's own arguments, leaving the chunk at slot 1 and the table of raw
        // functions directly above it.
        lua_settop(L, 0);
        if (LoadBuffer(L, Encoding.UTF8.GetBytes(InstanceSource), "=cjson") != Ok)
            return LuaCallbacks.Error(L, "cjson: " + LuaApi.ToString(L, -1));
        lua_createtable(L, 0, 10);
        LuaCallbacks.SetFunction(L, -1, "encode", Encode);
        LuaCallbacks.SetFunction(L, -1, "decode", Decode);
        LuaCallbacks.SetFunction(L, -1, "encode_sparse_array", EncodeSparseArray);
        LuaCallbacks.SetFunction(L, -1, "encode_max_depth", l => IntegerSetting(l, "encode_max_depth", 1, int.MaxValue, s => &s->EncodeMaxDepth));
        LuaCallbacks.SetFunction(L, -1, "decode_max_depth", l => IntegerSetting(l, "decode_max_depth", 1, int.MaxValue, s => &s->DecodeMaxDepth));
        LuaCallbacks.SetFunction(L, -1, "encode_number_precision", l => IntegerSetting(l, "encode_number_precision", 1, 14, s => &s->NumberPrecision));
        LuaCallbacks.SetFunction(L, -1, "encode_keep_buffer", l => OnOffSetting(l, "encode_keep_buffer", s => &s->KeepBuffer));
        LuaCallbacks.SetFunction(L, -1, "encode_invalid_numbers", EncodeInvalidNumbers);
        LuaCallbacks.SetFunction(L, -1, "decode_invalid_numbers", l => OnOffSetting(l, "decode_invalid_numbers", s => &s->DecodeInvalidNumbers));
        LuaCallbacks.SetFunction(L, -1, "encode_empty_table_as_object", l => OnOffSetting(l, "encode_empty_table_as_object", s => &s->EmptyTableAsObject));
        LuaCallbacks.Push(L, NewSettings, "cjson settings");
        // A null light userdata serves as the null field, since Lua's nil can't be stored in a
        // table; the encoder writes it as null.
        lua_pushlightuserdata(L, null);
        PushString(L, Version);
        // The four arguments must lie in the order the chunk unpacks them: functions table,
        // NewSettings, null, version.
        if (lua_pcall(L, 4, 1, 0) != Ok) return LuaCallbacks.Error(L, "cjson: " + LuaApi.ToString(L, -1));
        lua_pushboolean(L, safe ? 1 : 0);
        if (lua_pcall(L, 1, 1, 0) != Ok) return LuaCallbacks.Error(L, "cjson: " + LuaApi.ToString(L, -1));
        return 1;
    }

    /// <summary>
    /// Called from the Lua chunk with the safe flag in slot 1. The new userdata is left on top of
    /// the stack as the result, and the wrappers' closures then keep it alive.
    /// </summary>
    private static int NewSettings(IntPtr L)
    {
        bool safe = lua_toboolean(L, 1) != 0;
        var s = (CjsonSettings*)lua_newuserdatauv(L, (nuint)sizeof(CjsonSettings), 0);
        *s = CjsonSettings.Defaults(safe);
        return 1;
    }

    /// <summary>
    /// Lua does not move a userdata block, so the pointer holds for as long as the userdata is
    /// reachable.
    /// </summary>
    private static CjsonSettings* Settings(IntPtr L) => (CjsonSettings*)lua_touserdata(L, 1);

    // The caller's argument n sits at stack index n + 1, after the settings.
    private static int CallerArgs(IntPtr L) => lua_gettop(L) - 1;

    private static int Encode(IntPtr L)
    {
        var s = Settings(L);
        // The count is tested, not the type: encode(nil) passes and gives null, while encode() is
        // an error, raised in a safe instance as well.
        if (CallerArgs(L) != 1) return LuaCallbacks.Error(L, "bad argument #1 to 'encode' (expected 1 argument)");
        var output = s->KeepBuffer != 0 ? (t_keptBuffer ??= new JsonOutput()) : new JsonOutput();
        // A failed encode leaves its partial text in the kept buffer, so it must be emptied before
        // use rather than after.
        output.Clear();
        try
        {
            CjsonEncoder.Encode(L, 2, output, *s);
        }
        catch (CjsonError e)
        {
            return Fail(L, s, e.Message);
        }
        lua_settop(L, 0);
        PushBytes(L, output.Written);
        return 1;
    }

    private static int Decode(IntPtr L)
    {
        var s = Settings(L);
        if (CallerArgs(L) != 1) return LuaCallbacks.Error(L, "bad argument #1 to 'decode' (expected 1 argument)");
        int type = lua_type(L, 2);
        // A number is accepted as well: lua_tolstring turns slot 2 into a string in place, so
        // decode(12) parses the text 12. That slot must stay untouched while the decoder reads, as
        // it keeps the bytes alive.
        if (type != TString && type != TNumber)
            return s->Safe != 0
                ? SafeFailure(L, $"bad argument #1 to '?' (string expected, got {TypeName(type)})")
                : LuaCallbacks.Error(L, $"bad argument #1 to 'decode' (string expected, got {TypeName(type)})");
        nuint len;
        byte* text = lua_tolstring(L, 2, &len);
        try
        {
            CjsonDecoder.Decode(L, text, checked((int)len), *s);
        }
        catch (CjsonError e)
        {
            return Fail(L, s, e.Message);
        }
        return 1;
    }

    /// <summary>
    /// The safe flag decides how a script sees a failure: as two results, nil and the message, or
    /// as a raised error.
    /// </summary>
    private static int Fail(IntPtr L, CjsonSettings* s, string message) =>
        s->Safe != 0 ? SafeFailure(L, message) : LuaCallbacks.Error(L, message);

    private static int SafeFailure(IntPtr L, string message)
    {
        // Removes whatever the interrupted encode or decode had left on the stack.
        lua_settop(L, 0);
        lua_pushnil(L);
        PushString(L, message);
        return 2;
    }

    /// <summary>
    /// Reads all three arguments before storing any, so a bad third one leaves the settings as they
    /// were. An absent or nil argument reads as -1 and keeps its setting: on a new instance, (true,
    /// 3) stores convert 1 and ratio 3 and returns true, 3, 10.
    /// </summary>
    private static int EncodeSparseArray(IntPtr L)
    {
        const string name = "encode_sparse_array";
        var s = Settings(L);
        if (CallerArgs(L) > 3) return LuaCallbacks.Error(L, $"bad argument #4 to '{name}' (found too many arguments)");
        if (ReadOption(L, 1, name, s_onOff, out int convert) is { } e1) return LuaCallbacks.Error(L, e1);
        if (ReadInteger(L, 2, name, 0, int.MaxValue, out long ratio) is { } e2) return LuaCallbacks.Error(L, e2);
        if (ReadInteger(L, 3, name, 0, int.MaxValue, out long safe) is { } e3) return LuaCallbacks.Error(L, e3);
        if (convert >= 0) s->SparseConvert = convert;
        if (ratio >= 0) s->SparseRatio = (int)ratio;
        if (safe >= 0) s->SparseSafe = (int)safe;
        lua_settop(L, 0);
        lua_pushboolean(L, s->SparseConvert);
        lua_pushinteger(L, s->SparseRatio);
        lua_pushinteger(L, s->SparseSafe);
        return 3;
    }

    /// <summary>
    /// Takes a boolean or a name and stores 0, 1 or 2. The result mirrors that: the string null for
    /// 2, otherwise a boolean.
    /// </summary>
    private static int EncodeInvalidNumbers(IntPtr L)
    {
        const string name = "encode_invalid_numbers";
        var s = Settings(L);
        if (CallerArgs(L) > 1) return LuaCallbacks.Error(L, $"bad argument #2 to '{name}' (found too many arguments)");
        if (ReadOption(L, 1, name, s_onOffNull, out int value) is { } error) return LuaCallbacks.Error(L, error);
        if (value >= 0) s->EncodeInvalidNumbers = value;
        lua_settop(L, 0);
        if (s->EncodeInvalidNumbers == CjsonSettings.InvalidNull) PushString(L, "null");
        else lua_pushboolean(L, s->EncodeInvalidNumbers);
        return 1;
    }

    /// <summary>
    /// Serves the settings with a single integer; the field delegate says which one. Callers pass a
    /// min of at least 1, so -1 can only mean that the argument was absent, and a max within int,
    /// so the cast can't overflow.
    /// </summary>
    private static int IntegerSetting(IntPtr L, string name, int min, int max, FieldOf field)
    {
        var s = Settings(L);
        if (CallerArgs(L) > 1) return LuaCallbacks.Error(L, $"bad argument #2 to '{name}' (found too many arguments)");
        if (ReadInteger(L, 1, name, min, max, out long value) is { } error) return LuaCallbacks.Error(L, error);
        int* f = field(s);
        if (value >= 0) *f = (int)value;
        lua_settop(L, 0);
        lua_pushinteger(L, *f);
        return 1;
    }

    /// <summary>
    /// The counterpart of IntegerSetting for flags: it stores 0 or 1 and answers with a boolean.
    /// </summary>
    private static int OnOffSetting(IntPtr L, string name, FieldOf field)
    {
        var s = Settings(L);
        if (CallerArgs(L) > 1) return LuaCallbacks.Error(L, $"bad argument #2 to '{name}' (found too many arguments)");
        if (ReadOption(L, 1, name, s_onOff, out int value) is { } error) return LuaCallbacks.Error(L, error);
        int* f = field(s);
        if (value >= 0) *f = value;
        lua_settop(L, 0);
        lua_pushboolean(L, *f);
        return 1;
    }

    /// <summary>
    /// Maps a settings block to the address of one of its fields. The block differs from call to
    /// call, so the field is resolved only once Settings has found the caller's instance.
    /// </summary>
    private delegate int* FieldOf(CjsonSettings* settings);

    /// <summary>Reads the caller's integer argument <paramref name="arg"/>: -1 when absent, else the value in range;
    /// returns the error message when it is not a fitting integer.</summary>
    private static string? ReadInteger(IntPtr L, int arg, string name, int min, int max, out long value)
    {
        value = -1;
        int index = arg + 1;
        int type = lua_type(L, index);
        if (type is TNone or TNil) return null;
        int isnum;
        // Lua's conversion also takes 5.0 and the string "5" as 5. With 5.5 it fails although
        // lua_isnumber holds, which selects the first of the two messages.
        long v = lua_tointegerx(L, index, &isnum);
        if (isnum == 0)
            return lua_isnumber(L, index) != 0
                ? $"bad argument #{arg} to '{name}' (number has no integer representation)"
                : $"bad argument #{arg} to '{name}' (number expected, got {TypeName(type)})";
        // The C module names argument 1 in every range error.
        if (v < min || v > max) return $"bad argument #1 to '{name}' (expected integer between {min} and {max})";
        value = v;
        return null;
    }

    /// <summary>Reads the caller's on/off argument <paramref name="arg"/> (a boolean or one of <paramref name="options"/>):
    /// -1 when absent, else the option's position; returns the error message when it is neither.</summary>
    private static string? ReadOption(IntPtr L, int arg, string name, string[] options, out int value)
    {
        value = -1;
        int index = arg + 1;
        int type = lua_type(L, index);
        if (type is TNone or TNil) return null;
        // false and true give 0 and 1, the positions of off and on in both option tables.
        if (type == TBoolean) { value = lua_toboolean(L, index); return null; }
        if (type != TString && type != TNumber) return $"bad argument #{arg} to '{name}' (string expected, got {TypeName(type)})";
        var text = LuaApi.ToString(L, index);
        // The comparison is exact, so "ON" is rejected. A number gets past the type check as text
        // but matches no option, so 1 is reported as an invalid option.
        value = System.Array.IndexOf(options, text);
        return value < 0 ? $"bad argument #{arg} to '{name}' (invalid option '{text}')" : null;
    }
}
