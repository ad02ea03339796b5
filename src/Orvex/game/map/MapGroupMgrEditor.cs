using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The map editor's group manager component; no fields and no behaviour in the game.</summary>
[LuaNoBinding]
public class MapGroupMgrEditor : ScriptComponent
{
}
