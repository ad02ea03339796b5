using EngineCore;
using Orvex.Quz305;

namespace Orvex.Tests.Map;

/// <summary>A small map of coloured squares and an orthographic camera over it, for the snapshot and capture tests.</summary>
internal static class MapScene
{
    public static readonly Color32 Background = new(20, 40, 60);
    public static readonly Color32 Red = new(200, 30, 40);
    public static readonly Color32 Green = new(40, 180, 90);

    /// <summary>A red square at (-2, 0) and a green one at (2, 1), each one world unit wide.</summary>
    public static void Build()
    {
        Square("red", new Vector3(-2, 0, 0), Red);
        Square("green", new Vector3(2, 1, 0), Green);
    }

    /// <summary>A camera showing 3 world units above and below its centre, not drawing to the screen by itself.</summary>
    public static Camera Camera(string name = "snapshot camera")
    {
        var camera = new GameObject(name).AddComponent<EngineCore.Camera>();
        camera.Enabled = false;
        camera.OrthographicSize = 3f;
        camera.BackgroundColor = Background;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>The map with a camera over it whose <see cref="ImageTune"/> takes all colour out (saturation 0).</summary>
    public static (Camera, ImageTune) GreyCamera(string name = "snapshot camera")
    {
        Build();
        var camera = Camera(name);
        var tune = camera.GameObject.AddComponent<ImageTune>();
        tune.imageTuneShader = Shader.Find(ImageTuneShader.Name);
        tune.saturation = 0f;
        return (camera, tune);
    }

    /// <summary>Pixels run through the engine's CPU form of the filter.</summary>
    public static Color32[] CpuFilter(Color32[] pixels, float brightness, float saturation, float contrast)
    {
        var material = new Material(Shader.Find(ImageTuneShader.Name)!);
        material.SetFloat("_Brightness", brightness);
        material.SetFloat("_Saturation", saturation);
        material.SetFloat("_Contrast", contrast);
        var filtered = new Color32[pixels.Length];
        new ImageTuneShader().Run(pixels, filtered, material);
        return filtered;
    }

    public static SpriteRenderer Square(string name, Vector3 at, Color32 colour)
    {
        var texture = new Texture2D(1, 1) { Name = name, FilterMode = FilterMode.Point };
        texture.SetPixel32(0, 0, colour);
        texture.Apply();
        var renderer = new GameObject(name).AddComponent<SpriteRenderer>();
        renderer.Transform.Position = at;
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), pixelsPerUnit: 1f);
        return renderer;
    }

    /// <summary>The filter's arithmetic written out independently of the engine's shader, for one colour.</summary>
    public static Color32 Tuned(Color32 c, float brightness, float saturation, float contrast)
    {
        double[] rgb = [c.R / 255.0 * brightness, c.G / 255.0 * brightness, c.B / 255.0 * brightness];
        var lum = rgb[0] * 0.2125 + rgb[1] * 0.7154 + rgb[2] * 0.0721;
        var o = rgb.Select(v => 0.5 + (lum + (v - lum) * saturation - 0.5) * contrast).Select(v => (byte)Math.Round(Math.Clamp(v, 0, 1) * 255)).ToArray();
        return new Color32(o[0], o[1], o[2], c.A);
    }

    /// <summary>Whether two colours differ by at most <paramref name="levels"/> in every channel.</summary>
    public static bool Near(Color32 a, Color32 b, int levels) =>
        Math.Abs(a.R - b.R) <= levels && Math.Abs(a.G - b.G) <= levels && Math.Abs(a.B - b.B) <= levels;
}
