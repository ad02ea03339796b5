using AppKit;
using BenchmarkDotNet.Attributes;

namespace Orvex.Benchmarks.App;

/// <summary>One key looked up through the game's three-layer configuration: run-time, android and base layers.</summary>
[MemoryDiagnoser]
public class ConfigurationLookupBenchmarks
{
    private CompositeConfiguration _config = null!;
    private IConfiguration _envConfig = null!;

    [GlobalSetup]
    public void Setup()
    {
        var lines = string.Join("\n", Enumerable.Range(0, 200).Select(i => $"application.key{i} = value {i}"));
        _config = new CompositeConfiguration();
        _config.AddConfiguration(PropertiesConfiguration.Parse(lines + "\napplication.env = prod\napplication.prod.root = http://127.0.0.1:8080\nport = 8080", "application.properties"));
        _config.AddConfiguration(PropertiesConfiguration.Parse("application.key7 = android", "application.android.properties"));
        _config.SetProperty("runtime.flag", "true");
        _envConfig = _config.Subset("application.prod");
    }

    /// <summary>A key only the base layer holds: misses in the two layers above it first.</summary>
    [Benchmark(Baseline = true)]
    public string? BaseLayerKey() => _config.GetString("application.key150");

    /// <summary>A key the run-time layer holds: found in the first layer.</summary>
    [Benchmark]
    public string? RuntimeLayerKey() => _config.GetString("runtime.flag");

    /// <summary>A typed read of a base-layer key.</summary>
    [Benchmark]
    public int TypedInt() => _config.GetInt("port");

    /// <summary>A key that no layer holds.</summary>
    [Benchmark]
    public string? MissingKey() => _config.GetString("no.such.key");

    /// <summary>A read through the environment's subset view, which builds the full key per read.</summary>
    [Benchmark]
    public string? SubsetKey() => _envConfig.GetString("root");
}
