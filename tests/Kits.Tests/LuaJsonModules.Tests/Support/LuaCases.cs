using LuaKit;

namespace LuaJsonModules.Tests.Support;

/// <summary>Runs one Lua expression of a case table and describes its outcome as text: <c>true</c> and the results, or
/// <c>false</c> and the error, each value shown with its type so that a float 1 and an integer 1 differ.</summary>
internal static class LuaCases
{
    /// <summary>The case runner; <paramref name="prelude"/> defines the names the expressions use and <c>NULL</c>.</summary>
    public static string Harness(string prelude) => prelude + """

        local function show(v)
          local t = type(v)
          if v == NULL then return "null" end
          if t == "string" then
            return (string.format("%q", v):gsub("\\\n", "\\n"):gsub("[\128-\255]", function(c) return "\\" .. c:byte() end))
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
          return t
        end
        return function(expr)
          -- The expression is not in tail position, so errors carry the case's own location.
          local f = assert(load("local " .. NAMES .. " = ... local r = table.pack(" .. expr .. ") return table.unpack(r, 1, r.n)", "=case"))
          local r = table.pack(pcall(f, VALUES()))
          local out = {} for i = 1, r.n do out[i] = show(r[i]) end
          return table.concat(out, " ")
        end
        """;

    /// <summary>Runs <paramref name="expr"/> in <paramref name="env"/> under <paramref name="prelude"/>.</summary>
    public static string Run(LuaEnv env, string prelude, string expr)
    {
        using var runner = (LuaFunction)env.DoString(Harness(prelude), "harness")[0]!;
        return (string)runner.Call(expr)[0]!;
    }

    /// <summary>A LuaKit environment with only the named native modules of LuaKit's catalogue.</summary>
    public static LuaEnv EnvWith(params string[] modules)
    {
        var env = new LuaEnv();
        foreach (var name in modules)
            env.RegisterNativeModule(name, LuaNativeModules.Find(name) ?? throw new InvalidOperationException($"No native module '{name}'."));
        return env;
    }
}
