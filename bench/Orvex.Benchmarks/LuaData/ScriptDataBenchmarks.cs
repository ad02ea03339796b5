using BenchmarkDotNet.Attributes;
using LuaKit;

namespace Orvex.Benchmarks.LuaData;

/// <summary>skiplist.c, rc4 and lsqlite3 as scripts use them: skip-list inserts and rank lookups in a 10 000-member
/// list, RC4 over 1 MB, and SQLite rows written with bound values in one transaction and read back by name.</summary>
[MemoryDiagnoser]
public class ScriptDataBenchmarks
{
    private const int N = 1000;

    private const string Loops = """
        local n = ...
        local skiplist, rc4, sqlite3 = require 'skiplist.c', require 'rc4', require 'lsqlite3'
        local sl = skiplist()
        for i = 1, 10000 do sl:insert((i * 7919) % 10007, 'm' .. i) end
        local data = string.rep('0123456789abcdef', 65536)
        local db = sqlite3.open_memory()
        db:exec 'CREATE TABLE t(id INTEGER PRIMARY KEY, name TEXT, score REAL)'
        local ins = db:prepare 'INSERT INTO t(name, score) VALUES (?, ?)'
        return {
          function()
            local list = skiplist()
            for i = 1, n do list:insert((i * 7919) % 10007, 'm' .. i) end
          end,
          function() for i = 1, n do sl:get_rank((i * 7919) % 10007, 'm' .. i) end end,
          function() rc4('benchmark key')(data) end,
          function()
            db:exec 'BEGIN'
            for i = 1, n do ins:bind_values('name' .. i, i * 0.5) ins:step() ins:reset() end
            db:exec 'COMMIT'
          end,
          function() local s = 0 for row in db:nrows 'SELECT name, score FROM t LIMIT 1000' do s = s + row.score end end,
        }
        """;

    private LuaEnv _env = null!;
    private LuaFunction _insert = null!, _rank = null!, _rc4 = null!, _sqlWrite = null!, _sqlRead = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.RegisterNativeModules();
        var loops = (LuaTable)_env.Load(Loops, "bench").Call(N)[0]!;
        _insert = loops.Get<LuaFunction>(1)!;
        _rank = loops.Get<LuaFunction>(2)!;
        _rc4 = loops.Get<LuaFunction>(3)!;
        _sqlWrite = loops.Get<LuaFunction>(4)!;
        _sqlRead = loops.Get<LuaFunction>(5)!;
        _sqlWrite.Invoke();
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = N)] public void SkiplistInsert() => _insert.Invoke();
    [Benchmark(OperationsPerInvoke = N)] public void SkiplistRank() => _rank.Invoke();
    [Benchmark] public void Rc4OneMegabyte() => _rc4.Invoke();
    [Benchmark(OperationsPerInvoke = N)] public void SqliteInsertRow() => _sqlWrite.Invoke();
    [Benchmark(OperationsPerInvoke = N)] public void SqliteReadRow() => _sqlRead.Invoke();
}
