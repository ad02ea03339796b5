using EngineCore;
using Orvex.Quz305;

/// <summary>Developer camera tool: toggles a second camera and captures the main camera's filtered view to a PNG file.</summary>
/// <remarks>Main thread only.</remarks>
public class CameraManager : ScriptComponent
{
    /// <summary>Where <see cref="CaptureMap"/> writes, below the application data folder.</summary>
    public const string CaptureFile = "/Abs/Maps/TestTreasureMap/ScreenShot_ReadPixelsWithCamera.png";

    /// <summary>The object carrying the camera to capture, with an <see cref="ImageTune"/>.</summary>
    public GameObject? mainCamera;

    /// <summary>The second camera's object, toggled by <see cref="OpenSubCamera"/>.</summary>
    public GameObject? subCamera;

    /// <summary>Capture width in pixels.</summary>
    public int width;

    /// <summary>Capture height in pixels.</summary>
    public int height;

    /// <summary>Shows the sub camera and stops game time (time scale 0), or hides it and lets time run (1).</summary>
    /// <exception cref="InvalidOperationException">There is no sub camera.</exception>
    public void OpenSubCamera()
    {
        if (!IsAlive(subCamera)) throw new InvalidOperationException($"CameraManager on {GameObject.Name}: subCamera is not set.");
        if (subCamera!.ActiveSelf)
        {
            subCamera.SetActive(false);
            Time.TimeScale = 1f;
        }
        else
        {
            subCamera.SetActive(true);
            Time.TimeScale = 0f;
        }
    }

    /// <summary>Renders the main camera through its <see cref="ImageTune"/> into a <see cref="width"/> × <see cref="height"/>
    /// RGBA picture and writes it as PNG to the application data folder + <see cref="CaptureFile"/>, replacing an earlier one.</summary>
    /// <exception cref="InvalidOperationException">The main camera, its camera or its filter is missing, or the size is not positive; nothing is written.</exception>
    /// <exception cref="IOException">The file cannot be written.</exception>
    public void CaptureMap()
    {
        var (camera, tune) = RequireCamera();
        if (width <= 0 || height <= 0)
            throw new InvalidOperationException($"CameraManager on {GameObject.Name}: the capture size {width} x {height} is not positive.");
        Texture2D picture;
        var a = new RenderTexture(width, height, 16);
        var b = new RenderTexture(width, height, 16);
        try
        {
            camera.TargetTexture = a;
            camera.Render();
            var material = tune.ImageTuneMaterial;
            if (material is null)
            {
                Graphics.Blit(a, b);
            }
            else
            {
                ImageTuneParameters.Set(material, tune.brightness, tune.saturation, tune.contrast);
                Graphics.Blit(a, b, material);
            }
            RenderTexture.Active = b;
            picture = new Texture2D(b.Width, b.Height, TextureFormat.RGBA32, false);
            picture.ReadPixels(new Rect(0, 0, picture.Width, picture.Height), 0, 0);
            picture.Apply();
        }
        finally
        {
            camera.TargetTexture = null;
            RenderTexture.Active = null;
            DestroyImmediate(a);
            DestroyImmediate(b);
        }
        try
        {
            CaptureWriter.Replace(Application.DataPath + CaptureFile, picture.EncodeToPNG());
        }
        finally
        {
            DestroyImmediate(picture);
        }
    }

    private (Camera, ImageTune) RequireCamera()
    {
        if (!IsAlive(mainCamera)) throw new InvalidOperationException($"CameraManager on {GameObject.Name}: mainCamera is not set.");
        var camera = mainCamera!.GetComponent<Camera>()
            ?? throw new InvalidOperationException($"CameraManager on {GameObject.Name}: the object {mainCamera.Name} has no Camera.");
        var tune = mainCamera.GetComponent<ImageTune>()
            ?? throw new InvalidOperationException($"CameraManager on {GameObject.Name}: the object {mainCamera.Name} has no ImageTune.");
        return (camera, tune);
    }
}
