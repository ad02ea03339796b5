namespace LuaKit.Runtime;

/// <summary>The Lua half of the runtime: the message handler, <c>await</c>/<c>async</c>, text-only loading and table helpers.</summary>
/// <remarks>C# functions reach Lua through the native shim, which raises their errors; the Lua functions here that
/// call C# functions raw check the error marker themselves.</remarks>
internal static class Bootstrap
{
    public const string ChunkName = "=LuaKit";

    public const string Source = """
local M, store = ...
local error, type, tostring, traceback, select = error, type, tostring, debug.traceback, select
local getinfo = debug.getinfo

-- Raises e at the caller of the function that called fail, as the native shim does for C# functions. A function
-- that was tail-called ("return await(x)") has lost its caller's frame: name the nearest Lua line above instead.
local function fail(e)
  if type(e) == "string" and getinfo(2, "t").istailcall then
    local level = 3
    while true do
      local info = getinfo(level, "Sl")
      if not info then break end
      if info.currentline > 0 then error(info.short_src .. ":" .. info.currentline .. ": " .. e, 0) end
      level = level + 1
    end
    error(e, 0)
  end
  error(e, 3)
end

local h = {}

function h.msgh(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or "(error object is a " .. type(e) .. " value)"
  end
  store[1] = traceback(nil, 2)
  return e
end

function h.installTasks(watch, start)
  local running, yield = coroutine.running, coroutine.yield
  function await(x)
    local co, main = running()
    if main then fail("await: call it inside a coroutine, such as async(function() ... end)") end
    local r, e = watch(x, co)
    if r == M then fail(e) end
    local ok, v = yield()
    if not ok then fail(v) end
    return v
  end
  function async(fn, ...)
    if type(fn) ~= "function" then fail("async: a function expected, got " .. type(fn)) end
    local r, e = start(coroutine.create(fn), ...)
    if r == M then fail(e) end
    return r
  end
end

-- Text-only loading: the raw C loaders are never upvalues here, so even the debug library cannot reach them.
function h.installLoading(loadtext, loadfiletext)
  local concat, pcall = table.concat, pcall
  local function finish(r, ...)
    if r == M then error((...), 3) end
    return r, ...
  end
  function load(chunk, chunkname, mode, ...)
    if type(chunk) == "function" then
      local parts = {}
      while true do
        local ok, piece = pcall(chunk)
        if not ok then return nil, piece end
        if piece == nil or piece == "" then break end
        if type(piece) ~= "string" then return nil, "reader function must return a string" end
        parts[#parts + 1] = piece
      end
      chunk, chunkname = concat(parts), chunkname or "=(load)"
    end
    return finish(loadtext(chunk, chunkname, select("#", ...) > 0, (...)))
  end
  function loadfile(filename, mode, ...)
    return finish(loadfiletext(filename, select("#", ...) > 0, (...)))
  end
  function dofile(filename)
    local f, e = loadfile(filename)
    if not f then error(e, 0) end
    return f()
  end
  package.loadlib = nil
end

function h.get(t, k) return t[k] end
function h.set(t, k, v) t[k] = v end
function h.len(t) return #t end

return h
""";
}
