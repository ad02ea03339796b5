using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "推箱子 方向": hands its fields to <see cref="StoryExtend.SokobanDirHandler"/>. It never continues by itself: the handler (or the game) continues it.</summary>
[CommandInfo("305", "推箱子 方向", "指定推箱子方向", 0)]
[AddComponentMenu("")]
public class SokobanDir : Command
{
    // Stored with the story; no step reads it.
    [Header("Target Object")]
    public GameObjectData _targetObject = new();

    [Header("Map Item Id")]
    public StringData mapItemUid = new();

    [Header("推箱子方向")]
    public IntegerData dir = new();

    public override void OnEnter()
    {
        if (StoryExtend.SokobanDirHandler is { } handler) handler(this, mapItemUid.Value, dir.Value);
        else StoryCommands.WarnWaiting(this, nameof(StoryExtend.SokobanDirHandler));
    }

    public override string GetSummary() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.UidError : string.Format(CultureInfo.InvariantCulture, "{0},推箱子方向: {1}", mapItemUid.Value, StoryCommands.DirectionName(dir.Value, "空"));

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;
}
