/*
 * Reports a named event with three text arguments and the block's summary to the installed
 * handler, then continues the block in the same call, whether or not a handler is set.
 */
using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "埋点事件": hands its fields to <see cref="StoryExtend.AddEventHandler"/>.</summary>
[CommandInfo("305", "埋点事件", "埋点事件", 0)]
[AddComponentMenu("")]
public class AddEvent : Command
{
    [Header("事件名(小写英文字母(a-z)和下划线(_)的组合)")]
    public StringData eventName = new();

    [Header("参数1(key:value)")]
    public StringData arg1 = new();

    [Header("参数2(key:value)")]
    public StringData arg2 = new();

    [Header("参数3(key:value)")]
    public StringData arg3 = new();

    public override void OnEnter()
    {
        if (StoryExtend.AddEventHandler is { } handler) handler(this, StoryCommands.BlockSummary(this), eventName.Value, arg1.Value, arg2.Value, arg3.Value);
        // Runs only after the handler returns, so slow work there delays the story and an
        // exception skips this call.
        Continue();
    }

    public override string GetSummary() => "埋点事件";

    public override Color GetButtonColor() => new Color32(150, 255, 255, 255);
}
