using EngineCore;

namespace SkeletonKit.Tests;

/// <summary>Skeletons drawn through the engine's drawing API on the headless backend, read back from its raster.</summary>
public sealed class SkeletonDrawingTests : IDisposable
{
    private const string Shapes = """
        {
          "width": 200, "height": 100,
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 100, "y": 50, "rotation": 90 },
            { "name": "flip", "parent": "root", "x": 160, "y": 50, "scaleY": -1 }
          ],
          "slots": [
            { "name": "bar", "bone": "arm", "shape": "rect", "x": 0, "y": -5, "width": 40, "height": 10, "color": "#FF0000" },
            { "name": "dot", "bone": "root", "shape": "ellipse", "x": 50, "y": 50, "width": 20, "height": 20, "color": "#0000FF" },
            { "name": "peak", "bone": "flip", "shape": "polygon", "points": [0, 0, 20, 0, 10, 20], "color": "#00FF00" }
          ],
          "animations": { "swing": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": -90 } ] } } } }
        }
        """;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvex-skeleton-" + Guid.NewGuid().ToString("N"));
    private readonly Engine _engine;

    public SkeletonDrawingTests()
    {
        _engine = Engine.Create(new EngineOptions
        {
            DataDir = _dataDir,
            ContentDir = Path.Combine(_dataDir, "content"),
            Headless = true,
            FixedFrameSeconds = 0.5,
            LogToConsole = false,
        });
        _engine.Headless!.RasterizeScreen = true;
    }

    public void Dispose()
    {
        _engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private static Color32 At(Texture2D screen, float x, float y) => screen.GetPixel32((int)x, (int)y);

    private static bool Near(Color32 c, byte r, byte g, byte b) => Math.Abs(c.R - r) < 40 && Math.Abs(c.G - g) < 40 && Math.Abs(c.B - b) < 40;

    // Prepared: the masks are rasterized on a worker first, as the launcher does, and the graphic only uploads them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shapes_follow_their_bones_rotation_and_mirroring_on_screen(bool prepared)
    {
        var data = SkeletonData.Parse(Shapes, "shapes.json");
        if (prepared)
        {
            // Another thread, joined: the engine's objects stay on this one.
            var worker = new Thread(() => data.PrepareShapes());
            worker.Start();
            worker.Join();
        }
        var view = new GameObject("Skeleton").AddComponent<SkeletonView>();
        view.Animation = "";
        view.Anchor = Vector2.Zero;
        view.Position = Vector2.Zero;
        view.Show(data);
        // Prepared masks serve one graphic; the asset does not keep their pixels.
        Assert.Null(data.TakePreparedShapes());

        _engine.RunFrames(1);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        if (Environment.GetEnvironmentVariable("ORVEX_SKELETON_SHOT") is { Length: > 0 } shot) File.WriteAllBytes(shot + ".shapes.png", screen.EncodeToPNG());

        // The bar hangs down from the arm's origin: the bone is turned a quarter clockwise.
        Assert.True(Near(At(screen, 100, 75), 255, 0, 0));
        Assert.False(Near(At(screen, 125, 50), 255, 0, 0));
        Assert.True(Near(At(screen, 50, 50), 0, 0, 255));
        Assert.False(Near(At(screen, 50, 63), 0, 0, 255));
        // The triangle points down in its bone, which is mirrored: on screen it points up.
        Assert.True(Near(At(screen, 170, 36), 0, 255, 0));
        Assert.False(Near(At(screen, 170, 64), 0, 255, 0));
    }

    [Fact]
    public void Size_anchor_and_scale_place_the_frame_and_the_view_animates_with_time()
    {
        var view = new GameObject("Skeleton").AddComponent<SkeletonView>();
        view.Animation = "swing";
        view.Loop = false;
        view.Size = new Vector2(400, 200);
        view.Anchor = new Vector2(0.5f, 0.5f);
        view.Position = new Vector2(960, 540);
        view.Scale = new Vector2(1.5f, 1.5f);
        view.Show(SkeletonData.Parse(Shapes, "shapes.json"));
        var graphic = view.Graphic!;

        // The frame's centre (100, 50) lands on the position; a unit of the asset is 2 x 1.5 = 3 pixels.
        Assert.Equal(new Vector2(960, 540), graphic.ToScreen(100, 50));
        Assert.Equal(new Vector2(960 - 150, 540 - 150), graphic.ToScreen(50, 0));

        // The swing turns the arm from pointing down (90 degrees) to pointing right over its second.
        for (var frame = 0; frame < 4; frame++)
        {
            _engine.RunFrames(1);
            var screen = ScreenCapture.CaptureScreenshotAsTexture();
            var angle = (90f - 90f * MathF.Min(graphic.Player.Time, 1f)) * MathF.PI / 180f;
            Assert.True(Near(At(screen, 960 + 60 * MathF.Cos(angle), 540 + 60 * MathF.Sin(angle)), 255, 0, 0), $"at {graphic.Player.Time} s");
            Assert.False(Near(At(screen, 960 - 60 * MathF.Cos(angle), 540 - 60 * MathF.Sin(angle)), 255, 0, 0));
        }
        Assert.True(graphic.Player.IsComplete);
    }

    [Fact]
    public void The_launcher_background_draws_over_the_whole_screen()
    {
        var skeletons = Path.Combine(_dataDir, "content", "Resources", "skeletons");
        Directory.CreateDirectory(skeletons);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "skeletons", "launcher_idle.json"), Path.Combine(skeletons, "launcher_idle.json"));
        var go = new GameObject("Background");
        go.SetActive(false);
        var view = go.AddComponent<SkeletonView>();
        view.Resource = "skeletons/launcher_idle";
        go.SetActive(true);

        _engine.RunFrames(1);
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        var shot = Environment.GetEnvironmentVariable("ORVEX_SKELETON_SHOT");
        if (!string.IsNullOrEmpty(shot)) File.WriteAllBytes(shot, screen.EncodeToPNG());

        Assert.NotNull(view.Graphic);
        Assert.True(view.Graphic.Player.IsPlaying);
        // Sky at the top, grass at the bottom, no hole down to the black of the cleared screen anywhere.
        var sky = At(screen, 960, 20);
        var grass = At(screen, 960, 1060);
        Assert.True(sky.B > sky.R && sky.B > 150, $"sky is {sky}");
        Assert.True(grass.G > grass.R && grass.G > grass.B, $"grass is {grass}");
        for (var x = 0; x < 1920; x += 160)
        {
            for (var y = 0; y < 1080; y += 120)
            {
                var c = At(screen, x, y);
                Assert.True(c.R + c.G + c.B > 200, $"pixel ({x}, {y}) is {c}");
            }
        }
    }
}
