-- Orvex.Framework.LuaBridge.LuaVariableArray as scripts call it.
local LuaVariableArray = CS.Orvex.Framework.LuaBridge.LuaVariableArray
local T = {}

T["Get"] = function()
  local array = LuaVariableArray()
  assert(array:Get("hp") == nil and array.Variables.Count == 0, "no list counts as an empty one")
end

T["Set"] = function()
  local ok, err = pcall(LuaVariableArray().Set, LuaVariableArray(), "hp", 5)
  assert(not ok and tostring(err):find("no variable named \"hp\"", 1, true), tostring(err))
end

return T
