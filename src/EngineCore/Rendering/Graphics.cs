namespace EngineCore;

/// <summary>Full-image copies between textures and render textures, plainly or through a material (a full-screen pass).</summary>
/// <remarks>Main thread only.</remarks>
public static class Graphics
{
    [ProcessConstant("names warned about once; a repeated warning would only repeat the log")]
    private static readonly HashSet<string> s_warned = [];

    /// <summary>Copies <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null);

    /// <summary>Copies <paramref name="source"/> over <paramref name="destination"/> (null: the screen) through
    /// <paramref name="material"/>; a material whose shader does not run here copies plainly, with one warning.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new ObjectDisposedException(source.Name, $"Blit: the source {source.Name} was destroyed.");
        if (destination is { IsDestroyed: true }) throw new ObjectDisposedException(destination.Name, $"Blit: the destination {destination.Name} was destroyed.");
        if (source == destination) throw new ArgumentException($"Blit: {source.Name} cannot be copied onto itself.", nameof(destination));
        var device = RenderDevices.Current;
        if (material is not null && !device.IsShaderSupported(material.Shader))
        {
            if (s_warned.Add(material.Shader.Name))
                EngineLog.Warning($"Blit: the shader {material.Shader.Name} of material {material.Name} does not run on this device; copying plainly.");
            material = null;
        }
        device.Blit(source, destination, material);
    }
}
