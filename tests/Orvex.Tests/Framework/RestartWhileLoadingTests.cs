using System.Runtime.InteropServices;
using BundleKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

/// <summary>A restart while a scene the game asked for is still loading its bundle: the next game loads that scene.</summary>
public sealed partial class RestartWhileLoadingTests : IDisposable
{
    private static readonly Dictionary<string, string> Content = new()
    {
        ["rooms/Room.scene.json"] = """{ "objects": [ { "name": "RoomRoot" } ] }""",
    };

    // Enciphered, so a worker reads the whole file before the main thread opens the archive.
    private const string Rooms = """{ "name": "rooms", "folder": "rooms", "prefix": "Assets/Scenes", "encrypt": true }""";

    private const string LoadRoom = """
        trace[#trace + 1] = "asked"
        CS.Orvex.Framework.FrameworkEnvironment.Environment.resources:LoadSceneAsyncForLua("Room", 1, nil, function(state, err)
          trace[#trace + 1] = tostring(state) .. " " .. tostring(err)
        end)
        """;

    private readonly BridgeGame _game = new(sceneJson: """{ "objects": [] }""", contentFiles: Content, moreBundlesJson: Rooms);

    public void Dispose() => _game.Dispose();

    // The bundle's file is a named pipe, so its read on the worker ends only when the test writes it: after the
    // restart has disposed the bundle manager, as on a device whose worker threads are busy at the game's start.
    [Fact]
    public void A_scene_bundle_that_arrives_after_the_restart_disposed_its_manager_is_unloaded_and_the_next_game_loads_the_scene()
    {
        _game.LoadScene();
        var environment = FrameworkEnvironment.Environment;
        var record = environment.manager!.Manifest.GetBundleInfo("rooms")!;
        var file = Path.Combine(BundleFolders.ReadOnlyDirectory, record.Filename);
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        Assert.Equal(0, MakeFifo(file, Convert.ToUInt32("600", 8)));

        BridgeGame.Lua.DoString(LoadRoom + "\nCS.Orvex.Framework.FrameworkEnvironment.Environment:Restart()", "old game");
        // Through the fourth step, which disposes the bundle manager, and the first scene's load at the end.
        _game.Engine.RunFrames(4);
        Assert.False(LuaEnvironment.IsCreated);
        Assert.Null(environment.manager);
        Assert.True(environment.IsDestroyed);

        var write = Task.Run(() => File.WriteAllBytes(file, bytes));
        Frames.RunUntil(_game.Engine, () => write.IsCompleted && (RoomsLoaded() || LoggedAbandonedLoad()));
        Assert.True(write.IsCompletedSuccessfully, write.Exception?.ToString());
        Assert.False(RoomsLoaded(), "the bundle the old game's load read after the restart stayed loaded");

        // The next game, on the real file.
        File.Delete(file);
        File.WriteAllBytes(file, bytes);
        CodeBundle.Load(_game.Engine);
        FrameworkEnvironment.InitLuaEnvironment();
        BridgeGame.Lua.DoString("trace = {}\n" + LoadRoom, "next game");
        Frames.RunUntil(_game.Engine, () => GameObject.Find("RoomRoot") is not null || FailedToLoad().Any());
        Assert.NotNull(GameObject.Find("RoomRoot"));
        Assert.Empty(FailedToLoad());
    }

    private IEnumerable<string> FailedToLoad() => _game.Test.LogLines().Where(l => l.Contains("failed to load", StringComparison.Ordinal));

    private static bool RoomsLoaded() => AssetBundle.GetAllLoadedAssetBundles().Any(b => b.Name == "rooms");

    private bool LoggedAbandonedLoad() => _game.Test.LogLines().Any(l => l.Contains("Scene 'Room'", StringComparison.Ordinal));

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int MakeFifo(string path, uint mode);
}
