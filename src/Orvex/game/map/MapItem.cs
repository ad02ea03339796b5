using EngineCore;
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>Holds the item record of the scene object it sits on.</summary>
[LuaNoBinding]
public class MapItem : ScriptComponent
{
    public MapItemObject? itemObject;
}
