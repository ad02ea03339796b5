using EngineCore;
using SkeletonKit;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>Loaders: package images, the external-load steps an extension overrides, and the 3D loader's animation.</summary>
public sealed class LoaderTests : IDisposable
{
    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>An extension that completes its external loads only when the test says so.</summary>
    public sealed class DeferredLoader : GLoader
    {
        public int Loads;
        public readonly List<UITexture> Freed = [];

        protected override void LoadExternal() => Loads++;

        protected override void FreeExternal(UITexture texture) => Freed.Add(texture);

        public void Complete(UITexture texture) => OnExternalLoadSuccess(texture);

        public void Fail() => OnExternalLoadFailed();
    }

    private static UITexture Red()
    {
        var t = new Texture2D(4, 2);
        t.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0), 8).ToArray());
        return new UITexture(t);
    }

    [Fact]
    public void A_package_image_address_shows_the_image_without_an_external_load()
    {
        UIPackage.AddPackage("UI/LoadingScreen");
        UIObjectFactory.SetLoaderExtension(typeof(DeferredLoader));
        var loader = (DeferredLoader)UIObjectFactory.NewObject(ObjectType.Loader);
        loader.SetSize(200, 100);
        loader.Fill = LoaderFillType.ScaleFree;
        GRoot.Instance.ShowView(loader);
        loader.Url = "ui://LoadingScreen/shade_bottom";
        Assert.Equal(0, loader.Loads);
        Assert.Same(UIPackage.GetImageByUrl("ui://LoadingScreen/shade_bottom"), loader.Texture);

        _ui.Frames();
        var drawn = _ui.LastFrame.OfKind(DrawCommandKind.Texture).Single(c => c.Texture == loader.Texture!.NativeTexture);
        Assert.Equal(new Rect(0, 0, 200, 100), drawn.Rect);
        loader.Url = "ui://LoadingScreen/none";
        Assert.True(loader.LoadFailed);
        Assert.Empty(loader.Freed);
    }

    [Fact]
    public void External_loads_complete_later_free_what_they_replace_and_are_ignored_once_disposed()
    {
        UIObjectFactory.SetLoaderExtension(typeof(DeferredLoader));
        var loader = (DeferredLoader)UIObjectFactory.NewObject(ObjectType.Loader);
        loader.SetSize(100, 100);
        GRoot.Instance.ShowView(loader);
        loader.Url = "https://images.example/a.png";
        Assert.Equal(1, loader.Loads);
        Assert.Null(loader.Texture);
        var first = Red();
        loader.Complete(first);
        _ui.Frames();
        // A 4 x 2 image scaled to fit the 100 x 100 box, centred.
        var drawn = _ui.LastFrame.OfKind(DrawCommandKind.Texture).Single();
        Assert.Equal(new Rect(0, 25, 100, 50), drawn.Rect);

        loader.Url = "https://images.example/b.png";
        Assert.Equal([first], loader.Freed);
        Assert.False(first.IsDisposed);
        loader.Fail();
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);

        loader.Dispose();
        loader.Complete(Red());
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void The_toolkits_own_external_load_reads_a_texture_resource()
    {
        var loader = new GLoader();
        loader.Url = "UI/images/dim";
        Assert.NotNull(loader.Texture);
        Assert.False(loader.Texture!.OwnsTexture);
        Assert.Equal((4f, 256f), (loader.Texture.Width, loader.Texture.Height));
        loader.Url = "UI/images/none";
        Assert.True(loader.LoadFailed);
        Assert.Null(loader.Texture);
    }

    [Fact]
    public void The_3d_loader_plays_its_animation_in_a_loop_centred_and_scaled_with_the_loader()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var load3D = view.GetChild<GLoader3D>("load_3d")!;
        var material = new Material(Shader.Find(ImageTuneShader.Name)!);
        load3D.SetSkeleton(SkeletonData.LoadResource("skeletons/launcher_idle"), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f), material);
        load3D.Loop = true;
        load3D.Animation = "idle";
        load3D.SetScale(2f, 2f);
        Assert.Same(material, load3D.Material);

        _ui.Frames(300);
        var graphic = load3D.Content!;
        Assert.Equal("idle", graphic.Player.Animation!.Name);
        Assert.True(graphic.Player.Loop);
        Assert.True(graphic.Player.IsPlaying);
        // Ten seconds of frames have gone through an eight-second loop.
        Assert.InRange(graphic.Player.Time % 8f, 1.9f, 2.1f);
        Assert.Equal(new Vector2(960, 540), graphic.ToScreen(960, 540));
        Assert.Equal(new Vector2(960 - 1920, 540 - 1080), graphic.ToScreen(0, 0));
        Assert.True(_ui.LastFrame.Count(DrawCommandKind.Texture) > 20);

        load3D.Playing = false;
        var time = graphic.Player.Time;
        _ui.Frames(5);
        Assert.Equal(time, graphic.Player.Time);
        load3D.Animation = "missing";
        Assert.Equal("idle", graphic.Player.Animation!.Name);
        load3D.Clear();
        _ui.Frames();
        // Only the two images of the page are left.
        Assert.Equal(2, _ui.LastFrame.Count(DrawCommandKind.Texture));
    }
}
