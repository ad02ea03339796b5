-- component.lua: a scene object with a script component that runs Door.lua, the file beside this one.
local door = CS.EngineCore.GameObject("Door")
local component = door:AddLuaBehaviour("Door")
local instance = component:GetMetatable() -- the instance table the handlers see as self

async(function()
  coroutine.yield() -- Start runs before the component's first frame
  print("the instance says opened = " .. instance.opened)
  CS.EngineCore.Object.Destroy(door)
end)

--[[ prints:
awake on Door
started, opened 1 time(s)
the instance says opened = 1
destroyed
]]
