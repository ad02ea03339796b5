using EngineCore;
using StoryKit;

namespace Quz305.StoryExtend;

/// <summary>Story command "剧情控制": when on, sets its block's <see cref="Block.Index"/>, hands the switch and the block
/// summary to <see cref="StoryExtend.ControlShadowMaskHandler"/>, and continues 0.5 s later after
/// <see cref="StoryExtend.CloseWindowHandler"/>; when off, continues at once.</summary>
/// <remarks>The delay runs on unscaled time, so a paused game (time scale 0) does not hold the story; stopping the
/// block cancels it, and it continues only the run that scheduled it.</remarks>
[CommandInfo("305", "剧情控制", "开启时 默认把主UI隐藏，玩家所有控制全拿走，结束归还控制权与主UI", 0)]
[AddComponentMenu("")]
public class ControlShadowMask : Command
{
    /// <summary>Seconds between the handler and the delayed continue.</summary>
    public const float ContinueDelay = 0.5f;

    [Header("开关")]
    public BooleanData shadowMask = new(true);

    [Header("序号")]
    public IntegerData ChunkIndex = new(1);

    public override void OnEnter()
    {
        if (shadowMask.Value && ParentBlock is { } block) block.Index = ChunkIndex.Value;
        if (StoryExtend.ControlShadowMaskHandler is { } handler) handler(this, shadowMask.Value, StoryCommands.BlockSummary(this));
        if (shadowMask.Value)
        {
            Invoke(nameof(DelayContinueCloseWin), ContinueDelay, unscaledTime: true);
            return;
        }
        Continue();
    }

    /// <summary>The delayed step: calls <see cref="StoryExtend.CloseWindowHandler"/>, then continues the block.</summary>
    public void DelayContinueCloseWin()
    {
        // A block stopped or started again meanwhile is not this command's to move.
        if (!IsExecuting) return;
        StoryExtend.CloseWindowHandler?.Invoke(this);
        Continue();
    }

    public override void OnStopExecuting() => CancelInvoke(nameof(DelayContinueCloseWin));

    public override string GetSummary() =>
        shadowMask.Value ? "开始.脚本序号: " + ChunkIndex.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "结束";
}
