using System.Collections.Concurrent;
using EngineCore.Scripting;

namespace EngineCore;

/// <summary>Work that worker threads hand to the main thread; a pump in the engine's frame loop runs it in the order posted.</summary>
/// <remarks>Post from any thread. A pass runs only what was queued before it began, so work posted by work runs in the
/// next frame and a flood of posts cannot hold up a frame forever. Work owned by an engine that is not the running one
/// (one that has stopped) is dropped. A failing item goes to the failure handler and the rest still run. Plumbing for the
/// engine and the kits, so scripts cannot reach it.</remarks>
[LuaNoBinding]
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(Engine Owner, Action Work)> _queue = new();
    private readonly Lock _lock = new();
    private readonly int _pumpOrder;
    private readonly string _noEngine;
    private readonly string _offMainThread;
    private readonly Action<Exception> _failed;
    private Engine? _pumpEngine;

    /// <summary>Makes a queue whose pump runs at <paramref name="pumpOrder"/>; the messages explain the two ways to misuse it.</summary>
    public MainThreadQueue(int pumpOrder, string noEngineMessage, string offMainThreadMessage, Action<Exception> failed)
    {
        _pumpOrder = pumpOrder;
        _noEngine = noEngineMessage;
        _offMainThread = offMainThreadMessage;
        _failed = failed;
    }

    /// <summary>Queues work for the pump of the engine that owns it.</summary>
    public void Post(Engine owner, Action work) => _queue.Enqueue((owner, work));

    /// <summary>Makes sure the current engine runs the pump and returns that engine; an engine's first call must come from its main thread.</summary>
    public Engine EnsurePump()
    {
        var engine = Engine.CurrentOrNull ?? throw new InvalidOperationException(_noEngine);
        lock (_lock)
        {
            if (_pumpEngine == engine) return engine;
            if (!Engine.IsMainThread) throw new InvalidOperationException(_offMainThread);
            engine.AddPump(_pumpOrder, Drain);
            _pumpEngine = engine;
        }
        return engine;
    }

    private void Drain()
    {
        var engine = Engine.CurrentOrNull;
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            if (item.Owner != engine) continue;
            try
            {
                item.Work();
            }
            catch (Exception ex)
            {
                _failed(ex);
            }
        }
    }
}
