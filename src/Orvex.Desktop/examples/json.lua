-- json.lua: JSON text to Lua tables and back with the cjson module.
local cjson = require("cjson")

local level = cjson.decode('{"name": "town", "size": [12, 8], "gates": [{"x": 3}, {"x": 9}]}')
-- cjson gives every number as a float (12.0); %d writes a whole one without the ".0".
print(string.format("%s: %d x %d, %d gates, the second at %d",
  level.name, level.size[1], level.size[2], #level.gates, level.gates[2].x))
print(cjson.encode({ score = 7 }))

--[[ prints:
town: 12 x 8, 2 gates, the second at 9
{"score":7}
]]
