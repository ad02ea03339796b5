using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EngineCore.Backends.Raylib;

/// <summary>The desktop window on raylib: a resizable window the design resolution is letterboxed into, vsync as
/// the engine sets it, minimise and focus as pause and focus events, keyboard, mouse and wheel, and the close button.</summary>
/// <remarks>Main thread only; one window per process at a time. The constructor refuses with <see cref="InvalidOperationException"/>
/// when no display is reachable, because raylib would kill the process.</remarks>
public sealed unsafe class RaylibBackend : IPlatformBackend, IAudioBackend
{
    // Quads per vertex buffer and buffers in rotation: big batches, and a buffer is never refilled while the GPU still reads it.
    private const int BatchQuads = 32768;
    private const int BatchBuffers = 3;
    [ProcessConstant("the process's one window, kept between engines on purpose")]
    private static RaylibBackend? s_open;
    [ProcessConstant("the process's one window, kept between engines on purpose")]
    private static bool s_windowKept;
    private readonly RaylibRenderDevice _device = new();
    private bool _focused = true;
    private bool _minimised;
    private int _vsync;
    private bool _disposed;
    private RenderBatch* _batch;

    /// <summary>Opens the window, or takes over the one an earlier backend kept open (<see cref="KeepWindowBetweenEngines"/>).</summary>
    /// <exception cref="InvalidOperationException">No display can be reached, another window is open, or raylib could not open one.</exception>
    public RaylibBackend(RaylibWindowOptions? options = null)
    {
        options ??= new RaylibWindowOptions();
        if (DisplayProbe.WhyUnavailable() is { } reason) throw new InvalidOperationException($"The game window cannot open. {reason}");
        if (s_open is not null) throw new InvalidOperationException("A game window is already open in this process; close it first.");
        if (options.Width < 1 || options.Height < 1) throw new ArgumentOutOfRangeException(nameof(options), $"The window needs a positive size, not {options.Width} x {options.Height}.");
        _vsync = Application.VSyncCount;
        if (s_windowKept) TakeOverWindow(options);
        else OpenWindow(options);
        s_open = this;
        _batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(_batch);
        // The engine paces frames itself; Escape is a game key, not a way to close the window.
        SetTargetFPS(0);
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(160, 90);
        Screen.SetWindowSize(GetRenderWidth(), GetRenderHeight());
        EngineLog.Info($"Window of {GetRenderWidth()} x {GetRenderHeight()} opened; design resolution {Screen.Width} x {Screen.Height}.");
    }

    /// <summary>Whether disposing leaves raylib's window open for the next backend of this process, which takes it over
    /// (size, title, flags) instead of opening another. For processes that run engine after engine, such as test runs:
    /// raylib's start-up of a second window in one process can fail inside its own code and take the process down.</summary>
    [ProcessConstant("set once by the process that keeps its window")]
    public static bool KeepWindowBetweenEngines { get; set; }

    private void OpenWindow(RaylibWindowOptions options)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        if (_vsync > 0) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // raylib goes on after its window library fails to open the display and then crashes: ask just before.
        if (DisplayProbe.WhyUnavailable(recheck: true) is { } reason) throw new InvalidOperationException($"The game window cannot open. {reason}");
        InitWindow(options.Width, options.Height, options.Title ?? Application.ProductName);
        if (!IsWindowReady()) throw new InvalidOperationException("raylib could not open the game window (see its warnings above).");
    }

    private static void TakeOverWindow(RaylibWindowOptions options)
    {
        SetWindowTitle(options.Title ?? Application.ProductName);
        if (options.Resizable) SetWindowState(ConfigFlags.ResizableWindow);
        else ClearWindowState(ConfigFlags.ResizableWindow);
        if (Application.VSyncCount > 0) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
        SetWindowSize(options.Width, options.Height);
        // raylib learns the new size from the window system's answer.
        for (var i = 0; i < 200 && (GetRenderWidth() != options.Width || GetRenderHeight() != options.Height); i++)
        {
            PollInputEvents();
            Thread.Sleep(5);
        }
    }

    public string Name => "Raylib";

    public IAudioDevice CreateAudioDevice() => new RaylibAudioDevice();

    public IRenderDevice Device => _device;

    public InputState Input { get; } = new();

    public void Poll(BackendEvents events)
    {
        if (WindowShouldClose()) events.CloseRequested = true;
        var focused = IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            events.Focus = focused;
        }
        var minimised = IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            events.Pause = minimised;
        }
        if (Application.VSyncCount != _vsync)
        {
            _vsync = Application.VSyncCount;
            if (_vsync > 0) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
        Screen.SetWindowSize(GetRenderWidth(), GetRenderHeight());
        ReadInput();
    }

    public void Render(Action drawFrame)
    {
        _device.BeginFrame();
        BeginDrawing();
        // The bars around the design area.
        ScreenClear.Colour(new Raylib_cs.Color(0, 0, 0, 255));
        try
        {
            FrameDrawing.Run(_device, drawFrame);
        }
        finally
        {
            _device.EndFrame();
            EndDrawing();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        var keep = KeepWindowBetweenEngines;
        _device.Dispose(unloadAll: keep);
        if (_batch is not null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*_batch);
            NativeMemory.Free(_batch);
            _batch = null;
        }
        if (!keep) CloseWindow();
        s_windowKept = keep;
        if (s_open == this) s_open = null;
    }

    private void ReadInput()
    {
        var input = Input;
        input.BeginFrame();
        foreach (var (key, rl) in RaylibKeys.Map) input.SetKey(key, IsKeyDown(rl));
        input.SetButton(0, IsMouseButtonDown(MouseButton.Left));
        input.SetButton(1, IsMouseButtonDown(MouseButton.Right));
        input.SetButton(2, IsMouseButtonDown(MouseButton.Middle));
        var m = GetMousePosition();
        input.SetPointer(Screen.WindowToScreen(new Vector2(m.X, m.Y)));
        input.SetPointerInWindow(IsCursorOnScreen());
        var wheel = GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) input.AddWheel(new Vector2(wheel.X, wheel.Y));
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed()) input.AddTyped(c);
        input.EndPoll();
    }
}
