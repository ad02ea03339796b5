using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "强制引导点击UI": hands its fields to <see cref="StoryExtend.GuideClickHandler"/>. It never continues by itself: the handler (or the game) continues it.</summary>
[CommandInfo("305", "强制引导点击UI", "强制引导点击UI", 0)]
[AddComponentMenu("")]
public class GuideClick : Command
{
    [Header("Ui Path")]
    public StringData uiPath = new();

    [Header("扩展参数")]
    public StringData extendData = new();

    public override void OnEnter()
    {
        if (StoryExtend.GuideClickHandler is { } handler) handler(this, uiPath.Value, extendData.Value, this);
        else StoryCommands.WarnWaiting(this, nameof(StoryExtend.GuideClickHandler));
    }

    public override string GetSummary() => "UI路径: " + uiPath.Value;
}
