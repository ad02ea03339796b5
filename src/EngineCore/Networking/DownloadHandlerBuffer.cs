namespace EngineCore;

/// <summary>Keeps the whole answer in memory.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private MemoryStream _buffer = new();
    private ulong _expected;
    private byte[]? _data;

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _buffer.Write(data, 0, dataLength);
        return true;
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        _expected = contentLength;
        if (contentLength is > 0 and < int.MaxValue && _buffer.Length == 0) _buffer = new MemoryStream((int)contentLength);
    }

    protected override float GetProgress() => IsDone ? 1f : _expected == 0 ? 0f : Math.Min(1f, (float)_buffer.Length / _expected);

    protected override byte[]? GetData() => _data ??= _buffer.ToArray();
}
