using System.Buffers.Binary;

namespace LuaKit.Modules.Sproto;

/// <summary>Reads the fields of one encoded sproto struct without a schema: each field's tag and either its small
/// value (kept in the field part) or the place of its bytes in the data part.</summary>
internal static class SprotoWire
{
    /// <summary>One field read from a struct; <see cref="Value"/> is -1 when the value sits in the data part.</summary>
    public readonly record struct Field(int Tag, long Value, int Offset, int Length);

    /// <summary>Reads the struct at the start of <paramref name="message"/>; false when it is malformed.</summary>
    /// <param name="consumed">The bytes the struct takes (header, field part and data part).</param>
    public static bool TryRead(ReadOnlySpan<byte> message, List<Field> fields, out int consumed)
    {
        fields.Clear();
        consumed = 0;
        if (message.Length < 2) return false;
        int fn = BinaryPrimitives.ReadUInt16LittleEndian(message);
        int data = 2 + fn * 2;
        if (message.Length < data) return false;
        int tag = -1;
        for (int i = 0; i < fn; i++)
        {
            int value = BinaryPrimitives.ReadUInt16LittleEndian(message[(2 + i * 2)..]);
            tag++;
            if ((value & 1) != 0)
            {
                tag += value / 2;
                continue;
            }
            value = value / 2 - 1;
            if (value >= 0)
            {
                fields.Add(new Field(tag, value, 0, 0));
                continue;
            }
            if (message.Length - data < 4) return false;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(message[data..]);
            if (size > (uint)(message.Length - data - 4)) return false;
            fields.Add(new Field(tag, -1, data + 4, (int)size));
            data += 4 + (int)size;
        }
        consumed = data;
        return true;
    }

    /// <summary>The integer of a field: its small value, or 4 or 8 little-endian bytes of the data part.</summary>
    public static bool TryInteger(ReadOnlySpan<byte> message, Field f, out long value)
    {
        value = f.Value;
        if (f.Value >= 0) return true;
        var bytes = message.Slice(f.Offset, f.Length);
        if (bytes.Length == 4) { value = BinaryPrimitives.ReadInt32LittleEndian(bytes); return true; }
        if (bytes.Length == 8) { value = BinaryPrimitives.ReadInt64LittleEndian(bytes); return true; }
        return false;
    }

    /// <summary>Splits an array of strings or structs (each a 4-byte length and its bytes) into its items.</summary>
    public static bool TryItems(ReadOnlySpan<byte> array, List<(int Offset, int Length)> items, int baseOffset = 0)
    {
        items.Clear();
        int at = 0;
        while (at < array.Length)
        {
            if (array.Length - at < 4) return false;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(array[at..]);
            if (size > (uint)(array.Length - at - 4)) return false;
            items.Add((baseOffset + at + 4, (int)size));
            at += 4 + (int)size;
        }
        return true;
    }
}
