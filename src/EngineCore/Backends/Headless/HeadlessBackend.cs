using System.Collections.Concurrent;

namespace EngineCore.Backends.Headless;

/// <summary>The backend for tests, CI and servers: no window, no sleeping; focus, pause and close are simulated.</summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly ConcurrentQueue<Action<BackendEvents>> _pending = new();

    public string Name => "Headless";

    /// <summary>Number of frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Reports a focus change at the start of the next frame.</summary>
    public void SimulateFocus(bool focused) => _pending.Enqueue(e => e.Focus = focused);

    /// <summary>Reports a pause (true) or resume (false) at the start of the next frame.</summary>
    public void SimulatePause(bool paused) => _pending.Enqueue(e => e.Pause = paused);

    /// <summary>Reports that the player closed the window.</summary>
    public void SimulateClose() => _pending.Enqueue(e => e.CloseRequested = true);

    public void Poll(BackendEvents events)
    {
        while (_pending.TryDequeue(out var change)) change(events);
    }

    public void Render(Action drawFrame)
    {
        drawFrame();
        FramesDrawn++;
    }

    public void Dispose() { }
}
