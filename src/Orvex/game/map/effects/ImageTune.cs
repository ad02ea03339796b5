using EngineCore;

namespace Orvex.Quz305;

/// <summary>The map camera's brightness, saturation and contrast filter.</summary>
/// <remarks>Main thread only. The material is made from <see cref="imageTuneShader"/> when first needed and made
/// again after the shader field changes.</remarks>
public class ImageTune : PostEffectsBaseClass, IImageEffect
{
    /// <summary>The filter's shader; it takes "_Brightness", "_Saturation" and "_Contrast".</summary>
    public Shader? imageTuneShader;

    private Material? imageTuneMaterial;

    /// <summary>Brightness factor, 0 to 3.</summary>
    public float brightness = 1f;

    /// <summary>Saturation factor, 0 to 3.</summary>
    public float saturation = 1f;

    /// <summary>Contrast factor, 0 to 3.</summary>
    public float contrast = 1f;

    /// <summary>The filter's material; null when the shader is missing or does not run here.</summary>
    public Material? ImageTuneMaterial
    {
        get
        {
            imageTuneMaterial = CheckShaderAndCreateMaterial(imageTuneShader, imageTuneMaterial);
            return imageTuneMaterial;
        }
    }

    /// <summary>Copies the camera's image through the filter, or plainly without a material.</summary>
    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        var material = ImageTuneMaterial;
        if (material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        ImageTuneParameters.Set(material, brightness, saturation, contrast);
        Graphics.Blit(source, destination, material);
    }
}
