using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "特殊条件": hands its fields to <see cref="StoryExtend.SpecialConditionHandler"/>. It never continues by itself: the handler (or the game) continues it.</summary>
[CommandInfo("305", "特殊条件", "特殊条件", 0)]
[AddComponentMenu("")]
public class SpecialCondition : Command
{
    [Header("特殊条件字符串")]
    public StringData conditionStr = new();

    [Header("扩展参数")]
    public StringData extendData = new();

    public override void OnEnter()
    {
        if (StoryExtend.SpecialConditionHandler is { } handler) handler(this, conditionStr.Value, extendData.Value, this);
        else StoryCommands.WarnWaiting(this, nameof(StoryExtend.SpecialConditionHandler));
    }

    public override string GetSummary() => "条件: " + conditionStr.Value + ", 扩展: " + extendData.Value;
}
