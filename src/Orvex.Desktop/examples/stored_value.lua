-- stored_value.lua: a value kept in the data folder (--data-dir) from one run to the next.
local preferences = CS.AppKit.AppPreferences.Global
local runs = preferences:GetInt("example.runs", 0) + 1
preferences:SetInt("example.runs", runs) -- in the file once it returns
print("run number " .. runs)

--[[ prints, the first time in a new data folder:
run number 1
]]
