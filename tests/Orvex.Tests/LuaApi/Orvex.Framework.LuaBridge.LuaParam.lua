-- Orvex.Framework.LuaBridge.LuaParam as scripts call it.
local LuaParam = CS.Orvex.Framework.LuaBridge.LuaParam
local V3 = CS.EngineCore.Vector3
local T = {}

local function fails(pattern, fn, ...)
  local ok, err = pcall(fn, ...)
  assert(not ok, "expected an error matching " .. pattern)
  assert(tostring(err):find(pattern), tostring(err))
end

T["LuaParam(name, val)"] = function()
  local cases = {
    { "hp", 5, "int", "IntValue", 5 },
    { "speed", 2.5, "float", "FloatValue", 2.5 },
    { "title", "Door", "string", "StringValue", "Door" },
    { "open", true, "bool", "BoolValue", true },
  }
  for _, c in ipairs(cases) do
    local p = LuaParam(c[1], c[2])
    assert(p.ParamName == c[1] and p.ParamType == c[3], c[1] .. ": " .. tostring(p.ParamType))
    assert(p[c[4]] == c[5], c[1] .. ": " .. tostring(p[c[4]]))
  end
  local v = LuaParam("offset", V3(1, 2, 3))
  assert(v.ParamType == "EngineCore.Vector3" and v.Vector3Value.Y == 2)
  local go = CS.EngineCore.GameObject("Key")
  local o = LuaParam("key", go)
  assert(o.ParamType == "EngineCore.GameObject" and o.EngineObjectValue == go)
  assert(LuaParam("none", nil).ParamType == "EngineCore.Object")
  assert(LuaParam("table", {}).ParamType == "EngineCore.Object")
  fails("Overflow", LuaParam, "big", 1 << 40)
end

T["LuaParam()"] = function()
  local p = LuaParam()
  assert(p.ParamName == nil and p.ParamType == nil and p.IntValue == 0 and p.BoolValue == false)
end

T["BasicTypes"] = function()
  local t = LuaParam.BasicTypes
  assert(t.Length == 4 and t[0] == "int" and t[1] == "bool" and t[2] == "float" and t[3] == "string")
end

T["SetInternalValue"] = function()
  local p = LuaParam("hp", 1)
  for _, c in ipairs({ { 2.5, 2 }, { 3.5, 4 }, { -2.5, -2 }, { "12", 12 }, { true, 1 }, { false, 0 }, { 7, 7 } }) do
    p:SetInternalValue(c[1])
    assert(p.IntValue == c[2], tostring(c[1]) .. " gave " .. p.IntValue)
  end
  fails("Overflow", p.SetInternalValue, p, 1 << 40)
  assert(p.IntValue == 7, "a failed set keeps the value")
  fails("cannot take", p.SetInternalValue, p, V3(1, 1, 1))

  local f = LuaParam("speed", 1.0)
  f:SetInternalValue("1.5")
  assert(f.FloatValue == 1.5)
  local b = LuaParam("open", false)
  b:SetInternalValue("TRUE")
  assert(b.BoolValue == true)
  b:SetInternalValue(0)
  assert(b.BoolValue == false)
  local s = LuaParam("title", "x")
  s:SetInternalValue(nil)
  assert(s.StringValue == "")
  s:SetInternalValue(2.5)
  assert(s.StringValue == "2.5", s.StringValue)
  local v = LuaParam("offset", V3(0, 0, 0))
  fails("cannot take", v.SetInternalValue, v, 5)
end

T["GetInternalValue"] = function()
  assert(LuaParam("hp", 5):GetInternalValue() == 5)
  assert(LuaParam("title", "a"):GetInternalValue() == "a")
  assert(LuaParam("offset", V3(1, 2, 3)):GetInternalValue().Z == 3)
end

T["CopyValue"] = function()
  local from = LuaParam("hp", 5)
  from.StringValue = "also copied"
  local to = LuaParam("title", "x")
  from:CopyValue(to)
  assert(to.ParamName == "title" and to.ParamType == "string")
  assert(to.IntValue == 5 and to.StringValue == "also copied")
  assert(to:GetInternalValue() == "also copied")
  from:CopyValue(nil)
end

T["ToString"] = function()
  assert(LuaParam("hp", 5):ToString() == "hp=(int)5")
  assert(LuaParam("speed", 1.5):ToString() == "speed=(float)1.5")
  assert(LuaParam("open", true):ToString() == "open=(bool)True")
  assert(LuaParam("title", nil):ToString() == "title=(EngineCore.Object)null")
  local s = LuaParam("title", "x")
  s.StringValue = nil
  assert(s:ToString() == "title=(string)null")
  assert(LuaParam("offset", V3(1, 2, 3)):ToString() == "offset=(EngineCore.Vector3)(1.00, 2.00, 3.00)")
end

T["IsEqual"] = function()
  assert(LuaParam("hp", 5):IsEqual(LuaParam("hp", 5)))
  assert(not LuaParam("hp", 5):IsEqual(LuaParam("hp", 6)))
  assert(not LuaParam("hp", 5):IsEqual(LuaParam("mp", 5)))
  local nan = LuaParam("f", 0.0 / 0.0)
  assert(nan:IsEqual(LuaParam("f", 0.0 / 0.0)), "NaN equals NaN")
  assert(LuaParam("v", V3(1, 2, 3)):IsEqual(LuaParam("v", V3(1, 2, 3.000001))))
  assert(not LuaParam("v", V3(1, 2, 3)):IsEqual(LuaParam("v", V3(1, 2, 3.001))))
  local a, b = LuaParam("s", "x"), LuaParam("s", "x")
  a.StringValue, b.StringValue = nil, nil
  assert(a:IsEqual(b))

  local go = CS.EngineCore.GameObject("Doors")
  local first = go:AddLuaBehaviour("game.Counter")
  local second = go:AddLuaBehaviour("game.Other")
  local function ref(target, script)
    local p = LuaParam("door", target)
    p.ParamLuaScript = script
    return p
  end
  assert(ref(first, "game.Counter"):IsEqual(ref(go:AddLuaBehaviour("game.Counter"), "game.Counter")), "same module")
  assert(not ref(first, "game.Counter"):IsEqual(ref(second, "game.Counter")), "another module")
  assert(ref(first, ""):IsEqual(ref(second, "")), "no module tie: objects are not compared")
end

return T
