/*
 * Numbers the groups 1 to 15 in plain sequence, not as bits, so the default value 0 matches no
 * group.
 */
using EngineCore.Scripting;

namespace Orvex.GameEditor;

/// <summary>The group of a logic cell.</summary>
[LuaNoBinding]
public enum MapLogicGroup
{
    GROUP_1 = 1,
    GROUP_2 = 2,
    GROUP_3 = 3,
    GROUP_4 = 4,
    GROUP_5 = 5,
    GROUP_6 = 6,
    GROUP_7 = 7,
    GROUP_8 = 8,
    GROUP_9 = 9,
    GROUP_10 = 10,
    GROUP_11 = 11,
    GROUP_12 = 12,
    GROUP_13 = 13,
    GROUP_14 = 14,
    GROUP_15 = 15,
}
