using LuaDataModules.Tests.Support;

namespace LuaDataModules.Tests.Lsqlite3;

public sealed class Lsqlite3Tests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("lsqlite3-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string DbPath => Path.Combine(_folder, "game.db").Replace("\\", "/");

    private const string Prelude = """
        local sqlite3 = require 'lsqlite3'
        local function show(v)
          if type(v) == 'table' then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
            local parts = {}
            for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. '=' .. show(v[k]) end
            return '{' .. table.concat(parts, ',') .. '}'
          end
          return math.type(v) == 'float' and string.format('%.2f', v) or tostring(v)
        end
        """;

    private object?[] Run(string chunk) => Lua.Run(Prelude + "\n" + $"local path = '{DbPath}'\n" + chunk);

    [Fact]
    public void Keeps_rows_in_a_real_database_file_across_connections()
    {
        var r = Run("""
            local db = assert(sqlite3.open(path))
            assert(db:exec 'CREATE TABLE t(id INTEGER PRIMARY KEY, name TEXT)' == sqlite3.OK)
            local stmt = db:prepare 'INSERT INTO t(name) VALUES (?)'
            for _, name in ipairs { 'ann', 'bob', 'cy' } do
              stmt:bind_values(name)
              assert(stmt:step() == sqlite3.DONE)
              stmt:reset()
            end
            assert(stmt:finalize() == sqlite3.OK)
            local last, changes, total = db:last_insert_rowid(), db:changes(), db:total_changes()
            assert(db:close() == sqlite3.OK)
            local again = sqlite3.open(path)
            local names = {}
            for name in again:urows 'SELECT name FROM t ORDER BY id' do names[#names + 1] = name end
            again:close()
            return last, changes, total, table.concat(names, ',')
            """);
        Assert.Equal(new object?[] { 3L, 1L, 3L, "ann,bob,cy" }, r);
        Assert.True(File.Exists(DbPath));
    }

    [Theory]
    [InlineData("ROLLBACK", "1")]
    [InlineData("COMMIT", "2")]
    public void Transactions_commit_or_roll_back(string end, string count)
    {
        var r = Run($"""
            local db = sqlite3.open(path)
            db:exec 'CREATE TABLE t(v); INSERT INTO t VALUES (1)'
            db:exec 'BEGIN'
            db:exec 'INSERT INTO t VALUES (2)'
            db:exec '{end}'
            db:close()
            local db2 = sqlite3.open(path)
            for n in db2:urows 'SELECT count(*) FROM t' do return tostring(n) end
            """);
        Assert.Equal(count, r[0]);
    }

    // Each value goes through bind and back through get_value; the types show as SQLite stored them.
    [Theory]
    [InlineData("42", "42 integer")]
    [InlineData("-9007199254740993", "-9007199254740993 integer")]
    [InlineData("2.5", "2.50 real")]
    [InlineData("'text'", "text text")]
    [InlineData("'a\\0b'", "3 text")]
    [InlineData("''", " text")]
    [InlineData("true", "1 integer")]
    [InlineData("false", "0 integer")]
    [InlineData("nil", "nil null")]
    public void Binds_every_lua_type(string value, string expected)
    {
        var r = Run($"""
            local db = sqlite3.open_memory()
            local stmt = db:prepare 'SELECT ?, typeof(?1)'
            assert(stmt:bind(1, {value}) == sqlite3.OK)
            assert(stmt:step() == sqlite3.ROW)
            local v = stmt:get_value(0)
            if type(v) == 'string' and v:find('\0', 1, true) then v = #v end
            return show(v) .. ' ' .. stmt:get_value(1)
            """);
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void Binds_by_name_and_position_and_reads_rows_every_way()
    {
        var r = Run("""
            local db = sqlite3.open_memory()
            db:exec 'CREATE TABLE p(name, level, score)'
            local ins = db:prepare 'INSERT INTO p VALUES (:name, $level, ?3)'
            ins:bind_names { name = 'ann', level = 3, [3] = 1.5 }  ins:step() ins:reset()
            ins:bind_names { name = 'bob', level = 7 }             ins:step() ins:finalize()
            local q = db:prepare 'SELECT name, level, score FROM p ORDER BY name'
            assert(q:step() == sqlite3.ROW)
            local values, named = q:get_values(), q:get_named_values()
            local out = { show(values), show(named) }
            for row in db:rows 'SELECT name, level FROM p ORDER BY name' do out[#out + 1] = show(row) end
            for row in db:nrows 'SELECT name, score FROM p ORDER BY name' do out[#out + 1] = show(row) end
            for a, b in db:urows 'SELECT name, level FROM p ORDER BY name' do out[#out + 1] = a .. b end
            q:reset()
            for row in q:nrows() do out[#out + 1] = row.name end
            return table.concat(out, ' ')
            """);
        Assert.Equal("{1=ann,2=3,3=1.50} {level=3,name=ann,score=1.50} {1=ann,2=3} {1=bob,2=7} {name=ann,score=1.50} {name=bob} ann3 bob7 ann bob", r[0]);
    }

    [Fact]
    public void Exec_calls_back_per_row_until_the_callback_returns_non_zero()
    {
        var r = Run("""
            local db = sqlite3.open_memory()
            db:exec 'CREATE TABLE n(a, b); INSERT INTO n VALUES (1, NULL); INSERT INTO n VALUES (2, 2.5); INSERT INTO n VALUES (3, 3)'
            local seen = {}
            local rc = db:exec('SELECT a, b FROM n ORDER BY a', function(ud, cols, values, names)
              seen[#seen + 1] = ud .. cols .. names[1] .. names[2] .. ':' .. values[1] .. tostring(values[2])
              return 0
            end, 'u')
            local stopped = {}
            local rc2 = db:exec('SELECT a FROM n ORDER BY a', function(_, _, v) stopped[#stopped + 1] = v[1] return v[1] == '2' and 1 or 0 end)
            local rc3 = db:exec('SELECT a FROM n', function() end)
            local rc4 = db:exec('SELECT a FROM n', function() error('boom') end)
            return table.concat(seen, ' '), rc, table.concat(stopped, ','), rc2, rc3, rc4, db:errcode(), db:exec('SELEC 1'), db:errmsg()
            """);
        Assert.Equal(new object?[] { "u2ab:1nil u2ab:22.5 u2ab:33", 0L, "1,2", 4L, 4L, 4L, 4L, 1L, "near \"SELEC\": syntax error" }, r);
    }

    [Fact]
    public void Reports_failures_as_result_codes_and_messages()
    {
        var r = Run("""
            local db = sqlite3.open_memory()
            db:exec 'CREATE TABLE u(k UNIQUE)'
            db:exec "INSERT INTO u VALUES ('x')"
            local stmt = db:prepare "INSERT INTO u VALUES ('x')"
            local step = stmt:step()
            local msg = db:errmsg()
            local finalize = stmt:finalize()
            local bad, code = db:prepare 'SELECT * FROM missing'
            local ok, err = pcall(function() for _ in db:rows 'SELECT * FROM missing' do end end)
            local stmt2, tail = db:prepare 'SELECT 1; SELECT 2'
            local nodb, ocode, omsg = sqlite3.open('/nonexistent-dir/x.db', sqlite3.OPEN_READWRITE)
            return step, msg, finalize, bad, code, err, tail, nodb, ocode, omsg
            """);
        Assert.Equal(new object?[] { 19L, "UNIQUE constraint failed: u.k", 19L, null, 1L, "chunk:22: no such table: missing",
            " SELECT 2", null, 14L, "unable to open database file" }, r);
    }

    [Theory]
    [InlineData("local db = sqlite3.open_memory() db:close() db:exec('SELECT 1')", "calling 'exec' on bad self (attempt to use closed sqlite database)")]
    [InlineData("local db = sqlite3.open_memory() local s = db:prepare 'SELECT 1' db:close() s:step()", "calling 'step' on bad self (attempt to use closed sqlite virtual machine)")]
    [InlineData("local s = sqlite3.open_memory():prepare 'SELECT 1' s:finalize() s:finalize()", "calling 'finalize' on bad self (attempt to use closed sqlite virtual machine)")]
    [InlineData("local s = sqlite3.open_memory():prepare 'SELECT 1' s:get_value(0)", "misuse of function")]
    [InlineData("local s = sqlite3.open_memory():prepare 'SELECT 1' s:step() s:get_value(1)", "index out of range [0..0]")]
    [InlineData("local s = sqlite3.open_memory():prepare 'SELECT ?' s:bind(2, 1)", "bind index out of range [1..1]")]
    [InlineData("local s = sqlite3.open_memory():prepare 'SELECT ?' s:bind(1, {})", "index (1) - invalid data type for bind (table)")]
    [InlineData("local s = sqlite3.open_memory():prepare 'SELECT ?, ?' s:bind_values(1)", "incorrect number of parameters to bind (1 given, 2 to bind)")]
    [InlineData("sqlite3.open_memory():exec('SELECT 1', 5)", "bad argument #2 to 'exec' (function expected, got number)")]
    [InlineData("sqlite3.open_memory().exec({}, 'SELECT 1')", "calling 'exec' on bad self (:sqlite3 expected, got table)")]
    [InlineData("sqlite3.open()", "bad argument #1 to 'open' (string expected, got no value)")]
    public void Misuse_raises_at_the_callers_line(string chunk, string message)
    {
        Assert.Equal("chunk:13: " + message, Lua.Error(Prelude + "\n" + chunk));
    }

    [Fact]
    public void Open_objects_show_their_state_and_are_closed_when_the_state_closes()
    {
        var r = Run("""
            local db = sqlite3.open(path)
            local s = db:prepare 'SELECT 1'
            local before = tostring(db):match('^sqlite database %(0x%x+%)$') ~= nil and s:isopen() and db:isopen()
            db:close()
            return before, tostring(db), tostring(s), db:isopen(), s:isopen()
            """);
        Assert.Equal(new object?[] { true, "sqlite database (closed)", "sqlite virtual machine (closed)", false, false }, r);
        using (var env = Lua.NewEnv())
            env.DoString(Prelude + "\n" + $"DB = sqlite3.open('{DbPath}') DB:exec 'CREATE TABLE kept(v)' STMT = DB:prepare 'SELECT * FROM kept'");
        // The environment's close finalized the statement and closed the file, so it can be deleted and reopened.
        File.Move(DbPath, DbPath + ".moved");
        Assert.Equal(true, Run($"return sqlite3.open('{DbPath}.moved'):exec 'SELECT * FROM kept' == sqlite3.OK")[0]);
    }
}
