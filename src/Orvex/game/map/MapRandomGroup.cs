using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>A group record of the random map editor; no data in the game.</summary>
[LuaNoBinding]
public class MapRandomGroup
{
}
