using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "采集物显示UI": hands its fields to <see cref="StoryExtend.MapItemShowUiHandler"/>.</summary>
[CommandInfo("305", "采集物显示UI", "常驻显示采集物UI", 0)]
[AddComponentMenu("")]
public class MapItemShowUi : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        if (StoryExtend.MapItemShowUiHandler is { } handler) handler(this, mapItemUid.Value);
        Continue();
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : mapItemUid.Value;

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
