/*
 * Passes one id to the installed handler and continues without using any result from it.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "查找指引": hands its fields to <see cref="StoryExtend.FindGuideHandler"/>.</summary>
[CommandInfo("305", "查找指引", "查找指引", 0)]
[AddComponentMenu("")]
public class FindGuide : Command
{
    [Header("查找ID")]
    public StringData findUid = new();

    public override void OnEnter()
    {
        // Without a handler the id is skipped silently and the block still continues.
        if (StoryExtend.FindGuideHandler is { } handler) handler(this, findUid.Value);
        Continue();
    }

    public override string GetSummary() => "查找指引ID: " + findUid.Value;
}
