namespace Orvex.DevServer;

/// <summary>The faults set on the server's routes; settable from code and from the loopback admin endpoint.</summary>
/// <remarks>Thread-safe: tests set faults while requests run.</remarks>
public sealed class FaultInjector
{
    private readonly Lock _lock = new();
    private readonly Dictionary<DevServerRoute, (Fault Fault, int Left)> _faults = [];

    /// <summary>Gives a route a fault, replacing the one it had.</summary>
    public void Set(DevServerRoute route, Fault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        if (!Enum.IsDefined(route)) throw new ArgumentException($"Fault: unknown route {(int)route}.", nameof(route));
        fault.Validate();
        lock (_lock) _faults[route] = (fault, fault.Times);
    }

    /// <summary>Makes a route sound again.</summary>
    public void Clear(DevServerRoute route)
    {
        lock (_lock) _faults.Remove(route);
    }

    /// <summary>Makes every route sound again.</summary>
    public void ClearAll()
    {
        lock (_lock) _faults.Clear();
    }

    /// <summary>The fault a route has now, or null.</summary>
    public Fault? Get(DevServerRoute route)
    {
        lock (_lock) return _faults.TryGetValue(route, out var entry) ? entry.Fault : null;
    }

    /// <summary>The fault for one request on a route, counting it against the fault's times.</summary>
    internal Fault? Take(DevServerRoute route)
    {
        lock (_lock)
        {
            if (!_faults.TryGetValue(route, out var entry)) return null;
            if (entry.Fault.Times > 0)
            {
                if (entry.Left <= 1) _faults.Remove(route);
                else _faults[route] = (entry.Fault, entry.Left - 1);
            }
            return entry.Fault;
        }
    }
}
