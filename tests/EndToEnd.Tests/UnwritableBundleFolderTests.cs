using System.Diagnostics;
using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>The game process, headless, with a bundle folder mounted read-only: a phone whose storage refuses the
/// update's writes for another reason than space.</summary>
public sealed class UnwritableBundleFolderTests
{
    private const string StorageText = "The game's storage cannot be written to.";
    private const string Refused = "cannot write the bundle folder";

    [MountTheory]
    // A good folder with one bundle deleted, its bundles/ read-only.
    [InlineData(true)]
    // An empty data folder, read-only, at a first start: even bundles/ cannot be made.
    [InlineData(false)]
    public async Task A_folder_that_refuses_writes_is_waited_out_without_fetching_and_the_game_starts_once_it_takes_them(bool goodFolder)
    {
        await using var world = await GameWorld.StartAsync();
        var bundles = Path.Combine(world.DataDir, "bundles");
        if (goodFolder)
        {
            var first = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "quit"]);
            Assert.True(first.ExitCode == 0, first.Output);
            File.Delete(Directory.GetFiles(bundles).Order(StringComparer.Ordinal).First());
        }
        var fetchedBefore = Fetched(world);
        using var readOnly = MountedFolder.ReadOnly(goodFolder ? bundles : world.DataDir, goodFolder ? bundles : world.DataDir);

        using var game = GameProcess.Start(world.PlayArgs(
            ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text " + StorageText, "wait text Taps: 0", "quit"]));
        Assert.True(game.WaitForLine(Refused, TimeSpan.FromMinutes(1)), game.Output);
        // Several of the game's looks at the folder go by while it refuses writes; then it takes them again.
        var refusedFor = Stopwatch.StartNew();
        while (refusedFor.Elapsed < TimeSpan.FromSeconds(5) && !game.HasExited(TimeSpan.FromMilliseconds(100))) { }
        var fetchedWhileRefused = Fetched(world) - fetchedBefore;
        readOnly.MakeWritable();
        var code = game.WaitForExit(TimeSpan.FromMinutes(2));

        Assert.True(code == 0, game.Output);
        Assert.Equal(0, fetchedWhileRefused);
        Assert.Equal(goodFolder ? 1 : 2, Fetched(world) - fetchedBefore);
        Assert.Empty(Directory.GetFiles(bundles, "*.tmp"));
        var line = Assert.Single(game.Output.Split('\n'), l => l.Contains(Refused, StringComparison.Ordinal));
        Assert.Contains($"{Refused} {bundles} (read-only file system)", line);
        Assert.DoesNotContain("IOException", game.Output);
        Assert.DoesNotContain(world.Server.Journal.Of(DevServerRoute.Bundles), r => r.StatusCode is not (200 or 206));
    }

    private static int Fetched(GameWorld world) => world.Server.Journal.Of(DevServerRoute.Bundles).Count;
}
