-- Orvex.Framework.LuaBridge.LuaBehaviour as scripts call it.
local Bridge = CS.Orvex.Framework.LuaBridge
local GameObject = CS.EngineCore.GameObject
local T = {}

local header = "--[[property start]]\n-- @cs int count = 2;\n-- @cs string label = \"taps\"\n--[[property end]]\n"

local function bare(name)
  local behaviour = GameObject(name or "Bare"):AddComponent(Bridge.LuaBehaviour)
  behaviour.script = Bridge.LuaScriptReference()
  behaviour.script.Filename = "game.Counter"
  behaviour:Initialize(true)
  return behaviour
end

T["Initialize"] = function()
  local go = GameObject("Late")
  go:SetActive(false)
  local b = go:AddComponent(Bridge.LuaBehaviour)
  b.script = Bridge.LuaScriptReference()
  b.script.Filename = "game.Counter"
  b:Initialize(true)
  assert(b:GetMetatable() ~= nil and b:GetMetatable().events == nil, "bound on an inactive object, nothing called")
  go:SetActive(true)
  assert(table.concat(b:GetMetatable().events, " ") == "Awake Enable")
  b:Initialize(true)
  assert(#b:GetMetatable().events == 2, "initialised once")
end

T["GetMetatable"] = function()
  local b = bare()
  local self = b:GetMetatable()
  assert(self.target == b, "the instance knows its component")
  assert(Bridge.LuaEnvironment.GetMetatable(b) == self, "extends attached the instance to the component")
end

T["LuaParams"] = function()
  local b = bare()
  b.LuaParams = b:ParseLuaParams(header):ToArray()
  assert(b.LuaParams.Length == 2 and b.LuaParams[0]:ToString() == "count=(int)2")
end

T["SetLuaParams"] = function()
  local b = bare()
  b.LuaParams = b:ParseLuaParams(header):ToArray()
  b:SetLuaParams()
  local self = b:GetMetatable()
  assert(self.count == 2 and self.label == "taps")
  assert(self:add(5) == 7)
end

T["SetEnv"] = function()
  local b = bare()
  b:SetEnv("speed", 3, false)
  b:SetEnv("speed", nil, false)
  b:SetEnv("LUA_TEST_GLOBAL", "yes", true)
  assert(b:GetMetatable().speed == 3 and LUA_TEST_GLOBAL == "yes")
end

T["ParseLuaParams"] = function()
  local b = bare()
  local list = b:ParseLuaParams(header .. "-- @cs EngineCore.Vector3 offset\n")
  assert(list.Count == 2, "lines after the end marker are not read")
  assert(list[1].LuaScript == "game.Counter" and list[1].StringValue == "taps")
  local typed = b:ParseLuaParams("--[[property start]]\n-- @cs Vector3 offset\n-- @cs GameObject partner\n-- @cs Nope x\n-- @lua table cfg\n--[[property end]]")
  assert(typed.Count == 3, typed.Count)
  assert(typed[0].ParamType == "EngineCore.Vector3" and typed[1].ParamType == "EngineCore.GameObject" and typed[2].ParamType == "table")
end

T["UpdateParams"] = function()
  local b = bare()
  assert(b:UpdateParams(header), "a first header changes the parameters")
  b.LuaParams[0].IntValue = 9
  assert(not b:UpdateParams(header), "the same header changes nothing")
  local swapped = "--[[property start]]\n-- @cs string label = \"x\"\n-- @cs int count = 2;\n--[[property end]]\n"
  assert(b:UpdateParams(swapped))
  assert(b.LuaParams[0].StringValue == "taps" and b.LuaParams[1].IntValue == 9, "values follow their names")
  local retyped = "--[[property start]]\n-- @cs string label\n-- @cs float count = 0.5\n--[[property end]]\n"
  assert(b:UpdateParams(retyped))
  assert(b.LuaParams[1].FloatValue == 0.5, "a new type starts from the header's default")
end

T["OnTriggerEnter2D"] = function()
  local b = bare()
  local ball = GameObject("Ball")
  b:OnTriggerEnter2D(ball:AddComponent(CS.EngineCore.CircleCollider2D))
  local events = b:GetMetatable().events
  assert(events[#events] == "OnTriggerEnter2D Ball", events[#events])
end

return T
