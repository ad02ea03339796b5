/*
 * Runs the road from a packed bundle to a scene loaded by a Lua script, with one bad scene and one
 * good one in the same bundle. The code bundle is loaded first, because its completion sets up the
 * Lua environment that the script needs. The script then opens the bundle and starts the loads,
 * while the test steps the engine and asks Lua whether they are done.
 */
using EngineCore;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;
using BundleKit;

namespace Orvex.Tests.Lua;

/// <summary>A script loads scenes from a downloaded bundle: a malformed one fails that load cleanly, naming the file
/// and the JSON path, and the game goes on.</summary>
public sealed class BundleSceneTests : IDisposable
{
    private readonly TestEngine _engine = new(frameSeconds: 0.1);

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Two rows have a value of the wrong kind, a number or an object where a list belongs. The
    /// third has half of a surrogate pair as a name: valid as a JSON escape but not as text.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "children": 5 } ] }""", "at $.objects[0].children")]
    [InlineData("""{ "objects": [ { "name": "A", "components": {} } ] }""", "at $.objects[0].components")]
    [InlineData("""{ "objects": [ { "name": "\udfff" } ] }""", "at $.objects[0].name")]
    public void A_malformed_scene_of_a_downloaded_bundle_fails_its_load_and_the_game_goes_on(string scene, string place)
    {
        var packer = new ContentPacker(Path.Combine(_engine.DataDir, "work"))
            .File("lua/LuaMain.lua.txt", "return 1")
            .File("levels/Bad.scene.json", scene)
            .File("levels/Good.scene.json", """{ "objects": [ { "name": "FromGood" } ] }""");
        var manifest = packer.Pack("1", """
            { "name": "lua_scripts", "folder": "lua", "prefix": "Assets/LuaCode", "encrypt": true, "encodeLua": true, "baseRes": true },
            { "name": "levels", "folder": "levels", "prefix": "Assets/Scenes" }
            """);
        // The code bundle goes where shipped files live and the levels where downloads live.
        packer.CopyBundle(manifest.GetBundleInfo("lua_scripts")!, BundleFolders.ReadOnlyDirectory);
        packer.CopyBundle(manifest.GetBundleInfo("levels")!, BundleFolders.StorableDirectory);
        packer.CopyManifest(BundleFolders.ReadOnlyDirectory);
        Assert.Null(CodeBundle.Load(_engine.Engine, FrameworkEnvironment.InitLuaEnvironment).Error);
        var lua = LuaEnvironment.LuaEnv;

        var levels = Path.Combine(BundleFolders.StorableDirectory, manifest.GetBundleInfo("levels")!.Filename);

        // With $$ only double braces insert a value. The variables are Lua globals, so later
        // DoString calls can still read them.
        lua.DoString($$"""
            levels = CS.EngineCore.AssetBundle.LoadFromFile("{{levels}}")
            bad = CS.EngineCore.SceneManager.LoadSceneAsync("Bad")
            """, "bad");
        Frames.RunUntil(_engine.Engine, () => lua.DoString("return bad.IsDone")[0] is true);

        // The failure is kept as text on the finished load; nothing is thrown into the script.
        var error = (string)lua.DoString("return bad.Error")[0]!;
        Assert.Contains("Bad.scene.json: ", error);
        Assert.Contains(place, error);
        // Further frames would bring out trouble that the failed load left behind.
        _engine.Engine.RunFrames(2);

        // The bundle opened earlier is still in use, so this also shows that the failure did not
        // spoil it.
        lua.DoString("""good = CS.EngineCore.SceneManager.LoadSceneAsync("Good")""", "good");
        Frames.RunUntil(_engine.Engine, () => lua.DoString("return good.IsDone")[0] is true);
        Assert.Null(lua.DoString("return good.Error")[0]);
        Assert.NotNull(GameObject.Find("FromGood"));
    }
}
