using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "激活触发器": hands its fields to <see cref="StoryExtend.TriggerTaskHandler"/>.</summary>
[CommandInfo("305", "激活触发器", "激活触发器, 可以触发任务 可以删除触发器", 0)]
[AddComponentMenu("")]
public class TriggerTask : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        if (StoryExtend.TriggerTaskHandler is { } handler) handler(this, mapItemUid.Value);
        Continue();
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : mapItemUid.Value;

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
