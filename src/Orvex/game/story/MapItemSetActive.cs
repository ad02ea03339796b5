/*
 * Passes a map item's uid and an on/off flag to the game's callback, then continues; the scene
 * object itself is not touched here.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 Set Active": hands its fields to <see cref="StoryExtend.MapItemSetActiveHandler"/>.</summary>
[CommandInfo("305", "地图角色 Set Active", "地图角色Set Active", 0)]
[AddComponentMenu("")]
public class MapItemSetActive : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("Set Active")]
    public BooleanData mapItemActive = new();

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        // Without a handler the item stays as it is and the story still goes on. An empty uid does
        // not stop the call; it only changes the summary and button colour.
        if (StoryExtend.MapItemSetActiveHandler is { } handler) handler(this, mapItemUid.Value, mapItemActive.Value);
        Continue();
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : mapItemUid.Value + (mapItemActive.Value ? " -> 显示" : " -> 隐藏");

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
