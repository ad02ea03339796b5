using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Win32.SafeHandles;

namespace Orvex.Framework.Network;

/// <summary>Writes a download's chunks to its temporary file on one worker and computes the file's MD5 on another that
/// reads behind the writes, so the main thread only copies each chunk; the part already on disk (a resumed download) is
/// hashed first.</summary>
/// <remarks>The main thread calls <see cref="Append"/> and one of <see cref="CompleteAsync"/>, <see cref="Close"/> or
/// <see cref="Dispose"/>. Chunks are written in order at increasing offsets, so the file always holds a whole prefix of
/// the body. The main thread waits only while the disk is more than <see cref="MaxPendingBytes"/> behind; the hashing
/// may fall further behind, as it holds nothing in memory.</remarks>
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
    private readonly SemaphoreSlim _written = new(0);
    private readonly Task _writing;
    private readonly Task<string> _digest;
    private long _pending;
    private long _end;

    /// <summary>Starts the workers; the file holds <paramref name="prefix"/> bytes, which are hashed first.</summary>
    public TempFileWriter(SafeFileHandle file, long prefix)
    {
        _file = file;
        _end = prefix;
        _writing = Task.Run(() => WriteAsync(prefix));
        _digest = Task.Run(HashAsync);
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
            while (_pending > MaxPendingBytes && !_writing.IsCompleted) Monitor.Wait(_gate, TimeSpan.FromMilliseconds(50));
            _pending += length;
        }
        ThrowIfFailed();
        _chunks.Writer.TryWrite((copy, length));
    }

    /// <summary>No more chunks: the task ends, once every queued chunk is written and hashed, with the digest of the
    /// whole file in lower-case hexadecimal.</summary>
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
            _writing.Wait(wait);
        }
        catch (AggregateException)
        {
            // A failed write was reported where it happened.
        }
        _cancel.Cancel();
    }

    /// <summary>Stops at once; queued chunks are not written and the digest is abandoned.</summary>
    public void Dispose()
    {
        _chunks.Writer.TryComplete();
        _cancel.Cancel();
    }

    private void ThrowIfFailed()
    {
        var failed = _writing.IsFaulted ? _writing.Exception : _digest.IsFaulted ? _digest.Exception : null;
        if (failed is not null) throw new IOException(failed.GetBaseException().Message, failed.GetBaseException());
    }

    private async Task WriteAsync(long offset)
    {
        try
        {
            await foreach (var (chunk, length) in _chunks.Reader.ReadAllAsync(_cancel.Token).ConfigureAwait(false))
            {
                try
                {
                    _cancel.Token.ThrowIfCancellationRequested();
                    RandomAccess.Write(_file, chunk.AsSpan(0, length), offset);
                    offset += length;
                    Volatile.Write(ref _end, offset);
                    _written.Release();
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
        }
        finally
        {
            // Wakes the hashing for the last time, however the writing ended.
            _written.Release();
        }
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
                var done = _writing.IsCompleted;
                var end = Volatile.Read(ref _end);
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
                    await _writing.ConfigureAwait(false);
                    return Convert.ToHexStringLower(md5.GetHashAndReset());
                }
                await _written.WaitAsync(token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
