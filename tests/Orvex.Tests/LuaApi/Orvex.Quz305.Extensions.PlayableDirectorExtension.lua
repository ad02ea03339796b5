-- Orvex.Quz305.Extensions.PlayableDirectorExtension as scripts call it: static functions only.
local Ext = CS.Orvex.Quz305.Extensions.PlayableDirectorExtension
local T = {}

local function director()
  return CS.EngineCore.GameObject("Timeline"):AddComponent(CS.EngineCore.PlayableDirector)
end

T["AddPlayedListener"] = function()
  local d, seen = director(), {}
  Ext.AddPlayedListener(d, function(who) seen[#seen + 1] = who end)
  d:Play()
  d:Pause()
  d:Play()
  assert(#seen == 2 and seen[1] == d, "played twice, with the director")
end

T["AddPausedListener"] = function()
  local d, paused = director(), 0
  Ext.AddPausedListener(d, function() paused = paused + 1 end)
  d:Pause()
  d:Play()
  d:Pause()
  assert(paused == 1, "a pause counts only while playing: " .. paused)
end

T["AddStoppedListener"] = function()
  local d, order = director(), {}
  Ext.AddPlayedListener(d, function() order[#order + 1] = "play" end)
  Ext.AddPausedListener(d, function() order[#order + 1] = "pause" end)
  Ext.AddStoppedListener(d, function() order[#order + 1] = "stop" end)
  d:Play() d:Pause() d:Stop()
  assert(table.concat(order, " ") == "play pause stop", table.concat(order, " "))
  assert(not pcall(function() return d:AddStoppedListener(function() end) end), "not a method of the director")
end

return T
