using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaKit;
using Orvex.Benchmarks.Support;

namespace Orvex.Benchmarks.LuaLpeg;

/// <summary>lpeg matching a grammar over 1 MB of text, warm, ours against Debian's C lpeg (the run stops when it
/// is not installed), each called from Lua: the grammar alone, and the grammar with a table of captures. First calls in
/// a fresh process are in <see cref="Lua.ModuleFirstCallBenchmarks"/>.</summary>
[MemoryDiagnoser, CategoriesColumn, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LpegMatchBenchmarks
{
    /// <summary>Lua: <c>grammar(name)</c>, the "key = value" grammar, with <c>name(p)</c> wrapping the name pattern;
    /// needs the locals P, R, S and V.</summary>
    internal const string Grammar = """
        local function grammar(name)
          return P{"doc",
            doc = V"line"^0 * -1,
            line = V"sp" * (V"pair" * (V"sp" * S",;" * V"sp" * V"pair")^0)^-1 * V"sp" * V"comment"^-1 * "\n",
            pair = V"name" * V"sp" * "=" * V"sp" * V"value",
            value = V"number" + V"words",
            words = V"name" * (P" " * V"name")^0,
            name = name((R("az", "AZ") + "_") * (R("az", "AZ", "09") + "_")^0),
            number = R"09"^1 * ("." * R"09"^1)^-1,
            comment = "#" * (1 - P"\n")^0,
            sp = S" \t"^0,
          }
        end
        """;

    // About 1 MB of "key = value" lines with numbers, words, separators and comments, and a grammar over it.
    private static readonly string Setup = """
        local lpeg = require "lpeg"
        local P, R, S, V, C, Ct = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Ct
        local lines, size, i = {}, 0, 0
        while size < 1048576 do
          i = i + 1
          local line = ("key_%d = %d.%d, name = word%d other; flag = yes # note %d\n"):format(i, i * 7, i % 100, i % 13, i)
          lines[#lines + 1] = line
          size = size + #line
        end
        text = table.concat(lines)
        GRAMMAR
        local plain = grammar(function(p) return p end)
        local captured = Ct(grammar(C))
        function run_plain() return lpeg.match(plain, text) end
        function run_captures() return #lpeg.match(captured, text) end
        assert(run_plain() == #text + 1)
        """.Replace("GRAMMAR", Grammar);

    private LuaEnv _ours = null!;
    private LuaFunction _oursPlain = null!, _oursCaptures = null!;
    private KeraLua.Lua _c = null!;

    [GlobalSetup]
    public void Start()
    {
        _ours = new LuaEnv();
        _ours.RegisterNativeModule("lpeg", LuaNativeModules.Find("lpeg")!);
        _ours.DoString(Setup, "setup");
        _oursPlain = (LuaFunction)_ours.Global["run_plain"]!;
        _oursCaptures = (LuaFunction)_ours.Global["run_captures"]!;
        Console.WriteLine($"// text: {_ours.DoString("return #text")[0]} bytes");
        _c = DebianLuaModules.NewState("lpeg.so");
        if (_c.DoString(Setup)) throw new InvalidOperationException(_c.ToString(-1));
    }

    [GlobalCleanup]
    public void Stop()
    {
        _oursPlain.Dispose();
        _oursCaptures.Dispose();
        _ours.Dispose();
        _c.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("grammar")]
    public object? C_grammar() => CallC("run_plain");

    [Benchmark, BenchmarkCategory("grammar")]
    public object? Ours_grammar() => _oursPlain.Call()[0];

    [Benchmark(Baseline = true), BenchmarkCategory("captures")]
    public object? C_grammar_with_captures() => CallC("run_captures");

    [Benchmark, BenchmarkCategory("captures")]
    public object? Ours_grammar_with_captures() => _oursCaptures.Call()[0];

    private long CallC(string function)
    {
        _c.GetGlobal(function);
        if (_c.PCall(0, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_c.ToString(-1));
        long n = _c.ToInteger(-1);
        _c.Pop(1);
        return n;
    }
}
