/*
 * Numbers the kinds of map items and gives each a display label. The constants run from 0 to 33
 * without a gap, and each value is also the index of its label in Names, so SWITCH (7) reads "机关".
 * A new kind therefore takes the next number and appends its label, since a label inserted midway
 * would shift those after it.
 */
using EngineCore;
using EngineCore.Scripting;
using Orvex.Framework;

namespace Orvex.GameEditor;

/// <summary>The kinds of map items, as integer constants, with each kind's display name in <see cref="Names"/>.</summary>
[LuaNoBinding]
public class MapItemType
{
    /// <summary>
    /// The label at index 0 is "采集物", something to gather, although the constant's name suggests
    /// decoration.
    /// </summary>
    public const int ADORN = 0;
    public const int CLOUD = 1;
    public const int TRIGGER = 2;
    public const int BUILDING = 3;
    public const int CHARACTER = 4;
    public const int WALL = 5;
    public const int GATEWAY = 6;
    public const int SWITCH = 7;
    public const int PRAY = 8;
    public const int CIRCLE = 9;
    public const int ORDER = 10;
    public const int ANSWER = 11;
    public const int SOKOBAN_MAP = 12;
    public const int SOKOBAN_GRID = 13;
    public const int SOKOBAN_ITEM = 14;
    public const int SOKOBAN_OBSTACLE = 15;
    public const int SOKOBAN_TRAP = 16;
    public const int TREASURE_SWITCH = 17;
    public const int AD = 18;
    public const int BL = 19;
    public const int HIGH_ORDER = 20;
    /// <summary>
    /// Its label adds "不会保存", meaning that a mark is not saved.
    /// </summary>
    public const int MARK = 21;
    public const int FISH_BOARD = 22;
    public const int CLOUD_MARK = 23;
    public const int ENCRYPT_SWITCH = 24;
    public const int ENCRYPT_SWITCH_GROUP = 25;
    public const int RANDOM_MAP_ORIGIN = 26;
    public const int RANDOM_MAP_TERMINAL = 27;
    public const int RANDOM_MAP_CONTAINER = 28;
    public const int TURNTABLE = 29;
    public const int BOMB = 30;
    public const int FRIEND_GIFT = 31;
    public const int ACTIVITY_GIFT_TREE = 32;
    /// <summary>
    /// The highest value: Names holds 34 labels, so indexing it with 34 throws.
    /// </summary>
    public const int FUNCTION_OBJECT = 33;

    /// <summary>The display name of each kind, at the index of its value.</summary>
    [ProcessConstant("a fixed table of type names")]
    public static readonly string[] Names =
    [
        "采集物", "云彩", "触发器", "建筑", "角色", "墙", "传送门", "机关", "祈愿", "法阵", "订单板", "答题板",
        "推箱子(地图)", "推箱子(格子)", "推箱子(箱子)", "推箱子(障碍)", "推箱子(机关)", "藏宝机关", "广告", "保留",
        "高级订单", "标记(不会保存)", "钓鱼图鉴版", "云组标", "密码机关", "密码机关组", "随机地图起点", "随机地图终点",
        "随机物体容器", "转盘", "炸弹", "好友礼物", "活动礼物树", "功能物体",
    ];
}
