-- Vector3 values: construction, fields, operators and copies.
local V = CS.EngineCore.Vector3
local a = V(1, 2, 3)
local b = a + V(1, 1, 1)
assert(b.X == 2 and b.Y == 3 and b.Z == 4, "addition")
assert(a == V(1, 2, 3), "equality by value")
assert(a ~= b, "different values differ")
local ok, err = pcall(function() return a + "x" end)
assert(not ok and err:find("no overload"), err)
print("ok")
