using System.Globalization;
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "角色移动 Lua": hands its fields to <see cref="StoryExtend.RoleLuaMoveToHandler"/>. It continues at once unless it waits for the move, which the handler then continues.</summary>
[CommandInfo("305", "角色移动 Lua", "角色移动", 0)]
[AddComponentMenu("")]
public class RoleLuaMoveTo : Command
{
    // Stored with the story; no step reads it.
    [Header("目标角色")]
    public GameObjectData _targetObject = new();

    [Header("目标点")]
    public Vector3Data _toPosition = new();

    [Header("是否等待移动完成")]
    public bool waitUntilFinished = true;

    [Header("地图ID")]
    public StringData mapItemUid = new();

    [Header("开启移动结束翻转")]
    public BooleanData ifLookAt = new();

    [Header("朝向")]
    public IntegerData lookAt = new();

    public override void OnEnter()
    {
        if (StoryExtend.RoleLuaMoveToHandler is { } handler) handler(this, mapItemUid.Value, _toPosition.Value, waitUntilFinished, ifLookAt.Value, lookAt.Value);
        else if (waitUntilFinished) StoryCommands.WarnWaiting(this, nameof(StoryExtend.RoleLuaMoveToHandler));
        if (!waitUntilFinished) Continue();
    }

    public override string GetSummary() => MoveSummary();

    public override Color GetButtonColor() => StoryCommands.IsEmpty(mapItemUid.Value) ? StoryCommands.ErrorColor : DefaultButtonColor;

    private string MoveSummary()
    {
        var uid = mapItemUid.Value;
        if (StoryCommands.IsEmpty(uid)) return StoryCommands.UidError;
        var s = uid + " -> 移动 Pos: " + VariableData.Describe(_toPosition.Value);
        return ifLookAt.Value ? string.Format(CultureInfo.InvariantCulture, "{0},朝向: {1}", s, StoryCommands.DirectionName(lookAt.Value, "左上")) : s;
    }
}
