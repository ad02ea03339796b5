using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace Orvex.Framework.Network;

/// <summary>Writes a download's chunks to its temporary file and computes the file's MD5 on a worker, so the main
/// thread only copies each chunk; the part already on disk (a resumed download) is hashed first.</summary>
/// <remarks>The main thread calls <see cref="Append"/> and one of <see cref="CompleteAsync"/>, <see cref="Close"/> or
/// <see cref="Dispose"/>. Chunks are written in order at increasing offsets, so the file always holds a whole prefix of
/// the body. The main thread waits only while the disk is more than <see cref="MaxPendingBytes"/> behind.</remarks>
internal sealed class TempFileWriter : IDisposable
{
    /// <summary>How far the writes may fall behind the chunks received before <see cref="Append"/> waits.</summary>
    public const long MaxPendingBytes = 32L << 20;

    private const int ReadSize = 1 << 20;

    private readonly SafeFileHandle _file;
    private readonly Channel<(byte[] Buffer, int Length)> _chunks =
        Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _gate = new();
    private readonly Task<string> _digest;
    private long _pending;

    /// <summary>Starts the worker; it hashes the first <paramref name="prefix"/> bytes, then writes after them.</summary>
    public TempFileWriter(SafeFileHandle file, long prefix)
    {
        _file = file;
        _digest = Task.Run(() => RunAsync(prefix));
    }

    /// <summary>Queues a copy of the chunk for writing.</summary>
    /// <exception cref="IOException">An earlier write or read of the file failed.</exception>
    public void Append(byte[] data, int length)
    {
        ThrowIfFailed();
        var copy = ArrayPool<byte>.Shared.Rent(length);
        Buffer.BlockCopy(data, 0, copy, 0, length);
        lock (_gate)
        {
            while (_pending > MaxPendingBytes && !_digest.IsCompleted) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(50));
            _pending += length;
        }
        ThrowIfFailed();
        _chunks.Writer.TryWrite((copy, length));
    }

    /// <summary>No more chunks: the task ends, once every queued chunk is written, with the digest of the whole file in
    /// lower-case hexadecimal.</summary>
    public Task<string> CompleteAsync()
    {
        _chunks.Writer.TryComplete();
        return _digest;
    }

    /// <summary>Writes what is queued and stops; waits for that at most <paramref name="wait"/>, then abandons the rest.</summary>
    public void Close(TimeSpan wait)
    {
        _chunks.Writer.TryComplete();
        try
        {
            if (!_digest.Wait(wait)) _cancel.Cancel();
        }
        catch (AggregateException)
        {
            // A failed write was reported where it happened, or the file was abandoned.
        }
    }

    /// <summary>Stops at once; queued chunks are not written and the digest is abandoned.</summary>
    public void Dispose()
    {
        _chunks.Writer.TryComplete();
        _cancel.Cancel();
    }

    private void ThrowIfFailed()
    {
        if (_digest.IsFaulted) throw new IOException(_digest.Exception!.GetBaseException().Message, _digest.Exception.GetBaseException());
    }

    private async Task<string> RunAsync(long prefix)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var token = _cancel.Token;
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            for (long hashed = 0; hashed < prefix;)
            {
                token.ThrowIfCancellationRequested();
                var read = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(ReadSize, prefix - hashed)), hashed);
                if (read <= 0) throw new IOException($"the temporary file ended at {hashed} bytes, before the {prefix} it held");
                md5.AppendData(buffer, 0, read);
                hashed += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        var offset = prefix;
        await foreach (var (chunk, length) in _chunks.Reader.ReadAllAsync(token).ConfigureAwait(false))
        {
            try
            {
                token.ThrowIfCancellationRequested();
                RandomAccess.Write(_file, chunk.AsSpan(0, length), offset);
                md5.AppendData(chunk, 0, length);
                offset += length;
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
                lock (_gate)
                {
                    _pending -= length;
                    Monitor.PulseAll(_gate);
                }
            }
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }
}
