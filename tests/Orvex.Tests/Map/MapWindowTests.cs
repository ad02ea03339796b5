/*
 * Compares pictures made on the GPU in a real window with references from the CPU filter and from
 * the screen itself. One test takes a filtered and a plain snapshot through the same camera and
 * filters the plain one on the CPU; the other compares a saved map capture with a screenshot. Both
 * allow small differences, because the two sides are rendered or rounded separately.
 */
using Orvex.Tests.Support;
using EngineCore;
using EngineCore.Tests.Support;
using Orvex.Quz305;

namespace Orvex.Tests.Map;

/// <summary>The snapshot and the capture in a real window, where the filter runs as a GPU shader.</summary>
public sealed class MapWindowTests
{
    [DisplayFact]
    public void The_gpu_snapshot_is_the_cpu_filter_of_the_plain_view_within_two_levels() => Orvex.Testing.TestWindow.Run(() =>
    {
        using var window = new WindowEngine(640, 360);
        MapScene.Build();
        var camera = MapScene.Camera();
        var snipping = new GameObject("map").AddComponent<MapSnipping>();
        snipping.snippingCamera = camera.GameObject;
        snipping.imageTuneShader = Shader.Find(ImageTuneShader.Name);
        (snipping.brightness, snipping.saturation, snipping.contrast) = (1.2f, 0.5f, 1.3f);
        // Has no shader, so it delivers the unfiltered input that the CPU filter needs for a fair
        // comparison.
        var plainSnipper = new GameObject("plain map").AddComponent<MapSnipping>();
        plainSnipper.snippingCamera = camera.GameObject;
        window.Engine.RunFrames(1);
        Assert.False(Application.IsHeadless);

        var tuned = (Texture2D)snipping.SnippingMap(new Vector3(0, 0, -10));
        var plain = (Texture2D)plainSnipper.SnippingMap(new Vector3(0, 0, -10));

        Assert.Equal((800, 600, TextureFormat.RGB24), (tuned.Width, tuned.Height, tuned.Format));
        // Row 0 is the top: the green square (one unit up) lies above the middle, the red one on the left.
        Assert.Equal(MapScene.Red, plain.GetPixel32(400 - 200, 300));
        Assert.Equal(MapScene.Green, plain.GetPixel32(400 + 200, 200));
        Assert.Equal(MapScene.Background, plain.GetPixel32(400, 550));
        var cpu = MapScene.CpuFilter(plain.GetPixels32(), 1.2f, 0.5f, 1.3f);
        var gpu = tuned.GetPixels32();
        // The largest difference in a single channel over the whole picture, so one bad pixel is
        // enough to fail.
        var worst = Enumerable.Range(0, cpu.Length).Max(i => Math.Max(Math.Abs(cpu[i].R - gpu[i].R), Math.Max(Math.Abs(cpu[i].G - gpu[i].G), Math.Abs(cpu[i].B - gpu[i].B))));
        Assert.InRange(worst, 0, 2);
    });

    [DisplayFact]
    public void The_capture_file_shows_what_the_screen_shows() => Orvex.Testing.TestWindow.Run(() =>
    {
        using var window = new WindowEngine(640, 360);
        var (camera, _) = MapScene.GreyCamera("Main Camera");
        // MapScene creates its cameras disabled; the screenshot needs this one drawing to the
        // window.
        camera.Enabled = true;
        var manager = new GameObject("camera manager").AddComponent<CameraManager>();
        manager.mainCamera = camera.GameObject;
        (manager.width, manager.height) = (640, 360);
        var shotPath = Path.Combine(Application.PersistentDataPath, "screen.png");
        window.Engine.RunFrames(2);
        // The screenshot is requested here and its file read only after one more frame has run.
        ScreenCapture.CaptureScreenshot(shotPath);
        window.Engine.RunFrames(1);

        manager.CaptureMap();

        var screen = ImageConversion.DecodeImage(File.ReadAllBytes(shotPath), "screen");
        var capture = ImageConversion.DecodeImage(File.ReadAllBytes(Application.DataPath + CameraManager.CaptureFile), "capture");
        Assert.Equal((screen.Width, screen.Height), (capture.Width, capture.Height));
        var a = screen.GetPixels32();
        var b = capture.GetPixels32();
        // Counts differing pixels instead of taking the worst one: at 640 x 360 fewer than 1152 of
        // 230400 may be off.
        var off = Enumerable.Range(0, a.Length).Count(i => !MapScene.Near(a[i], b[i], 2));
        // Square edges may fall on either side of a pixel in the two passes; the rest agrees.
        Assert.True(off < a.Length / 200, $"{off} of {a.Length} pixels differ by more than 2 levels");
        // With 360 rows for 6 units a unit is 60 pixels, so the red centre is at (200, 180). At
        // saturation 0 red becomes its luminance, about 67 in the three channels, which proves
        // that the filter was applied to the capture.
        Assert.True(MapScene.Near(MapScene.Tuned(MapScene.Red, 1, 0, 1), capture.GetPixel32(320 - 120, 180), 2));
    });
}
