using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Framework.Support;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;
using UiKit;

namespace Orvex.Tests.Framework;

public sealed class RemoteLoaderTests : IClassFixture<ImageRoutes>, IDisposable
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    private readonly ImageRoutes _routes;
    private readonly List<TestEngine> _engines = [];
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvex-remote-loader-" + Guid.NewGuid().ToString("N"));

    public RemoteLoaderTests(ImageRoutes routes)
    {
        _routes = routes;
        _routes.Reset();
        NewEngine();
    }

    public void Dispose()
    {
        RemoteImageDecoding.BeforeDecode = null;
        foreach (var engine in _engines) engine.Dispose();
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    private TestEngine T => _engines[^1];

    // "The same install" again: a later engine on the same data folder, with the loader installed as the launcher does.
    private void NewEngine(string? properties = null)
    {
        if (_engines.Count > 0) _engines[^1].Dispose();
        var t = new TestEngine(dataDir: _dataDir);
        if (properties is not null) t.WriteResource("application.properties", TestEngine.DefaultProperties + properties);
        _engines.Add(t);
        UIObjectFactory.SetLoaderExtension(typeof(RemoteLoader));
    }

    private static byte[] Png(Color32 color, int width = 4, int height = 2)
    {
        var texture = new Texture2D(width, height);
        texture.SetPixels32(Enumerable.Repeat(color, width * height).ToArray());
        var png = texture.EncodeToPNG();
        EngineCore.Object.DestroyImmediate(texture);
        return png;
    }

    private static RemoteLoader NewLoader() => Assert.IsType<RemoteLoader>(UIObjectFactory.NewObject(ObjectType.Loader));

    private RemoteLoader Load(string url, bool wait = true)
    {
        var loader = NewLoader();
        loader.Url = url;
        if (wait) Frames.RunUntil(T.Engine, () => loader.Texture is not null || loader.LoadFailed);
        return loader;
    }

    private static Color32 PixelOf(GLoader loader) => ((Texture2D)loader.Texture!.NativeTexture).GetPixel32(0, 0);

    private int LogCount(string text) => T.LogLines().Count(l => l.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_web_image_is_fetched_once_cached_on_disk_and_shown_from_memory_to_the_next_loader()
    {
        _routes.Images["a.png"] = Png(Red);
        var url = _routes.Url("img/a.png");

        var first = Load(url);

        Assert.Equal(Red, PixelOf(first));
        Assert.Equal(1, _routes.RequestsTo("img/a.png"));
        var file = Assert.Single(Directory.GetFiles(RemoteLoader.CachePath));
        Assert.Matches("^[0-9a-f]{64}\\.txt$", Path.GetFileName(file));
        Assert.Equal(Red, ImageConversion.DecodeImage(File.ReadAllBytes(file), "cached").GetPixel32(0, 0));

        var second = Load(url, wait: false);

        Assert.Same(first.Texture, second.Texture);
        Assert.Equal(1, _routes.RequestsTo("img/a.png"));
        Assert.Equal(1, LogCount("Load Image From Cache: " + url));
        Assert.Equal(1, LogCount("Load Image Success: " + url));

        // Anything but a web address takes the toolkit's own load and sends nothing.
        var other = Load("textures/none");
        Assert.True(other.LoadFailed);
        Assert.Single(_routes.Server.Received);
    }

    [Fact]
    public void Loaders_of_an_address_being_fetched_wait_for_that_one_request_and_a_disposed_one_gets_nothing()
    {
        _routes.Images["slow.png"] = Png(Blue);
        var url = _routes.Url("slow/slow.png");
        var loaders = new[] { Load(url, wait: false), Load(url, wait: false), Load(url, wait: false) };
        loaders[2].Dispose();

        Frames.RunUntil(T.Engine, () => loaders[0].Texture is not null && loaders[1].Texture is not null);

        Assert.Equal(1, _routes.RequestsTo("slow/slow.png"));
        Assert.Same(loaders[0].Texture, loaders[1].Texture);
        Assert.Equal(Blue, PixelOf(loaders[1]));
        Assert.Null(loaders[2].Texture);
        Assert.True(RemoteLoader.IsCached(url));
    }

    [Fact]
    public void A_fetch_stopped_with_its_host_object_lets_the_next_load_of_the_address_fetch_again()
    {
        _routes.Images["slow.png"] = Png(Blue);
        var url = _routes.Url("slow/slow.png");
        var stopped = Load(url, wait: false);
        Frames.RunUntil(T.Engine, () => _routes.RequestsTo("slow/slow.png") == 1);

        EngineCore.Object.Destroy(FrameworkEnvironment.Framework);
        T.Engine.RunFrames(1);
        var next = Load(url);

        Assert.Equal(Blue, PixelOf(next));
        Assert.Equal(2, _routes.RequestsTo("slow/slow.png"));
        Assert.Null(stopped.Texture);
    }

    [Fact]
    public void A_later_run_reads_the_image_from_its_cache_file_and_a_torn_file_is_fetched_again()
    {
        _routes.Images["a.png"] = Png(Red);
        var url = _routes.Url("img/a.png");
        Load(url);

        NewEngine();
        var again = Load(url);

        Assert.Equal(Red, PixelOf(again));
        Assert.Equal(1, _routes.RequestsTo("img/a.png"));
        Assert.Equal(1, LogCount("Load Image From Local: " + url + ",file://"));

        var file = Assert.Single(Directory.GetFiles(RemoteLoader.CachePath));
        File.WriteAllBytes(file, File.ReadAllBytes(file).AsSpan(0, 20).ToArray());
        NewEngine();
        var repaired = Load(url);

        Assert.Equal(Red, PixelOf(repaired));
        Assert.Equal(2, _routes.RequestsTo("img/a.png"));
        Assert.Equal(Red, ImageConversion.DecodeImage(File.ReadAllBytes(file), "cached").GetPixel32(0, 0));
    }

    [Fact]
    public void A_server_error_fails_the_load_and_leaves_no_cache_file()
    {
        var loader = Load(_routes.Url("error.png"));

        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
        Assert.Empty(Directory.GetFiles(RemoteLoader.CachePath));
        Assert.Equal(1, LogCount("Load Image Error: " + _routes.Url("error.png")));
    }

    [Fact]
    public void Two_addresses_whose_32_bit_string_codes_collide_keep_their_own_images()
    {
        // "Aa" and "BB" have the same 32-bit string hash code, and so do two addresses that differ only there.
        _routes.Images["Aa"] = Png(Red);
        _routes.Images["BB"] = Png(Blue);

        var a = Load(_routes.Url("img/Aa"));
        var b = Load(_routes.Url("img/BB"));
        NewEngine();
        var bFromFile = Load(_routes.Url("img/BB"));

        Assert.Equal((Red, Blue, Blue), (PixelOf(a), PixelOf(b), PixelOf(bFromFile)));
        Assert.Equal(2, Directory.GetFiles(RemoteLoader.CachePath).Length);
    }

    [Fact]
    public void The_152nd_image_evicts_the_first_unless_a_loader_still_shows_it()
    {
        _routes.AnyPng = Png(Red);
        var shown = Load(_routes.Url("img/0"));
        var cycling = NewLoader();
        UITexture? firstOfCycle = null;
        for (var i = 1; i <= 152; i++)
        {
            cycling.Url = _routes.Url("img/" + i);
            Frames.RunUntil(T.Engine, () => cycling.Texture is not null);
            firstOfCycle ??= cycling.Texture;
        }

        // 153 added: image 0 (still shown) and image 1 were added 151 or more additions ago.
        Assert.True(RemoteLoader.IsCached(_routes.Url("img/0")));
        Assert.False(shown.Texture!.IsDisposed);
        Assert.False(RemoteLoader.IsCached(_routes.Url("img/1")));
        Assert.True(firstOfCycle!.IsDisposed);
        Assert.True(RemoteLoader.IsCached(_routes.Url("img/2")));

        shown.Dispose();
        cycling.Url = _routes.Url("img/153");
        Frames.RunUntil(T.Engine, () => cycling.Texture is not null);
        Assert.False(RemoteLoader.IsCached(_routes.Url("img/0")));
        Assert.Equal(RemoteLoader.CacheSize, RemoteLoader.CachedCount);
    }

    [Fact]
    public void The_file_cache_keeps_to_its_size_cap_dropping_the_least_recently_used_image()
    {
        NewEngine(RemoteImageFilesCap(1));
        // Noise does not compress: each PNG is about 0.6 MiB, so two do not fit under 1 MiB.
        var noise = new Texture2D(400, 400);
        var random = new Random(5);
        noise.SetPixels32(Enumerable.Range(0, 400 * 400).Select(_ => new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))).ToArray());
        _routes.AnyPng = noise.EncodeToPNG();
        Assert.InRange(_routes.AnyPng.Length, 400_000, 1 << 20);

        Load(_routes.Url("img/first"));
        Load(_routes.Url("img/second"));

        var kept = Assert.Single(Directory.GetFiles(RemoteLoader.CachePath));
        var secondName = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(_routes.Url("img/second")))) + ".txt";
        Assert.Equal(secondName, Path.GetFileName(kept));
        NewEngine(RemoteImageFilesCap(1));
        Load(_routes.Url("img/second"));
        Assert.Equal(2, _routes.RequestsTo("img/first") + _routes.RequestsTo("img/second"));
    }

    [Fact]
    public void A_small_file_claiming_too_many_pixels_is_refused_from_its_header_and_a_normal_image_still_loads()
    {
        // 16384 x 16384 zeros: a file well under a megabyte that would decode to gigabytes.
        _routes.Images["huge.png"] = ZeroPng.Make(16384, 16384);
        Assert.InRange(_routes.Images["huge.png"].Length, 1, 1 << 20);
        _routes.Images["a.png"] = Png(Red);
        var url = _routes.Url("img/huge.png");

        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var refused = Load(url);
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;

        Assert.True(refused.LoadFailed);
        Assert.Null(refused.Texture);
        Assert.InRange(allocated, 0, 64L << 20);
        Assert.Empty(Directory.GetFiles(RemoteLoader.CachePath));
        Assert.Equal(1, LogCount("Load Image Failed: " + url));
        Assert.Contains(T.LogLines(), l => l.Contains(url, StringComparison.Ordinal) && l.Contains("16384 x 16384", StringComparison.Ordinal));
        Assert.False(RemoteLoader.IsCached(url));

        Assert.Equal(Red, PixelOf(Load(_routes.Url("img/a.png"))));
    }

    [Theory]
    [InlineData(8, 4, 2, true)]
    [InlineData(7, 4, 2, false)]
    [InlineData(100, 11, 10, false)]
    public void The_pixel_budget_is_a_setting(int budget, int width, int height, bool loads)
    {
        NewEngine($"orvex.remote_loader.max_image_pixels = {budget}\n");
        _routes.Images["a.png"] = Png(Red, width, height);

        var loader = Load(_routes.Url("img/a.png"));

        Assert.Equal(loads, loader.Texture is not null);
        Assert.Equal(!loads, loader.LoadFailed);
    }

    [Fact]
    public void An_image_decodes_on_a_worker_while_the_main_thread_steps_frames()
    {
        _routes.Images["a.png"] = Png(Red);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool? onMainThread = null;
        RemoteImageDecoding.BeforeDecode = () =>
        {
            onMainThread = EngineCore.Engine.IsMainThread;
            started.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };

        var loader = Load(_routes.Url("img/a.png"), wait: false);
        Frames.RunUntil(T.Engine, () => started.IsSet);
        var frame = Time.FrameCount;
        T.Engine.RunFrames(3);

        Assert.False(onMainThread);
        Assert.Equal(frame + 3, Time.FrameCount);
        Assert.Null(loader.Texture);
        Assert.False(loader.LoadFailed);

        release.Set();
        Frames.RunUntil(T.Engine, () => loader.Texture is not null || loader.LoadFailed);
        Assert.Equal(Red, PixelOf(loader));
    }

    private static string RemoteImageFilesCap(int megabytes) => $"orvex.remote_loader.disk_cache_mb = {megabytes}\n";

    [Fact]
    public void The_headless_raster_shows_the_loaded_image()
    {
        T.Backend.RasterizeScreen = true;

        var image = ShootLoadedImage(T, 1920, 1080);

        Assert.Equal(Red, image.GetPixel32(image.Width / 2, image.Height / 2));
    }

    [DisplayFact]
    public void A_real_window_draws_the_loaded_image()
    {
        foreach (var engine in _engines) engine.Dispose();
        _engines.Clear();
        Orvex.Testing.TestWindow.Run(() =>
        {
            using var window = new TestEngine(1.0 / 60, window: (640, 360));
            UIObjectFactory.SetLoaderExtension(typeof(RemoteLoader));

            var image = ShootLoadedImage(window, 640, 360);

            Assert.Equal((640, 360), (image.Width, image.Height));
            Assert.Equal(Red, image.GetPixel32(320, 180));
            Assert.Equal(Red, image.GetPixel32(20, 20));
        });
    }

    // A red web image in a loader that fills the screen, as the next frame draws it.
    private Texture2D ShootLoadedImage(TestEngine t, int width, int height)
    {
        _routes.Images["a.png"] = Png(Red);
        GRoot.Instance.SetDesignResolution(width, height);
        var loader = NewLoader();
        loader.SetSize(width, height);
        loader.Fill = LoaderFillType.ScaleFree;
        GRoot.Instance.ShowView(loader);
        loader.Url = _routes.Url("img/a.png");
        Frames.RunUntil(t.Engine, () => loader.Texture is not null);
        var shot = Path.Combine(t.DataDir, "shot.png");

        ScreenCapture.CaptureScreenshot(shot);
        t.Engine.RunFrames(2);

        return ImageConversion.DecodeImage(File.ReadAllBytes(shot), "shot");
    }

    [Fact]
    public void The_launcher_installs_the_loader_at_every_framework_start()
    {
        // The scene brings its own engine.
        foreach (var engine in _engines) engine.Dispose();
        _engines.Clear();
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        UIObjectFactory.Clear();
        scene.Start();
        Assert.Equal(typeof(RemoteLoader), UIObjectFactory.LoaderExtension);

        // The framework starting over runs the start step again.
        UIObjectFactory.Clear();
        FrameworkEnvironment.Initialized = false;
        scene.Launcher.Start();

        Assert.Equal(typeof(RemoteLoader), UIObjectFactory.LoaderExtension);
        Assert.IsType<RemoteLoader>(UIObjectFactory.NewObject(ObjectType.Loader));
    }
}
