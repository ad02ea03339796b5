/*
 * Passes a map item's uid, an effect name and a duration to the game's callback, which has to do
 * the showing and the timing.
 */
using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 显示特效": hands its fields to <see cref="StoryExtend.MapItemShowEffectHandler"/>.</summary>
[CommandInfo("305", "地图角色 显示特效", "地图角色 显示特效", 0)]
[AddComponentMenu("")]
public class MapItemShowEffect : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("特效名称")]
    public StringData effectName = new();

    [Header("持续时间(秒)")]
    public FloatData effectTime = new(1f);

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        if (StoryExtend.MapItemShowEffectHandler is { } handler) handler(this, mapItemUid.Value, effectName.Value, effectTime.Value);
        // Runs as soon as the handler returns, so the story does not wait out effectTime; a
        // following command can start while the effect is still showing.
        Continue();
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, so 1.5 shows as "1.5秒" on every system.
    /// </summary>
    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : string.Format(CultureInfo.InvariantCulture, "{0}->显示特效: {1}, 持续时间: {2}秒", mapItemUid.Value, effectName.Value, effectTime.Value);

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
