using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Orvex.Framework.Network;

/// <summary>Computes the MD5 of a file on a worker while the main thread is still writing it: the worker reads the
/// bytes behind the writer through the same handle and never holds the body in memory.</summary>
/// <remarks>The writer calls <see cref="Advance"/> after each write and <see cref="CompleteAsync"/> after the last;
/// the file must be written unbuffered, so every byte counted is readable. <see cref="Dispose"/> abandons the digest.</remarks>
internal sealed class FileHasher : IDisposable
{
    private const int ReadSize = 1 << 20;

    private readonly SafeFileHandle _file;
    private readonly SemaphoreSlim _more = new(0);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task<string> _digest;
    private long _available;
    private long _final = -1;

    /// <summary>Starts hashing the first <paramref name="available"/> bytes (a resumed download's part on disk).</summary>
    public FileHasher(SafeFileHandle file, long available)
    {
        _file = file;
        _available = available;
        _digest = Task.Run(RunAsync);
    }

    /// <summary>The file now holds <paramref name="length"/> bytes to hash.</summary>
    public void Advance(long length)
    {
        Volatile.Write(ref _available, length);
        _more.Release();
    }

    /// <summary>The file is complete at <paramref name="length"/> bytes; the task ends with the digest in lower-case hexadecimal.</summary>
    public Task<string> CompleteAsync(long length)
    {
        Volatile.Write(ref _final, length);
        Advance(length);
        return _digest;
    }

    public void Dispose() => _cancel.Cancel();

    private async Task<string> RunAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        try
        {
            long hashed = 0;
            while (true)
            {
                var available = Volatile.Read(ref _available);
                while (hashed < available)
                {
                    _cancel.Token.ThrowIfCancellationRequested();
                    var read = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(ReadSize, available - hashed)), hashed);
                    if (read <= 0) throw new IOException($"the file ended at {hashed} bytes, before the {available} written");
                    md5.AppendData(buffer, 0, read);
                    hashed += read;
                }
                var final = Volatile.Read(ref _final);
                if (final >= 0 && hashed >= final) return Convert.ToHexStringLower(md5.GetHashAndReset());
                await _more.WaitAsync(_cancel.Token).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
