using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>Bits of a logic cell's mask; a cell may hold any combination, and 0 means no restriction.</summary>
[LuaNoBinding]
public enum MapLogicMask
{
    UNBUILDABLE = 1,
    UNMOVABLE = 2,
    UNBUILDABLE_AND_UNMOVABLE = 3,
    UNCLICKABLE = 4,
    UNBUILDABLE_AND_UNCLICKABLE = 5,
}
