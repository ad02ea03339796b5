using EngineCore;
using Microsoft.Extensions.Logging;

namespace StoryKit;

/// <summary>Starts a block of this flowchart (or of another enabled flowchart, by name).</summary>
[CommandInfo("Flow", "Call", "Runs another block.")]
[AddComponentMenu("")]
public sealed class Call : Command
{
    [Tooltip("The flowchart of the block; empty for this one")]
    public string targetFlowchart = string.Empty;

    [Tooltip("The block to run")]
    public string targetBlock = string.Empty;

    [Tooltip("The command to start at")]
    public int startIndex;

    [Tooltip("What the calling block does meanwhile")]
    public CallMode callMode = CallMode.Stop;

    public override void OnEnter()
    {
        var flowchart = targetFlowchart.Length == 0 ? GetFlowchart() : FlowchartManager.Instance.FindFlowchart(targetFlowchart);
        var block = flowchart?.FindBlock(targetBlock);
        if (block is null)
        {
            StoryLog.Logger.LogWarning("Flowchart \"{Flowchart}\": command {Index} (Call) finds no block \"{Block}\" in \"{Target}\".", GetFlowchart()?.Name, CommandIndex, targetBlock, targetFlowchart);
            Continue();
            return;
        }
        switch (callMode)
        {
            case CallMode.Stop:
                // A block calling itself starts again from the top.
                StopParentBlock();
                block.Execute(startIndex);
                break;
            case CallMode.Continue:
                block.Execute(startIndex);
                Continue();
                break;
            default:
                if (!block.Execute(startIndex, () => Continue())) Continue();
                break;
        }
    }

    public override string GetSummary() =>
        targetBlock.Length == 0 ? "Error: No target block selected" : (targetFlowchart.Length == 0 ? "" : targetFlowchart + ".") + targetBlock;

    public override Color GetButtonColor() => new Color32(235, 191, 217, 255);
}
