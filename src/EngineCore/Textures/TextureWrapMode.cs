namespace EngineCore;

/// <summary>What a texture shows outside its 0 to 1 coordinates.</summary>
public enum TextureWrapMode
{
    /// <summary>The texture tiles.</summary>
    Repeat = 0,

    /// <summary>The edge texels stretch outward.</summary>
    Clamp = 1,
}
