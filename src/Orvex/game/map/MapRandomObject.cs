using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>An object record of the random map editor; no data in the game.</summary>
[LuaNoBinding]
public class MapRandomObject
{
}
