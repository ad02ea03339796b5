/*
 * Checks a map camera manager that toggles a sub camera and saves a filtered view of the main
 * camera as a PNG. Each test starts its own TestEngine before it builds any object, and the
 * capture tests wire the manager to a MapScene camera through the Manager helper. A capture is
 * judged by what it leaves behind: the file under the engine's data folder, its pixels, and the
 * camera and render-texture state.
 */
using EngineCore;
using Orvex.Quz305;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class CameraManagerTests
{
    private static string CapturePath(TestEngine engine) =>
        Path.Combine(engine.DataDir, "AppData", "Abs", "Maps", "TestTreasureMap", "ScreenShot_ReadPixelsWithCamera.png");

    /// <summary>
    /// Width and height get the same size, so the view is square and one pixel scale serves both
    /// axes.
    /// </summary>
    private static CameraManager Manager(Camera camera, int size = 256)
    {
        var manager = new GameObject("camera manager").AddComponent<CameraManager>();
        manager.mainCamera = camera.GameObject;
        manager.width = size;
        manager.height = size;
        return manager;
    }

    /// <summary>
    /// Starting inactive, the first call opens the camera and sets the time scale to 0, and the
    /// second closes it and sets 1. Starting active gives the reverse, so the scale follows the
    /// state after the toggle, not the number of calls.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sub_camera_toggles_and_stops_game_time_while_open(bool activeFirst)
    {
        using var engine = new TestEngine();
        var manager = new GameObject("camera manager").AddComponent<CameraManager>();
        manager.subCamera = new GameObject("sub camera");
        manager.subCamera.SetActive(activeFirst);

        manager.OpenSubCamera();
        Assert.Equal((!activeFirst, activeFirst ? 1f : 0f), (manager.subCamera.ActiveSelf, Time.TimeScale));
        manager.OpenSubCamera();
        Assert.Equal((activeFirst, activeFirst ? 0f : 1f), (manager.subCamera.ActiveSelf, Time.TimeScale));

        manager.subCamera = null;
        Assert.Throws<InvalidOperationException>(manager.OpenSubCamera);
    }

    [Fact]
    public void A_capture_writes_the_filtered_view_as_png_under_the_data_folder_and_a_second_replaces_it()
    {
        using var engine = new TestEngine();
        var (camera, tune) = MapScene.GreyCamera();
        var manager = Manager(camera);

        manager.CaptureMap();

        var picture = ImageConversion.DecodeImage(File.ReadAllBytes(CapturePath(engine)), "capture");
        Assert.Equal((256, 256, TextureFormat.RGBA32), (picture.Width, picture.Height, picture.Format));
        // 6 world units over 256 pixels: the red square's centre is 2 units left of the middle.
        var red = picture.GetPixel32(128 - 85, 128);
        Assert.True(MapScene.Near(MapScene.Tuned(MapScene.Red, 1, 0, 1), red, 1), red.ToString());
        // A target left on the camera, or left active, would send later drawing or reads to the
        // capture's texture, so both must be null again.
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        Assert.Empty(Directory.EnumerateFiles(engine.ContentDir, "*.png", SearchOption.AllDirectories));

        // Moving the camera 2 units left puts the red square at the picture's centre. Saturation 1
        // leaves its colour unfiltered, hence the exact comparison below.
        camera.Transform.Position = new Vector3(-2, 0, -10);
        tune.saturation = 1f;
        manager.CaptureMap();
        var second = ImageConversion.DecodeImage(File.ReadAllBytes(CapturePath(engine)), "capture");
        Assert.Equal(MapScene.Red, second.GetPixel32(128, 128));
        Assert.Equal([CapturePath(engine)], Directory.GetFiles(Path.GetDirectoryName(CapturePath(engine))!));
    }

    [Fact]
    public void A_capture_without_its_camera_or_filter_or_with_an_unwritable_file_fails_to_the_caller()
    {
        using var engine = new TestEngine();
        var camera = MapScene.Camera();
        var manager = Manager(camera);
        // Three wirings fail in turn: a camera without the filter, an object without a camera, and
        // no object. The File.Exists check after them shows that none left a file.
        Assert.Contains("has no ImageTune", Assert.Throws<InvalidOperationException>(manager.CaptureMap).Message);
        manager.mainCamera = new GameObject("plain object");
        Assert.Contains("has no Camera", Assert.Throws<InvalidOperationException>(manager.CaptureMap).Message);
        manager.mainCamera = null;
        Assert.Throws<InvalidOperationException>(manager.CaptureMap);
        Assert.False(File.Exists(CapturePath(engine)));

        // With camera and filter both present, the zero width is the only thing left to refuse.
        camera.GameObject.AddComponent<ImageTune>();
        manager.mainCamera = camera.GameObject;
        manager.width = 0;
        Assert.Throws<InvalidOperationException>(manager.CaptureMap);

        // A folder where the file should be: the write fails and the caller hears of it.
        manager.width = 256;
        Directory.CreateDirectory(CapturePath(engine));
        Assert.ThrowsAny<IOException>(manager.CaptureMap);
    }
}
