-- Orvex.Quz305.Extensions.MessengerExtension as scripts call it.
local Messenger = CS.AppKit.Messenger
local T = {}

T["Sub"] = function()
  local m = Messenger()
  local all, door = {}, {}
  local everything = m:Sub(function(msg) all[#all + 1] = msg end)
  local onDoor = m:Sub("door", function(msg) door[#door + 1] = msg end)
  m:Pub("plain")
  m:Pub("door", "opened")
  assert(#all == 1 and all[1] == "plain", "the subscription without a channel hears only messages without one")
  assert(#door == 1 and door[1] == "opened", "the channel's subscription hears only its channel")
  assert(m.Count == 2)
  everything:Dispose()
  onDoor:Dispose()
  m:Pub("plain")
  m:Pub("door", "closed")
  assert(#all == 1 and #door == 1 and m.Count == 0, "a disposed handle ends its subscription")
end

T["Pub"] = function()
  local m = Messenger()
  local got
  m:Sub(function(msg) got = msg end)
  local payload = { score = 3 }
  m:Pub(payload)
  assert(got == payload, "a Lua table arrives as itself")
  m:Pub(42)
  assert(got == 42, tostring(got))
  m:Sub("hud", function(msg) got = "hud " .. msg end)
  m:Pub("hud", "shown")
  assert(got == "hud shown", got)
end

return T
