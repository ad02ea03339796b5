namespace Orvex.BundleTool;

/// <summary>A write-only pass-through that reports how many bytes went through, at most once a second, so writing a
/// large bundle shows progress as reading its files does.</summary>
internal sealed class ProgressStream(Stream inner, Action<long> report) : Stream
{
    private long _written;
    private DateTime _lastReport = DateTime.UtcNow;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _written;
    public override long Position { get => _written; set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        inner.Write(buffer);
        _written += buffer.Length;
        if (DateTime.UtcNow - _lastReport < TimeSpan.FromSeconds(1)) return;
        report(_written);
        _lastReport = DateTime.UtcNow;
    }

    public override void Flush() => inner.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
