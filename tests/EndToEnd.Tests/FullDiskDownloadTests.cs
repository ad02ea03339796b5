/*
 * Starts the game on a 16 MiB disk filled so far that the update does not fit, then frees the
 * space while the game runs. The callback handed to Play does the timing: it spots the shortage in
 * the log, lets five seconds pass, counts the bundle requests and deletes the filler. The checks
 * after the run set that count against the two downloads made once there was room.
 */
using System.Diagnostics;
using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>The game process, headless, with its data folder on a small tmpfs: a phone whose storage cannot take the
/// update.</summary>
public sealed class FullDiskDownloadTests
{
    private const string StorageText = "Storage is full. The update needs 1.18MB of free space";

    [MountFact]
    public async Task Without_room_for_the_update_nothing_is_fetched_until_space_is_freed_and_then_the_game_starts()
    {
        await using var world = await GameWorld.StartAsync();
        await using var second = await world.StartSecondMirrorAsync();
        using var disk = MountedFolder.Tmpfs(world.DataDir, 16 * 1024 * 1024);
        // Leaves 1 MiB, less than the 1.18MB the update asks for.
        var filler = disk.FillLeaving(1024 * 1024);
        var seenShort = false;
        var freed = false;
        var shortFor = new Stopwatch();
        // Starts at -1 so that a callback that never got to count cannot pass for zero requests.
        var fetchedWhileShort = -1;

        var run = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text " + StorageText, "wait text Taps: 0", "quit"], () =>
        {
            if (!seenShort && world.LogText().Contains("not enough storage", StringComparison.Ordinal))
            {
                seenShort = true;
                shortFor.Start();
            }
            // Several of the game's looks at the disk go by while it is short; then the player frees space.
            if (seenShort && !freed && shortFor.Elapsed >= TimeSpan.FromSeconds(5))
            {
                // Counted before the delete, because downloads may begin as soon as there is room.
                fetchedWhileShort = world.Server.Journal.Of(DevServerRoute.Bundles).Count;
                File.Delete(filler);
                freed = true;
            }
            // The callback does not end the run; the script's quit does.
            return false;
        });

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(freed, run.Output);
        Assert.Equal(0, fetchedWhileShort);
        Assert.Equal(2, world.Server.Journal.Of(DevServerRoute.Bundles).Count(r => r.StatusCode is 200 or 206));
        Assert.Empty(second.Journal.Of(DevServerRoute.Bundles));
        Assert.Empty(Directory.GetFiles(Path.Combine(world.DataDir, "bundles"), "*.tmp"));
        Assert.Single(world.LogText().Split('\n'), l => l.Contains("not enough storage", StringComparison.Ordinal));
    }
}
