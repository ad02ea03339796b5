namespace EngineCore;

/// <summary>Screenshots: the window's frame, read back when it has been drawn and written as PNG.</summary>
/// <remarks>Main thread only.</remarks>
public static class ScreenCapture
{
    private static readonly List<string> s_pending = [];

    /// <summary>Writes the current frame, once drawn, as a PNG file at <paramref name="path"/> (folders are made).</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        s_pending.Add(Path.GetFullPath(path));
    }

    /// <summary>Whether a screenshot waits for the frame being drawn.</summary>
    internal static bool IsPending => s_pending.Count > 0;

    /// <summary>Reads the whole screen into a new RGBA32 texture.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var device = RenderDevices.Current;
        var (w, h) = device.ScreenPixelSize;
        var texture = new Texture2D(w, h, TextureFormat.RGBA32) { Name = "screenshot" };
        device.ReadPixels(null, 0, 0, w, h, texture.Pixels);
        return texture;
    }

    /// <summary>The backend calls this after the frame was drawn and before it is presented.</summary>
    internal static void OnFrameDrawn()
    {
        if (s_pending.Count == 0) return;
        var texture = CaptureScreenshotAsTexture();
        try
        {
            var png = texture.EncodeToPNG();
            foreach (var path in s_pending)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, png);
                    EngineLog.Info($"Screenshot of {texture.Width} x {texture.Height} written to {path}.");
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"The screenshot could not be written to {path}: {ex.Message}");
                }
            }
        }
        finally
        {
            s_pending.Clear();
            Object.DestroyImmediate(texture);
        }
    }

    internal static void Reset() => s_pending.Clear();
}
