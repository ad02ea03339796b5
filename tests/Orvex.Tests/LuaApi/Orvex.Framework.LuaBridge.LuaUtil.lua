-- Orvex.Framework.LuaBridge.LuaUtil as scripts call it.
local LuaUtil = CS.Orvex.Framework.LuaBridge.LuaUtil
local T = {}

T["GetPropertyList"] = function()
  local text = "--[[property start]]\r\n-- @cs float\r\n_M.speed = 1.5;\r\n-- @lua string title = \"Door\"\r\n--[[property end]]\r\n"
  local list = LuaUtil.GetPropertyList(text)
  assert(list.Count == 2)
  assert(list[0].Tag == "@cs" and list[0].TypeText == "float" and list[0].ParamName == "speed" and list[0].ParamDefaultValue == "1.5")
  assert(list[1].ParamName == "title" and list[1].ParamDefaultValue == "Door")
  assert(LuaUtil.GetPropertyList(nil).Count == 0)
end

T["GetTypeFromString"] = function()
  assert(LuaUtil.GetTypeFromString("Vector3") ~= nil)
  assert(LuaUtil.TypeCacheDict["Vector3"] ~= nil and LuaUtil.TypeCacheDict["EngineCore.Vector3"] ~= nil, "cached under both names")
  assert(LuaUtil.GetTypeFromString("NoSuchType") == nil)
  assert(not LuaUtil.TypeCacheDict:ContainsKey("NoSuchType"), "misses are not cached")
end

return T
