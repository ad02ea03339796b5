using EngineCore;

namespace Orvex.Testing;

/// <summary>Screenshots of a window test read back and checked by colour at chosen points.</summary>
public static class ScreenshotCheck
{
    /// <summary>Writes the next frame to <paramref name="path"/> and reads it back; it must have the window's size.</summary>
    public static Texture2D Shoot(Engine engine, string path, int width, int height)
    {
        File.Delete(path);
        ScreenCapture.CaptureScreenshot(path);
        engine.RunFrames(1);
        var shot = ImageConversion.DecodeImage(File.ReadAllBytes(path), Path.GetFileName(path));
        Assert.Equal((width, height), (shot.Width, shot.Height));
        return shot;
    }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) is within 30 of <paramref name="expected"/> in each channel.</summary>
    public static void AssertNear(Color expected, Texture2D shot, float x, float y, string what)
    {
        var want = expected.ToColor32();
        var got = shot.GetPixel32((int)x, (int)y);
        var off = Math.Max(Math.Abs(want.R - got.R), Math.Max(Math.Abs(want.G - got.G), Math.Abs(want.B - got.B)));
        Assert.True(off <= 30, $"{what} at ({(int)x}, {(int)y}): expected about {want}, found {got}");
    }
}
