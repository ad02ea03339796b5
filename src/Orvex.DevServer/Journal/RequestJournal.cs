namespace Orvex.DevServer;

/// <summary>What the game routes received, for tests: the most recent requests and how many ran at once.</summary>
/// <remarks>Thread-safe. Keeps the last <see cref="Capacity"/> requests so a long-running server does not grow.</remarks>
public sealed class RequestJournal
{
    /// <summary>How many requests the journal keeps.</summary>
    public const int Capacity = 1000;

    private readonly Lock _lock = new();
    private readonly Queue<RecordedRequest> _entries = new();
    private readonly Dictionary<DevServerRoute, (int Now, int Peak)> _inFlight = [];

    /// <summary>The kept requests of every route, oldest first, in the order they finished.</summary>
    public IReadOnlyList<RecordedRequest> Entries
    {
        get { lock (_lock) return _entries.ToArray(); }
    }

    /// <summary>The kept requests of one route, oldest first.</summary>
    public IReadOnlyList<RecordedRequest> Of(DevServerRoute route)
    {
        lock (_lock) return _entries.Where(e => e.Route == route).ToArray();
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
            _entries.Enqueue(request);
            while (_entries.Count > Capacity) _entries.Dequeue();
        }
    }
}
