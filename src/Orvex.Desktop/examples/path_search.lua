-- path_search.lua: a path finder in the scene, a small grid with a wall, and a path around the wall (diagonal
-- steps are taken, but never across a wall's corner).
local Paths = CS.Orvex.Framework.Services.PathFinderService
-- A type is passed as it is: CS.PathKit.PathFinder (there is no typeof).
local finder = CS.EngineCore.GameObject("Paths"):AddComponent(CS.PathKit.PathFinder)

-- Each cell holds a mask of bits; a cell that holds every bit of a registered wall mask is a wall.
local WALL = 2
Paths.AddWallBit(WALL)
local rows = {
  "..#..",
  "..#..",
  ".....",
}
-- The grid is cells[x][y]: x the column, y the row (Lua counts from 1, the cells from 0).
local cells = {}
for x = 1, #rows[1] do
  cells[x] = {}
  for y = 1, #rows do cells[x][y] = rows[y]:sub(x, x) == "#" and WALL or 0 end
end
Paths.InitNodes(cells)

print("outside the grid:", Paths.FindPath(0, 0, 9, 9))
-- FindPath only builds the path; the finder computes it in a later frame.
local path = Paths.FindPath(0, 0, 4, 0)
finder:StartPath(path)
async(function()
  while not path.IsDone do coroutine.yield() end
  local steps = Paths.GetPath(path) -- x0, y0, x1, y1, ...: a C# list, counted from 0
  local walk = {}
  for i = 0, steps.Count - 1, 2 do walk[#walk + 1] = steps[i] .. "," .. steps[i + 1] end
  print("reached:", Paths.IsReached(path), table.concat(walk, " "))
end)

--[[ prints:
outside the grid:	nil
reached:	true	0,0 1,1 1,2 2,2 3,2 4,1 4,0
]]
