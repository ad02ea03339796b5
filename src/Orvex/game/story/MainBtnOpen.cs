/*
 * Passes a button name and a status text to the game's callback, then continues the story in the
 * same call.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "开启主UI按钮": hands its fields to <see cref="StoryExtend.MainBtnOpenHandler"/>.</summary>
[CommandInfo("305", "开启主UI按钮", "开启主UI按钮", 0)]
[AddComponentMenu("")]
public class MainBtnOpen : Command
{
    [Header("按钮名称")]
    public StringData btnName = new();

    /// <summary>
    /// Free text starting as "open"; it reaches the handler unchecked, so the handler must know
    /// each value used.
    /// </summary>
    [Header("状态")]
    public StringData btnStatus = new("open");

    public override void OnEnter()
    {
        if (StoryExtend.MainBtnOpenHandler is { } handler) handler(this, btnName.Value, btnStatus.Value);
        Continue();
    }

    public override string GetSummary() => "主UI按钮 = " + btnName.Value + "->" + btnStatus.Value;
}
