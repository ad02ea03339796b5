/*
 * Writes a Lua table as sproto bytes into a per-thread ByteWriter, then pushes them as a Lua
 * string. Struct reserves the largest header its type could need and asks Single or Array for each
 * field; those append bulky values behind the reserve, and Struct then moves that data down
 * against the real header. Nested structs pass through SubStruct back into Struct, so each level
 * is closed up before its parent measures its length. Positions are kept as offsets, not spans,
 * because the buffer can be replaced as it grows.
 */
using static LuaKit.Interop.LuaApi;
using static LuaKit.Modules.Sproto.SprotoLua;

namespace LuaKit.Modules.Sproto;

/// <summary>Encodes a Lua table as a sproto message of a type: a header with the field count, a field part with small
/// values and tag skips, and a data part with everything else, in ascending tag order.</summary>
internal sealed unsafe class SprotoEncoder
{
    private readonly IntPtr L;
    private readonly ByteWriter _out;
    /// <summary>
    /// Scratch space for Numbers, kept between the arrays of one encode so that it grows only when
    /// a longer one comes.
    /// </summary>
    private long[] _ints = new long[16];

    private SprotoEncoder(IntPtr l, ByteWriter output)
    {
        L = l;
        _out = output;
    }

    [ProcessConstant("a per-thread buffer, emptied before each use")]
    [ThreadStatic] private static ByteWriter? t_writer;

    /// <summary>Encodes the table at <paramref name="tbl"/> as <paramref name="type"/> and pushes the message string.</summary>
    /// <exception cref="SprotoException">A field holds a value of the wrong kind, or the table nests too deep.</exception>
    public static void EncodeAndPush(IntPtr L, SprotoType type, int tbl)
    {
        // Taken for the call: an __index metamethod that encodes again gets a buffer of its own.
        var w = t_writer ?? new ByteWriter();
        t_writer = null;
        w.Length = 0;
        try
        {
            // The index is made absolute because the pushes that follow would shift a relative
            // one.
            new SprotoEncoder(L, w).Struct(type, lua_absindex(L, tbl), 0);
            PushBytes(L, w.Written);
        }
        finally
        {
            // Runs after an exception too, so the thread gets an empty buffer back. The string
            // must be pushed before this, as Trim resets Length to 0.
            w.Trim();
            t_writer = w;
        }
    }

    /// <summary>
    /// Relies on the fields being in ascending tag order, since skips can only move forward. For
    /// tags 0 and 3, both present, it writes three entries (value, skip, value): the header takes 8
    /// of the 10 reserved bytes and the data moves down by 2.
    /// </summary>
    private void Struct(SprotoType type, int tbl, int depth)
    {
        if (depth >= MaxDepth) throw new SprotoException("The table is too deep");
        Room(L, 8);
        var fields = type.Fields;
        int start = _out.Length;
        // Room for a tag skip and a value for each field; the data part closes up on the header at the end.
        int reserved = 2 + 4 * fields.Length;
        _out.Extend(reserved);
        int entries = 0, lastTag = -1;
        foreach (var f in fields)
        {
            int value = 0;
            bool present = f.IsArray ? Array(f, tbl, depth) : Single(f, tbl, depth, out value);
            if (!present) continue;
            // Odd entries are skips and even ones are values. After tag 0, tag 3 leaves a gap of 2
            // and the skip is (2 - 1) * 2 + 1 = 3. Starting lastTag at -1 gives a first tag of 0
            // no gap.
            int gap = f.Tag - lastTag - 1;
            if (gap > 0)
            {
                _out.WriteUInt16(start + 2 + 2 * entries, (gap - 1) * 2 + 1);
                entries++;
            }
            _out.WriteUInt16(start + 2 + 2 * entries, value);
            entries++;
            lastTag = f.Tag;
        }
        _out.WriteUInt16(start, entries);
        int dataStart = start + reserved, header = start + 2 + 2 * entries, dataLength = _out.Length - dataStart;
        // Absent fields or unused skips leave part of the reserve unwritten; moving the data down
        // over it removes those bytes from the message. The ranges may overlap, which the span
        // copy allows.
        if (header != dataStart)
        {
            _out.Move(dataStart, header, dataLength);
            _out.Length = header + dataLength;
        }
    }

    // Writes a non-array field; value is its field-part entry (0 when it went to the data part).
    private bool Single(SprotoField f, int tbl, int depth, out int value)
    {
        value = 0;
        PushField(L, tbl, f.NameBytes);
        try
        {
            if (lua_type(L, -1) == TNil) return false;
            switch (f.Kind)
            {
                case SprotoKind.Integer:
                {
                    long v = Integer(f, 0);
                    // Only values that fit in 32 signed bits take the short forms; the rest get a
                    // length of 8 and 64 bits.
                    if (v == (int)v)
                    {
                        // Stored as (v + 1) * 2, so 5 becomes 12 and 0 stays free to mean "in the
                        // data part". The limit of 0x7ffe gives 65534, the largest even 16-bit
                        // value. Negative numbers become large as uint and go to the data part.
                        if ((uint)v < 0x7fff) value = ((int)v + 1) * 2;
                        else { _out.AppendUInt32(4); _out.AppendUInt32((uint)v); }
                    }
                    else
                    {
                        _out.AppendUInt32(8);
                        _out.AppendUInt64((ulong)v);
                    }
                    return true;
                }
                case SprotoKind.Boolean:
                    // False gives 2 and true gives 4, the same entries as the integers 0 and 1.
                    value = (Boolean(f, 0) ? 2 : 1) * 2;
                    return true;
                case SprotoKind.Double:
                    _out.AppendUInt32(8);
                    _out.AppendUInt64((ulong)BitConverter.DoubleToInt64Bits(lua_tonumberx(L, -1, null)));
                    return true;
                case SprotoKind.String:
                    String(f, 0);
                    return true;
                default:
                    SubStruct(f, 0, depth);
                    return true;
            }
        }
        finally
        {
            // The finally block also drops the field value when a conversion throws.
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Converts the value on top of the stack. The index serves only the error text, with 0 for a
    /// field that is not an array.
    /// </summary>
    private long Integer(SprotoField f, long index)
    {
        // Fixed-point fields are scaled and rounded, with halves going away from zero: at Extra
        // 100, 0.125 becomes 13 and reads back as 0.13.
        if (f.Extra > 0) return (long)Math.Round(lua_tonumberx(L, -1, null) * f.Extra, MidpointRounding.AwayFromZero);
        int isnum;
        long v = lua_tointegerx(L, -1, &isnum);
        if (isnum == 0) throw new SprotoException($".{f.Name}[{index}] is not an integer (Is a {TypeOf(L, -1)})");
        return v;
    }

    private bool Boolean(SprotoField f, long index)
    {
        if (lua_type(L, -1) != TBoolean) throw new SprotoException($".{f.Name}[{index}] is not a boolean (Is a {TypeOf(L, -1)})");
        return lua_toboolean(L, -1) != 0;
    }

    /// <summary>
    /// Numbers are accepted and written as their text; lua_tolstring converts the copy on the
    /// stack, not the table's own value. The pointer belongs to Lua, so the bytes are copied out
    /// before the caller pops the value.
    /// </summary>
    private void String(SprotoField f, long index)
    {
        nuint len = 0;
        byte* s = lua_type(L, -1) is TString or TNumber ? lua_tolstring(L, -1, &len) : null;
        if (s == null) throw new SprotoException($".{f.Name}[{index}] is not a string (Is a {TypeOf(L, -1)})");
        _out.AppendUInt32((uint)len);
        _out.Append(new ReadOnlySpan<byte>(s, checked((int)len)));
    }

    /// <summary>
    /// Leaves four bytes for the length and fills them in once Struct has closed up the nested
    /// message, because the size is not known earlier.
    /// </summary>
    private void SubStruct(SprotoField f, long index, int depth)
    {
        if (lua_type(L, -1) != TTable) throw new SprotoException($".{f.Name}[{index}] is not a table (Is a {TypeOf(L, -1)})");
        int lengthAt = _out.Length;
        _out.Extend(4);
        Struct(f.SubType!, lua_gettop(L), depth + 1);
        _out.WriteUInt32(lengthAt, (uint)(_out.Length - lengthAt - 4));
    }

    /// <summary>
    /// A nil field is left out of the message, whereas an empty table is written with length 0 and
    /// so decodes as an empty table.
    /// </summary>
    private bool Array(SprotoField f, int tbl, int depth)
    {
        PushField(L, tbl, f.NameBytes);
        int arr = lua_gettop(L);
        try
        {
            if (lua_type(L, arr) == TNil) return false;
            if (lua_type(L, arr) != TTable)
                throw new SprotoException($".*{f.Name}(1) should be a table (Is a {TypeOf(L, arr)})");
            int lengthAt = _out.Length;
            _out.Extend(4);
            switch (f.Kind)
            {
                case SprotoKind.Integer:
                case SprotoKind.Double:
                    Numbers(f, arr);
                    break;
                case SprotoKind.Boolean:
                    // Reading stops at the first nil, so items after a hole are not sent; the
                    // other list loops here and in Numbers do the same.
                    for (long i = 1; ; i++)
                    {
                        PushIndex(L, arr, i);
                        if (lua_type(L, -1) == TNil) { lua_pop(L, 1); break; }
                        _out.Append(Boolean(f, i) ? (byte)1 : (byte)0);
                        lua_pop(L, 1);
                    }
                    break;
                case SprotoKind.String:
                    for (long i = 1; ; i++)
                    {
                        PushIndex(L, arr, i);
                        if (lua_type(L, -1) == TNil) { lua_pop(L, 1); break; }
                        String(f, i);
                        lua_pop(L, 1);
                    }
                    break;
                default:
                    if (f.Key >= 0 || f.IsMap) Map(f, arr, depth);
                    else
                        for (long i = 1; ; i++)
                        {
                            PushIndex(L, arr, i);
                            if (lua_type(L, -1) == TNil) { lua_pop(L, 1); break; }
                            SubStruct(f, i, depth);
                            lua_pop(L, 1);
                        }
                    break;
            }
            _out.WriteUInt32(lengthAt, (uint)(_out.Length - lengthAt - 4));
            return true;
        }
        finally
        {
            // Drops the array and whatever an exception left above it.
            lua_settop(L, arr - 1);
        }
    }

    // Integer and double arrays: a size byte (4 or 8) then the values; 8 for all once any integer needs 64 bits.
    private void Numbers(SprotoField f, int arr)
    {
        // The values are collected first because the size byte precedes them and one late item can
        // widen all: {1, 2^40} takes 1 + 2 * 8 = 17 bytes.
        int count = 0;
        bool wide = f.Kind == SprotoKind.Double;
        for (long i = 1; ; i++)
        {
            PushIndex(L, arr, i);
            if (lua_type(L, -1) == TNil) { lua_pop(L, 1); break; }
            long v = f.Kind == SprotoKind.Double ? BitConverter.DoubleToInt64Bits(lua_tonumberx(L, -1, null)) : Integer(f, i);
            lua_pop(L, 1);
            if (v != (int)v) wide = true;
            if (count == _ints.Length) System.Array.Resize(ref _ints, count * 2);
            _ints[count++] = v;
        }
        // An empty array gets no size byte, which leaves its length at 0.
        if (count == 0) return;
        _out.Append(wide ? (byte)8 : (byte)4);
        for (int i = 0; i < count; i++)
        {
            if (wide) _out.AppendUInt64((ulong)_ints[i]);
            else _out.AppendUInt32((uint)_ints[i]);
        }
    }

    // Arrays with a main index, and two-field maps, are Lua tables of any keys: every entry is one struct.
    private void Map(SprotoField f, int arr, int depth)
    {
        var sub = f.SubType!;
        long index = 0;
        // lua_next starts from a nil key. The order of the entries is whatever Lua yields, so
        // equal tables may encode to different bytes.
        lua_pushnil(L);
        while (lua_next(L, arr) != 0)
        {
            index++;
            int value = lua_gettop(L);
            // A map entry is wrapped in a temporary table with the key under the first field and
            // the value under the second, so SubStruct can encode it like any struct. With a main
            // index the item itself is encoded, and its key comes from its own field, not from the
            // Lua key.
            if (f.IsMap)
            {
                lua_createtable(L, 0, 2);
                PushKey(L, sub.Fields[0].NameBytes);
                lua_pushvalue(L, value - 1);
                lua_rawset(L, -3);
                PushKey(L, sub.Fields[1].NameBytes);
                lua_pushvalue(L, value);
                lua_rawset(L, -3);
            }
            else
            {
                lua_pushvalue(L, value);
            }
            SubStruct(f, index, depth);
            // Removes the value and the struct but keeps the key, which the next lua_next call
            // needs on top.
            lua_settop(L, value - 1);
        }
    }
}
