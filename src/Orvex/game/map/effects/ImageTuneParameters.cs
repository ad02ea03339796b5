using EngineCore;

namespace Orvex.Quz305;

/// <summary>The filter's three parameters as its shader names them.</summary>
internal static class ImageTuneParameters
{
    public static void Set(Material material, float brightness, float saturation, float contrast)
    {
        material.SetFloat("_Brightness", brightness);
        material.SetFloat("_Saturation", saturation);
        material.SetFloat("_Contrast", contrast);
    }
}
