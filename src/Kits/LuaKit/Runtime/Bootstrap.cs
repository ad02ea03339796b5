namespace LuaKit.Runtime;

/// <summary>The Lua half of the runtime: error raising for C# functions, the message handler and metamethod helpers.</summary>
/// <remarks>C# must never raise a Lua error itself (a longjmp over managed frames is undefined on Linux), so every C#
/// function reaches Lua wrapped: it returns the error marker and a message, and the Lua wrapper raises the error.</remarks>
internal static class Bootstrap
{
    public const string ChunkName = "=LuaKit";

    public const string Source = """
local M, store = ...
local error, type, tostring, traceback, rawget, select = error, type, tostring, debug.traceback, rawget, select
local getinfo = debug.getinfo

-- Raises e at the caller of the binding that called fail, as a C function's error would be. A binding that was
-- tail-called ("return V(...)") has lost its caller's frame: name the nearest Lua line above instead.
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

-- Passes on exactly the values the C# function returned: none stays none.
local function check(...)
  if ... == M then error((select(2, ...)), 2) end
  return ...
end

local h = {}

-- Wrappers by the number of values the C# function returns, so that a call that succeeds makes no Lua call
-- besides the C# function; the error is raised at the caller's level either way. A failing function returns the
-- marker and the message, so with none or one value on success the message's slot alone tells (a cheap test).
local wraps = {
  [0] = function(f) return function(...) local _, e = f(...) if e then fail(e) end end end,
  [1] = function(f) return function(...) local r, e = f(...) if e then fail(e) end return r end end,
  [2] = function(f) return function(...) local r, s = f(...) if r == M then fail(s) end return r, s end end,
  [3] = function(f) return function(...) local r, s, t = f(...) if r == M then fail(s) end return r, s, t end end,
}

function h.wrap(f, n)
  local w = wraps[n]
  if w then return w(f) end
  return function(...) return check(f(...)) end
end

function h.msgh(e)
  if type(e) ~= "string" then
    local ok, s = pcall(tostring, e)
    e = ok and s or "(error object is a " .. type(e) .. " value)"
  end
  store[1] = traceback(nil, 2)
  return e
end

-- Property reads look first: their name sets are disjoint from the methods' (a member hides others of its name).
function h.index(methods, getters, indexer, typename)
  return function(o, k)
    local g = getters[k]
    if g then
      local v, e = g(o)
      if e then fail(e) end
      return v
    end
    local m = methods[k]
    if m then return m end
    if indexer then
      local v, e = indexer(o, k)
      if e then fail(e) end
      return v
    end
    fail(typename .. " has no member '" .. tostring(k) .. "'")
  end
end

function h.newindex(setters, indexset, typename)
  return function(o, k, v)
    local s = setters[k]
    local _, e
    if s then
      _, e = s(o, v)
    elseif s == false then
      fail(typename .. "." .. tostring(k) .. " is read-only")
    elseif indexset then
      _, e = indexset(o, k, v)
    else
      fail(typename .. " has no member '" .. tostring(k) .. "' to set")
    end
    if e then fail(e) end
  end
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
