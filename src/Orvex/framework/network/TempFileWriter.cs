using System.Buffers;
using System.Security.Cryptography;
using EngineCore;
using Microsoft.Win32.SafeHandles;

namespace Orvex.Framework.Network;

/// <summary>Writes a download's chunks to its temporary file through the engine's <see cref="DownloadFileWriter"/> and
/// computes the file's MD5 on a worker that reads behind the writes, so the main thread only copies each chunk; the part
/// already on disk (a resumed download) is hashed first.</summary>
/// <remarks>The main thread calls <see cref="Append"/> and one of <see cref="CompleteAsync"/>, <see cref="Close"/> or
/// <see cref="Dispose"/>. The handler names <see cref="File"/> as its writer, so the transfer, not the main thread, waits
/// while the disk is behind; the hashing may fall further behind, as it holds nothing in memory.</remarks>
internal sealed class TempFileWriter : IDisposable
{
    private const int ReadSize = 1 << 20;

    private readonly SafeFileHandle _file;
    private readonly DownloadFileWriter _writer;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<string> _digest;

    /// <summary>Starts the workers; the file holds <paramref name="prefix"/> bytes, which are hashed first.</summary>
    public TempFileWriter(SafeFileHandle file, long prefix)
    {
        _file = file;
        _writer = new DownloadFileWriter(file, prefix);
        _digest = Task.Run(HashAsync);
    }

    /// <summary>The writer of the chunks, for the download handler to name as its own.</summary>
    public DownloadFileWriter File => _writer;

    /// <summary>Queues a copy of the chunk for writing.</summary>
    /// <exception cref="IOException">An earlier write or read of the file failed.</exception>
    public void Append(byte[] data, int length)
    {
        if (_digest.Exception?.GetBaseException() is { } failed) throw new IOException(failed.Message, failed);
        _writer.Append(data, length);
    }

    /// <summary>No more chunks: the task ends, once every queued chunk is written and hashed, with the digest of the
    /// whole file in lower-case hexadecimal.</summary>
    public Task<string> CompleteAsync()
    {
        _writer.Complete();
        return _digest;
    }

    /// <summary>Writes what is queued and stops; waits for that at most <paramref name="wait"/>, then abandons the rest.</summary>
    public void Close(TimeSpan wait)
    {
        _writer.Close(wait);
        _cancel.Cancel();
    }

    /// <summary>Stops at once; queued chunks are not written and the digest is abandoned.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        _cancel.Cancel();
    }

    private async Task<string> HashAsync()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var token = _cancel.Token;
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            long hashed = 0;
            while (true)
            {
                // In this order: a write after the position was read completes the signal already taken.
                var next = _writer.NextWrite;
                var done = _writer.Completion.IsCompleted;
                var end = _writer.Position;
                while (hashed < end)
                {
                    token.ThrowIfCancellationRequested();
                    var read = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(ReadSize, end - hashed)), hashed);
                    if (read <= 0) throw new IOException($"the temporary file ended at {hashed} bytes, before the {end} written");
                    md5.AppendData(buffer, 0, read);
                    hashed += read;
                }
                if (done)
                {
                    await _writer.Completion.ConfigureAwait(false);
                    return Convert.ToHexStringLower(md5.GetHashAndReset());
                }
                await next.WaitAsync(token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
