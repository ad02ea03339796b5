namespace StoryKit;

/// <summary>A block's trigger: it starts its block when its event happens. Its summary is the block summary the
/// commands read.</summary>
public abstract class EventHandler
{
    /// <summary>The block this trigger starts.</summary>
    public Block? ParentBlock { get; internal set; }

    /// <summary>A one-line text for the editor and for commands that report the block they run in.</summary>
    public virtual string GetSummary() => string.Empty;

    /// <summary>Starts the block; false when it is already running.</summary>
    public bool ExecuteBlock() => ParentBlock?.Execute() ?? false;

    internal virtual void OnFlowchartStarted() { }

    internal virtual void OnFlowchartEnabled() { }

    internal virtual void OnMessage(string message) { }
}
