-- Orvex.Quz305.Extensions.DoTween as scripts call it.
local DoTween = CS.Orvex.Quz305.Extensions.DoTween
local T = {}

T["To2"] = function()
  local values = {}
  local tween = DoTween.To2(10, 20, 0.3, function(v) values[#values + 1] = v end)
  tween:SetEase(CS.TweenKit.Ease.Linear)
  while not tween.IsComplete do coroutine.yield() end
  assert(#values >= 3, "a value every frame: " .. #values)
  for i = 2, #values do assert(values[i] >= values[i - 1], "values rise") end
  assert(math.abs(values[1] - 10) < 5, "starts near 10: " .. values[1])
  assert(values[#values] == 20, "ends at 20: " .. values[#values])
  assert(math.type(values[1]) == "float")
end

T["To2 with a failing setter"] = function()
  local calls = 0
  local tween = DoTween.To2(0, 1, 1, function() calls = calls + 1 error("setter failed on purpose") end)
  coroutine.yield() coroutine.yield() coroutine.yield()
  assert(tween.IsKilled, "the tween library kills a tween whose setter raises")
  assert(calls == 1, tostring(calls))
end

return T
