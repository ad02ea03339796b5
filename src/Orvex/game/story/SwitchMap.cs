/*
 * Passes a map id and the id of a story to trigger to the game's callback, then continues.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "切换地图": hands its fields to <see cref="StoryExtend.SwitchMapHandler"/>.</summary>
[CommandInfo("305", "切换地图", "切换地图", 0)]
[AddComponentMenu("")]
public class SwitchMap : Command
{
    [Header("地图ID")]
    public StringData mapId = new();

    [Header("触发脚本")]
    public StringData triggerStoryId = new();

    public override void OnEnter()
    {
        if (StoryExtend.SwitchMapHandler is { } handler) handler(this, mapId.Value, triggerStoryId.Value);
        // Commands after this one run without waiting for any map loading the handler leaves to
        // finish later.
        Continue();
    }

    public override string GetSummary() => "地图Id: " + mapId.Value + ", 触发剧情:" + triggerStoryId.Value;
}
