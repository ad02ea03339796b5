using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>The game process, headless, with its data folder on a tmpfs that has room for the update but no free file
/// entries: a phone whose storage cannot make new files.</summary>
public sealed class FileEntriesDownloadTests
{
    private const string NoFilesText = "The device cannot make new files: its storage has no free file entries.";
    private const string Refused = "DownloadBundle: the device cannot make new files";

    [MountFact]
    public async Task A_device_that_cannot_make_files_is_named_so_and_the_download_goes_on_from_the_same_mirror_once_it_can()
    {
        await using var world = await GameWorld.StartAsync();
        await using var second = await world.StartSecondMirrorAsync();
        using var disk = MountedFolder.Tmpfs(world.DataDir, 64 * 1024 * 1024, fileEntries: 64);
        var fillers = disk.FillFileEntries();
        using var game = GameProcess.Start(world.PlayArgs(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text " + NoFilesText, "wait text Taps: 0", "quit"]));

        Assert.True(game.WaitForLine(Refused, TimeSpan.FromSeconds(60)), game.Output);
        var fetchedWhileRefused = world.Server.Journal.Of(DevServerRoute.Bundles).Count;
        // The player deletes files: entries are free again, and the bytes were there all along.
        foreach (var filler in fillers) File.Delete(filler);
        var exit = game.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(exit == 0, game.Output);
        Assert.Equal(0, fetchedWhileRefused);
        Assert.Equal(2, world.Server.Journal.Of(DevServerRoute.Bundles).Count(r => r.StatusCode is 200 or 206));
        Assert.Empty(second.Journal.Of(DevServerRoute.Bundles));
        var lines = game.Output.Split('\n');
        var warning = Assert.Single(lines, l => l.Contains(Refused, StringComparison.Ordinal));
        Assert.Contains("no free file entries", warning);
        // What the update still needs, never a figure of the free space; and the disk is not called full.
        Assert.Contains("which needs 1.18MB", warning);
        Assert.DoesNotContain(lines, l => l.Contains("not enough storage", StringComparison.Ordinal) || l.Contains("Download Error", StringComparison.Ordinal)
            || l.Contains("No space left on device", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(Directory.GetFiles(Path.Combine(world.DataDir, "bundles"), "*.tmp"));
    }
}
