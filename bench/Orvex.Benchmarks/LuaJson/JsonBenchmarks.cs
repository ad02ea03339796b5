using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaKit;
using Orvex.Benchmarks.Support;

namespace Orvex.Benchmarks.LuaJson;

/// <summary>cjson and rapidjson on a 1 MB document, warm: ours against Debian's C cjson (the run stops when it is not
/// installed), each called from Lua. First calls in a fresh process are in
/// <see cref="Lua.ModuleFirstCallBenchmarks"/>.</summary>
[MemoryDiagnoser, CategoriesColumn, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class JsonBenchmarks
{
    // About 1 MB (1.05 MB) of JSON: records with strings, escapes, integers, fractions, booleans, nulls and nesting.
    private const string Setup = """
        local json = require(MODULE)
        local items = {}
        for i = 1, 6400 do
          items[i] = { id = i, name = "item \"" .. i .. "\"\n", price = i * 0.37, tags = { "alpha", "beta", "gamma" },
                       on = i % 2 == 0, ratio = i / 7, nested = { x = i, y = -i, z = { "deep", i } } }
        end
        doc = { items = items, title = "benchmark document", version = 3 }
        text = json.encode(doc)
        function run_encode() local s = json.encode(doc) end
        function run_decode() local t = json.decode(text) end
        """;

    private LuaEnv _ours = null!;
    private LuaEnv _oursRapid = null!;
    private KeraLua.Lua _c = null!;

    /// <summary>The document's size in bytes, for throughput.</summary>
    public int DocumentBytes { get; private set; }

    [GlobalSetup]
    public void Start()
    {
        _ours = NewEnv("cjson");
        _oursRapid = NewEnv("rapidjson");
        DocumentBytes = (int)(long)_ours.DoString("return #text")[0]!;
        Console.WriteLine($"// document: {DocumentBytes} bytes");
        _c = DebianLuaModules.NewState("cjson.so");
        if (_c.DoString(Setup.Replace("MODULE", "'cjson'"))) throw new InvalidOperationException(_c.ToString(-1));
    }

    private static LuaEnv NewEnv(string module)
    {
        var env = new LuaEnv();
        env.RegisterNativeModule(module, LuaNativeModules.Find(module)!);
        env.DoString(Setup.Replace("MODULE", $"'{module}'"), "setup");
        return env;
    }

    [GlobalCleanup]
    public void Stop()
    {
        _ours.Dispose();
        _oursRapid.Dispose();
        _c.Dispose();
    }

    [Benchmark, BenchmarkCategory("encode")] public void Cjson_encode_ours() => Run(_ours.Lua, "run_encode");
    [Benchmark(Baseline = true), BenchmarkCategory("encode")] public void Cjson_encode_C() => Run(_c, "run_encode");
    [Benchmark, BenchmarkCategory("decode")] public void Cjson_decode_ours() => Run(_ours.Lua, "run_decode");
    [Benchmark(Baseline = true), BenchmarkCategory("decode")] public void Cjson_decode_C() => Run(_c, "run_decode");
    [Benchmark, BenchmarkCategory("encode")] public void Rapidjson_encode_ours() => Run(_oursRapid.Lua, "run_encode");
    [Benchmark, BenchmarkCategory("decode")] public void Rapidjson_decode_ours() => Run(_oursRapid.Lua, "run_decode");

    internal static void Run(KeraLua.Lua lua, string function)
    {
        lua.GetGlobal(function);
        if (lua.PCall(0, 0, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }
}
