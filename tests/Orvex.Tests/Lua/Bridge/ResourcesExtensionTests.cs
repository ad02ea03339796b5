/*
 * Packs two small bundles, art and rooms, into a BridgeGame and lets Lua chunks load from them
 * through the resource facade. Game sets up two Lua globals: res, the facade, and calls, a list to
 * which the callbacks append. The loads are asynchronous, so a test starts them in a chunk, lets
 * RunUntil step the engine until a Lua condition holds, and then reads the list with Calls. Tests
 * that expect a single callback run a few more steps first, so that a late second one would show.
 */
using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua.Bridge;

/// <summary>Scripts load bundles, assets and scenes from real packed bundles through the resource facade's Lua
/// extensions; results, failures and scene states reach plain Lua functions.</summary>
public sealed class ResourcesExtensionTests
{
    private static readonly Dictionary<string, string> Content = new()
    {
        ["art/note.txt"] = "hello",
        ["art/other.txt"] = "world",
        ["rooms/Room.scene.json"] = """{ "objects": [ { "name": "RoomRoot" } ] }""",
    };

    /// <summary>
    /// The prefix replaces the folder in asset paths: art/note.txt is loaded as
    /// Assets/Art/note.txt.
    /// </summary>
    private const string Bundles = """
        { "name": "art", "folder": "art", "prefix": "Assets/Art" },
        { "name": "rooms", "folder": "rooms", "prefix": "Assets/Scenes" }
        """;

    private static BridgeGame Game()
    {
        // The game comes first because the chunk below needs its Lua environment. The globals res
        // and calls are then visible to later chunks, which a local would not be.
        var game = new BridgeGame(contentFiles: Content, moreBundlesJson: Bundles);
        BridgeGame.Lua.DoString("res = CS.Orvex.Framework.FrameworkEnvironment.Environment.resources; calls = {}", "setup");
        return game;
    }

    /// <summary>
    /// The condition is a Lua expression evaluated anew at each poll. Just a real true ends the
    /// wait, so nil or a number counts as not yet; names in it must be globals.
    /// </summary>
    private static void RunUntil(BridgeGame game, string condition) =>
        Frames.RunUntil(game.Engine, () => BridgeGame.Lua.DoString("return " + condition, "poll")[0] is true);

    /// <summary>
    /// Joins the recorded calls with '|' so that a test can compare them as one string or split
    /// them again. An empty list gives an empty string, which Split turns into one empty entry, so
    /// tests wait for a first call before they count.
    /// </summary>
    private static string Calls() => (string)BridgeGame.Lua.DoString("return table.concat(calls, '|')", "calls")[0]!;

    [Fact]
    public void A_bundle_that_does_not_exist_reaches_onError_and_never_onFinish()
    {
        using var game = Game();
        BridgeGame.Lua.DoString("""
            res:LoadBundleAsyncForLua("nowhere", 0, nil,
              function() calls[#calls + 1] = "finish" end,
              function(message) calls[#calls + 1] = "error " .. message end)
            """, "load");
        RunUntil(game, "#calls > 0");
        // Gives a wrong second callback, such as onFinish after onError, time to arrive before the
        // calls are counted.
        for (var i = 0; i < 3; i++) game.Engine.Step();
        var call = Assert.Single(Calls().Split('|'));
        Assert.StartsWith("error ", call);
        Assert.Contains("nowhere", call);
    }

    [Fact]
    public void Bundles_and_assets_reach_onFinish_with_progress_on_the_way()
    {
        using var game = Game();
        // Five loads run side by side, with nil for the callbacks they do not need. Progress
        // starts as the integer 0, so "1.0" in the trace shows that p was called with a final
        // float. The lists keep the order of the request: rooms before art, other before note.
        // Passing the TextAsset type selects the typed form of the asset load.
        BridgeGame.Lua.DoString("""
            local progress = 0
            local function p(v) progress = v end
            res:LoadBundleAsyncForLua("art", 0, p, function(bundle)
              calls[#calls + 1] = "bundle " .. bundle.Name .. " " .. tostring(progress)
              bundle:Dispose()
            end, nil)
            res:LoadBundlesAsyncForLua({ "rooms", "art" }, 0, nil, function(list)
              calls[#calls + 1] = "bundles " .. list.Count .. " " .. list[0].Name .. " " .. list[1].Name
            end, nil)
            res:LoadAssetAsyncForLua("Assets/Art/note.txt", nil, function(asset) calls[#calls + 1] = "asset " .. asset.Text end, nil)
            res:LoadAssetsAsyncForLua({ "Assets/Art/other.txt", "Assets/Art/note.txt" }, nil, function(assets)
              calls[#calls + 1] = "assets " .. assets[0].Text .. " " .. assets[1].Text
            end, nil)
            res:LoadAssetAsyncForLua("Assets/Art/note.txt", CS.EngineCore.TextAsset, nil, function(asset) calls[#calls + 1] = "typed " .. asset.Name end, nil)
            """, "load");
        RunUntil(game, "#calls == 5");
        // The loads may finish in any order, so the calls are sorted before the comparison.
        Assert.Equal(["asset hello", "assets world hello", "bundle art 1.0", "bundles 2 rooms art", "typed note"], Calls().Split('|').Order());
    }

    /// <summary>
    /// The handler raises on its first call. A count of 1 shows that it is not called again, and
    /// "finish art" that its error neither stops the load nor reaches onError.
    /// </summary>
    [Fact]
    public void An_onProgress_that_raises_is_logged_once_and_the_load_still_finishes()
    {
        using var game = Game();
        BridgeGame.Lua.DoString("""
            progressCalls = 0
            res:LoadBundleAsyncForLua("art", 0,
              function() progressCalls = progressCalls + 1; error("progress failed on purpose") end,
              function(bundle) calls[#calls + 1] = "finish " .. bundle.Name end,
              function(message) calls[#calls + 1] = "error " .. message end)
            """, "load");
        RunUntil(game, "#calls > 0");
        for (var i = 0; i < 3; i++) game.Engine.Step();
        Assert.Equal("finish art", Calls());
        Assert.Equal(1L, BridgeGame.Lua.DoString("return progressCalls", "count")[0]);
        Assert.Single(game.Test.LogLines(), l => l.Contains("progress failed on purpose", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bundle itself loads well here; the failure arises in the script's own onFinish. It is
    /// passed to onError with the prefix "Load failure.Error:", followed by the Lua error text.
    /// </summary>
    [Fact]
    public void An_onFinish_that_raises_reaches_onError_once_with_the_failure_text()
    {
        using var game = Game();
        BridgeGame.Lua.DoString("""
            res:LoadBundleAsyncForLua("art", 0, nil,
              function() error("finish failed on purpose") end,
              function(message) calls[#calls + 1] = message end)
            """, "load");
        RunUntil(game, "#calls > 0");
        for (var i = 0; i < 3; i++) game.Engine.Step();
        var call = Assert.Single(Calls().Split('|'));
        Assert.StartsWith("Load failure.Error:", call);
        Assert.Contains("finish failed on purpose", call);
    }

    [Fact]
    public void An_onError_that_raises_is_logged_and_not_called_again()
    {
        using var game = Game();
        BridgeGame.Lua.DoString("""
            res:LoadBundleAsyncForLua("nowhere", 0, nil, nil, function(message)
              calls[#calls + 1] = message
              error("error handler failed on purpose")
            end)
            """, "load");
        RunUntil(game, "#calls > 0");
        for (var i = 0; i < 3; i++) game.Engine.Step();
        // The prefix marks an error raised by a callback. Its absence shows that onError received
        // the load's own failure and was not handed the error it raised itself.
        Assert.DoesNotContain("Load failure.Error:", Calls());
        Assert.Single(Calls().Split('|'));
        Assert.Contains(game.Test.LogLines(), l => l.Contains("AbstractResourcesExtension", StringComparison.Ordinal) && l.Contains("error handler failed on purpose", StringComparison.Ordinal));
    }

    /// <summary>
    /// Chains both failures: onFinish raises, which calls onError, which raises too. The second
    /// error has no callback left to go to, so it ends in the log, and the list holds just the one
    /// call.
    /// </summary>
    [Fact]
    public void An_onError_that_raises_after_onFinish_raised_is_logged_by_the_extension()
    {
        using var game = Game();
        BridgeGame.Lua.DoString("""
            res:LoadBundleAsyncForLua("art", 0, nil,
              function() error("finish failed on purpose") end,
              function(message)
                calls[#calls + 1] = message
                error("error handler failed on purpose")
              end)
            """, "load");
        RunUntil(game, "#calls > 0");
        for (var i = 0; i < 3; i++) game.Engine.Step();
        Assert.StartsWith("Load failure.Error:", Assert.Single(Calls().Split('|')));
        Assert.Contains(game.Test.LogLines(), l => l.Contains("AbstractResourcesExtension", StringComparison.Ordinal) && l.Contains("error handler failed on purpose", StringComparison.Ordinal));
    }

    // The scene's bundle either loads for the scene or was loaded (and kept) by the script beforehand.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_load_reports_bundle_loaded_ready_and_active_and_activates_only_once_ready(bool bundleLoaded)
    {
        using var game = Game();
        if (bundleLoaded)
        {
            // The global held keeps the script's reference to the bundle, so it is still loaded
            // when the scene load starts. Waiting for it makes sure of that order.
            BridgeGame.Lua.DoString("res:LoadBundleAsyncForLua('rooms', 0, nil, function(b) held = b end, nil)", "keep");
            RunUntil(game, "held ~= nil");
        }
        // A "+" is added when the scene's root object can already be found, so one string shows
        // both the state and whether the scene is active.
        BridgeGame.Lua.DoString("""
            res:LoadSceneAsyncForLua("Room", 1, nil, function(state)
              local shown = CS.EngineCore.GameObject.Find("RoomRoot") ~= nil
              calls[#calls + 1] = tostring(state) .. (shown and "+" or "")
            end)
            """, "load");
        RunUntil(game, "calls[#calls] == '4+'");
        // States 1 and 2 have no "+": the scene's objects must not appear before the load is
        // ready. The result is the same whether or not the bundle was loaded beforehand.
        Assert.Equal("1|2|4+", Calls());
    }

    // A scene no bundle lists, and a listed scene whose bundle file is gone from the device.
    [Theory]
    [InlineData("Nowhere", "no bundle of the manifest")]
    [InlineData("Room", "is neither in")]
    public void A_scene_load_that_fails_hands_the_script_its_error_beside_state_3_and_logs_it_naming_the_scene(string scene, string reason)
    {
        using var game = Game();
        // The file is removed after the game has read its manifest, so Room is still listed but
        // cannot be loaded. For Nowhere the deletion changes nothing, as that load already fails
        // at the manifest lookup.
        var rooms = FrameworkEnvironment.Environment.manager!.Manifest.GetBundleInfo("rooms")!;
        File.Delete(Path.Combine(BundleKit.BundleFolders.ReadOnlyDirectory, rooms.Filename));
        BridgeGame.Lua.DoString($$"""
            res:LoadSceneAsyncForLua("{{scene}}", 1, nil, function(state, err)
              calls[#calls + 1] = tostring(state) .. " " .. tostring(err)
            end)
            """, "load");
        // The length check comes first because calls[#calls] is nil on an empty list, and calling
        // sub on nil would raise inside the poll.
        RunUntil(game, "#calls > 0 and calls[#calls]:sub(1, 1) == '3'");
        for (var i = 0; i < 3; i++) game.Engine.Step();
        // Earlier states may stand in the list too, so the calls are filtered; exactly one may
        // report state 3, and it must carry the reason.
        var failed = Assert.Single(Calls().Split('|'), c => c.StartsWith('3'));
        Assert.Contains(reason, failed);
        // The log must hold one line for the scene with the same reason, so a script that ignores
        // the error argument still leaves a trace of the failure.
        var line = Assert.Single(game.Test.LogLines(), l => l.Contains($"Scene '{scene}' failed to load", StringComparison.Ordinal));
        Assert.Contains(reason, line);
        Assert.Contains("ERROR", line, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_scene_load_without_callbacks_still_activates_the_scene()
    {
        using var game = Game();
        // Both callbacks are nil, so nothing lands in calls; the test waits for the scene's root
        // object instead, and its appearance is the check.
        BridgeGame.Lua.DoString("res:LoadSceneAsyncForLua(\"Room\", nil, nil)", "load");
        Frames.RunUntil(game.Engine, () => GameObject.Find("RoomRoot") is not null);
    }
}
