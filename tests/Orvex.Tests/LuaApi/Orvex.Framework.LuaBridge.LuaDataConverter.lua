-- Orvex.Framework.LuaBridge.LuaDataConverter as scripts call it.
local C = CS.Orvex.Framework.LuaBridge.LuaDataConverter
local T = {}

T["GetString"] = function()
  assert(C.GetString(true) == "AQ==")
  assert(C.GetString("abc") == "YWJj")
  assert(C.GetString(CS.EngineCore.Vector2(1, 2)) == "AACAPwAAAEA=")
end

T["GetString of numbers"] = function()
  -- An integer is stored as an int, a float as a float, whatever its value.
  local cases = {
    { 1, "AQAAAA==" }, { -1, "/////w==" }, { 1.0, "AACAPw==" }, { 10 / 2, "AACgQA==" },
    { 2^31 + 0.0, "AAAATw==" }, { -0.0, "AAAAgA==" },
  }
  for _, case in ipairs(cases) do
    local got = C.GetString(case[1])
    assert(got == case[2], string.format("%s (%s): %s", case[1], math.type(case[1]), got))
  end
  assert(C.ToSingle(C.GetString(10 / 2)) == 5.0 and math.type(C.ToInt32(C.GetString(5))) == "integer")
end

T["ToInt32"] = function()
  assert(C.ToInt32("/////w==") == -1 and C.ToInt32("AQAA") == 0)
end

T["ToColor"] = function()
  local white = C.ToColor("!")
  assert(white.R == 1 and white.G == 1 and white.B == 1 and white.A == 1)
end

return T
