using EngineCore;

namespace Sdks.Tests.Support;

/// <summary>Records what a callback received and on which thread it ran.</summary>
internal sealed class Observed<T>
{
    private readonly List<(T Value, bool OnMain, int Thread)> _calls = [];

    public void Add(T value)
    {
        lock (_calls) _calls.Add((value, Engine.IsMainThread, Environment.CurrentManagedThreadId));
    }

    public IReadOnlyList<T> Values { get { lock (_calls) return _calls.Select(c => c.Value).ToArray(); } }

    public int Count { get { lock (_calls) return _calls.Count; } }

    public T Single()
    {
        lock (_calls) return Assert.Single(_calls).Value;
    }

    /// <summary>True when every call ran off the engine's main thread.</summary>
    public bool AllOffMain { get { lock (_calls) return _calls.Count > 0 && _calls.All(c => !c.OnMain); } }

    /// <summary>True when every call ran on the engine's main thread.</summary>
    public bool AllOnMain { get { lock (_calls) return _calls.Count > 0 && _calls.All(c => c.OnMain); } }
}
