namespace EngineCore;

/// <summary>Whether a timeline director runs.</summary>
public enum PlayState
{
    Paused = 0,
    Playing = 1,
}
