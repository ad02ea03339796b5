-- Orvex.Quz305.Extensions.TransformExtension as scripts call it.
local GameObject = CS.EngineCore.GameObject
local T = {}

T["setPosition"] = function()
  local parent = GameObject("Parent")
  parent.Transform.Position = CS.EngineCore.Vector3(10, 0, 0)
  local child = GameObject("Child")
  child.Transform:SetParent(parent.Transform)
  child.Transform:setPosition(1, 2, 3)
  local world, here = child.Transform.Position, child.Transform.LocalPosition
  assert(world.X == 1 and world.Y == 2 and world.Z == 3, tostring(world))
  assert(here.X == -9 and here.Y == 2, "the local position follows: " .. tostring(here))
end

return T
