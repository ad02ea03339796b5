namespace EngineCore;

/// <summary>What a camera does with its target before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the target with the background colour.</summary>
    SolidColor = 2,

    /// <summary>Draws over what is there.</summary>
    Nothing = 4,
}
