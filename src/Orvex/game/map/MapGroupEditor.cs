using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The map editor's component of an item group; no fields and no behaviour in the game.</summary>
[LuaNoBinding]
public class MapGroupEditor : ScriptComponent
{
}
