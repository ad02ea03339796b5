/*
 * Reads a binary sproto message and fills a Lua table with the fields that the given SprotoType
 * knows. Struct walks the field entries and sends each one to Small, for values held in the entry
 * itself, or to Single or Array, for those in the data part; nested structs come back to Struct
 * through Value, one level deeper. Malformed input travels up as false or -1, with each method
 * taking its own pushes off the Lua stack on the way, while excess depth and missing map keys
 * throw.
 */
using System.Buffers.Binary;
using static LuaKit.Interop.LuaApi;
using static LuaKit.Modules.Sproto.SprotoLua;

namespace LuaKit.Modules.Sproto;

/// <summary>Decodes a sproto message of a type into a Lua table; tags the schema does not know are skipped.</summary>
internal sealed unsafe class SprotoDecoder
{
    private readonly IntPtr L;

    private SprotoDecoder(IntPtr l) => L = l;

    /// <summary>Decodes <paramref name="message"/> into the table at <paramref name="result"/>.</summary>
    /// <returns>The bytes the message took, or -1 when it is malformed.</returns>
    /// <exception cref="SprotoException">The message nests too deep or a map entry lacks its key.</exception>
    public static int Decode(IntPtr L, SprotoType type, ReadOnlySpan<byte> message, int result) =>
        new SprotoDecoder(L).Struct(type, message, lua_absindex(L, result), 0);

    /// <summary>
    /// Fills the table at result, which must be an absolute index because the stack grows during
    /// the work. On -1 the fields decoded so far stay in that table.
    /// </summary>
    private int Struct(SprotoType type, ReadOnlySpan<byte> message, int result, int depth)
    {
        if (depth >= MaxDepth) throw new SprotoException("The table is too deep");
        Room(L, 12);
        if (!SprotoWire.FieldReader.TryStart(message, out var fields)) return -1;
        while (fields.MoveNext())
        {
            var w = fields.Current;
            // A tag without a field is passed over, so messages from a newer schema still decode.
            if (type.FindTag(w.Tag) is not { } f) continue;
            // A value of zero or more was held in the field entry itself; a negative one means
            // that Offset and Length point at the bytes in the data part.
            bool ok = w.Value >= 0 ? Small(f, (int)w.Value, result)
                : f.IsArray ? Array(f, message.Slice(w.Offset, w.Length), result, depth)
                : Single(f, message.Slice(w.Offset, w.Length), result, depth);
            if (!ok) return -1;
        }
        // The loop also ends when the reader meets bad data, so Malformed has to be checked before
        // Consumed counts.
        return fields.Malformed ? -1 : fields.Consumed;
    }

    /// <summary>
    /// Only single integers and booleans can be held in the field entry; any other kind here makes
    /// the message malformed.
    /// </summary>
    private bool Small(SprotoField f, int value, int result)
    {
        if (f.IsArray || f.Kind is not (SprotoKind.Integer or SprotoKind.Boolean)) return false;
        PushKey(L, f.NameBytes);
        if (f.Kind == SprotoKind.Boolean) lua_pushboolean(L, value != 0 ? 1 : 0);
        else PushInteger(f, value);
        lua_rawset(L, result);
        return true;
    }

    /// <summary>
    /// A positive Extra is a fixed-point scale: with Extra 100, a stored 1234 becomes 12.34.
    /// Without it the value stays a Lua integer.
    /// </summary>
    private void PushInteger(SprotoField f, long v)
    {
        if (f.Extra > 0) lua_pushnumber(L, (double)v / f.Extra);
        else lua_pushinteger(L, v);
    }

    /// <summary>
    /// The key goes on the stack before the value, as lua_rawset expects. When Value fails it
    /// leaves nothing above the key, so one pop restores the stack.
    /// </summary>
    private bool Single(SprotoField f, ReadOnlySpan<byte> bytes, int result, int depth)
    {
        PushKey(L, f.NameBytes);
        if (!Value(f, bytes, depth))
        {
            lua_pop(L, 1);
            return false;
        }
        lua_rawset(L, result);
        return true;
    }

    // Pushes one value kept in the data part.
    private bool Value(SprotoField f, ReadOnlySpan<byte> bytes, int depth)
    {
        switch (f.Kind)
        {
            // The byte length picks the integer width, and the 4-byte form is sign-extended. Other
            // lengths, and booleans, which have no data-part form, fall to the default and are
            // refused.
            case SprotoKind.Integer when bytes.Length == 4:
                PushInteger(f, BinaryPrimitives.ReadInt32LittleEndian(bytes));
                return true;
            case SprotoKind.Integer when bytes.Length == 8:
                PushInteger(f, BinaryPrimitives.ReadInt64LittleEndian(bytes));
                return true;
            case SprotoKind.Double when bytes.Length == 8:
                lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(bytes));
                return true;
            case SprotoKind.String:
                PushBytes(L, bytes);
                return true;
            case SprotoKind.Struct:
                lua_createtable(L, 0, f.SubType!.Fields.Length);
                // The nested struct must use up its slice exactly: 8 bytes consumed out of 10 is
                // refused, and so is -1.
                if (Struct(f.SubType, bytes, lua_gettop(L), depth + 1) == bytes.Length) return true;
                lua_pop(L, 1);
                return false;
            default:
                return false;
        }
    }

    private bool Array(SprotoField f, ReadOnlySpan<byte> bytes, int result, int depth)
    {
        PushKey(L, f.NameBytes);
        lua_createtable(L, 0, 0);
        int arr = lua_gettop(L);
        // An empty data part is a valid empty array and skips the readers, which lets Numbers read
        // its size byte without a check.
        bool ok = bytes.Length == 0 || f.Kind switch
        {
            SprotoKind.Integer or SprotoKind.Double => Numbers(f, bytes, arr),
            SprotoKind.Boolean => Booleans(bytes, arr),
            _ => Objects(f, bytes, arr, depth),
        };
        if (!ok)
        {
            // The field key sits just below the array table, so this drops both.
            lua_settop(L, arr - 2);
            return false;
        }
        lua_rawset(L, result);
        return true;
    }

    /// <summary>
    /// The first byte gives the item size. Nine bytes starting with 4 hold two 32-bit integers;
    /// doubles must use 8. The size is checked before the remainder, so a size of 0 never reaches
    /// the division.
    /// </summary>
    private bool Numbers(SprotoField f, ReadOnlySpan<byte> bytes, int arr)
    {
        int size = bytes[0];
        var values = bytes[1..];
        if (size != 8 && (size != 4 || f.Kind == SprotoKind.Double)) return false;
        if (values.Length % size != 0) return false;
        for (int i = 0; i < values.Length / size; i++)
        {
            var item = values.Slice(i * size, size);
            if (f.Kind == SprotoKind.Double) lua_pushnumber(L, BinaryPrimitives.ReadDoubleLittleEndian(item));
            else PushInteger(f, size == 4 ? BinaryPrimitives.ReadInt32LittleEndian(item) : BinaryPrimitives.ReadInt64LittleEndian(item));
            lua_rawseti(L, arr, i + 1);
        }
        return true;
    }

    private bool Booleans(ReadOnlySpan<byte> bytes, int arr)
    {
        for (int i = 0; i < bytes.Length; i++)
        {
            lua_pushboolean(L, bytes[i] != 0 ? 1 : 0);
            lua_rawseti(L, arr, i + 1);
        }
        return true;
    }

    // String and struct arrays: each item is a 4-byte length and its bytes. Arrays with a main index (or two-field
    // maps) become tables keyed by the item's key field.
    private bool Objects(SprotoField f, ReadOnlySpan<byte> bytes, int arr, int depth)
    {
        long index = 0;
        int at = 0;
        while (at < bytes.Length)
        {
            // TryChunk moves at past the item it finds, which is what ends the loop.
            if (!SprotoWire.TryChunk(bytes, ref at, out int offset, out int length)) return false;
            index++;
            if (!Value(f, bytes.Slice(offset, length), depth)) return false;
            if (f.Key >= 0 || f.IsMap) Keyed(f, arr);
            else lua_rawseti(L, arr, index);
        }
        return true;
    }

    // The decoded struct is on top; stores it (or, for a two-field map, its second field) under its key.
    private void Keyed(SprotoField f, int arr)
    {
        int item = lua_gettop(L);
        var sub = f.SubType!;
        // A two-field map is keyed by its first field; otherwise f.Key is the tag of the key field
        // in the item type.
        var keyField = f.IsMap ? sub.Fields[0] : sub.FindTag(f.Key)!;
        PushKey(L, keyField.NameBytes);
        lua_rawget(L, item);
        // Lua raises an error for nil or NaN as a table key, so both are caught here and reported
        // as a SprotoException.
        if (lua_type(L, -1) == TNil || (lua_type(L, -1) == TNumber && double.IsNaN(lua_tonumberx(L, -1, null))))
            throw new SprotoException($"Can't find main index (tag={keyField.Tag}) in [{f.Name}]");
        // For a map, an item with fields "a" and 5 becomes arr.a = 5, and an item without its
        // second field stores nil, which adds no entry. With a main index the whole item is
        // stored. A repeated key keeps the last item.
        if (f.IsMap)
        {
            PushKey(L, sub.Fields[1].NameBytes);
            lua_rawget(L, item);
        }
        else
        {
            lua_pushvalue(L, item);
        }
        lua_rawset(L, arr);
        lua_settop(L, item - 1);
    }
}
