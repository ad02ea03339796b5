using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>How a map item's cells restrict the map.</summary>
[LuaNoBinding]
public enum MapItemLogicMask
{
    DEFAULT = 0,
    UNBUILDABLE = 1,
    UNMOVABLE = 2,
    UNBUILDABLE_AND_UNMOVABLE = 3,
}
