/*
 * Hands the summary of its block's trigger to the game's exit callback, then continues.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "剧情退出": hands its fields to <see cref="StoryExtend.StoryExitHandler"/>.</summary>
[CommandInfo("305", "剧情退出", "剧情退出", 0)]
[AddComponentMenu("")]
public class StoryExit : Command
{
    public override void OnEnter()
    {
        // BlockSummary yields the empty text when the command has no parent block.
        if (StoryExtend.StoryExitHandler is { } handler) handler(this, StoryCommands.BlockSummary(this));
        Continue();
    }

    public override string GetSummary() => string.Empty;
}
