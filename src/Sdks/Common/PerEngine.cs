using EngineCore;

namespace Sdks;

/// <summary>State a stand-in keeps for one run of the engine, as a real SDK keeps it for one process.</summary>
/// <remarks>Any thread. A new engine (the game started again) gets fresh state, which reloads what was kept on disk.</remarks>
internal sealed class PerEngine<T> : IResettable where T : class
{
    private readonly Func<T> _make;
    private readonly object _lock = new();
    private Engine? _engine;
    private T? _value;

    public PerEngine(Func<T> make)
    {
        _make = make;
        StandInRegistry.Track(this);
    }

    public T Value
    {
        get
        {
            var engine = Engine.CurrentOrNull;
            lock (_lock)
            {
                if (_value is null || !ReferenceEquals(engine, _engine))
                {
                    _engine = engine;
                    _value = _make();
                }
                return _value;
            }
        }
    }

    public void Reset()
    {
        lock (_lock) _value = null;
    }
}
