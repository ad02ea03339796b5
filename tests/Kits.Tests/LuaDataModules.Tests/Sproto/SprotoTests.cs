using LuaDataModules.Tests.Support;

namespace LuaDataModules.Tests.Sproto;

public class SprotoTests
{
    private const string Fixtures = "Sproto";

    // The schemas of the wire examples in the format's public description, and one with every kind of field.
    private const string Prelude = """
        local core = require 'sproto.core'
        local schema = require 'schema'
        local sp = assert(core.newproto(schema.parse [[
          .Person { name 0 : string  age 1 : integer  marital 2 : boolean  children 3 : *Person }
          .Data { numbers 0 : *integer  bools 1 : *boolean  number 2 : integer  bignumber 3 : integer }
          .Item { id 0 : integer  name 1 : string }
          .Pair { key 0 : string  value 1 : integer }
          .All {
            .Inner { flag 0 : boolean  text 1 : string }
            i 0 : integer  b 1 : boolean  s 2 : string  bin 3 : binary  d 4 : double  money 5 : integer(2)
            inner 7 : Inner  inners 8 : *Inner  ints 9 : *integer  strs 10 : *string  bools 11 : *boolean
            doubles 12 : *double  prices 13 : *integer(2)  items 14 : *Item(id)  pairs 15 : *Pair()
            big 40 : integer
          }
          .package { type 0 : integer  session 1 : integer }
          login 1 { request Item  response { ok 0 : boolean } }
          ping 2 { request { at 0 : integer } response nil }
          bye 3 {}
        ]]))
        local function T(name) return (assert(core.querytype(sp, name), name)) end
        """;

    private static object?[] Run(string chunk) => Lua.Run(Prelude + "\n" + chunk, Fixtures);

    // Each case encodes a table and compares the bytes with the example's.
    [Theory]
    [InlineData("Person", "{ name = 'Alice', age = 13, marital = false }", "0300 0000 1C00 0200 05000000 416C696365")]
    [InlineData("Person", "{ name = 'Bob', age = 40, children = { { name = 'Alice', age = 13 }, { name = 'Carol', age = 5 } } }",
        "0400 0000 5200 0100 0000 03000000 426F62 26000000 0F000000 0200 0000 1C00 05000000 416C696365 " +
        "0F000000 0200 0000 0C00 05000000 4361726F6C")]
    [InlineData("Data", "{ numbers = { 1, 2, 3, 4, 5 } }", "0100 0000 15000000 04 01000000 02000000 03000000 04000000 05000000")]
    [InlineData("Data", "{ numbers = { (1<<32)+1, (1<<32)+2, (1<<32)+3 } }",
        "0100 0000 19000000 08 0100000001000000 0200000001000000 0300000001000000")]
    [InlineData("Data", "{ bools = { false, true, false } }", "0200 0100 0000 03000000 00 01 00")]
    [InlineData("Data", "{ number = 100000, bignumber = -10000000000 }", "0300 0300 0000 0000 04000000 A0860100 08000000 001CF4ABFDFFFFFF")]
    [InlineData("Data", "{ number = 0x7ffe, bignumber = -1 }", "0300 0300 FEFF 0000 04000000 FFFFFFFF")]
    [InlineData("Data", "{ number = 0x7fff, numbers = {} }", "0300 0000 0100 0000 00000000 04000000 FF7F0000")]
    [InlineData("Person", "{}", "0000")]
    public void Encodes_the_bytes_of_the_published_wire_examples(string type, string table, string hex)
    {
        var r = Run($"local msg = core.encode(T'{type}', {table}) return hex(msg), hex(core.encode(T'{type}', core.decode(T'{type}', msg)))");
        string expected = hex.Replace(" ", "");
        Assert.Equal(expected, r[0]);
        Assert.Equal(expected, r[1]);
    }

    [Theory]
    [InlineData("08 00 00 00 03 00 02 00 19 00 00 00 aa 01 00 00", "51 08 03 02 31 19 aa 01")]
    [InlineData("8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a", "ff 03 8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a8a 00 00")]
    [InlineData("", "")]
    [InlineData("00", "00")]
    [InlineData("0102030405060708 0100000000000001 0102030405060708", "ff 00 0102030405060708 81 01 01 ff 00 0102030405060708")]
    [InlineData("0102030405060708 0102030405060000 0100000000000000", "ff 01 0102030405060708 0102030405060000 01 01")]
    public void Packs_as_the_published_examples_and_unpacks_to_the_zero_padded_message(string plain, string packed)
    {
        var r = Run($"local p = core.pack(unhex'{plain}') return hex(p), hex(core.unpack(p))");
        Assert.Equal(packed.Replace(" ", "").ToUpperInvariant(), r[0]);
        string padded = plain.Replace(" ", "").ToUpperInvariant();
        while (padded.Length % 16 != 0) padded += "0";
        Assert.Equal(padded, r[1]);
    }

    [Fact]
    public void Runs_every_kind_of_field_through_encode_pack_unpack_and_decode()
    {
        var r = Run("""
            local value = {
              i = -123456789012, b = true, s = 'text', bin = '\0\1\2\255', d = 3.25, money = 12.34,
              inner = { flag = false, text = '' }, inners = { { flag = true }, { text = 'x' } },
              ints = { 1, -1, 0x7fffffff, -0x80000000 }, strs = { 'a', '', 'ccc' }, bools = { true, false },
              doubles = { 0.5, -1e300 }, prices = { 1.25, 100.5, -0.01 },
              items = { [7] = { id = 7, name = 'seven' }, [9] = { id = 9, name = 'nine' } },
              pairs = { one = 1, two = 2 }, big = 1 << 62,
            }
            local function same(a, b, path)
              if type(a) ~= 'table' then assert(a == b and math.type(a) == math.type(b), path .. ': ' .. tostring(a) .. ' vs ' .. tostring(b)) return end
              assert(type(b) == 'table', path .. ' is not a table')
              for k, v in pairs(a) do same(v, b[k], path .. '.' .. tostring(k)) end
              for k in pairs(b) do assert(a[k] ~= nil, path .. ': extra ' .. tostring(k)) end
            end
            local msg = core.encode(T'All', value)
            local back, used = core.decode(T'All', core.unpack(core.pack(msg)))
            same(value, back, 'All')
            assert(used == #msg, 'decode reports the bytes it read')
            local emptied = core.decode(T'All', core.encode(T'All', { ints = {}, strs = {}, inners = {} }))
            same({ ints = {}, strs = {}, inners = {} }, emptied, 'empty arrays')
            local into = { keep = 1 }
            assert(core.decode(T'Item', core.encode(T'Item', { id = 1 }), into) == into and into.keep == 1 and into.id == 1)
            return math.type(back.money), #core.pack(msg) < #msg
            """);
        Assert.Equal(new object?[] { "float", true }, r);
    }

    [Fact]
    public void Carries_a_header_and_a_body_in_one_packed_message_as_rpc_hosts_do()
    {
        var r = Run("""
            local tag, req, resp = core.protocol(sp, 'login')
            local name, req2 = core.protocol(sp, 1)
            assert(tag == 1 and name == 'login' and req == req2 and req == T'Item')
            local wire = core.pack(core.encode(T'package', { type = tag, session = 5 }) .. core.encode(req, { id = 42, name = 'me' }))
            local bin = core.unpack(wire)
            local header, size = core.decode(T'package', bin)
            local body = core.decode(req, bin:sub(size + 1))
            local reply = core.decode(resp, core.encode(resp, { ok = true }))
            return header.type, header.session, body.id, body.name, reply.ok
            """);
        Assert.Equal(new object?[] { 1L, 5L, 42L, "me", true }, r);
    }

    [Fact]
    public void Answers_protocol_and_type_queries()
    {
        var r = Run("""
            local t, req, resp = core.protocol(sp, 'ping')
            local t3, req3, resp3 = core.protocol(sp, 'bye')
            local d = core.default(T'All')
            return t, type(req), type(resp), resp ~= nil, core.encode(resp, nil), core.decode(resp, ''),
              t3, req3, resp3, core.protocol(sp, 'nope'), core.protocol(sp, 99), core.querytype(sp, 'Nope'),
              d.i, math.type(d.money), d.b, d.s, d.inner.__type, #d.ints, type(T'All.Inner')
            """);
        Assert.Equal(new object?[] { 2L, "userdata", "userdata", true, "", null, 3L, null, null, null, null, null,
            0L, "float", false, "", "All.Inner", 0L, "userdata" }, r);
    }

    [Fact]
    public void Reads_fields_through_index_metamethods_even_when_they_encode_too()
    {
        var r = Run("""
            local defaults = setmetatable({}, { __index = function(_, k)
              if k == 'name' then return hex(core.encode(T'Item', { id = 1 })) end
            end })
            local item = setmetatable({ id = 5 }, { __index = defaults })
            local back = core.decode(T'Item', core.encode(T'Item', item))
            return back.id, back.name
            """);
        Assert.Equal(new object?[] { 5L, "0100 0400".Replace(" ", "") }, r);
    }

    [Fact]
    public void Decodes_fields_an_older_schema_does_not_know_by_skipping_them()
    {
        var r = Run("""
            local v2 = core.newproto(schema.parse '.M { a 0 : integer  extra 1 : *string  b 5 : string  c 6 : integer }')
            local v1 = core.newproto(schema.parse '.M { a 0 : integer  b 5 : string }')
            local msg = core.encode(core.querytype(v2, 'M'), { a = 1, extra = { 'x', 'y' }, b = 'bee', c = 99999 })
            local m = core.decode(core.querytype(v1, 'M'), msg)
            return m.a, m.b, m.extra, m.c
            """);
        Assert.Equal(new object?[] { 1L, "bee", null, null }, r);
    }

    [Fact]
    public void Shares_a_schema_between_lua_states_through_the_global_slots()
    {
        using (var first = Lua.NewEnv(Fixtures))
            first.DoString("local core = require 'sproto.core' core.saveproto(core.newproto(require 'schema'.parse '.S { v 0 : integer }'), 15)");
        using var second = Lua.NewEnv(Fixtures);
        var r = second.DoString("""
            local core = require 'sproto.core'
            local st = core.querytype(core.loadproto(15), 'S')
            return core.decode(st, core.encode(st, { v = 7 })).v
            """);
        Assert.Equal(7L, r[0]);
    }

    [Fact]
    public void Dumps_types_and_protocols()
    {
        var text = ConsoleCapture.Run(() => Run("core.dumpproto(core.newproto(schema.parse [[ .P { n 0 : integer(2)  s 1 : *binary  q 3 : *P(n) }  go 4 { request P  response nil } ]]))"));
        Assert.Equal("=== 1 types ===\nP\n\tn (0) integer(2)\n\ts (1) *binary\n\tq (3) *P key[0]\n=== 1 protocol ===\n\tgo (4) request:P response nil\n", text);
    }

    [Theory]
    [InlineData("core.encode(T'Item', { id = 'x' })", ".id[0] is not an integer (Is a string)")]
    [InlineData("core.encode(T'Data', { numbers = { 1, {} } })", ".numbers[2] is not an integer (Is a table)")]
    [InlineData("core.encode(T'Person', { marital = 1 })", ".marital[0] is not a boolean (Is a number)")]
    [InlineData("core.encode(T'Item', { name = {} })", ".name[0] is not a string (Is a table)")]
    [InlineData("core.encode(T'Person', { children = { 1 } })", ".children[1] is not a table (Is a number)")]
    [InlineData("core.encode(T'Person', { children = 'x' })", ".*children(1) should be a table (Is a string)")]
    [InlineData("local t = {} local c = t for i = 1, 70 do c.children = { {} } c = c.children[1] end core.encode(T'Person', t)", "The table is too deep")]
    [InlineData("core.encode(T'Person')", "bad argument #2 to 'encode' (table expected, got no value)")]
    [InlineData("core.encode(nil, {})", "bad argument #2 to 'encode' (nil expected, got table)")]
    [InlineData("core.decode(T'Person', '\\3\\0')", "decode error")]
    [InlineData("core.decode(T'Person', unhex'0100 0000 09000000 41')", "decode error")]
    [InlineData("core.decode(T'Person', unhex'0100 0000 05000000 0000')", "decode error")]
    [InlineData("core.decode(T'Person', unhex'0400 0100 0100 0100 0200')", "decode error")]
    [InlineData("core.decode(T'All', unhex'0200 0D00 0000 04000000 0000 0000')", "decode error")]
    [InlineData("core.decode(T'All', core.encode(T'All', { items = { { name = 'no id' } } }))", "Can't find main index (tag=0) in [items]")]
    [InlineData("core.decode(T'Person', 42)", "bad argument #2 to 'decode' (Need a string or userdata)")]
    [InlineData("core.unpack('\\255\\3' .. ('x'):rep(8))", "Invalid unpack stream")]
    [InlineData("core.unpack('\\3\\1')", "Invalid unpack stream")]
    [InlineData("core.querytype({}, 'All')", "bad argument #1 to 'querytype' (Need a sproto object)")]
    [InlineData("core.protocol(sp, {})", "bad argument #2 to 'protocol' (Should be number or string)")]
    [InlineData("core.default(nil)", "bad argument #1 to 'default' (Need a sproto_type object)")]
    [InlineData("core.saveproto(sp, 16)", "Invalid global slot index 16")]
    [InlineData("core.loadproto(14)", "nil sproto at index 14")]
    [InlineData("local st = T'Item' core.deleteproto(sp) core.encode(st, {})", "bad argument #1 to 'encode' (Need a sproto_type object)")]
    public void Reports_bad_values_and_malformed_messages(string chunk, string message)
    {
        Assert.EndsWith(": " + message, Lua.Error(Prelude + "\n" + chunk, Fixtures));
    }

    [Theory]
    [InlineData("''")]
    [InlineData("'\\1\\0\\0\\0'")]
    [InlineData("schema.parse('.A { x 0 : integer }'):sub(1, -2)")]
    public void Refuses_a_malformed_binary_schema_with_nil(string bin)
    {
        var r = Lua.Run($"local schema = require 'schema' return require 'sproto.core'.newproto({bin}) == nil", Fixtures);
        Assert.Equal(true, r[0]);
    }
}
