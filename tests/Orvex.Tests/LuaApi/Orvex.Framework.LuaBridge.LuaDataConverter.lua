-- Orvex.Framework.LuaBridge.LuaDataConverter as scripts call it.
local C = CS.Orvex.Framework.LuaBridge.LuaDataConverter
local T = {}

T["GetString"] = function()
  assert(C.GetString(true) == "AQ==")
  assert(C.GetString("abc") == "YWJj")
  assert(C.GetString(CS.EngineCore.Vector2(1, 2)) == "AACAPwAAAEA=")
end

T["ToInt32"] = function()
  assert(C.ToInt32("/////w==") == -1 and C.ToInt32("AQAA") == 0)
end

T["ToColor"] = function()
  local white = C.ToColor("!")
  assert(white.R == 1 and white.G == 1 and white.B == 1 and white.A == 1)
end

return T
