using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using LuaKit;
using LuaKit.TestTypes;
using Raw = KeraLua;

namespace Orvex.Benchmarks.Lua;

/// <summary>Lua-to-C# calls (a static call with two numbers, an instance method, a property read) and a C#-to-Lua
/// call through a held function, in LuaKit's generated bindings, raw KeraLua (hand-written C functions, a registry
/// reference and pcall, the baseline) and NLua 1.6.0, side by side. Lua-side cases run a loop of <see cref="N"/> calls.</summary>
/// <remarks>Targets (Ratio against KeraLua): property read at most 1.3, the other calls at most 1.2. A process's
/// figure for one case can sit far from the next process's (the property read spread 50 to 114 ns over launches), so
/// the job runs many short processes (eight, each 8 measured iterations of a quarter second after 5 warm-ups)
/// rather than two long ones, for two runs to agree within 10 %.</remarks>
[MemoryDiagnoser, CategoriesColumn, GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[SimpleJob(launchCount: 8, warmupCount: 5, iterationCount: 8)]
[IterationTime(250)]
public class LuaCallBenchmarks
{
    private const int N = 1000;

    private LuaEnv _kit = null!;
    private LuaFunction _kitStatic = null!, _kitInstance = null!, _kitProperty = null!, _kitAdd = null!;

    private Raw.Lua _raw = null!;
    private int _rawStatic, _rawInstance, _rawProperty, _rawAdd;
    private readonly List<Raw.LuaFunction> _keep = new();
    private GCHandle _rawCalc;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nStatic = null!, _nInstance = null!, _nProperty = null!, _nAdd = null!;

    private const string StaticLoop = "local f, n = ... return function() for i = 1, n do f(i, 2) end end";
    private const string InstanceLoop = "local c, n = ... return function() for i = 1, n do c:AddTo(1) end end";
    private const string PropertyLoop = "local c, n = ... return function() local t for i = 1, n do t = c.Total end end";
    private const string AddFunction = "return function(a, b) return a + b end";

    [GlobalSetup]
    public void Setup()
    {
        var calc = new Calculator();
        _kit = new LuaEnv();
        _kit.Global["calc"] = calc;
        var add = _kit.DoString("return CS.LuaKit.TestTypes.Calculator.Add")[0];
        _kitStatic = (LuaFunction)_kit.Load(StaticLoop).Call(add, N)[0]!;
        _kitInstance = (LuaFunction)_kit.Load(InstanceLoop).Call(calc, N)[0]!;
        _kitProperty = (LuaFunction)_kit.Load(PropertyLoop).Call(calc, N)[0]!;
        _kitAdd = (LuaFunction)_kit.DoString(AddFunction)[0]!;

        SetupRaw(calc);

        _nlua = new NLua.Lua();
        _nlua["calc"] = calc;
        _nlua.RegisterFunction("Add", typeof(Calculator).GetMethod(nameof(Calculator.Add)));
        _nStatic = (NLua.LuaFunction)_nlua.DoString("return function() local f = Add for i = 1, " + N + " do f(i, 2) end end")[0];
        _nInstance = (NLua.LuaFunction)_nlua.DoString("return function() local c = calc for i = 1, " + N + " do c:AddTo(1) end end")[0];
        _nProperty = (NLua.LuaFunction)_nlua.DoString("return function() local c, t = calc for i = 1, " + N + " do t = c.Total end end")[0];
        _nAdd = (NLua.LuaFunction)_nlua.DoString(AddFunction)[0];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _kit.Dispose();
        _raw.Close();
        _rawCalc.Free();
        _nlua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")] public void LuaKit_StaticCall() => _kitStatic.Invoke();
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("static")] public void KeraLua_StaticCall() => RawCall(_rawStatic);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static")] public void NLua_StaticCall() => _nStatic.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")] public void LuaKit_InstanceCall() => _kitInstance.Invoke();
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("instance")] public void KeraLua_InstanceCall() => RawCall(_rawInstance);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("instance")] public void NLua_InstanceCall() => _nInstance.Call();

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property")] public void LuaKit_PropertyRead() => _kitProperty.Invoke();
    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("property")] public void KeraLua_PropertyRead() => RawCall(_rawProperty);
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property")] public void NLua_PropertyRead() => _nProperty.Call();

    [Benchmark, BenchmarkCategory("csharp-to-lua")] public double LuaKit_CallLuaFunction() => _kitAdd.Call<double, double, double>(1, 2);

    [Benchmark(Baseline = true), BenchmarkCategory("csharp-to-lua")]
    public double KeraLua_CallLuaFunction()
    {
        _raw.RawGetInteger(Raw.LuaRegistry.Index, _rawAdd);
        _raw.PushNumber(1);
        _raw.PushNumber(2);
        _raw.PCall(2, 1, 0);
        var r = _raw.ToNumber(-1);
        _raw.Pop(1);
        return r;
    }

    [Benchmark, BenchmarkCategory("csharp-to-lua")] public object NLua_CallLuaFunction() => _nAdd.Call(1.0, 2.0)[0];

    private void RawCall(int reference)
    {
        _raw.RawGetInteger(Raw.LuaRegistry.Index, reference);
        _raw.PCall(0, 0, 0);
    }

    private unsafe void SetupRaw(Calculator calc)
    {
        _raw = new Raw.Lua();
        _rawCalc = GCHandle.Alloc(calc);
        Raw.LuaFunction add = L =>
        {
            var s = Raw.Lua.FromIntPtr(L);
            s.PushNumber(s.ToNumber(1) + s.ToNumber(2));
            return 1;
        };
        Raw.LuaFunction addTo = L =>
        {
            var s = Raw.Lua.FromIntPtr(L);
            var c = (Calculator)GCHandle.FromIntPtr(*(IntPtr*)s.ToUserData(1)).Target!;
            s.PushInteger(c.AddTo((int)s.ToInteger(2)));
            return 1;
        };
        Raw.LuaFunction index = L =>
        {
            var s = Raw.Lua.FromIntPtr(L);
            var c = (Calculator)GCHandle.FromIntPtr(*(IntPtr*)s.ToUserData(1)).Target!;
            nuint len;
            var key = (byte*)LuaKit.Interop.LuaApi.lua_tolstring(L, 2, &len);
            var name = new ReadOnlySpan<byte>(key, (int)len);
            if (name.SequenceEqual("Total"u8)) { s.PushInteger(c.Total); return 1; }
            if (name.SequenceEqual("AddTo"u8)) { s.RawGetInteger(Raw.LuaRegistry.Index, 1000001); return 1; }
            s.PushNil();
            return 1;
        };
        _keep.AddRange(new[] { add, addTo, index });
        _raw.PushCFunction(addTo);
        _raw.RawSetInteger(Raw.LuaRegistry.Index, 1000001);
        var ud = (IntPtr*)_raw.NewUserData(IntPtr.Size);
        *ud = GCHandle.ToIntPtr(_rawCalc);
        _raw.NewTable();
        _raw.PushCFunction(index);
        _raw.SetField(-2, "__index");
        _raw.SetMetaTable(-2);
        _raw.SetGlobal("calc");
        _raw.PushCFunction(add);
        _raw.SetGlobal("Add");
        _rawStatic = LoadRawLoop(StaticLoop, "Add");
        _rawInstance = LoadRawLoop(InstanceLoop, "calc");
        _rawProperty = LoadRawLoop(PropertyLoop, "calc");
        _raw.DoString(AddFunction);
        _rawAdd = _raw.Ref(Raw.LuaRegistry.Index);
    }

    private int LoadRawLoop(string loop, string global)
    {
        _raw.LoadString(loop);
        _raw.GetGlobal(global);
        _raw.PushInteger(N);
        _raw.PCall(2, 1, 0);
        return _raw.Ref(Raw.LuaRegistry.Index);
    }
}
