-- Orvex.Quz305.Extensions.GameObjectExtension as scripts call it.
local GameObject = CS.EngineCore.GameObject
local T = {}

T["AddLuaBehaviour"] = function()
  local go = GameObject("Counter")
  local counter = go:AddLuaBehaviour("game.Counter")
  local self = counter:GetMetatable()
  assert(table.concat(self.events, " ") == "Awake Enable", table.concat(self.events, " "))
  assert(counter.script.Filename == "game.Counter")
  local other = counter:AddLuaBehaviour("game.Other")
  assert(other.GameObject == go and go.Components.Count == 3)
  assert(not pcall(go.AddLuaBehaviour, go, "game.Missing"), "a missing module raises")
end

T["GetLuaBehaviour"] = function()
  local go = GameObject("Pair")
  assert(go:GetLuaBehaviour("") == nil and go:GetLuaBehaviour(nil) == nil)
  local other = go:AddLuaBehaviour("game.Other")
  local counter = go:AddLuaBehaviour("game.Counter")
  assert(go:GetLuaBehaviour("") == other, "the first one without a name")
  assert(go:GetLuaBehaviour("game.Counter") == counter, "the first running that module, after one running another")
  assert(other:GetLuaBehaviour("game.Counter") == counter, "through a component of the object")
  assert(go:GetLuaBehaviour("game.counter") == nil, "module names compare exactly")
end

T["IsNull"] = function()
  local go = GameObject("Doomed")
  local counter = go:AddLuaBehaviour("game.Counter")
  assert(not go:IsNull() and not counter:IsNull())
  CS.EngineCore.Object.DestroyImmediate(go)
  assert(go:IsNull() and counter:IsNull(), "destroyed objects count as null")
  assert(go:GetLuaBehaviour("") == nil)
end

return T
