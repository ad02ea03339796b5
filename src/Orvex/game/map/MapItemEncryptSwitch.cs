using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>A code-lock record of the map editor; no data in the game.</summary>
[LuaNoBinding]
public class MapItemEncryptSwitch
{
}
