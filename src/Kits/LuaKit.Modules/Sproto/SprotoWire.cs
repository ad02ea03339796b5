using System.Buffers.Binary;

namespace LuaKit.Modules.Sproto;

/// <summary>Reads the fields of one encoded sproto struct without a schema: each field's tag and either its small
/// value (kept in the field part) or the place of its bytes in the data part.</summary>
internal static class SprotoWire
{
    /// <summary>One field read from a struct; <see cref="Value"/> is -1 when the value sits in the data part.</summary>
    public readonly record struct Field(int Tag, long Value, int Offset, int Length);

    /// <summary>Reads the struct at the start of <paramref name="message"/>; false when it is malformed.</summary>
    /// <param name="message">The bytes that start with the struct.</param>
    /// <param name="fields">Receives the struct's fields.</param>
    /// <param name="consumed">The bytes the struct takes (header, field part and data part).</param>
    public static bool TryRead(ReadOnlySpan<byte> message, List<Field> fields, out int consumed)
    {
        fields.Clear();
        consumed = 0;
        if (!FieldReader.TryStart(message, out var reader)) return false;
        while (reader.MoveNext()) fields.Add(reader.Current);
        if (reader.Malformed) return false;
        consumed = reader.Consumed;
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
            if (!TryChunk(array, ref at, out int offset, out int length)) return false;
            items.Add((baseOffset + offset, length));
        }
        return true;
    }

    /// <summary>Reads the 4-byte length at <paramref name="at"/> and the bytes after it, moving <paramref name="at"/>
    /// past them; false when either runs past the end of <paramref name="s"/>.</summary>
    public static bool TryChunk(ReadOnlySpan<byte> s, ref int at, out int offset, out int length)
    {
        offset = length = 0;
        if (s.Length - at < 4) return false;
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
        if (size > (uint)(s.Length - at - 4)) return false;
        offset = at + 4;
        length = (int)size;
        at = offset + length;
        return true;
    }

    /// <summary>Walks the fields of one encoded struct in place, in the order they are stored.</summary>
    public ref struct FieldReader
    {
        private readonly ReadOnlySpan<byte> _message;
        private readonly int _count;
        private int _index, _data, _tag;

        private FieldReader(ReadOnlySpan<byte> message, int count)
        {
            _message = message;
            _count = count;
            _data = 2 + count * 2;
            _tag = -1;
        }

        /// <summary>Starts at the struct at the start of <paramref name="message"/>; false when its header or field
        /// part is cut short.</summary>
        public static bool TryStart(ReadOnlySpan<byte> message, out FieldReader reader)
        {
            reader = default;
            if (message.Length < 2) return false;
            int fn = BinaryPrimitives.ReadUInt16LittleEndian(message);
            if (message.Length < 2 + fn * 2) return false;
            reader = new FieldReader(message, fn);
            return true;
        }

        /// <summary>The field the last <see cref="MoveNext"/> read.</summary>
        public Field Current { get; private set; }

        /// <summary>True when the walk stopped at a field whose bytes run past the message.</summary>
        public bool Malformed { get; private set; }

        /// <summary>The bytes read so far; once the walk ends without <see cref="Malformed"/>, the whole struct's.</summary>
        public readonly int Consumed => _data;

        /// <summary>Reads the next field; false at the end of the field part or when the message is malformed.</summary>
        public bool MoveNext()
        {
            while (_index < _count)
            {
                int value = BinaryPrimitives.ReadUInt16LittleEndian(_message[(2 + _index++ * 2)..]);
                _tag++;
                if ((value & 1) != 0)
                {
                    // An odd entry skips tags.
                    _tag += value / 2;
                    continue;
                }
                value = value / 2 - 1;
                if (value >= 0)
                {
                    Current = new Field(_tag, value, 0, 0);
                    return true;
                }
                if (!TryChunk(_message, ref _data, out int offset, out int length))
                {
                    Malformed = true;
                    return false;
                }
                Current = new Field(_tag, -1, offset, length);
                return true;
            }
            return false;
        }
    }
}
