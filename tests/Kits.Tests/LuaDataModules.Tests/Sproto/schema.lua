-- A small schema compiler of our own for the tests: turns sproto schema text into the binary schema that
-- sproto.core.newproto reads (the "group" message: types sorted by name, protocols sorted by tag).
-- It knows user types (nested too), fields "name tag : [*]type[(key)|()|(digits)]" with the built-in types
-- integer, boolean, string, binary and double, and protocols "name tag { request T|{...} response T|{...}|nil }".
local M = {}

local function u16(n) return string.pack("<I2", n) end
local function u32(n) return string.pack("<I4", n) end

-- Encodes one struct from a list of { tag = n, int = v } (small values go into the field part) and
-- { tag = n, data = bytes } entries.
local function struct(entries)
  table.sort(entries, function(a, b) return a.tag < b.tag end)
  local header, data, last = {}, {}, -1
  for _, e in ipairs(entries) do
    local gap = e.tag - last - 1
    if gap > 0 then header[#header + 1] = u16((gap - 1) * 2 + 1) end
    if e.int and e.int >= 0 and e.int < 0x7fff then
      header[#header + 1] = u16((e.int + 1) * 2)
    else
      header[#header + 1] = u16(0)
      local bytes = e.data or string.pack("<i4", e.int)
      data[#data + 1] = u32(#bytes) .. bytes
    end
    last = e.tag
  end
  return u16(#header) .. table.concat(header) .. table.concat(data)
end

local function array(items)
  local parts = {}
  for i, item in ipairs(items) do parts[i] = u32(#item) .. item end
  return table.concat(parts)
end

local builtin = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }

local function tokens(text)
  text = text:gsub("#[^\n]*", "")
  local list = {}
  local pos = 1
  while true do
    local s, e = text:find("%S", pos)
    if not s then break end
    local c = text:sub(s, s)
    if c:match("[{}:]") then
      list[#list + 1] = c
      pos = s + 1
    else
      local _, e2 = text:find("^%*?[%w_%.]+%b()", s)
      if not e2 then _, e2 = text:find("^%*?[%w_%.]+", s) end
      assert(e2, "bad schema text near " .. text:sub(s, s + 10))
      list[#list + 1] = text:sub(s, e2)
      pos = e2 + 1
    end
  end
  return list
end

function M.parse(text)
  local toks, at = tokens(text), 1
  local function next() local t = toks[at]; at = at + 1; return t end
  local function expect(v) local t = next(); assert(t == v, "expected " .. v .. ", got " .. tostring(t)) end
  local types, protocols = {}, {}

  local function typebody(fullname)
    local t = { name = fullname, fields = {} }
    types[fullname] = t
    expect("{")
    while toks[at] ~= "}" do
      local name = next()
      if name:sub(1, 1) == "." then
        typebody(fullname .. "." .. name:sub(2))
      else
        local tag = tonumber(next())
        expect(":")
        local shape = next()
        local arr, tname, extra = shape:match("^(%*?)([%w_%.]+)(.*)$")
        t.fields[#t.fields + 1] = { name = name, tag = tag, array = arr == "*", tname = tname,
          extra = extra:match("^%((.*)%)$"), scope = fullname }
      end
    end
    expect("}")
    return t
  end

  while at <= #toks do
    local name = next()
    if name:sub(1, 1) == "." then
      typebody(name:sub(2))
    else
      local p = { name = name, tag = tonumber(next()) }
      expect("{")
      while toks[at] ~= "}" do
        local what = next()
        if toks[at] == "{" then
          p[what] = typebody(name .. "." .. what).name
        else
          local ref = next()
          if ref == "nil" then p.confirm = true else p[what] = ref end
        end
      end
      expect("}")
      protocols[#protocols + 1] = p
    end
  end

  local names = {}
  for n in pairs(types) do names[#names + 1] = n end
  table.sort(names)
  local index = {}
  for i, n in ipairs(names) do index[n] = i - 1 end
  local function resolve(scope, tname)
    while true do
      local full = scope ~= "" and scope .. "." .. tname or tname
      if types[full] then return full end
      if scope == "" then error("unknown type " .. tname) end
      scope = scope:match("^(.*)%.[^%.]*$") or ""
    end
  end

  local packed = {}
  for i, n in ipairs(names) do
    local fields = {}
    for _, f in ipairs(types[n].fields) do
      local e = { { tag = 0, data = f.name }, { tag = 3, int = f.tag } }
      if builtin[f.tname] then
        e[#e + 1] = { tag = 1, int = builtin[f.tname] }
        if f.tname == "binary" then e[#e + 1] = { tag = 2, int = 1 } end
        if f.tname == "integer" and f.extra then e[#e + 1] = { tag = 2, int = tonumber(f.extra) } end
      else
        local sub = resolve(f.scope, f.tname)
        e[#e + 1] = { tag = 2, int = index[sub] }
        if f.extra == "" then
          local first
          for _, sf in ipairs(types[sub].fields) do if not first or sf.tag < first then first = sf.tag end end
          e[#e + 1] = { tag = 5, int = first }
          e[#e + 1] = { tag = 6, int = 1 }
        elseif f.extra then
          for _, sf in ipairs(types[sub].fields) do
            if sf.name == f.extra then e[#e + 1] = { tag = 5, int = sf.tag } end
          end
        end
      end
      if f.array then e[#e + 1] = { tag = 4, int = 1 } end
      fields[#fields + 1] = struct(e)
    end
    local e = { { tag = 0, data = n } }
    if #fields > 0 then e[2] = { tag = 1, data = array(fields) } end
    packed[i] = struct(e)
  end

  table.sort(protocols, function(a, b) return a.tag < b.tag end)
  local protos = {}
  for i, p in ipairs(protocols) do
    local e = { { tag = 0, data = p.name }, { tag = 1, int = p.tag } }
    if p.request then e[#e + 1] = { tag = 2, int = index[resolve("", p.request)] } end
    if p.response then e[#e + 1] = { tag = 3, int = index[resolve("", p.response)] } end
    if p.confirm then e[#e + 1] = { tag = 4, int = 1 } end
    protos[i] = struct(e)
  end
  local group = { { tag = 0, data = array(packed) } }
  if #protos > 0 then group[2] = { tag = 1, data = array(protos) } end
  return struct(group)
end

return M
