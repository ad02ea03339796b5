namespace Orvex.DevServer;

/// <summary>What the game routes received, for tests: the most recent requests and how many ran at once.</summary>
/// <remarks>Thread-safe. Keeps the last <see cref="Capacity"/> requests within <see cref="MaxBytes"/> of memory, and
/// of a large body only its first <see cref="MaxBodyChars"/> characters, so a long-running server does not grow.</remarks>
public sealed class RequestJournal
{
    /// <summary>How many requests the journal keeps at most.</summary>
    public const int Capacity = 1000;

    /// <summary>How much of a body a kept request holds at most, in characters.</summary>
    public const int MaxBodyChars = 16 * 1024;

    // What a kept request costs besides its texts: the record, the queue slot and the string headers.
    private const int EntryOverheadBytes = 128;

    private readonly Lock _lock = new();
    private readonly Queue<(RecordedRequest Request, long Bytes)> _entries = new();
    private readonly Dictionary<DevServerRoute, (int Now, int Peak)> _inFlight = [];
    private long _bytes;

    /// <summary>Makes a journal that keeps at most <paramref name="maxBytes"/> of requests.</summary>
    public RequestJournal(long maxBytes = DevServerOptions.DefaultJournalBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        MaxBytes = maxBytes;
    }

    /// <summary>The memory the kept requests may take, in bytes (their texts counted as UTF-16).</summary>
    public long MaxBytes { get; }

    /// <summary>The memory the kept requests take now, in bytes, as <see cref="MaxBytes"/> counts it.</summary>
    public long Bytes
    {
        get { lock (_lock) return _bytes; }
    }

    /// <summary>The kept requests of every route, oldest first, in the order they finished.</summary>
    public IReadOnlyList<RecordedRequest> Entries
    {
        get { lock (_lock) return _entries.Select(e => e.Request).ToArray(); }
    }

    /// <summary>The kept requests of one route, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Of(DevServerRoute route)
    {
        lock (_lock) return _entries.Select(e => e.Request).Where(e => e.Route == route).ToArray();
    }

    /// <summary>The most requests of a route that were in progress at the same time since the last <see cref="Clear"/>.</summary>
    public int PeakInFlight(DevServerRoute route)
    {
        lock (_lock) return _inFlight.TryGetValue(route, out var count) ? count.Peak : 0;
    }

    /// <summary>Forgets the kept requests and the peaks.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _bytes = 0;
            foreach (var route in _inFlight.Keys.ToArray()) _inFlight[route] = (_inFlight[route].Now, _inFlight[route].Now);
        }
    }

    internal void Begin(DevServerRoute route)
    {
        lock (_lock)
        {
            var (now, peak) = _inFlight.GetValueOrDefault(route);
            _inFlight[route] = (now + 1, Math.Max(peak, now + 1));
        }
    }

    internal void End(RecordedRequest request)
    {
        lock (_lock)
        {
            var (now, peak) = _inFlight.GetValueOrDefault(request.Route);
            _inFlight[request.Route] = (Math.Max(0, now - 1), peak);
            var size = SizeOf(request);
            _entries.Enqueue((request, size));
            _bytes += size;
            while (_entries.Count > Capacity || (_bytes > MaxBytes && _entries.Count > 0)) _bytes -= _entries.Dequeue().Bytes;
        }
    }

    /// <summary>The body as the journal keeps it: UTF-8 text, cut after <see cref="MaxBodyChars"/> characters.</summary>
    internal static string KeptBody(ReadOnlySpan<byte> body)
    {
        // A UTF-8 character is at most 4 bytes, so this many bytes hold the kept characters.
        var text = System.Text.Encoding.UTF8.GetString(body[..Math.Min(body.Length, MaxBodyChars * 4)]);
        return text.Length > MaxBodyChars ? text[..MaxBodyChars] : text;
    }

    private static long SizeOf(RecordedRequest request) =>
        EntryOverheadBytes + 2L * (request.Method.Length + request.PathAndQuery.Length + (request.Range?.Length ?? 0) + request.Body.Length);
}
