using BundleKit;
using EndToEnd.Tests.Support;
using EngineCore;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Orvex.DevServer;
using Orvex.Framework;
using Orvex.Framework.Network;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Launcher;

public class UpdateDownloadTests
{
    private static readonly byte[] BundleA = Enumerable.Range(0, 1536).Select(i => (byte)i).ToArray();
    private static readonly byte[] BundleB = Enumerable.Range(0, 2048).Select(i => (byte)(i * 7)).ToArray();

    [Fact]
    public async Task After_the_players_consent_the_missing_base_bundles_download_and_the_Lua_start_follows()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder("{}", ("a", BundleA), ("b", BundleB)));
        game.StartAndRunUntil(() => game.PromptPage == "soft");
        Assert.Empty(game.Servers[0].Journal.Of(DevServerRoute.Bundles));

        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => game.EventsNamed("finish_check_update").Count > 0);

        Assert.Equal("updating", game.Page);
        var manifest = FrameworkEnvironment.Environment.RemoteManifest!;
        Assert.Equal(BundleA, File.ReadAllBytes(BundleFolders.StorablePathOf(manifest.GetBundleInfo("a")!)));
        Assert.Equal(BundleB, File.ReadAllBytes(BundleFolders.StorablePathOf(manifest.GetBundleInfo("b")!)));
        Assert.Equal("update", game.EventsNamed("finish_check_update").Single()["result"]);
        Assert.Equal(["10", "40", "50", "60", "70", "80", "110"], game.Milestones);
        Assert.Equal(100, game.Launcher.loadingProgress!.Value, 3);
        Assert.Equal("3.50KB/3.50KB", game.Launcher.bottomTipShower!.Text);
        Assert.Equal(FrameworkEnvironment.GetLocalizationText("finish_update"), game.Launcher.topTipShower!.Text);
    }

    [Fact]
    public async Task A_second_start_finds_the_downloaded_bundles_and_downloads_nothing()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder("{}", ("a", BundleA)));
        Directory.CreateDirectory(BundleFolders.StorableDirectory);
        File.WriteAllBytes(Path.Combine(BundleFolders.StorableDirectory, "a.bundle"), BundleA);

        game.StartAndRunUntil(() => game.EventsNamed("finish_check_update").Count > 0);

        Assert.Null(game.PromptPage);
        Assert.Equal("immediate", game.EventsNamed("finish_check_update").Single()["result"]);
        Assert.False(game.EventsNamed("check_download_bundles").Single().ContainsKey("bundles"));
        Assert.Equal(100, game.Launcher.loadingProgress!.Value, 3);
        Assert.Empty(game.Servers[0].Journal.Of(DevServerRoute.Bundles));
    }

    public static TheoryData<bool, string[]> MirrorCases => new()
    {
        // The first mirror fails once: the bundle comes from the second, and so does the next bundle.
        { false, ["0/a", "1/a", "1/b"] },
        // Both mirrors fail once: the bundle goes last and the next one starts again on the first mirror.
        { true, ["0/a", "1/a", "0/b", "0/a"] },
    };

    [Theory]
    [MemberData(nameof(MirrorCases))]
    public async Task A_failed_download_moves_on_over_the_mirrors_with_its_reports(bool bothFail, string[] attempts)
    {
        var versions = new VersionsFolder("{}", ("a", BundleA), ("b", BundleB));
        await using var game = await ServedLauncher.StartAsync(versions, servers: 2);
        var mirrors = game.Servers.Select(s => s.Root).ToArray();
        versions.WriteVersionJson($$"""{ "mirrors": ["{{mirrors[0]}}", "{{mirrors[1]}}"] }""");
        game.Servers[0].Faults.Set(DevServerRoute.Bundles, Fault.Status(503, times: 1));
        if (bothFail) game.Servers[1].Faults.Set(DevServerRoute.Bundles, Fault.Status(503, times: 1));

        game.StartAndRunUntil(() => game.PromptPage == "soft");
        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => game.EventsNamed("finish_check_update").Count > 0);

        Assert.Equal(attempts.Select(a => mirrors[a[0] - '0'] + "/bundles/" + a[2..] + ".bundle"), game.DownloadAttempts());
        var failures = game.EventsNamed("downloader_error");
        Assert.Equal(bothFail ? 2 : 1, failures.Count);
        Assert.All(failures, f => Assert.Equal(("error", "a", "3"), (f["type"], f["tag"], f["status"])));
        var retry = game.EventsNamed("download_bundle_retry").Single();
        Assert.Equal(("updater", "a", "2", mirrors[0] + "/bundles/a.bundle"), (retry["type"], retry["bundle_name"], retry["retry_index"], retry["bundle_url"]));
        Assert.Contains("503", retry["error"]);
        var everywhere = game.EventsNamed("download_bundle_error");
        Assert.Equal(bothFail ? 1 : 0, everywhere.Count);
        if (bothFail) Assert.Equal(("a", "3", mirrors[1] + "/bundles/a.bundle"), (everywhere[0]["bundle_name"], everywhere[0]["retry_index"], everywhere[0]["bundle_url"]));
        Assert.Equal("update", game.EventsNamed("finish_check_update").Single()["result"]);
        Assert.Equal(BundleA, File.ReadAllBytes(Path.Combine(BundleFolders.StorableDirectory, "a.bundle")));
    }

    [Fact]
    public async Task An_answer_without_mirrors_shows_the_error_page_whose_retry_asks_the_server_again()
    {
        var versions = new VersionsFolder("""{ "mirrors": [] }""", ("a", BundleA));
        await using var game = await ServedLauncher.StartAsync(versions);
        game.StartAndRunUntil(() => game.PromptPage == "soft");
        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => game.Page == "error");
        Assert.Equal("Could not download a. Trying again...", game.Launcher.messageText!.Text);

        versions.WriteVersionJson("{}");
        game.Launcher.checkNetwork();
        game.RunUntil(() => game.PromptPage == "soft");
        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => game.EventsNamed("finish_check_update").Count > 0);
        Assert.Equal(BundleA, File.ReadAllBytes(Path.Combine(BundleFolders.StorableDirectory, "a.bundle")));
    }

    [Fact]
    public async Task A_download_that_is_not_the_manifests_file_is_discarded_and_fetched_again()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder("{}", ("a", BundleA)));
        game.Servers[0].Faults.Set(DevServerRoute.Bundles, Fault.GarbageBody(times: 1));
        // Every file that reaches the bundle's name, even for a moment: a crash there would leave it for the next start.
        Directory.CreateDirectory(BundleFolders.StorableDirectory);
        var placed = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var watcher = new FileSystemWatcher(BundleFolders.StorableDirectory) { EnableRaisingEvents = true };
        watcher.Renamed += (_, e) => { if (e.Name == "a.bundle") placed.Enqueue(e.Name); };
        watcher.Created += (_, e) => { if (e.Name == "a.bundle") placed.Enqueue(e.Name); };
        game.StartAndRunUntil(() => game.PromptPage == "soft");
        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => game.EventsNamed("download_bundle_error").Count > 0);
        Assert.False(File.Exists(Path.Combine(BundleFolders.StorableDirectory, "a.bundle")));
        var report = game.EventsNamed("downloader_error").Single();
        Assert.Contains("MD5", report["error"]);
        Assert.Equal("3", report["status"]);

        game.RunUntil(() => game.EventsNamed("finish_check_update").Count > 0);
        Assert.Equal(BundleA, File.ReadAllBytes(Path.Combine(BundleFolders.StorableDirectory, "a.bundle")));
        // The watcher reports in order: once the good file's arrival is seen, a bad one before it would have been too.
        Assert.True(SpinWait.SpinUntil(() => !placed.IsEmpty, TimeSpan.FromSeconds(10)));
        Assert.Single(placed);
    }

    [MountTheory]
    [InlineData(true)]
    // Without a size in the manifest only the failed try tells how much room the bundle takes.
    [InlineData(false)]
    public async Task A_disk_that_fills_during_a_download_is_waited_out_on_the_same_mirror_without_fetching_meanwhile(bool manifestGivesSize)
    {
        var bundle = new byte[1024 * 1024];
        new Random(3).NextBytes(bundle);
        var versions = new VersionsFolder("{}", ("a", bundle));
        if (!manifestGivesSize)
        {
            var manifest = Path.Combine(versions.Path, "1", "manifest.json");
            File.WriteAllText(manifest, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(manifest), "\"fileSize\":\\s*\\d+", "\"fileSize\": 0"));
        }
        await using var game = await ServedLauncher.StartAsync(versions);
        // The first mirror sends 64 KB of its first answer, then the rest once the disk has been filled.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var first = await HeldMirrorAsync(bundle, gate.Task);
        var second = game.Servers[0];
        versions.WriteVersionJson($$"""{ "mirrors": ["{{first.Root}}", "{{second.Root}}"] }""");
        using var disk = MountedFolder.Tmpfs(BundleFolders.StorableDirectory, 8 * 1024 * 1024);
        var part = TempFilePlacement.PartOf(Path.Combine(disk.Path, "a.bundle"));
        // A part left by a run that was killed mid-download holds most of the disk; it must not count as used.
        File.WriteAllBytes(part, new byte[7 * 1024 * 1024 + 512 * 1024]);

        game.StartAndRunUntil(() => game.PromptPage == "soft");
        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => File.Exists(part) && new FileInfo(part).Length == 65536);
        var filler = disk.FillLeaving(0);
        gate.SetResult();
        game.RunUntil(() => game.Launcher.topTipShower!.Text.StartsWith("Storage is full.", StringComparison.Ordinal));

        Assert.Equal("Storage is full. The update needs 1.00MB of free space; free some up and the download will go on.", game.Launcher.topTipShower!.Text);
        Assert.False(File.Exists(part));
        // Five seconds of the engine's clock, several looks at the disk: nothing more is asked of either mirror.
        var shortSince = Time.TimeSinceStart;
        game.RunUntil(() => Time.TimeSinceStart >= shortSince + 5);
        Assert.Single(first.Received);
        Assert.Empty(second.Journal.Of(DevServerRoute.Bundles));

        File.Delete(filler);
        game.RunUntil(() => game.EventsNamed("finish_check_update").Count > 0);

        AssertPlacedFromTheFirstMirrorAlone(game, first, bundle);
        var failed = Assert.Single(game.EventsNamed("downloader_error"));
        Assert.Equal(("a", "4"), (failed["tag"], failed["status"]));
        Assert.Single(game.Test.LogLines(), l => l.Contains("not enough storage for a", StringComparison.Ordinal));
    }

    [ImmutableFileFact]
    public async Task A_write_the_device_refuses_mid_download_for_want_of_rights_is_waited_out_on_the_same_mirror()
    {
        var bundle = new byte[256 * 1024];
        new Random(5).NextBytes(bundle);
        var versions = new VersionsFolder("{}", ("a", bundle));
        await using var game = await ServedLauncher.StartAsync(versions);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var first = await HeldMirrorAsync(bundle, gate.Task);
        var second = game.Servers[0];
        versions.WriteVersionJson($$"""{ "mirrors": ["{{first.Root}}", "{{second.Root}}"] }""");
        var part = TempFilePlacement.PartOf(Path.Combine(BundleFolders.StorableDirectory, "a.bundle"));

        game.StartAndRunUntil(() => game.PromptPage == "soft");
        game.Prompt.__clickConfirm(null!);
        game.RunUntil(() => File.Exists(part) && new FileInfo(part).Length == 65536);
        // An immutable part: the next write through the open file is refused (EPERM), and so is every new try at it.
        Attributes("+i", part);
        try
        {
            gate.SetResult();
            game.RunUntil(() => game.Launcher.topTipShower!.Text.StartsWith("The game's storage cannot be written", StringComparison.Ordinal));
            var refusedSince = Time.TimeSinceStart;
            game.RunUntil(() => Time.TimeSinceStart >= refusedSince + 5);
            Assert.Single(first.Received);
            Assert.Empty(second.Journal.Of(DevServerRoute.Bundles));
        }
        finally
        {
            Attributes("-i", part);
        }
        game.RunUntil(() => game.EventsNamed("finish_check_update").Count > 0);

        AssertPlacedFromTheFirstMirrorAlone(game, first, bundle);
        Assert.Single(game.EventsNamed("downloader_error"));
        var warning = Assert.Single(game.Test.LogLines(), l => l.Contains("cannot write the bundle folder", StringComparison.Ordinal));
        Assert.Contains("(no permission to write) for a", warning);
    }

    // The device's refusal was waited out: the bundle, alone in its folder, came from the first mirror's second answer,
    // and no mirror was walked for it.
    private static void AssertPlacedFromTheFirstMirrorAlone(ServedLauncher game, LoopbackHttpServer first, byte[] bundle)
    {
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(BundleFolders.StorableDirectory, "a.bundle")));
        Assert.Equal(["a.bundle"], Directory.GetFiles(BundleFolders.StorableDirectory).Select(Path.GetFileName));
        Assert.Equal(2, first.Received.Count);
        Assert.Empty(game.Servers[0].Journal.Of(DevServerRoute.Bundles));
        Assert.Empty(game.EventsNamed("download_bundle_retry"));
        Assert.Empty(game.EventsNamed("download_bundle_error"));
    }

    // A mirror that sends the first 64 KB of its first answer and the rest once the gate opens; later answers whole.
    private static Task<LoopbackHttpServer> HeldMirrorAsync(byte[] bundle, Task gate)
    {
        var answered = 0;
        return LoopbackHttpServer.StartAsync(app => app.MapGet("/bundles/a.bundle", async context =>
        {
            context.Response.ContentLength = bundle.Length;
            var held = Interlocked.Increment(ref answered) == 1;
            await context.Response.Body.WriteAsync(bundle.AsMemory(0, held ? 65536 : bundle.Length));
            if (!held) return;
            await context.Response.Body.FlushAsync();
            await gate.WaitAsync(TimeSpan.FromSeconds(30));
            await context.Response.Body.WriteAsync(bundle.AsMemory(65536));
        }));
    }

    private static void Attributes(string change, string path)
    {
        if (!File.Exists(path)) return;
        using var chattr = System.Diagnostics.Process.Start("chattr", [change, path]);
        chattr.WaitForExit();
        Assert.True(chattr.ExitCode == 0, $"chattr {change} {path} failed: the test needs root and a file system with file attributes");
    }
}
