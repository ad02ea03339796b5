using BenchmarkDotNet.Attributes;
using EngineCore;
using SkeletonKit;
using UiKit;

namespace Orvex.Benchmarks.Ui;

/// <summary>One headless frame of the launcher's loading screen as the launcher sets it up (1920 × 1080, the skeletal
/// background playing): UI input, the tips and the progress bar changing as a download reports progress (so the
/// changed text is laid out again), and drawing the whole tree (recorded by the headless backend). Target: under
/// 500 µs a frame.</summary>
[MemoryDiagnoser]
public class LoadingScreenBenchmarks
{
    private EngineCore.Engine _engine = null!;
    private string _dataDir = null!;
    private GComponent _view = null!;
    private GSlider _progress = null!;
    private GTextField _bottomTip = null!;
    private int _frame;

    /// <summary>The page shown: the download page, or the language page with its card and list over the background.</summary>
    [Params("updating", "language")]
    public string Page { get; set; } = "updating";

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        _engine = EngineCore.Engine.Create(new EngineOptions { DataDir = _dataDir, ContentDir = ContentFolder(), FixedFrameSeconds = 1.0 / 60, LogToConsole = false });
        GRoot.Instance.SetDesignResolution(1920, 1080);
        _view = (GComponent)UIPackage.AddPackage("UI/LoadingScreen").CreateObject("Main");
        _view.MakeFullScreen();
        GRoot.Instance.ShowView(_view);
        var load3D = _view.GetChild<GLoader3D>("load_3d")!;
        load3D.SetSkeleton(SkeletonData.LoadResource("skeletons/launcher_idle"), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f));
        load3D.Loop = true;
        load3D.Animation = "idle";
        var rect = _view.GetChild("rect_bg")!;
        var s = MathF.Max(rect.Width / 2100f, rect.Height / 1000f);
        load3D.SetScale(s, s);
        _progress = _view.GetChild<GSlider>("progress_load")!;
        _bottomTip = _view.GetChild<GTextField>("text_bottom_tip")!;
        _view.GetController("model")!.SelectedPage = Page;
        _engine.RunFrames(30);
    }

    /// <summary>One frame: progress and size text move on, then the engine runs input, layout and drawing.</summary>
    [Benchmark]
    public void Frame()
    {
        _frame++;
        _progress.Value = _frame % 100;
        _bottomTip.Text = $"{_frame % 1000 / 10.0:0.00}MB/98.40MB";
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        UIPackage.RemoveAllPackages();
        _engine.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>The game's shipped content, found from the benchmark's folder up to the repository.</summary>
    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "src", "Orvex.Desktop", "content");
            if (File.Exists(Path.Combine(content, "Resources", "UI", "LoadingScreen.json"))) return content;
        }
        throw new DirectoryNotFoundException("The game's content (src/Orvex.Desktop/content) was not found above " + AppContext.BaseDirectory);
    }
}
