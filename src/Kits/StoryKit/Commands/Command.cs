using EngineCore;

namespace StoryKit;

/// <summary>Base of the commands of a block: an engine component on the flowchart's object with an entry step, a
/// continue operation, a summary and a button colour for the editor.</summary>
/// <remarks>Main thread only. A subclass's stored fields are its public instance fields.</remarks>
public abstract class Command : ScriptComponent
{
    /// <summary>The editor colour of a command that sets none of its own: (150, 182, 255).</summary>
    public static readonly Color DefaultButtonColor = new Color32(150, 182, 255, 255);

    private int _executionId;

    /// <summary>The block the command is in.</summary>
    public Block? ParentBlock { get; internal set; }

    /// <summary>The command's position in its block.</summary>
    public int CommandIndex { get; internal set; }

    /// <summary>Whether this command is the one its block waits on.</summary>
    public bool IsExecuting => ParentBlock is { } b && b.IsExecuting && b.ActiveCommand == this && b.ExecutionId == _executionId;

    /// <summary>The flowchart the command belongs to.</summary>
    public Flowchart? GetFlowchart() => ParentBlock?.Flowchart;

    /// <summary>The entry step, run when the block reaches the command; the base continues at once.</summary>
    public virtual void OnEnter() => Continue();

    /// <summary>Goes on with the next command; nothing unless this is the active command of its block's current run.</summary>
    public void Continue() => Continue(CommandIndex + 1);

    /// <summary>Goes on at the command of the given position (past the end ends the block); same rule as <see cref="Continue()"/>.</summary>
    public void Continue(int nextCommandIndex)
    {
        if (ParentBlock is not { } block) return;
        var waited = block.ActiveCommand == this;
        if (!block.ContinueFrom(this, _executionId, nextCommandIndex) || !waited) return;
        OnExit();
    }

    /// <summary>Stops the block the command is in.</summary>
    public void StopParentBlock() => ParentBlock?.Stop();

    /// <summary>Called when the block is stopped while it waits on this command: drop pending work.</summary>
    public virtual void OnStopExecuting() { }

    /// <summary>Called after the command continued.</summary>
    public virtual void OnExit() { }

    /// <summary>The one-line text of the editor's command list.</summary>
    public virtual string GetSummary() => string.Empty;

    /// <summary>The command's editor colour (0..1 channels).</summary>
    public virtual Color GetButtonColor() => DefaultButtonColor;

    /// <summary>Whether a stored field references the variable.</summary>
    public virtual bool HasReference(Variable variable) => false;

    internal void BeginRun(int executionId) => _executionId = executionId;
}
