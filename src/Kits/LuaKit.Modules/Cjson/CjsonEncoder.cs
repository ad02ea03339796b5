/*
 * Recursively walks one Lua value and appends its JSON text to a shared output buffer. Encode
 * fixes the stack index and enters Value, which writes scalars itself and hands tables to Table;
 * that picks Array or Object, and both call Value again for their elements with the depth carried
 * along. Children are read from the top of the Lua stack and popped afterwards, so the stack is
 * level again after each element. A value that can't be written raises CjsonError, which leaves
 * partial text in the buffer and entries on the Lua stack for the caller to clear.
 */
using System.Runtime.CompilerServices;
using static LuaKit.Interop.LuaApi;

namespace LuaKit.Modules.Cjson;

/// <summary>Writes a Lua value as JSON text the way the C module does: tables with only positive integer keys become
/// arrays (within the sparse-array limits), every other table an object in the order <c>next</c> visits it; numbers
/// with the instance's precision; strings with control characters, '"', '\', '/' and DEL escaped.</summary>
internal sealed unsafe class CjsonEncoder
{
    // Lower-case hex digits; '/' and DEL are escaped too.
    [ProcessConstant("a fixed table of escapes")]
    private static readonly JsonEscapes s_escapes = new JsonEscapes(upperHex: false).With((byte)'/', "\\/").With(127, "\\u007f");

    private readonly IntPtr _L;
    private readonly JsonOutput _out;
    private readonly CjsonSettings _settings;

    private CjsonEncoder(IntPtr L, JsonOutput output, in CjsonSettings settings)
    {
        _L = L;
        _out = output;
        _settings = settings;
    }

    /// <summary>Appends the JSON text of the value at <paramref name="index"/> to <paramref name="output"/>.</summary>
    /// <exception cref="CjsonError">The value cannot be written; the message is the C module's.</exception>
    public static void Encode(IntPtr L, int index, JsonOutput output, in CjsonSettings settings)
    {
        // The index is made absolute because the walk pushes keys and values, which would shift
        // what a negative index points to.
        new CjsonEncoder(L, output, settings).Value(lua_absindex(L, index), 0);
    }

    private void Value(int index, int depth)
    {
        switch (lua_type(_L, index))
        {
            case TString:
            {
                nuint len;
                byte* s = lua_tolstring(_L, index, &len);
                String(new ReadOnlySpan<byte>(s, checked((int)len)));
                return;
            }
            case TNumber:
                // A Lua integer is read as a double too, so it is written with the same precision
                // limit as a float.
                Number(lua_tonumberx(_L, index, null));
                return;
            case TBoolean:
                _out.AddAscii(lua_toboolean(_L, index) != 0 ? "true" : "false");
                return;
            case TNil:
                _out.AddAscii("null");
                return;
            case TTable:
                Table(index, depth + 1);
                return;
            // Only the null pointer is accepted, the value the module exposes as its null field;
            // other light userdata falls through to the error.
            case TLightUserData when lua_touserdata(_L, index) == null:
                _out.AddAscii("null");
                return;
            default:
                throw new CjsonError($"Cannot serialise {TypeName(lua_type(_L, index))}: type not supported");
        }
    }

    private void Table(int index, int depth)
    {
        // The outermost table has depth 1, so a limit of 1 allows no nested table. The last test
        // guards the C# stack, whose overflow could not be caught, while lua_checkstack makes room
        // for the key and value of the loops.
        if (depth > _settings.EncodeMaxDepth || lua_checkstack(_L, 3) == 0 || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new CjsonError($"Cannot serialise, excessive nesting ({depth})");
        long length = ArrayLength(index);
        // Length 0 means an empty table, since each counted key is at least 1; only then does the
        // setting choose between [] and {}.
        if (length > 0 || (length == 0 && _settings.EmptyTableAsObject == 0)) Array(index, length, depth);
        else Object(index, depth);
    }

    /// <summary>The length to write the table as an array, or -1 when it is an object.</summary>
    private long ArrayLength(int index)
    {
        // A first pass over the keys gathers the largest index and the number of entries. One key
        // that is not a whole number from 1 to int.MaxValue ends it with -1.
        long max = 0, items = 0;
        lua_pushnil(_L);
        while (lua_next(_L, index) != 0)
        {
            if (lua_type(_L, -2) == TNumber)
            {
                double k = lua_tonumberx(_L, -2, null);
                if (k >= 1 && k <= int.MaxValue && Math.Floor(k) == k)
                {
                    if (k > max) max = (long)k;
                    items++;
                    // Pops the value but leaves the key, which lua_next needs to find the
                    // following entry.
                    lua_settop(_L, -2);
                    continue;
                }
            }
            lua_settop(_L, -3);
            return -1;
        }
        int ratio = _settings.SparseRatio;
        // With ratio 2 and safe limit 10, keys 1, 2 and 12 give max 12 > 3 * 2 and 12 > 10, so the
        // table is too sparse. A lone key 10 passes the limit and becomes an array with nine nulls
        // before its value. Ratio 0 turns the check off.
        if (ratio > 0 && max > items * ratio && max > _settings.SparseSafe)
        {
            if (_settings.SparseConvert != 0) return -1;
            throw new CjsonError("Cannot serialise table: excessively sparse array");
        }
        return max;
    }

    private void Array(int index, long length, int depth)
    {
        _out.Add((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) _out.Add((byte)',');
            // A hole yields nil here, which Value writes as null, so later elements keep their
            // positions.
            lua_rawgeti(_L, index, i);
            Value(lua_gettop(_L), depth);
            lua_settop(_L, -2);
        }
        _out.Add((byte)']');
    }

    private void Object(int index, int depth)
    {
        _out.Add((byte)'{');
        bool first = true;
        lua_pushnil(_L);
        while (lua_next(_L, index) != 0)
        {
            if (!first) _out.Add((byte)',');
            first = false;
            // The type is checked before the key is read as a string, because lua_tolstring would
            // turn a number key into a string in place and confuse the next lua_next. Number keys
            // therefore go through Number, between quotes written here.
            int keyType = lua_type(_L, -2);
            if (keyType == TString)
            {
                nuint len;
                byte* s = lua_tolstring(_L, -2, &len);
                String(new ReadOnlySpan<byte>(s, checked((int)len)));
            }
            else if (keyType == TNumber)
            {
                _out.Add((byte)'"');
                Number(lua_tonumberx(_L, -2, null));
                _out.Add((byte)'"');
            }
            else throw new CjsonError($"Cannot serialise {TypeName(keyType)}: table key must be a number or string");
            _out.Add((byte)':');
            Value(lua_gettop(_L), depth);
            lua_settop(_L, -2);
        }
        _out.Add((byte)'}');
    }

    private void Number(double d)
    {
        // The default case writes bare nan, inf or -inf, which standard JSON has no form for; the
        // other two settings refuse the number or replace it with null.
        if (!double.IsFinite(d))
        {
            switch (_settings.EncodeInvalidNumbers)
            {
                case CjsonSettings.InvalidOff: throw new CjsonError("Cannot serialise number: must not be NaN or Inf");
                case CjsonSettings.InvalidNull: _out.AddAscii("null"); return;
                default: _out.AddAscii(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf"); return;
            }
        }
        // Format writes straight into the reserved space, and Advance then counts only the bytes
        // it reports.
        var span = _out.Reserve(32);
        _out.Advance(CNumberFormat.Format(d, _settings.NumberPrecision, span));
    }

    private void String(ReadOnlySpan<byte> s) => s_escapes.WriteQuoted(_out, s);
}
