using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图点击": hands its fields to <see cref="StoryExtend.ControlMapClickHandler"/>. It continues at once while the map click switch reads true, else waits for the handler.</summary>
[CommandInfo("305", "地图点击", "地图点击", 0)]
[AddComponentMenu("")]
public class ControlMapClick : Command
{
    [Header("地图点击开关")]
    public BooleanData mapClickMask = new(true);

    public override void OnEnter()
    {
        if (StoryExtend.ControlMapClickHandler is { } handler) handler(this, mapClickMask.Value, this);
        else if (!mapClickMask.Value) StoryCommands.WarnWaiting(this, nameof(StoryExtend.ControlMapClickHandler));
        // The switch is read again: the handler may have changed it.
        if (mapClickMask.Value) Continue();
    }

    public override string GetSummary() => mapClickMask.Value ? "开启" : "关闭";
}
