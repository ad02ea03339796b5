/*
 * Passes a zone number and an extra text to the game's callback, then continues the story at once.
 */
using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "设置地图区域": hands its fields to <see cref="StoryExtend.SetMapZoneHandler"/>.</summary>
[CommandInfo("305", "设置地图区域", "设置地图区域", 0)]
[AddComponentMenu("")]
public class SetMapZone : Command
{
    [Header("区域ID")]
    public IntegerData mapZoneUid = new(1);

    [Header("扩展参数")]
    public StringData extendData = new();

    public override void OnEnter()
    {
        // Neither value is checked here: a zero or negative zone reaches the handler as it stands,
        // so range checks belong there.
        if (StoryExtend.SetMapZoneHandler is { } handler) handler(this, mapZoneUid.Value, extendData.Value);
        Continue();
    }

    public override string GetSummary() => "区域: " + mapZoneUid.Value.ToString(CultureInfo.InvariantCulture) + ", 扩展数据: " + extendData.Value;
}
