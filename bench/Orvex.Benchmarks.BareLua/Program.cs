using KeraLua;

// The floor the game's start-up is measured against: a .NET process that creates a Lua state and runs one chunk.
using var lua = new Lua();
if (lua.DoString("local t = {} for i = 1, 10 do t[i] = i end return #t"))
{
    Console.Error.WriteLine(lua.ToString(-1));
    return 1;
}
return lua.ToInteger(-1) == 10 ? 0 : 1;
