using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using LuaKit;
using Orvex.Benchmarks.Support;

namespace Orvex.Benchmarks.Lua;

/// <summary>The first use of cjson and lpeg in a fresh process, as a game's first script pays it: ours (compiled as
/// it first runs, or precompiled when LuaKit.Modules is built ReadyToRun) against Debian's C modules in the same run.</summary>
/// <remarks>Every launch is a new process and times one call, after the module was required. cjson: decode a 12 kB
/// document and encode the result. lpeg: build a grammar with captures and match it over 12 kB of text. Target: at most
/// 1.2 times the C module (the Ratio column). The run stops when a C module is missing, and when the timed call was not
/// the process's first.</remarks>
[SimpleJob(RunStrategy.ColdStart, launchCount: 30, warmupCount: 0, iterationCount: 1)]
public class ModuleFirstCallBenchmarks
{
    private const string JsonSetup = """
        json = require "cjson"
        local records = {}
        for i = 1, 80 do
          records[i] = ('{"id":%d,"name":"item \\"%d\\"\\n","price":%.2f,"tags":["alpha","beta","gamma"],"on":%s,"nested":{"x":%d,"z":["deep",null]}}')
            :format(i, i, i * 0.37, tostring(i % 2 == 0), -i)
        end
        text = '{"title":"first document","version":3,"items":[' .. table.concat(records, ",") .. ']}'
        """;

    private const string JsonCall = "local t = json.decode(text) return #json.encode(t)";

    private const string LpegSetup = """
        lpeg = require "lpeg"
        local lines = {}
        for i = 1, 200 do
          lines[i] = ("key_%d = %d.%d, name = word%d other; flag = yes # note\n"):format(i, i * 7, i % 100, i % 13)
        end
        text = table.concat(lines)
        """;

    private static readonly string LpegCall = """
        local P, R, S, V, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Ct
        GRAMMAR
        return #lpeg.match(Ct(grammar(C)), text)
        """.Replace("GRAMMAR", LuaLpeg.LpegMatchBenchmarks.Grammar);

    private LuaEnv? _ours;
    private KeraLua.Lua? _c;
    private int _calls;

    [Params("cjson", "lpeg")]
    public string Module { get; set; } = "cjson";

    private string Setup => Module == "cjson" ? JsonSetup : LpegSetup;
    private string Call => Module == "cjson" ? JsonCall : LpegCall;

    [GlobalSetup(Target = nameof(Ours))]
    public void SetupOurs()
    {
        _ours = new LuaEnv();
        _ours.RegisterNativeModule(Module, LuaNativeModules.Find(Module)!);
        _ours.DoString(Setup, "setup");
    }

    [GlobalSetup(Target = nameof(C))]
    public void SetupC()
    {
        _c = DebianLuaModules.NewState(Module + ".so");
        if (_c.DoString(Setup)) throw new InvalidOperationException(_c.ToString(-1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _c?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long C()
    {
        FirstCallOnly();
        if (_c!.DoString(Call)) throw new InvalidOperationException(_c.ToString(-1));
        var n = _c.ToInteger(-1);
        _c.Pop(1);
        return n;
    }

    [Benchmark]
    public long Ours()
    {
        FirstCallOnly();
        return (long)_ours!.DoString(Call, "first call")[0]!;
    }

    private void FirstCallOnly()
    {
        if (++_calls != 1) throw new InvalidOperationException("The timed call was not the first in its process: the job must be a cold start.");
    }
}
