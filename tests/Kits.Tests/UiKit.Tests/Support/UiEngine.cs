using EngineCore;
using EngineCore.Backends.Headless;
using EngineCore.Backends.Raylib;

namespace UiKit.Tests.Support;

/// <summary>An engine on a fixed clock (headless, or a real window) whose content is the game's shipped content,
/// with the UI root at 1920 × 1080 and helpers that drive the pointer and keys frame by frame.</summary>
public sealed class UiEngine : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvex-ui-" + Guid.NewGuid().ToString("N"));

    public UiEngine(int windowWidth = 0, int windowHeight = 0)
    {
        var window = windowWidth > 0;
        Engine = Engine.Create(new EngineOptions
        {
            DataDir = _dataDir,
            ContentDir = ContentDir,
            Headless = !window,
            FixedFrameSeconds = 1.0 / 30,
            LogToConsole = false,
            BackendFactory = window ? _ => TestWindow.Open(new RaylibWindowOptions { Width = windowWidth, Height = windowHeight, Resizable = false, Title = "UiKit test" }) : null,
        });
        GRoot.Instance.SetDesignResolution(1920, 1080);
    }

    /// <summary>The shipped content, copied beside the tests.</summary>
    public static string ContentDir => Path.Combine(AppContext.BaseDirectory, "content");

    public Engine Engine { get; }

    public HeadlessBackend Headless => Engine.Headless ?? throw new InvalidOperationException("This engine has a window.");

    public FrameRecord LastFrame => Headless.LastFrame;

    public void Frames(int n = 1) => Engine.RunFrames(n);

    /// <summary>Moves the pointer there for the next frame and runs it.</summary>
    public void PointerTo(Vector2 point)
    {
        Headless.SimulatePointer(point);
        Frames();
    }

    /// <summary>Presses the left button at a point (one frame) and releases it where it is (one frame).</summary>
    public void Click(Vector2 point)
    {
        Press(point);
        Release();
    }

    /// <summary>Clicks the middle of an object.</summary>
    public void Click(GObject target) => Click(Centre(target));

    public void Press(Vector2 point)
    {
        Headless.SimulatePointer(point);
        Headless.SimulateMouseButton(0, true);
        Frames();
    }

    public void Release()
    {
        Headless.SimulateMouseButton(0, false);
        Frames();
    }

    /// <summary>Types text in one frame.</summary>
    public void Type(string text)
    {
        Headless.SimulateTyping(text);
        Frames();
    }

    /// <summary>Presses a key (with modifiers held) for one frame, then lets everything go for one frame.</summary>
    public void Key(KeyCode key, params KeyCode[] modifiers)
    {
        foreach (var m in modifiers) Headless.SimulateKey(m, true);
        Headless.SimulateKey(key, true);
        Frames();
        Headless.SimulateKey(key, false);
        foreach (var m in modifiers) Headless.SimulateKey(m, false);
        Frames();
    }

    public static Vector2 Centre(GObject o)
    {
        var b = o.GlobalBounds;
        return new Vector2(b.X + b.Width / 2f, b.Y + b.Height / 2f);
    }

    public void Dispose()
    {
        UIPackage.RemoveAllPackages();
        UIObjectFactory.Clear();
        GTweenManager.Dispose();
        Clipboard.Text = "";
        Engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
