/*
 * Hands the summary of its block's trigger to the game's save callback, then continues.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "剧情结束保存": hands its fields to <see cref="StoryExtend.StoryOverSaveHandler"/>.</summary>
[CommandInfo("305", "剧情结束保存", "剧情结束保存", 0)]
[AddComponentMenu("")]
public class StoryOverSave : Command
{
    public override void OnEnter()
    {
        if (StoryExtend.StoryOverSaveHandler is { } handler) handler(this, StoryCommands.BlockSummary(this));
        // Follows the handler's return, so work the handler defers may still be pending.
        Continue();
    }

    public override string GetSummary() => string.Empty;
}
