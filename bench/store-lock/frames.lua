-- Sets a preference every frame (and saves every 60th) for FRAMES frames, timing each frame and each store call on the
-- real clock, then prints one line of figures. Run by store-lock.py through the game's --lua.
io.stdout:setvbuf('line')
local Time = CS.EngineCore.Time
local preferences = CS.AppKit.AppPreferences.Global
local frames = tonumber(arg[1]) or 600

async(function()
    -- The first call is left out of the longest: it compiles the binding's path.
    local deltas, longestCall, firstCall = {}, 0, 0
    local last = Time.RealtimeSinceStartup
    for i = 1, frames do
        local before = Time.RealtimeSinceStartup
        preferences:SetInt("bench.frame", i)
        if i % 60 == 0 then preferences:Save() end
        local took = Time.RealtimeSinceStartup - before
        if i == 1 then firstCall = took else longestCall = math.max(longestCall, took) end
        coroutine.yield()
        local now = Time.RealtimeSinceStartup
        deltas[#deltas + 1] = now - last
        last = now
    end
    table.sort(deltas)
    print(string.format("figures: frames %d longest %.2f p99 %.2f median %.2f call %.2f first %.2f reads %d", frames,
        deltas[#deltas] * 1000, deltas[math.ceil(#deltas * 0.99)] * 1000, deltas[math.ceil(#deltas / 2)] * 1000,
        longestCall * 1000, firstCall * 1000, preferences:GetInt("bench.frame", 0)))
end)
