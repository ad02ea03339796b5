namespace Orvex.Testing;

/// <summary>The Lua case runner that describes one expression's outcome as text: <c>true</c> and the results, or
/// <c>false</c> and the error, each value shown with its type so that a float 1 and an integer 1 differ.</summary>
internal static class LuaOutcome
{
    /// <summary>A chunk that returns the runner. <paramref name="describeOther"/> is a Lua function that names a value
    /// of another type (a module's null, a pattern) or returns nil; <paramref name="prefix"/> is a Lua string expression
    /// put before each case; <paramref name="arguments"/> are what the case receives as <c>...</c>.</summary>
    public static string Runner(string describeOther, string prefix, string arguments) => $$"""
        local describe_other = {{describeOther}}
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
          return describe_other(v) or t
        end
        return function(expr)
          -- The expression is not in tail position, so errors carry the case's own location.
          local f = assert(load({{prefix}} .. "local r = table.pack(" .. expr .. ") return table.unpack(r, 1, r.n)", "=case"))
          local r = table.pack(pcall(f, {{arguments}}))
          local out = {} for i = 1, r.n do out[i] = show(r[i]) end
          return table.concat(out, " ")
        end
        """;
}
