using AppKit;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Lua.Support;

namespace Orvex.Tests.Launcher;

public class LuaStartTests
{
    private const string EntryModule = """
        launched = (launched or 0) + 1
        launch_flags = LUA_LAUNCHER_BUNDLE and ENGINE_ANDROID and ENABLE_ADJUST and ENABLE_MAX
        return 42
        """;

    [Fact]
    public async Task A_start_with_nothing_to_download_reports_every_milestone_in_order_and_runs_the_entry_module_once()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder());
        using var work = new TempFolder();
        CodeBundle.Ship(work.Path, new Dictionary<string, string> { ["LuaMain"] = EntryModule });

        game.StartAndRunUntil(() => game.Milestones.Contains("130"));
        game.RunUntil(() => game.Test.LogLines().Any(l => l.Contains("Finish Lua", StringComparison.Ordinal)));

        Assert.Equal(["10", "40", "50", "60", "70", "80", "110", "120", "130"], game.Milestones);
        Assert.Equal("immediate", game.EventsNamed("finish_check_update").Single()["result"]);
        // The warm-up of the fill ran to its end: it reaches only members that exist.
        LuaStartWarmUp.JoinAll();
        Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains("warm-up stopped", StringComparison.Ordinal));
        Assert.Equal("1", AppPreferences.Global.GetString("curr_version"));
        var lua = LuaEnvironment.LuaEnv;
        Assert.Equal(1L, lua.Global.Get<long>("launched"));
        Assert.True(lua.Global.Get<bool>("launch_flags"));
        // The launcher leaves the loading screen to the scripts.
        Assert.Equal("bg", game.Page);
    }

    [Fact]
    public async Task A_manifest_whose_version_is_null_records_an_empty_version_and_starts_the_scripts()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder());
        using var work = new TempFolder();
        CodeBundle.Ship(work.Path, new Dictionary<string, string> { ["LuaMain"] = EntryModule });
        var shipped = System.IO.Path.Combine(BundleKit.BundleFolders.ReadOnlyDirectory, BundleKit.BundleFolders.ManifestFilename);
        var text = File.ReadAllText(shipped);
        var withNull = System.Text.RegularExpressions.Regex.Replace(text, "\"version\"\\s*:\\s*\"1\"", "\"version\": null");
        Assert.NotEqual(text, withNull);
        File.WriteAllText(shipped, withNull);

        game.StartAndRunUntil(() => game.Test.LogLines().Any(l => l.Contains("Finish Lua", StringComparison.Ordinal)));

        Assert.Equal("", AppPreferences.Global.GetString("curr_version"));
        Assert.Equal(1L, LuaEnvironment.LuaEnv.Global.Get<long>("launched"));
    }

    [Fact]
    public async Task An_error_of_the_entry_module_ends_the_start_on_the_error_page_with_its_first_line()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder());
        using var work = new TempFolder();
        // The scripts hide the loading screen before they fail, as a game taking over the screen does.
        CodeBundle.Ship(work.Path, new Dictionary<string, string>
        {
            ["LuaMain"] = "CS.EngineCore.GameObject.Find('Launcher'):SetActive(false)\nerror('the game failed to start\\nsecond line')",
        });
        var loading = game.Launcher.mainUI!.GameObject;

        game.StartAndRunUntil(() => game.Test.LogLines().Any(l => l.Contains("the game failed to start", StringComparison.Ordinal)));
        game.Test.Engine.RunFrames(3);

        Assert.Equal("130", game.Milestones[^1]);
        var lines = game.Test.LogLines();
        Assert.Contains(lines, l => l.Contains("Begin Lua", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Finish Lua", StringComparison.Ordinal));
        Assert.True(loading.ActiveSelf, "the loading screen stays hidden");
        Assert.Equal("error", game.Page);
        // The module is named by its file in the content; only the start chunk is called "LuaMain".
        Assert.Equal("lua/LuaMain.lua.txt:2: the game failed to start", game.Launcher.messageText!.Text);
        Assert.False(game.Launcher.btnBoxOk!.Visible);
    }

    [Fact]
    public async Task The_error_page_of_a_failed_start_is_drawn_above_the_views_the_scripts_showed()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder());
        using var work = new TempFolder();
        // The scripts put their own views on the root, as the game's map and story button do, then fail.
        CodeBundle.Ship(work.Path, new Dictionary<string, string>
        {
            ["LuaMain"] = """
                local root = CS.UiKit.GRoot.Instance
                local map = CS.UiKit.GComponent()
                map.Name = "map"
                root:ShowView(map, 0)
                local story = CS.UiKit.GComponent()
                story.Name = "story"
                root:ShowView(story, 5)
                error('the game failed to start')
                """,
        });

        game.StartAndRunUntil(() => game.Test.LogLines().Any(l => l.Contains("the game failed to start", StringComparison.Ordinal)));
        game.Test.Engine.RunFrames(2);

        Assert.Equal("error", game.Page);
        var root = UiKit.GRoot.Instance;
        var page = game.Launcher.mainUI!.Ui!;
        // The root draws its children in order: the page must come after every view of the scripts.
        var views = Enumerable.Range(0, root.NumChildren).Select(root.GetChildAt).ToList();
        Assert.Contains(views, v => v.Name == "map");
        Assert.True(views.IndexOf(page) > views.FindLastIndex(v => v.Name is "map" or "story"),
            string.Join(", ", views.Select(v => v.Name)));
    }

    public static TheoryData<string> FailingWarmUps => new()
    {
        "error('the warm-up fails')",
        "this is not Lua",
        "return CS.No.Such.Type.Member",
    };

    [Theory]
    [MemberData(nameof(FailingWarmUps))]
    public async Task A_warm_up_that_fails_during_the_fill_leaves_the_start_as_it_was(string warmUp)
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder());
        // After the engine's reset, which puts the usual chunk back (and does again when the test ends).
        LuaStartWarmUp.Chunk = warmUp;
        using var work = new TempFolder();
        CodeBundle.Ship(work.Path, new Dictionary<string, string> { ["LuaMain"] = EntryModule });

        game.StartAndRunUntil(() => game.Test.LogLines().Any(l => l.Contains("Finish Lua", StringComparison.Ordinal)));
        LuaStartWarmUp.JoinAll();

        Assert.Contains(game.Test.LogLines(), l => l.Contains("The Lua warm-up stopped", StringComparison.Ordinal));
        Assert.Equal(["10", "40", "50", "60", "70", "80", "110", "120", "130"], game.Milestones);
        Assert.Equal(1L, LuaEnvironment.LuaEnv.Global.Get<long>("launched"));
        Assert.Equal("bg", game.Page);
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("orvex-lua-start-").FullName;

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
