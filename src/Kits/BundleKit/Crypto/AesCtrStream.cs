namespace BundleKit;

/// <summary>A read-only view of a counter-mode enciphered stream as plain bytes; seekable when the inner stream is.</summary>
internal sealed class AesCtrStream(Stream inner, AesCtrCipher cipher) : Stream
{
    // Small enough to stay in the processor's nearest caches between the inner read and the decipher.
    private const int ChunkSize = 64 * 1024;

    private long _position = inner.CanSeek ? inner.Position : 0;
    private byte[]? _chunk;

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

    // The inner stream's bytes go through a cache-sized chunk and are deciphered from there into the caller's buffer,
    // so the caller's memory is written once instead of copied into and then deciphered in place.
    public override int Read(Span<byte> buffer)
    {
        // A bundle taken out of the pack arrives in memory: its bytes are deciphered from there, with no copy at all.
        if (inner is MemoryStream memory && memory.TryGetBuffer(out var held) && !held.AsSpan().Overlaps(buffer))
        {
            var start = (int)Math.Min(memory.Position, held.Count);
            var count = Math.Min(held.Count - start, buffer.Length);
            cipher.Apply(held.AsSpan(start, count), buffer[..count], _position);
            memory.Position = start + count;
            _position += count;
            return count;
        }
        var chunk = _chunk ??= new byte[ChunkSize];
        var done = 0;
        while (done < buffer.Length)
        {
            var wanted = Math.Min(ChunkSize, buffer.Length - done);
            var read = inner.Read(chunk, 0, wanted);
            if (read == 0) break;
            cipher.Apply(chunk.AsSpan(0, read), buffer.Slice(done, read), _position);
            _position += read;
            done += read;
            // A short read means the inner stream has nothing more ready; the caller asks again.
            if (read < wanted) break;
        }
        return done;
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
