namespace EngineCore.Tests.Support;

/// <summary>Renders the next frame of an engine and writes it as a PNG: headless engines draw it on the CPU, window
/// engines read it back from the GPU.</summary>
public static class FrameShot
{
    /// <summary>Runs one frame, writes it to <paramref name="path"/> and returns the decoded image.</summary>
    public static Texture2D Capture(Engine engine, string path)
    {
        ScreenCapture.CaptureScreenshot(path);
        engine.RunFrames(1);
        return ImageConversion.DecodeImage(File.ReadAllBytes(path), Path.GetFileName(path));
    }
}
