namespace StoryKit;

/// <summary>What a <see cref="Call"/> does with its own block.</summary>
public enum CallMode
{
    /// <summary>Stops the calling block.</summary>
    Stop,

    /// <summary>Goes on with the calling block at once.</summary>
    Continue,

    /// <summary>Goes on with the calling block when the called one ends.</summary>
    WaitUntilFinished,
}
