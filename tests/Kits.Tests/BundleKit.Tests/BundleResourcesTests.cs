using BundleKit.Tests.Support;
using EngineCore;

namespace BundleKit.Tests;

/// <summary>The resources facade: assets by path and type, several assets, bundles, and scenes with gated activation.</summary>
public sealed class BundleResourcesTests : IDisposable
{
    private const string SceneJson = """{"objects":[{"name":"FromBundle"}]}""";
    private readonly TestEngine _engine = new();
    private readonly BundleResources _resources;

    public BundleResourcesTests()
    {
        var shelf = new BundleShelf(Path.Combine(_engine.DataDir, "shelf"));
        shelf.Add("texts", true, null, ("Assets/Texts/hello.txt", "hello"), ("Assets/Texts/bye.txt", "bye"));
        shelf.Add("levels", false, ["texts"], ("Assets/Scenes/Level1.scene.json", SceneJson));
        var manifest = shelf.Manifest;
        var manager = new BundleManager(manifest, new FolderLoaderBuilder(AbstractLoaderBuilder.ToBaseUri(shelf.Folder)), 4);
        _resources = new BundleResources(new AutoMappingPathInfoParser(manifest), manager);
    }

    public void Dispose() => _engine.Dispose();

    private IProgressResult<float, T> Wait<T>(IProgressResult<float, T> result)
    {
        _engine.RunUntil(() => result.IsDone);
        return result;
    }

    [Fact]
    public void An_asset_loads_by_path_and_type()
    {
        var text = Wait(_resources.LoadAssetAsync<TextAsset>("assets/texts/HELLO.txt"));
        var any = Wait(_resources.LoadAssetAsync("Assets/Texts/bye.txt"));

        Assert.Equal("hello", text.Result!.Text);
        Assert.Equal(1f, text.Progress);
        Assert.Equal("bye", Assert.IsType<TextAsset>(any.Result).Text);
    }

    [Theory]
    [InlineData("Assets/Texts/none.txt", "no bundle")]
    [InlineData("Assets/Texts/hello.txt", "not a GameObject")]
    public void A_missing_asset_or_one_of_another_type_is_an_error(string path, string message)
    {
        var result = Wait(_resources.LoadAssetAsync(path, typeof(GameObject)));

        Assert.Null(result.Result);
        Assert.Contains(message, result.Exception!.Message);
    }

    [Fact]
    public void Several_assets_come_in_the_order_asked_and_bundles_by_name()
    {
        var assets = Wait(_resources.LoadAssetsAsync(["Assets/Texts/bye.txt", "Assets/Texts/hello.txt"]));
        var bundles = Wait(_resources.LoadBundles(["levels", "texts"]));

        Assert.Equal(["bye", "hello"], assets.Result!.Cast<TextAsset>().Select(t => t.Text));
        Assert.Equal(["levels", "texts"], bundles.Result!.Select(b => b.Name));
        foreach (var b in bundles.Result!) b.Dispose();
    }

    [Fact]
    public void A_scene_waits_for_activation_then_loads_and_reports_each_state()
    {
        var states = new List<SceneLoadingState>();
        var result = _resources.LoadSceneAsync("Level1", LoadSceneMode.Additive);
        result.AllowSceneActivation = false;
        result.OnStateChangedCallback(states.Add);

        _engine.RunUntil(() => result.State == SceneLoadingState.WaitingForActivation);
        _engine.Engine.RunFrames(3);
        Assert.False(result.IsDone);
        Assert.Null(GameObject.Find("FromBundle"));

        result.AllowSceneActivation = true;
        _engine.RunUntil(() => result.IsDone);

        Assert.Equal([SceneLoadingState.BundleLoaded, SceneLoadingState.WaitingForActivation, SceneLoadingState.Completed], states);
        Assert.Equal("Level1", result.Result!.Name);
        Assert.NotNull(GameObject.Find("FromBundle"));
    }

    [Fact]
    public void A_scene_no_bundle_holds_fails()
    {
        var states = new List<SceneLoadingState>();
        var result = _resources.LoadSceneAsync("Nowhere");
        result.OnStateChangedCallback(states.Add);

        _engine.RunUntil(() => result.IsDone);

        Assert.Equal([SceneLoadingState.Failed], states);
        Assert.Contains("Nowhere", result.Exception!.Message);
    }
}
