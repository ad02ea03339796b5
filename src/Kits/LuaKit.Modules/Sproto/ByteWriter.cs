using System.Buffers.Binary;

namespace LuaKit.Modules.Sproto;

/// <summary>A growable byte buffer that sproto messages are written into; reused between calls.</summary>
internal sealed class ByteWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; set; }

    public Span<byte> Written => _buffer.AsSpan(0, Length);

    /// <summary>Makes room for <paramref name="count"/> more bytes and returns them.</summary>
    public Span<byte> Extend(int count)
    {
        int need = Length + count;
        if (need > _buffer.Length) Array.Resize(ref _buffer, Math.Max(need, _buffer.Length * 2));
        var span = _buffer.AsSpan(Length, count);
        Length = need;
        return span;
    }

    public void WriteUInt16(int position, int value) => BinaryPrimitives.WriteUInt16LittleEndian(_buffer.AsSpan(position), (ushort)value);
    public void WriteUInt32(int position, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_buffer.AsSpan(position), value);

    public void AppendUInt32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Extend(4), value);
    public void AppendUInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Extend(8), value);
    public void Append(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Extend(bytes.Length));
    public void Append(byte value) => Extend(1)[0] = value;

    /// <summary>Moves bytes within the buffer (the header of a struct closes up on its data part).</summary>
    public void Move(int from, int to, int count) => _buffer.AsSpan(from, count).CopyTo(_buffer.AsSpan(to, count));

    /// <summary>Drops the buffer when one message made it large, so a single big message does not pin memory.</summary>
    public void Trim()
    {
        Length = 0;
        if (_buffer.Length > 1 << 20) _buffer = new byte[256];
    }
}
