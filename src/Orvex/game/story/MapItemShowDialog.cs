using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 显示对话框": hands its fields to <see cref="StoryExtend.MapItemShowDialogHandler"/>. It never continues by itself: the handler (or the game) continues it.</summary>
[CommandInfo("305", "地图角色 显示对话框", "地图角色 显示对话框", 0)]
[AddComponentMenu("")]
public class MapItemShowDialog : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("对话框类型")]
    public StringData dialogType = new();

    [Tooltip("对话文本Key")]
    public StringData dialogText = new();

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        if (StoryExtend.MapItemShowDialogHandler is { } handler) handler(this, mapItemUid.Value, dialogType.Value, dialogText.Value);
        else StoryCommands.WarnWaiting(this, nameof(StoryExtend.MapItemShowDialogHandler));
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : string.Format(CultureInfo.InvariantCulture, "{0}->显示对话: {1}, 文本Key: {2}", mapItemUid.Value, dialogType.Value, dialogText.Value);

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
