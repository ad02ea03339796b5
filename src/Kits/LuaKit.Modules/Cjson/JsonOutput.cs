using System.Runtime.CompilerServices;
using System.Text;

namespace LuaKit.Modules.Cjson;

/// <summary>A growable byte buffer that encoders write JSON text into.</summary>
internal sealed class JsonOutput
{
    private byte[] _bytes;
    private int _length;

    public JsonOutput(int capacity = 256) => _bytes = new byte[capacity];

    public int Length => _length;

    public ReadOnlySpan<byte> Written => new(_bytes, 0, _length);

    public void Clear() => _length = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(byte b)
    {
        if (_length == _bytes.Length) Grow(1);
        _bytes[_length++] = b;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(ReadOnlySpan<byte> s)
    {
        if (_bytes.Length - _length < s.Length) Grow(s.Length);
        s.CopyTo(Free);
        _length += s.Length;
    }

    public void AddAscii(string s)
    {
        if (_bytes.Length - _length < s.Length) Grow(s.Length);
        _length += Encoding.ASCII.GetBytes(s, Free);
    }

    /// <summary>Room for <paramref name="n"/> bytes; write them into the span and then call <see cref="Advance"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Span<byte> Reserve(int n)
    {
        if (_bytes.Length - _length < n) Grow(n);
        return Free;
    }

    // The unwritten rest (the span constructor, not AsSpan: that extension lives in an assembly a fresh process
    // would otherwise load on its first encode).
    private Span<byte> Free => new(_bytes, _length, _bytes.Length - _length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(int n) => _length += n;

    private void Grow(int need)
    {
        long size = Math.Max((long)_bytes.Length * 2, (long)_length + need);
        if (size > Array.MaxLength) size = Math.Max(Array.MaxLength, _length + need);
        Array.Resize(ref _bytes, checked((int)size));
    }
}
