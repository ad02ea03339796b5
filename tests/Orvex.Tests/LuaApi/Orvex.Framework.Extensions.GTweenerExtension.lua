-- Orvex.Framework.Extensions.GTweenerExtension as scripts call it.
local GTween = CS.UiKit.GTween
local T = {}

local function run(tweener)
  while not tweener.IsKilled do coroutine.yield() end
end

T["OnStart1"] = function()
  local got
  local t = GTween.To(0, 1, 0.1)
  assert(t:OnStart1(function(tw) got = tw end) == t, "returns the tweener")
  run(t)
  assert(got == t)
end

T["OnUpdate1"] = function()
  local values = {}
  local t = GTween.To(0, 1, 0.2):OnUpdate1(function(tw) values[#values + 1] = tw.Value.X end)
  run(t)
  assert(#values >= 2 and values[#values] == 1, tostring(values[#values]))
end

T["OnComplete1"] = function()
  local first, second = 0, 0
  local t = GTween.To(0, 1, 0.1)
  t:OnComplete1(function() first = first + 1 end)
  t:OnComplete1(function(tw) second = tw.Completed and 1 or -1 end)
  run(t)
  assert(first == 0 and second == 1, "the later callback replaces the earlier one")
end

return T
