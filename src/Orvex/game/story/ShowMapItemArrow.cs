using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图物体 显示箭头": hands its fields to <see cref="StoryExtend.MapItemArrowHandler"/>.</summary>
[CommandInfo("305", "地图物体 显示箭头", "地图物体 显示箭头", 0)]
[AddComponentMenu("")]
public class ShowMapItemArrow : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("Map Item Id")]
    public StringData mapItemId = new();

    public override void OnEnter()
    {
        if (StoryExtend.MapItemArrowHandler is { } handler) handler(this, mapItemId.Value);
        Continue();
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemId.Value) ? StoryCommands.UidError : mapItemId.Value;

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemId.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
