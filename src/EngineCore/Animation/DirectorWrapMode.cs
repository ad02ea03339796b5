namespace EngineCore;

/// <summary>What a timeline director does when its time reaches the duration.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays on the last moment, still playing.</summary>
    Hold = 0,

    /// <summary>Starts again from 0.</summary>
    Loop = 1,

    /// <summary>Stops (raising <see cref="PlayableDirector.Stopped"/>).</summary>
    None = 2,
}
