using System.Text;
using LuaKit;

namespace LuaLpegModule.Tests.Support;

/// <summary>Runs one Lua expression over lpeg and describes its outcome as text: "true" and the results, or "false"
/// and the error, each value shown with its type; in our module and, where installed, in Debian's C module.</summary>
public sealed class LpegHarness : IDisposable
{
    /// <summary>The case runner: the expression sees lpeg, re and lpeg's functions by their short names.</summary>
    public const string Source = """
        local lpeg = require"lpeg"
        local okre, re = pcall(require, "re")
        if not okre then re = nil end
        local function show(v)
          local t = type(v)
          if t == "string" then
            return (string.format("%q", v):gsub("\\\n", "\\n"):gsub("[%z\1-\31\128-\255]", function(c) return "\\" .. c:byte() end))
          end
          if t == "number" then
            if v ~= v then return "nan" end
            return math.type(v) .. ":" .. string.format(math.type(v) == "float" and "%.17g" or "%d", v)
          end
          if t == "table" then
            local ks = {} for k in pairs(v) do ks[#ks + 1] = k end
            table.sort(ks, function(a, b) return show(a) < show(b) end)
            local out = {} for _, k in ipairs(ks) do out[#out + 1] = show(k) .. "=" .. show(v[k]) end
            return "{" .. table.concat(out, ",") .. "}"
          end
          if t == "boolean" or t == "nil" then return tostring(v) end
          if lpeg.type(v) then return "pattern" end
          return t
        end
        local names = "P, R, S, V, B, C, Carg, Cb, Cc, Cf, Cg, Cmt, Cp, Cs, Ct, match"
        local prefix = "local lpeg, re = ... local " .. names .. " = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B, lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cmt, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.match "
        return function(expr)
          -- The expression is not in tail position, so errors carry the case's own location.
          local f = assert(load(prefix .. "local r = table.pack(" .. expr .. ") return table.unpack(r, 1, r.n)", "=case"))
          local r = table.pack(pcall(f, lpeg, re))
          local out = {} for i = 1, r.n do out[i] = show(r[i]) end
          return table.concat(out, " ")
        end
        """;

    private LuaEnv? _ours;
    private LuaFunction? _oursRun;
    private KeraLua.Lua? _original;

    /// <summary>A Lua environment with our lpeg, and Debian's re.lua where it is installed.</summary>
    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        env.RegisterNativeModule("lpeg", LuaNativeModules.Find("lpeg") ?? throw new InvalidOperationException("lpeg is not catalogued"));
        env.AddLoader((ref string name) =>
        {
            if (name != "re" || !DebianLpeg.Installed) return null;
            name = DebianLpeg.ReScript;
            return File.ReadAllBytes(DebianLpeg.ReScript);
        });
        return env;
    }

    /// <summary>The outcome of <paramref name="expr"/> with our lpeg.</summary>
    public string Ours(string expr)
    {
        if (_oursRun is null)
        {
            _ours = NewEnv();
            _oursRun = (LuaFunction)_ours.DoString(Source, "harness")[0]!;
        }
        return (string)_oursRun.Call(expr)[0]!;
    }

    /// <summary>The outcome of <paramref name="expr"/> with Debian's C lpeg.</summary>
    public string Original(string expr)
    {
        var lua = _original ??= DebianLpeg.NewState();
        lua.SetTop(0);
        if (lua.LoadBuffer(Encoding.UTF8.GetBytes(Source), "harness") != KeraLua.LuaStatus.OK || lua.PCall(0, 1, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        lua.PushBuffer(Encoding.UTF8.GetBytes(expr));
        if (lua.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        var text = Encoding.UTF8.GetString(lua.ToBuffer(-1));
        lua.SetTop(0);
        return text;
    }

    public void Dispose()
    {
        _oursRun?.Dispose();
        _ours?.Dispose();
        _original?.Dispose();
    }
}
