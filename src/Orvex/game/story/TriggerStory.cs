using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "激活触发剧情": hands its fields to <see cref="StoryExtend.TriggerStoryHandler"/>.</summary>
[CommandInfo("305", "激活触发剧情", "激活触发剧情", 0)]
[AddComponentMenu("")]
public class TriggerStory : Command
{
    [Header("Story Id")]
    public StringData storyId = new();

    public override void OnEnter()
    {
        if (StoryExtend.TriggerStoryHandler is { } handler) handler(this, storyId.Value);
        Continue();
    }

    public override string GetSummary() => "ID: " + storyId.Value;
}
