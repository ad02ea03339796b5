using System.Collections.Concurrent;

namespace EngineCore.Backends.Headless;

/// <summary>The backend for tests, CI and servers: no window, no sleeping; focus, pause, close and input are
/// simulated, and every frame's drawing is recorded.</summary>
/// <remarks>The simulated window has the design resolution's size. Simulate methods may be called from any thread;
/// their changes apply at the start of the next frame.</remarks>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly ConcurrentQueue<Action<BackendEvents>> _pending = new();
    private readonly ConcurrentQueue<Action<InputState>> _input = new();
    private readonly HeadlessRenderDevice _device;

    /// <summary>Makes the headless backend.</summary>
    public HeadlessBackend()
    {
        _device = new HeadlessRenderDevice(() => (Screen.Width, Screen.Height));
    }

    public string Name => "Headless";

    public IRenderDevice Device => _device;

    public InputState Input { get; } = new();

    /// <summary>Number of frames drawn so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>What the last frame drew, in order.</summary>
    public FrameRecord LastFrame => _device.LastFrame;

    /// <summary>Also draws the screen into a CPU image each frame, so it can be read back (screenshots do this for their frame).</summary>
    public bool RasterizeScreen
    {
        get => _device.RasterizeScreen;
        set => _device.RasterizeScreen = value;
    }

    /// <summary>Reports a focus change at the start of the next frame.</summary>
    public void SimulateFocus(bool focused) => _pending.Enqueue(e => e.Focus = focused);

    /// <summary>Reports a pause (true) or resume (false) at the start of the next frame.</summary>
    public void SimulatePause(bool paused) => _pending.Enqueue(e => e.Pause = paused);

    /// <summary>Reports that the player closed the window.</summary>
    public void SimulateClose() => _pending.Enqueue(e => e.CloseRequested = true);

    /// <summary>Holds (true) or releases a key from the next frame on.</summary>
    public void SimulateKey(KeyCode key, bool held) => _input.Enqueue(s => s.SetKey(key, held));

    /// <summary>Holds (true) or releases a mouse button (0 left, 1 right, 2 middle) from the next frame on.</summary>
    public void SimulateMouseButton(int button, bool held) => _input.Enqueue(s => s.SetButton(button, held));

    /// <summary>Moves the pointer over the window, in design pixels from the top-left corner, from the next frame on.</summary>
    public void SimulatePointer(Vector2 position) => _input.Enqueue(s =>
    {
        s.SetPointer(position);
        s.SetPointerInWindow(true);
    });

    /// <summary>Takes the pointer off the window from the next frame on; its last position stays.</summary>
    public void SimulatePointerLeave() => _input.Enqueue(s => s.SetPointerInWindow(false));

    /// <summary>Turns the wheel by notches in the next frame (positive y: away from the player).</summary>
    public void SimulateWheel(float notches) => _input.Enqueue(s => s.AddWheel(new Vector2(0, notches)));

    /// <summary>Types text in the next frame.</summary>
    public void SimulateTyping(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _input.Enqueue(s =>
        {
            foreach (var rune in text.EnumerateRunes()) s.AddTyped(rune.Value);
        });
    }

    public void Poll(BackendEvents events)
    {
        Screen.SetWindowSize(Screen.Width, Screen.Height);
        Input.BeginFrame();
        while (_input.TryDequeue(out var change)) change(Input);
        Input.EndPoll();
        while (_pending.TryDequeue(out var change)) change(events);
    }

    public void Render(Action drawFrame)
    {
        _device.BeginFrame(ScreenCapture.IsPending);
        try
        {
            FrameDrawing.Run(_device, drawFrame);
        }
        finally
        {
            _device.EndFrame();
        }
        FramesDrawn++;
    }

    public void Dispose() => _device.Dispose();
}
