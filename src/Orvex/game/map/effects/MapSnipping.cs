using AppKit;
using EngineCore;

namespace Orvex.Quz305;

/// <summary>Takes pictures of the map: renders the snapshot camera at a position through the image filter into a
/// new RGB texture.</summary>
/// <remarks>Main thread only. The material is made once, on the first use that finds a usable shader, and kept even
/// when <see cref="imageTuneShader"/> changes later.</remarks>
public class MapSnipping : ScriptComponent
{
    private static readonly ILog logger = LogManager.GetLogger("MapSnipping");
    private static readonly object locker = new();

    /// <summary>The object carrying the snapshot camera.</summary>
    public GameObject? snippingCamera;

    /// <summary>Snapshot width in pixels.</summary>
    public int width = 800;

    /// <summary>Snapshot height in pixels.</summary>
    public int height = 600;

    /// <summary>The filter's shader.</summary>
    public Shader? imageTuneShader;

    private Material? _imageTuneMaterial;

    /// <summary>Brightness factor, 0 to 3.</summary>
    public float brightness = 1f;

    /// <summary>Saturation factor, 0 to 3.</summary>
    public float saturation = 1f;

    /// <summary>Contrast factor, 0 to 3.</summary>
    public float contrast = 1f;

    /// <summary>The filter's material, made on first use; null while the shader is missing or does not run here.</summary>
    public Material? ImageTuneMaterial
    {
        get
        {
            if (IsAlive(_imageTuneMaterial)) return _imageTuneMaterial;
            lock (locker)
            {
                if (!IsAlive(_imageTuneMaterial)) _imageTuneMaterial = CheckShaderAndCreateMaterial(imageTuneShader, _imageTuneMaterial);
            }
            return _imageTuneMaterial;
        }
    }

    /// <summary>Renders the map seen from <paramref name="aPos"/> through the filter into a new RGB24 texture of
    /// <see cref="width"/> × <see cref="height"/>; the caller owns it and the camera stays at the position.</summary>
    /// <exception cref="InvalidOperationException">There is no snapshot camera or the size is not positive; nothing was changed.</exception>
    public Texture SnippingMap(Vector3 aPos)
    {
        var camera = RequireCamera();
        if (width <= 0 || height <= 0)
            throw new InvalidOperationException($"MapSnipping on {GameObject.Name}: the snapshot size {width} x {height} is not positive.");
        snippingCamera!.Transform.Position = aPos;
        var a = new RenderTexture(width, height, 0);
        var b = new RenderTexture(width, height, 0);
        try
        {
            camera.TargetTexture = a;
            camera.Render();
            var material = ImageTuneMaterial;
            if (material is null)
            {
                Graphics.Blit(a, b);
                logger.Debug("imgMaterial = null");
            }
            else
            {
                ImageTuneParameters.Set(material, brightness, saturation, contrast);
                Graphics.Blit(a, b, material);
                logger.Debug("imgMaterial != null");
            }
            RenderTexture.Active = b;
            var texture = new Texture2D(b.Width, b.Height, TextureFormat.RGB24, false);
            texture.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
            texture.Apply();
            return texture;
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            DestroyImmediate(a);
            DestroyImmediate(b);
        }
    }

    /// <summary>The material rule of the image effects' base class.</summary>
    protected Material? CheckShaderAndCreateMaterial(Shader? shader, Material? material) => PostEffectsBaseClass.MaterialFor(shader, material);

    private Camera RequireCamera()
    {
        if (!IsAlive(snippingCamera))
            throw new InvalidOperationException($"MapSnipping on {GameObject.Name}: snippingCamera is not set.");
        return snippingCamera!.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"MapSnipping on {GameObject.Name}: the object {snippingCamera.Name} has no Camera.");
    }
}
