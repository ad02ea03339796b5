using System.Buffers;
using EngineCore.Scripting;

namespace EngineCore;

/// <summary>The worker loop of a transfer's body: reads it in chunks of pooled buffers and hands each on (to be posted to
/// the main thread), with at most a window's count of chunks handed on and not yet given back; shared by the engine's
/// web requests and the HTTP kit's transfers.</summary>
/// <remarks>A handed chunk belongs to the taker: it returns the buffer to <see cref="ArrayPool{T}.Shared"/> (or keeps it
/// for longer, a file writer say) and calls <see cref="Release"/> once the chunk no longer counts against the window,
/// from any thread, before or after the body ended.</remarks>
[LuaNoBinding]
public sealed class BodyChunkPump : IDisposable
{
    // How often a worker waiting for room runs its check (whether there is still a main thread to give room back).
    private static readonly TimeSpan s_checkInterval = TimeSpan.FromMilliseconds(250);

    private readonly SemaphoreSlim _window;
    private readonly int _chunkSize;

    /// <summary>A pump reading <paramref name="chunkSize"/> bytes at most per chunk, with at most
    /// <paramref name="window"/> chunks handed on and not yet released.</summary>
    public BodyChunkPump(int chunkSize, int window)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(chunkSize);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(window);
        _chunkSize = chunkSize;
        _window = new SemaphoreSlim(window);
    }

    /// <summary>Reads <paramref name="body"/> to its end, handing each chunk (a pooled buffer and the bytes read into it)
    /// to <paramref name="take"/> on the worker; waits while the window is full.</summary>
    /// <param name="beforeRead">Awaited before each read (room in a file writer, say); null for none.</param>
    /// <param name="whileWaiting">Run every quarter second while the window stays full; it may throw to stop the loop.</param>
    /// <remarks>A failed read returns its buffer to the pool and raises; an empty read ends the loop.</remarks>
    public async Task RunAsync(Stream body, Action<byte[], int> take, CancellationToken token,
        Func<CancellationToken, Task>? beforeRead = null, Action? whileWaiting = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(take);
        while (true)
        {
            if (whileWaiting is null) await _window.WaitAsync(token).ConfigureAwait(false);
            else while (!await _window.WaitAsync(s_checkInterval, token).ConfigureAwait(false)) whileWaiting();
            if (beforeRead is not null) await beforeRead(token).ConfigureAwait(false);
            var buffer = ArrayPool<byte>.Shared.Rent(_chunkSize);
            int read;
            try
            {
                read = await body.ReadAsync(buffer.AsMemory(0, _chunkSize), token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }
            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                return;
            }
            take(buffer, read);
        }
    }

    /// <summary>Any thread: <paramref name="count"/> handed chunks no longer count against the window; nothing once the
    /// pump is disposed.</summary>
    public void Release(int count = 1)
    {
        try
        {
            _window.Release(count);
        }
        catch (ObjectDisposedException)
        {
            // The body has ended; nobody waits for room any more.
        }
    }

    /// <summary>Ends the window; later releases do nothing.</summary>
    public void Dispose() => _window.Dispose();
}
