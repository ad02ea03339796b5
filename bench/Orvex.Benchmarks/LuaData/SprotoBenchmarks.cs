using BenchmarkDotNet.Attributes;
using LuaKit;

namespace Orvex.Benchmarks.LuaData;

/// <summary>sproto.core on the address book of the format's description (two people, three phone numbers): encode,
/// decode, and encode-then-pack / unpack-then-decode, timed per message.</summary>
[MemoryDiagnoser]
public class SprotoBenchmarks
{
    private const int N = 1000;

    // .Person { name 0 : string  id 1 : integer  email 2 : string  .PhoneNumber { number 0 : string  type 1 : integer }
    //   phone 3 : *PhoneNumber }  .AddressBook { person 0 : *Person }
    private const string SchemaHex =
        "01000000FB000000330000000200000000000B00000041646472657373426F6F6B1A0000001600000005000000010004000200040006000000" +
        "706572736F6E6E00000002000000000006000000506572736F6E5A0000001200000004000000060001000200040000006E616D651000000004" +
        "000000020001000400020000006964130000000400000006000100060005000000656D61696C15000000050000000100060008000400050000" +
        "0070686F6E654E00000002000000000012000000506572736F6E2E50686F6E654E756D6265722E00000014000000040000000600010002000600" +
        "00006E756D62657212000000040000000200010004000400000074797065";

    private const string Setup_ = """
        local core, hex, n = require 'sproto.core', ...
        local st = core.querytype(core.newproto((hex:gsub('..', function(b) return string.char(tonumber(b, 16)) end))), 'AddressBook')
        local ab = { person = {
          { name = 'Alice', id = 10000, phone = { { number = '123456789', type = 1 }, { number = '87654321', type = 2 } } },
          { name = 'Bob', id = 20000, phone = { { number = '01234567890', type = 3 } } } } }
        local msg = core.encode(st, ab)
        local packed = core.pack(msg)
        local encode, decode, pack, unpack = core.encode, core.decode, core.pack, core.unpack
        return {
          function() for _ = 1, n do encode(st, ab) end end,
          function() for _ = 1, n do decode(st, msg) end end,
          function() for _ = 1, n do pack(encode(st, ab)) end end,
          function() for _ = 1, n do decode(st, unpack(packed)) end end,
        }
        """;

    private LuaEnv _env = null!;
    private LuaFunction _encode = null!, _decode = null!, _pencode = null!, _pdecode = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.RegisterNativeModules();
        var loops = (LuaTable)_env.Load(Setup_, "bench").Call(SchemaHex, N)[0]!;
        _encode = loops.Get<LuaFunction>(1)!;
        _decode = loops.Get<LuaFunction>(2)!;
        _pencode = loops.Get<LuaFunction>(3)!;
        _pdecode = loops.Get<LuaFunction>(4)!;
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    [Benchmark(OperationsPerInvoke = N)] public void Encode() => _encode.Invoke();
    [Benchmark(OperationsPerInvoke = N)] public void Decode() => _decode.Invoke();
    [Benchmark(OperationsPerInvoke = N)] public void EncodeAndPack() => _pencode.Invoke();
    [Benchmark(OperationsPerInvoke = N)] public void UnpackAndDecode() => _pdecode.Invoke();
}
