namespace BundleKit;

/// <summary>Where a scene load stands, numbered as scripts see it.</summary>
public enum SceneLoadingState
{
    /// <summary>Nothing has happened yet.</summary>
    None = 0,

    /// <summary>The scene's bundle is loaded.</summary>
    BundleLoaded = 1,

    /// <summary>The scene is ready and waits for its activation to be allowed.</summary>
    WaitingForActivation = 2,

    /// <summary>The load failed.</summary>
    Failed = 3,

    /// <summary>The scene is loaded and active.</summary>
    Completed = 4,
}
