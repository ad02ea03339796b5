/*
 * Passes a map item's uid with an alpha and a speed to the game's callback and continues at once,
 * so later commands don't wait for a fade.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "地图角色 透明度": hands its fields to <see cref="StoryExtend.MapItemAlphaToHandler"/>.</summary>
[CommandInfo("305", "地图角色 透明度", "地图角色透明度", 0)]
[AddComponentMenu("")]
public class MapItemAlphaTo : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Tooltip("Alpha")]
    public FloatData _alpha = new(1f);

    [Tooltip("Speed")]
    public FloatData _speed = new(1f);

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    public override void OnEnter()
    {
        // An empty uid is passed on too; only the summary and button colour test for it.
        if (StoryExtend.MapItemAlphaToHandler is { } handler) handler(this, mapItemUid.Value, _alpha.Value, _speed.Value);
        Continue();
    }

    /// <summary>
    /// Only an alpha of exactly 1 reads as 出现; 0.5 gives "uid -&gt; 消失".
    /// </summary>
    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : mapItemUid.Value + (_alpha.Value == 1.0f ? " -> 出现" : " -> 消失");

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
