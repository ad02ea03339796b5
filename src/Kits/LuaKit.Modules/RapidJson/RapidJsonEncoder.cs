/*
 * Walks a Lua value depth first and appends its JSON text to the output it was given. Encode makes
 * both stack indices absolute, as the walk pushes and pops while they are in use, and starts Value
 * at level 0. Table chooses between Array and Object, which hand each element or member back to
 * Value one level deeper. A successful step leaves the stack at the height it found. A failure
 * leaves partial text in the output and values on the stack, which the caller has to discard.
 */
using System.Runtime.CompilerServices;
using LuaKit.Modules.Cjson;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.RapidJson;

/// <summary>Writes a Lua value as JSON the way RapidJSON's writers lay it out, compact or pretty (four spaces).</summary>
/// <remarks>A table is an array when its metatable's <c>__jsontype</c> is "array", or, without "object" there, when its
/// length is above 0 (or it is empty and <c>empty_table_as_array</c> is set); the array holds entries 1 to the length.
/// Any other table is an object of its string keys; other keys are left out.</remarks>
internal sealed unsafe class RapidJsonEncoder
{
    // Upper-case hex digits; '/' and DEL pass as they are.
    [ProcessConstant("a fixed table of escapes")]
    private static readonly JsonEscapes s_escapes = new(upperHex: true);

    private readonly IntPtr _L;
    private readonly JsonOutput _out;
    private readonly RapidJsonOptions _options;
    private readonly int _nullIndex;
    /// <summary>
    /// The tables being written on the current path, by address; a table met again while it is
    /// still in here contains itself.
    /// </summary>
    private readonly HashSet<IntPtr> _open = new();

    private RapidJsonEncoder(IntPtr L, JsonOutput output, RapidJsonOptions options, int nullIndex)
    {
        _L = L;
        _out = output;
        _options = options;
        _nullIndex = nullIndex;
    }

    /// <summary>Appends the JSON text of the value at <paramref name="index"/>; <paramref name="nullIndex"/> holds the null value.</summary>
    /// <exception cref="RapidJsonError">The value holds something JSON cannot carry.</exception>
    public static void Encode(IntPtr L, int index, JsonOutput output, RapidJsonOptions options, int nullIndex) =>
        new RapidJsonEncoder(L, output, options, lua_absindex(L, nullIndex)).Value(lua_absindex(L, index), 0);

    private void Value(int index, int level)
    {
        int type = lua_type(_L, index);
        switch (type)
        {
            case TNil:
            case TNone:
                _out.AddAscii("null");
                return;
            case TBoolean:
                _out.AddAscii(lua_toboolean(_L, index) != 0 ? "true" : "false");
                return;
            case TNumber:
                Number(index);
                return;
            case TString:
            {
                nuint len;
                byte* s = lua_tolstring(_L, index, &len);
                String(new ReadOnlySpan<byte>(s, checked((int)len)));
                return;
            }
            case TTable:
                Table(index, level);
                return;
            // The module's null is a function, so it is recognised by identity; any other function
            // falls to the error below.
            case TFunction when lua_rawequal(_L, index, _nullIndex) != 0:
                _out.AddAscii("null");
                return;
            default:
                throw new RapidJsonError($"unsupported value type: {TypeName(type)}");
        }
    }

    private void Number(int index)
    {
        var span = _out.Reserve(32);
        if (lua_isinteger(_L, index) != 0)
        {
            _out.Advance(CNumberFormat.WriteInteger(lua_tointegerx(_L, index, null), span));
            return;
        }
        // Only floats get here. 2.0 comes out as 2 and -0.0 as 0, while 1e19 lies beyond the range
        // and becomes 10000000000000000000.0. The upper bound is exclusive because 2^63 itself
        // does not fit a long.
        double d = lua_tonumberx(_L, index, null);
        if (!double.IsFinite(d)) throw new RapidJsonError($"number {FormatSpecial(d)} is not allowed in JSON");
        // Whole floats within the 64-bit range are written as integers.
        if (Math.Floor(d) == d && d >= -9223372036854775808.0 && d < 9223372036854775808.0)
            _out.Advance(CNumberFormat.WriteInteger((long)d, span));
        else
            _out.Advance(ShortestNumberFormat.Format(d, span));
    }

    private static string FormatSpecial(double d) => double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity";

    private void Table(int index, int level)
    {
        var id = (IntPtr)lua_topointer(_L, index);
        if (!_open.Add(id)) throw new RapidJsonError("circular reference in table");
        if (lua_checkstack(_L, 4) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new RapidJsonError("tables nested too deeply");
        // A mark beats the contents: with "object", {1,2} gives {} since its keys are not strings,
        // and with "array" an empty table gives []. Unmarked, {1,2,x=3} gives [1,2], and {x=1}
        // stays an object even with EmptyTableAsArray, because IsEmpty finds a key.
        string? kind = JsonType(index);
        long length = (long)lua_rawlen(_L, index);
        bool array = kind == "array" || (kind != "object" && (length > 0 || (_options.EmptyTableAsArray && IsEmpty(index))));
        if (array) Array(index, length, level);
        else Object(index, level);
        // Taken out again so that one table may occur twice side by side, as in {t, t}; only
        // nesting within itself is an error.
        _open.Remove(id);
    }

    /// <summary>
    /// Reads raw, so no metamethod runs, and gives null unless the field is a string. The settop
    /// pops both the field and the metatable.
    /// </summary>
    private string? JsonType(int index)
    {
        if (lua_getmetatable(_L, index) == 0) return null;
        string? kind = RawGetField(_L, -1, "__jsontype") == TString ? LuaKit.Interop.LuaApi.ToString(_L, -1) : null;
        lua_settop(_L, -3);
        return kind;
    }

    /// <summary>
    /// At the end of a table lua_next pops the key and pushes nothing; otherwise it leaves a pair,
    /// hence the pop on one path only.
    /// </summary>
    private bool IsEmpty(int index)
    {
        lua_pushnil(_L);
        if (lua_next(_L, index) == 0) return true;
        lua_settop(_L, -3);
        return false;
    }

    /// <summary>
    /// A nil within the length is written as null, which keeps later elements at their positions.
    /// </summary>
    private void Array(int index, long length, int level)
    {
        _out.Add((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) _out.Add((byte)',');
            NewLine(level + 1);
            lua_rawgeti(_L, index, i);
            Value(lua_gettop(_L), level + 1);
            lua_settop(_L, -2);
        }
        if (length > 0) NewLine(level);
        _out.Add((byte)']');
    }

    private void Object(int index, int level)
    {
        _out.Add((byte)'{');
        int count = 0;
        // Keys are copied out first and then looked up again in byte order, so "B" comes before
        // "a", and "a" before "ab".
        if (_options.SortKeys)
        {
            var keys = new List<byte[]>();
            lua_pushnil(_L);
            while (lua_next(_L, index) != 0)
            {
                lua_settop(_L, -2);
                if (lua_type(_L, -1) == TString) keys.Add(ToBytes(_L, -1)!);
            }
            keys.Sort((a, b) => a.AsSpan().SequenceCompareTo(b));
            foreach (var key in keys)
            {
                PushBytes(_L, key);
                lua_rawget(_L, index);
                Member(key, lua_gettop(_L), level, count++);
                lua_settop(_L, -2);
            }
        }
        else
        {
            lua_pushnil(_L);
            while (lua_next(_L, index) != 0)
            {
                // The type test must come first: lua_tolstring would turn a number key into a
                // string in place and confuse lua_next.
                if (lua_type(_L, -2) == TString)
                {
                    nuint len;
                    byte* s = lua_tolstring(_L, -2, &len);
                    Member(new ReadOnlySpan<byte>(s, checked((int)len)), lua_gettop(_L), level, count++);
                }
                lua_settop(_L, -2);
            }
        }
        if (count > 0) NewLine(level);
        _out.Add((byte)'}');
    }

    private void Member(ReadOnlySpan<byte> key, int valueIndex, int level, int position)
    {
        if (position > 0) _out.Add((byte)',');
        NewLine(level + 1);
        String(key);
        _out.Add((byte)':');
        if (_options.Pretty) _out.Add((byte)' ');
        Value(valueIndex, level + 1);
    }

    /// <summary>
    /// Does nothing in compact mode, so callers need not ask. Level 2 writes a newline and eight
    /// spaces, 9 bytes.
    /// </summary>
    private void NewLine(int level)
    {
        if (!_options.Pretty) return;
        var span = _out.Reserve(1 + level * 4);
        span[0] = (byte)'\n';
        span.Slice(1, level * 4).Fill((byte)' ');
        _out.Advance(1 + level * 4);
    }

    private void String(ReadOnlySpan<byte> s) => s_escapes.WriteQuoted(_out, s);
}
