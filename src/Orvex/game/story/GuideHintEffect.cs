/*
 * Passes a UI path and a show flag to the game's callback, then moves the story on whether or not
 * a callback is set.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "引导小手提示效果": hands its fields to <see cref="StoryExtend.GuideHintEffectHandler"/>.</summary>
[CommandInfo("305", "引导小手提示效果", "引导小手提示效果, 小手滑动效果等", 0)]
[AddComponentMenu("")]
public class GuideHintEffect : Command
{
    [Header("Ui Path")]
    public StringData uiPath = new();

    [Header("开关")]
    public BooleanData isShow = new(true);

    public override void OnEnter()
    {
        if (StoryExtend.GuideHintEffectHandler is { } handler) handler(this, uiPath.Value, isShow.Value);
        Continue();
    }

    /// <summary>
    /// When isShow is false the path is left out here, though OnEnter still passes it.
    /// </summary>
    public override string GetSummary() => isShow.Value ? "UI路径: " + uiPath.Value + "，显示" : "关闭";
}
