/*
 * Passes a map item's uid and two direction flags to the game's callback, then continues; the
 * summary turns the same flags into one of four diagonal names.
 */
using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 面向": hands its fields to <see cref="StoryExtend.MapItemFlipXHandler"/>.</summary>
[CommandInfo("305", "地图角色 面向", "地图角色 面部朝向", 0)]
[AddComponentMenu("")]
public class MapItemFlipX : Command
{
    // Stored with the story; no step reads it.
    [Header("目标角色")]
    public GameObjectData _targetObject = new();

    [Header("翻转")]
    public BooleanData FlipX = new();

    [Header("面向")]
    public BooleanData FaceDir = new();

    [Header("地图ID")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        // The flags go out as plain booleans, so the handler has to read them the way FlipXSummary
        // does.
        if (StoryExtend.MapItemFlipXHandler is { } handler) handler(this, mapItemUid.Value, FlipX.Value, FaceDir.Value);
        Continue();
    }

    public override string GetSummary() => FlipXSummary();

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;

    private string FlipXSummary()
    {
        var uid = mapItemUid.Value;
        if (StoryCommands.IsEmpty(uid)) return StoryCommands.UidError;
        // FlipX picks right or left and FaceDir picks up or down: true with false gives 右下, and
        // both false falls to the last arm, 左下.
        var format = (FlipX.Value, FaceDir.Value) switch
        {
            (true, true) => "{0} -> 右上",
            (true, false) => "{0} -> 右下",
            (false, true) => "{0} -> 左上",
            _ => "{0} -> 左下",
        };
        return string.Format(CultureInfo.InvariantCulture, format, uid);
    }
}
