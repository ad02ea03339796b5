namespace BundleKit;

/// <summary>A read-only view of a counter-mode enciphered stream as plain bytes; seekable when the inner stream is.</summary>
internal sealed class AesCtrStream(Stream inner, AesCtrCipher cipher) : Stream
{
    private long _position = inner.CanSeek ? inner.Position : 0;

    public override bool CanRead => true;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var read = inner.Read(buffer);
        cipher.Apply(buffer[..read], _position);
        _position += read;
        return read;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        _position = inner.Seek(offset, origin);
        return _position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException("A deciphering stream is read-only.");

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException("A deciphering stream is read-only.");

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
            cipher.Dispose();
        }
        base.Dispose(disposing);
    }
}
