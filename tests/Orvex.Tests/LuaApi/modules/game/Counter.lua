--[[property start]]
-- @cs int count = 2;
-- @cs string label = "taps"
-- @cs EngineCore.GameObject partner
--[[property end]]

-- game.Counter: a script component that counts its events.
local Counter = {}

function Counter:Awake() self.events = { "Awake" } end
function Counter:Enable() self.events[#self.events + 1] = "Enable" end
function Counter:OnTriggerEnter2D(other) self.events[#self.events + 1] = "OnTriggerEnter2D " .. other.GameObject.Name end
function Counter:add(n) self.count = self.count + n return self.count end

return Counter
