namespace EngineCore;

/// <summary>The brightness, saturation and contrast filter ("_Brightness", "_Saturation", "_Contrast", each 1 by
/// default): GLSL for the window and the same arithmetic on the CPU, so both give the same pixels within rounding.</summary>
/// <remarks>Per pixel: c = rgb × brightness; c = mix(luminance(c), c, saturation) with Rec. 709 weights;
/// c = mix(0.5, c, contrast); clamped to 0–1; alpha is kept.</remarks>
public sealed class ImageTuneShader : ICpuShader
{
    /// <summary>The name <see cref="Shader.Find"/> knows the filter by.</summary>
    public const string Name = "Orvex/ImageTune";

    [ProcessConstant("a fixed table of the filter's default parameters")]
    internal static readonly Dictionary<string, float> Defaults = new(StringComparer.Ordinal)
    {
        ["_Brightness"] = 1f,
        ["_Saturation"] = 1f,
        ["_Contrast"] = 1f,
    };

    internal const string Glsl = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Brightness;
        uniform float _Saturation;
        uniform float _Contrast;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec3 c = texel.rgb * _Brightness;
            float luminance = dot(c, vec3(0.2125, 0.7154, 0.0721));
            c = mix(vec3(luminance), c, _Saturation);
            c = mix(vec3(0.5), c, _Contrast);
            finalColor = vec4(clamp(c, 0.0, 1.0), texel.a);
        }
        """;

    public void Run(ReadOnlySpan<Color32> source, Span<Color32> destination, Material material)
    {
        var brightness = material.GetFloat("_Brightness");
        var saturation = material.GetFloat("_Saturation");
        var contrast = material.GetFloat("_Contrast");
        for (var i = 0; i < source.Length; i++)
        {
            var s = source[i];
            var r = s.R / 255f * brightness;
            var g = s.G / 255f * brightness;
            var b = s.B / 255f * brightness;
            var lum = r * 0.2125f + g * 0.7154f + b * 0.0721f;
            r = lum + (r - lum) * saturation;
            g = lum + (g - lum) * saturation;
            b = lum + (b - lum) * saturation;
            r = 0.5f + (r - 0.5f) * contrast;
            g = 0.5f + (g - 0.5f) * contrast;
            b = 0.5f + (b - 0.5f) * contrast;
            destination[i] = new Color32(ToByte(r), ToByte(g), ToByte(b), s.A);
        }
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
