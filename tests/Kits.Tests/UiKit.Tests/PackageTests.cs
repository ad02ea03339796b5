using System.Text.Json.Nodes;
using Json = System.Text.Json.Nodes.JsonNode;
using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>Reading, checking, adding and removing packages, from text, resources and bundles; the object factory.</summary>
public sealed class PackageTests : IDisposable
{
    private const string Good = """
        {
          "format": 1,
          "name": "Test",
          "fonts": { "body": "sans-serif" },
          "images": { "dot": "dot.png" },
          "components": {
            "Item": { "extends": "button", "size": [100, 40], "props": { "title": "item" } },
            "Main": {
              "size": [400, 300],
              "controllers": [ { "name": "c", "pages": ["a", "b"], "selected": "b" } ],
              "children": [
                { "type": "text", "name": "label", "position": [10, 20], "props": { "font": "body", "text": "hello" },
                  "gears": [ { "controller": "c", "visible": ["a"] } ] },
                { "type": "image", "name": "pic", "size": [8, 8], "props": { "image": "dot" } },
                { "src": "Item", "name": "first", "position": [0, 100], "props": { "title": "one" } },
                { "type": "list", "name": "list", "size": [300, 100], "props": { "defaultItem": "Item", "items": ["x", "y"] } },
                { "type": "loader", "name": "loader", "size": [50, 50] }
              ]
            }
          }
        }
        """;

    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    private static byte[] DotPng()
    {
        var t = new Texture2D(2, 2);
        t.SetPixels32([new(255, 0, 0), new(255, 0, 0), new(255, 0, 0), new(255, 0, 0)]);
        return t.EncodeToPNG();
    }

    private static Func<string, byte[]?> Files => name => name == "dot.png" ? DotPng() : null;

    /// <summary>The good package with one change made to its JSON.</summary>
    private static string Changed(Action<JsonObject> change)
    {
        var root = Json.Parse(Good)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    private static JsonObject MainOf(JsonObject root) => root["components"]!["Main"]!.AsObject();

    private static JsonObject Child(JsonObject root, int index) => MainOf(root)["children"]![index]!.AsObject();

    public static TheoryData<string, string> BadPackages() => new()
    {
        { "{ \"format\": 1, ", "not valid JSON at line 1" },
        { Changed(r => r.Remove("format")), "needs the member \"format\"" },
        { Changed(r => r["format"] = 2), "has format 2; this toolkit reads format 1" },
        { Changed(r => r["colour"] = "red"), "has the unknown member \"colour\"" },
        { Changed(r => Child(r, 0)["type"] = "txt"), "component \"Main\" > child \"label\" has the type \"txt\"" },
        { Changed(r => Child(r, 0)["props"]!["colour"] = "#fff"), "has \"colour\", which a text does not take" },
        { Changed(r => Child(r, 0)["props"]!["color"] = "red"), "\"color\" must be a colour \"#rrggbb\"" },
        { Changed(r => Child(r, 0)["props"]!["font"] = "serif"), "names the font \"serif\", which the package's \"fonts\" lack" },
        { Changed(r => Child(r, 1)["props"]!["image"] = "logo"), "names the image \"logo\", which the package's \"images\" lack" },
        { Changed(r => r["images"]!["dot"] = "missing.png"), "the file \"missing.png\" is missing" },
        { Changed(r => r["images"]!["dot"] = "../dot.png"), "an image lies beside the package" },
        { Changed(r => Child(r, 2)["src"] = "Card"), "child \"first\" is made from \"Card\", which is not a component of the package" },
        { Changed(r => MainOf(r)["children"]!.AsArray().Add(Json.Parse("""{ "src": "Main", "name": "again" }"""))), "which is made from itself" },
        { Changed(r => Child(r, 0)["gears"]![0]!["controller"] = "d"), "follows the controller \"d\", which its parent lacks" },
        { Changed(r => Child(r, 0)["gears"]![0]!["visible"]![0] = "z"), "names the page \"z\", which the controller \"c\" lacks" },
        { Changed(r => Child(r, 1)["name"] = "label"), "has two children named \"label\"" },
        { Changed(r => Child(r, 1)["children"] = new JsonArray()), "is of the kind image, which holds no children" },
        { Changed(r => MainOf(r)["controllers"]![0]!["selected"] = "z"), "selects \"z\", which is not one of its pages" },
        { Changed(r => Child(r, 0)["position"] = new JsonArray(1)), "\"position\" must be a pair of numbers" },
        { Changed(r => Child(r, 3)["props"]!["defaultItem"] = "Row"), "names the component \"Row\", which the package lacks" },
        { Changed(r => Child(r, 0)["props"]!["align"] = "middle"), "\"align\" must be one of left, center, right" },
        { Changed(r => Child(r, 2)["props"]!["mode"] = "toggle"), "\"mode\" must be one of common, check, radio" },
    };

    [Theory]
    [MemberData(nameof(BadPackages))]
    public void A_bad_package_fails_whole_naming_the_file_and_the_place(string json, string expected)
    {
        var ex = Assert.Throws<PackageException>(() => UIPackage.AddPackage(json, "test.json", Files));
        Assert.StartsWith("UI package test.json", ex.Message);
        Assert.Contains(expected, ex.Message);
        Assert.Null(UIPackage.GetByName("Test"));
    }

    [Fact]
    public void A_package_makes_its_components_with_children_controllers_gears_and_templates()
    {
        var package = UIPackage.AddPackage(Good, "test.json", Files);
        Assert.Same(package, UIPackage.GetByName("Test"));
        Assert.Equal(["Item", "Main"], package.ComponentNames);

        var main = (GComponent)UIPackage.CreateObject("Test", "Main");
        Assert.Equal((400f, 300f), (main.Width, main.Height));
        var controller = main.GetController("c")!;
        Assert.Equal("b", controller.SelectedPage);
        var label = main.GetChild<GTextField>("label")!;
        Assert.Equal("hello", label.Text);
        Assert.Equal(new Vector2(10, 20), label.Position);
        // The gear shows the label on page "a" only; "b" is selected.
        Assert.False(label.InternalVisible);
        controller.SelectedPage = "a";
        Assert.True(label.InternalVisible);

        var first = main.GetChild<GButton>("first")!;
        Assert.Equal(("one", 100f, 40f), (first.Title, first.Width, first.Height));
        Assert.Equal(new Vector2(0, 100), first.Position);
        var list = main.GetChild<GList>("list")!;
        Assert.Equal(["x", "y"], list.Items);
        Assert.All(list.Children, c => Assert.IsType<GButton>(c));
        Assert.Same(package.GetImage("dot"), main.GetChild<GImage>("pic")!.Texture);
        Assert.Same(package.GetImage("dot"), UIPackage.GetImageByUrl("ui://Test/dot"));
        Assert.IsType<GButton>(UIPackage.CreateObjectFromUrl(UIPackage.GetItemUrl("Test", "Item")));
        Assert.Null(UIPackage.CreateObjectFromUrl("ui://Test/Nope"));

        var ex = Assert.Throws<ArgumentException>(() => package.CreateObject("Nope"));
        Assert.Contains("has no component \"Nope\" (it has Item, Main)", ex.Message);
        Assert.Throws<ArgumentException>(() => UIPackage.CreateObject("Other", "Main"));
    }

    [Fact]
    public void Packages_are_added_once_removed_by_name_or_path_and_all_at_once()
    {
        var loading = UIPackage.AddPackage("UI/LoadingScreen");
        Assert.Same(loading, UIPackage.AddPackage("UI/LoadingScreen"));
        var prompt = UIPackage.AddPackage("UI/UpdatePrompt");
        var test = UIPackage.AddPackage(Good, "test.json", Files);
        Assert.Equal(3, UIPackage.Packages.Count);
        var clash = Assert.Throws<PackageException>(() => UIPackage.AddPackage(Good, "other.json", Files));
        Assert.Contains("a package named \"Test\" is already loaded from test.json", clash.Message);
        var missing = Assert.Throws<PackageException>(() => UIPackage.AddPackage("UI/Nothing"));
        Assert.Contains("UI/Nothing: no such resource", missing.Message);

        var view = (GComponent)test.CreateObject("Main");
        var dot = test.GetImage("dot")!;
        Assert.True(UIPackage.RemovePackage("Test"));
        Assert.False(UIPackage.RemovePackage("Test"));
        Assert.True(test.IsRemoved);
        Assert.True(dot.IsDisposed);
        // What was made stays, without its images.
        _ui.Frames();
        Assert.False(view.IsDisposed);

        Assert.True(UIPackage.RemovePackage("UI/UpdatePrompt"));
        Assert.True(prompt.IsRemoved);
        UIPackage.RemoveAllPackages();
        Assert.Empty(UIPackage.Packages);
        Assert.True(loading.IsRemoved);
    }

    [Fact]
    public void A_package_loads_from_a_bundle_with_its_images()
    {
        using var stream = new MemoryStream();
        AssetBundleWriter.Write(stream, "ui_bundle", [
            ("Assets/UI/Test.json", System.Text.Encoding.UTF8.GetBytes(Good)),
            ("Assets/UI/dot.png", DotPng()),
        ]);
        var bundle = AssetBundle.LoadFromMemory(stream.ToArray(), "ui_bundle.bundle");
        try
        {
            var package = UIPackage.AddPackage(bundle, "Assets/UI/Test.json");
            Assert.Equal(("Test", "ui_bundle:Assets/UI/Test.json"), (package.Name, package.Source));
            var pic = ((GComponent)package.CreateObject("Main")).GetChild<GImage>("pic")!;
            Assert.Equal(new Color32(255, 0, 0), ((Texture2D)pic.Texture!.NativeTexture).GetPixel32(0, 0));
            var ex = Assert.Throws<PackageException>(() => UIPackage.AddPackage(bundle, "Assets/UI/Missing.json"));
            Assert.Contains("the bundle has no asset \"Assets/UI/Missing.json\"", ex.Message);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public sealed class CustomLoader : GLoader
    {
    }

    [Fact]
    public void A_loader_extension_makes_every_later_loader_until_the_factory_is_cleared()
    {
        UIPackage.AddPackage(Good, "test.json", Files);
        UIObjectFactory.SetLoaderExtension(typeof(CustomLoader));
        Assert.Equal(typeof(CustomLoader), UIObjectFactory.LoaderExtension);
        Assert.IsType<CustomLoader>(((GComponent)UIPackage.CreateObject("Test", "Main")).GetChild("loader"));
        Assert.IsType<CustomLoader>(UIObjectFactory.NewObject(ObjectType.Loader));

        UIObjectFactory.Clear();
        Assert.Null(UIObjectFactory.LoaderExtension);
        Assert.IsType<GLoader>(((GComponent)UIPackage.CreateObject("Test", "Main")).GetChild("loader"));

        var ex = Assert.Throws<ArgumentException>(() => UIObjectFactory.SetLoaderExtension(typeof(GButton)));
        Assert.Contains("must be a concrete class derived from GLoader", ex.Message);
    }
}
