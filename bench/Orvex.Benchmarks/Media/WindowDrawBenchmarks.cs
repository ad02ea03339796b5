using BenchmarkDotNet.Attributes;
using EngineCore;
using EngineCore.Backends.Raylib;

namespace Orvex.Benchmarks.Media;

/// <summary>One window frame drawing 5,000 textured quads and 500 lines of text (Latin, Cyrillic, Chinese), through the
/// engine and, as the baseline in the same run, straight through Raylib-cs (<see cref="BareRaylibFrame"/>);
/// frames per second = 1 / mean. Needs a display: run under <c>xvfb-run -a</c>.</summary>
/// <remarks>Quads are sprite-sized (24 px, each turned by its own angle) and overlap as a crowded scene does; each
/// line of text fits its 128 x 14.4 px cell, as a list on screen does, instead of running over its neighbours.
/// On Mesa's llvmpipe the result depends on the cores free at the time (it rasterises on LP_NUM_THREADS threads,
/// by default one per core) and its per-triangle set-up runs on the drawing thread.
/// Texts are either the same every frame (the engine draws the 500 lines, one run of texts with nothing drawn between
/// them, as one cached image; the baseline draws one text page rendered once) or all new every frame (both draw glyph
/// by glyph). Both sample the quads' texture bilinearly and clamped, the engine's default.
/// Target: Ratio at most 1.05 in both cases.</remarks>
[MemoryDiagnoser]
public class WindowDrawBenchmarks
{
    private const int Quads = 5_000;
    private const int Lines = 500;
    private EngineCore.Engine? _engine;
    private BareRaylibFrame? _bare;
    private int _frame;
    private string? _dataDir;
    private Texture2D _texture = null!;
    private string[]? _lines;

    /// <summary>What a frame draws: both loads (the figure that counts), or one of them to see where time goes.</summary>
    [Params("both", "quads", "text")]
    public string Load { get; set; } = "both";

    /// <summary>Whether the texts stay the same from frame to frame ("cached") or all change each frame ("changing").</summary>
    [Params("cached", "changing")]
    public string Texts { get; set; } = "cached";

    private int QuadCount => Load == "text" ? 0 : Quads;
    private int LineCount => Load == "quads" ? 0 : Lines;

    [GlobalSetup(Target = nameof(Frame))]
    public void Setup()
    {
        if (DisplayProbe.WhyUnavailable() is { } reason) throw new InvalidOperationException(reason);
        _dataDir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineCore.Engine.Create(new EngineOptions
        {
            DataDir = _dataDir,
            ContentDir = _dataDir,
            Headless = false,
            FixedFrameSeconds = 1.0 / 60,
            LogToConsole = false,
            BackendFactory = _ => new RaylibBackend(new RaylibWindowOptions { Width = 1280, Height = 720, Resizable = false }),
        });
        Screen.SetDesignResolution(1280, 720);
        Application.VSyncCount = 0;
        _texture = new Texture2D(32, 32, TextureFormat.RGBA32);
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
                _texture.SetPixel32(x, y, new Color32((byte)(x * 8), (byte)(y * 8), 128, 255));
        _texture.Apply();
        _lines = NextTexts();
        _engine.AddDrawHook(0, DrawFrame);
        _engine.RunFrames(3);
    }

    [GlobalSetup(Target = nameof(BareRaylib))]
    public void SetupBare() => SetupBare(ownWindow: true);

    /// <summary>Sets the baseline up in the engine's window, after <see cref="Setup"/> (<see cref="PairedWindowFrames"/>).</summary>
    internal void SetupBareInEngineWindow() => SetupBare(ownWindow: false);

    private void SetupBare(bool ownWindow)
    {
        if (DisplayProbe.WhyUnavailable() is { } reason) throw new InvalidOperationException(reason);
        var pixels = new byte[32 * 32 * 4];
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var at = (y * 32 + x) * 4;
                (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = ((byte)(x * 8), (byte)(y * 8), 128, 255);
            }
        _lines = NextTexts();
        // Every glyph either case draws: digits, the separators and the words.
        _bare = new BareRaylibFrame(1280, 720, pixels, _lines.Append("0123456789"), ownWindow);
        for (var i = 0; i < 3; i++) BareRaylib();
    }

    /// <summary>The frame's texts: the same lines every frame, or lines that all differ from the last frame's.</summary>
    private string[] NextTexts()
    {
        var frame = _frame++;
        if (Texts == "cached") return _lines ?? Enumerable.Range(0, Lines).Select(i => $"{i:000} Crème Привет 你好").ToArray();
        var lines = new string[LineCount];
        for (var i = 0; i < lines.Length; i++) lines[i] = $"{i:000} {frame % 1000:000} Crème Привет 你好";
        return lines;
    }

    private void DrawFrame()
    {
        var source = new Rect(0, 0, 32, 32);
        for (var i = 0; i < QuadCount; i++)
        {
            var dest = new Rect(i % 100 * 12.8f, i / 100 * 14.4f, 24, 24);
            Drawing.DrawTexture(_texture, source, dest, new Vector2(12, 12), i % 360, Color.White);
        }
        for (var i = 0; i < LineCount; i++)
            Drawing.DrawText(_lines![i], new Vector2(i / 50 * 128, i % 50 * 14.4f), 12, Color.White);
    }

    /// <summary>One frame in the window, through the engine.</summary>
    [Benchmark]
    public void Frame()
    {
        _lines = NextTexts();
        _engine!.Step();
    }

    /// <summary>The same frame straight through Raylib-cs.</summary>
    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        _lines = NextTexts();
        _bare!.Frame(QuadCount, LineCount == 0 ? [] : _lines!, Texts == "cached");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The baseline first: in a paired run it draws in the engine's window.
        _bare?.Dispose();
        _engine?.Dispose();
        if (_dataDir is not null) Directory.Delete(_dataDir, recursive: true);
    }
}
