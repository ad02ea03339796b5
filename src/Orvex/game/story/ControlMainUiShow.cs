/*
 * Passes two switches to the installed handler and continues at once; without a handler neither
 * switch has any effect here.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "主UI开关": hands its fields to <see cref="StoryExtend.ControlMainUiShowHandler"/>.</summary>
[CommandInfo("305", "主UI开关", "主UI开关", 0)]
[AddComponentMenu("")]
public class ControlMainUiShow : Command
{
    [Header("主UI显隐")]
    public BooleanData mainUiShow = new();

    [Header("扩展布尔")]
    public BooleanData mainBtnClick = new();

    public override void OnEnter()
    {
        if (StoryExtend.ControlMainUiShowHandler is { } handler) handler(this, mainUiShow.Value, mainBtnClick.Value);
        Continue();
    }

    /// <summary>
    /// Reflects mainUiShow only, so a change to mainBtnClick is not visible in the summary.
    /// </summary>
    public override string GetSummary() => mainUiShow.Value ? "显示" : "隐藏";
}
