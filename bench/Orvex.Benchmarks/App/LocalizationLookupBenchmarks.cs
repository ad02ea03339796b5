using AppKit;
using BenchmarkDotNet.Attributes;

namespace Orvex.Benchmarks.App;

/// <summary>A text looked up by key in the global localization, fed from CSV files as the game ships them.</summary>
[MemoryDiagnoser]
public class LocalizationLookupBenchmarks
{
    private EngineCore.Engine _engine = null!;
    private string _dataDir = null!;
    private AppKit.Localization _localization = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "orvex-bench-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(_dataDir, "content", "Resources", "Localization");
        Directory.CreateDirectory(folder);
        var rows = Enumerable.Range(0, 2000).Select(i => $"text_{i},\"Text {i}, in English\",\"Text {i}, auf Deutsch\"");
        File.WriteAllText(Path.Combine(folder, "ui.csv"), "key,en,de\n" + string.Join("\n", rows) + "\n");
        _engine = EngineCore.Engine.Create(new EngineCore.EngineOptions
        {
            DataDir = _dataDir,
            ContentDir = Path.Combine(_dataDir, "content"),
            FixedFrameSeconds = 1.0 / 60,
            LogToConsole = false,
        });
        _localization = new AppKit.Localization(Culture.Get("de"));
        _localization.AddDataProvider(new CsvDataProvider("Localization"));
    }

    /// <summary>An existing key.</summary>
    [Benchmark(Baseline = true)]
    public string ExistingKey() => _localization.GetText("text_1234");

    /// <summary>A key with no text: the key comes back.</summary>
    [Benchmark]
    public string MissingKey() => _localization.GetText("no_such_text");

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }
}
