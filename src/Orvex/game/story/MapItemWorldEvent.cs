using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "特殊事件": hands its fields to <see cref="StoryExtend.MapItemWorldEventHandler"/>. It never continues by itself: the handler (or the game) continues it.</summary>
[CommandInfo("305", "特殊事件", "特殊事件", 0)]
[AddComponentMenu("")]
public class MapItemWorldEvent : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("特殊事件类型")]
    public StringData worldEventType = new();

    [Tooltip("特殊事件参数")]
    public StringData worldEventParam = new();

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        if (StoryExtend.MapItemWorldEventHandler is { } handler) handler(this, mapItemUid.Value, worldEventType.Value, worldEventParam.Value);
        else StoryCommands.WarnWaiting(this, nameof(StoryExtend.MapItemWorldEventHandler));
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : string.Format(CultureInfo.InvariantCulture, "{0}->类别: {1}, 参数: {2}", mapItemUid.Value, worldEventType.Value, worldEventParam.Value);

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
