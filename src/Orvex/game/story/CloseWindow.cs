using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "关闭所有窗口": hands its fields to <see cref="StoryExtend.CloseWindowHandler"/>.</summary>
[CommandInfo("305", "关闭所有窗口", "关闭所有窗口", 0)]
[AddComponentMenu("")]
public class CloseWindow : Command
{
    public override void OnEnter()
    {
        if (StoryExtend.CloseWindowHandler is { } handler) handler(this);
        Continue();
    }

    public override string GetSummary() => "关闭窗口";
}
