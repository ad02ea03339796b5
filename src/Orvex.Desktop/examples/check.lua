-- check.lua: prints the framework's version and its first argument, then waits three frames.
print("framework", CS.Orvex.Framework.Framework.Version, arg[1])
async(function()
  local first = CS.EngineCore.Time.FrameCount
  while CS.EngineCore.Time.FrameCount < first + 3 do coroutine.yield() end
  print("three frames later")
end)

--[[ prints, run with the argument hello:
framework	1.4.4	hello
three frames later
]]
