using System.Buffers;
using System.Threading.Channels;
using EngineCore.Scripting;
using Microsoft.Win32.SafeHandles;

namespace EngineCore;

/// <summary>Writes a download's chunks to a file on a worker thread, in the order handed over, at increasing offsets,
/// so a download handler's work per chunk on the main thread is a hand-over.</summary>
/// <remarks>The handler calls <see cref="Append"/>, <see cref="Complete"/> and <see cref="Close"/> on the main thread;
/// <see cref="Dispose"/> and the other members may be used from any thread. <see cref="Append"/> never waits: a handler that
/// names this writer as its <c>Writer</c> makes the transfer read no further ahead than the writer's backlog allows, and
/// the body's end waits for every write. The file always holds a whole prefix of what was handed over. Plumbing for
/// download handlers, not reachable from scripts.</remarks>
[LuaNoBinding]
public sealed class DownloadFileWriter : IDisposable
{
    // The engine's chunk now being handed to a handler on this thread, which Append keeps instead of copying.
    [ThreadStatic]
    [ProcessConstant("a per-thread loan that lasts one handler call")]
    private static byte[]? t_lent;
    [ThreadStatic]
    [ProcessConstant("a per-thread loan that lasts one handler call")]
    private static Action? t_lentRelease;
    [ThreadStatic]
    [ProcessConstant("a per-thread loan that lasts one handler call")]
    private static bool t_kept;

    private readonly SafeFileHandle _file;
    private readonly Channel<(byte[] Buffer, int Length, Action? Release)> _chunks =
        Channel.CreateUnbounded<(byte[], int, Action?)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource _wrote = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _position;
    private long _pending;

    /// <summary>Starts the worker; the first chunk goes to <paramref name="offset"/>. The caller keeps the handle open
    /// until the writer has ended.</summary>
    public DownloadFileWriter(SafeFileHandle file, long offset)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        _file = file;
        _position = offset;
        _ = Task.Run(() => RunAsync(offset));
    }

    /// <summary>Where the bytes on disk end: the first offset plus every byte written so far.</summary>
    public long Position => Volatile.Read(ref _position);

    /// <summary>Bytes handed over and not yet written.</summary>
    public long Pending => Interlocked.Read(ref _pending);

    /// <summary>Ends once the worker has stopped: with success after <see cref="Complete"/> once every chunk is written,
    /// faulted when a write failed, cancelled after <see cref="Dispose"/> or a <see cref="Close"/> that ran out of time.</summary>
    public Task Completion => _done.Task;

    /// <summary>Ends at the next write, or when the worker stops; read it before checking <see cref="Position"/> to wait
    /// for more.</summary>
    public Task NextWrite => Volatile.Read(ref _wrote).Task;

    /// <summary>Queues the chunk: the engine's own chunk is kept rather than copied (so change no chunk after handing
    /// it over), any other is copied.</summary>
    /// <exception cref="IOException">An earlier write failed.</exception>
    /// <exception cref="InvalidOperationException">The writer was completed, closed or disposed.</exception>
    public void Append(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);
        ThrowIfFailed();
        if (length == 0) return;
        Interlocked.Add(ref _pending, length);
        if (ReferenceEquals(data, t_lent))
        {
            var release = t_lentRelease;
            t_lent = null;
            if (_chunks.Writer.TryWrite((data, length, release)))
            {
                t_kept = true;
                return;
            }
        }
        else
        {
            var copy = ArrayPool<byte>.Shared.Rent(length);
            Buffer.BlockCopy(data, 0, copy, 0, length);
            if (_chunks.Writer.TryWrite((copy, length, null))) return;
            ArrayPool<byte>.Shared.Return(copy);
        }
        Interlocked.Add(ref _pending, -length);
        ThrowIfFailed();
        throw new InvalidOperationException("The download's file writer takes no more chunks: it was completed or closed.");
    }

    /// <summary>No more chunks; returns <see cref="Completion"/>. Calling it again does nothing more.</summary>
    public Task Complete()
    {
        _chunks.Writer.TryComplete();
        return _done.Task;
    }

    /// <summary>Writes what is queued and stops; waits for that at most <paramref name="wait"/>, then abandons the rest.</summary>
    public void Close(TimeSpan wait)
    {
        _chunks.Writer.TryComplete();
        try
        {
            _done.Task.Wait(wait);
        }
        catch (AggregateException)
        {
            // A failed write was reported to the handler where it happened.
        }
        _cancel.Cancel();
    }

    /// <summary>Stops at once: queued chunks are not written.</summary>
    public void Dispose()
    {
        _chunks.Writer.TryComplete();
        _cancel.Cancel();
    }

    /// <summary>Main thread, around handing the engine's chunk (a pooled buffer) to a handler: a writer may keep it, and
    /// then returns it to the pool and calls <paramref name="release"/> once it is written or dropped.</summary>
    internal static void Lend(byte[] chunk, Action release)
    {
        t_lent = chunk;
        t_lentRelease = release;
        t_kept = false;
    }

    /// <summary>Ends the loan; true when a writer kept the chunk.</summary>
    internal static bool EndLoan()
    {
        var kept = t_kept;
        t_lent = null;
        t_lentRelease = null;
        t_kept = false;
        return kept;
    }

    /// <summary>Waits until no more than <paramref name="limit"/> bytes are queued, or the worker has stopped.</summary>
    internal async Task WaitForRoomAsync(long limit, CancellationToken token)
    {
        while (true)
        {
            var next = NextWrite;
            if (Pending <= limit || _done.Task.IsCompleted) return;
            await next.WaitAsync(token).ConfigureAwait(false);
        }
    }

    private void ThrowIfFailed()
    {
        if (_done.Task.Exception?.GetBaseException() is { } failed) throw new IOException(failed.Message, failed);
    }

    private async Task RunAsync(long offset)
    {
        var token = _cancel.Token;
        try
        {
            await foreach (var (chunk, length, release) in _chunks.Reader.ReadAllAsync(token).ConfigureAwait(false))
            {
                try
                {
                    token.ThrowIfCancellationRequested();
                    RandomAccess.Write(_file, chunk.AsSpan(0, length), offset);
                    offset += length;
                    Volatile.Write(ref _position, offset);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                    Interlocked.Add(ref _pending, -length);
                    release?.Invoke();
                    Signal();
                }
            }
            _done.TrySetResult();
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            _done.TrySetCanceled(token);
        }
        catch (Exception ex)
        {
            _done.TrySetException(ex);
        }
        finally
        {
            // Chunks queued now will never be written: later ones are refused, these go back to the pool.
            _chunks.Writer.TryComplete();
            while (_chunks.Reader.TryRead(out var left))
            {
                ArrayPool<byte>.Shared.Return(left.Buffer);
                Interlocked.Add(ref _pending, -left.Length);
                left.Release?.Invoke();
            }
            // After the outcome is set, so a waiter that wakes here sees the worker stopped.
            Signal();
        }
    }

    private void Signal() =>
        Interlocked.Exchange(ref _wrote, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
}
