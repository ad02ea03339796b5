namespace EngineCore;

/// <summary>What a backend saw while polling: focus and pause changes and a close request.</summary>
public sealed class BackendEvents
{
    /// <summary>The new focus state, when it changed.</summary>
    public bool? Focus { get; set; }

    /// <summary>The new pause state (minimised or sent to the background), when it changed.</summary>
    public bool? Pause { get; set; }

    /// <summary>Set when the player asked to close the window.</summary>
    public bool CloseRequested { get; set; }

    internal void Clear()
    {
        Focus = null;
        Pause = null;
        CloseRequested = false;
    }
}
