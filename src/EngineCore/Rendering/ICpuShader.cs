namespace EngineCore;

/// <summary>The CPU form of a shader: what a full-screen pass through it does to each pixel, for headless runs.</summary>
public interface ICpuShader
{
    /// <summary>Writes the pass's result for each pixel of <paramref name="source"/> into <paramref name="destination"/>
    /// (same length), reading the parameters from <paramref name="material"/>.</summary>
    void Run(ReadOnlySpan<Color32> source, Span<Color32> destination, Material material);
}
