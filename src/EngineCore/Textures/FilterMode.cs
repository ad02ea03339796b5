namespace EngineCore;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel: blocky when magnified.</summary>
    Point = 0,

    /// <summary>Linear blend of the four nearest texels.</summary>
    Bilinear = 1,
}
