using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>A game that ships the code bundle in its content folder, beside a download of it that is no longer the
/// manifest's size: the content check and the loader take the same copy, and the log says which.</summary>
public sealed class ShippedBundleTests
{
    private const string Code = "lua_scripts";

    [Fact]
    public async Task A_wrong_size_download_beside_a_shipped_copy_is_removed_once_and_the_shipped_copy_is_played()
    {
        await using var world = await GameWorld.StartAsync();
        var good = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "quit"]);
        Assert.True(good.ExitCode == 0, good.Output);
        var (filename, size, _) = ServedRecord.Of(world, Code);
        var content = ShippedContent(world, filename);
        var download = Path.Combine(world.DataDir, "bundles", filename);
        File.WriteAllBytes(download, [.. File.ReadAllBytes(download), .. new byte[100]]);
        world.Server.Journal.Clear();
        var logStart = world.LogText().Length;

        var shipped = world.Play(["wait text Taps: 0", "quit"], "--content-dir", content);

        Assert.True(shipped.ExitCode == 0, shipped.Output);
        var log = world.LogText()[logStart..];
        var line = Assert.Single(log.Split('\n'), l => l.Contains($"'{Code}'", StringComparison.Ordinal) && l.Contains("[ERROR]", StringComparison.Ordinal));
        Assert.Contains($"is {size + 100} bytes, the manifest says {size}: it is removed and the shipped copy is used.", line);
        Assert.False(File.Exists(download), "the wrong-size download is still there");
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));

        // Later starts play the shipped copy and have nothing more to say about it.
        logStart = world.LogText().Length;
        var later = world.Play(["wait text Taps: 0", "wait text Contacts: 0", "quit"], "--content-dir", content);

        Assert.True(later.ExitCode == 0, later.Output);
        Assert.DoesNotContain($"'{Code}'", world.LogText()[logStart..]);
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));
    }

    // A copy of the game's content folder whose bundle folder ships the version's file of the code bundle.
    private static string ShippedContent(GameWorld world, string filename)
    {
        var source = Path.Combine(Path.GetDirectoryName(GameRun.GameAssembly)!, "content");
        var content = Path.Combine(Path.GetDirectoryName(world.Versions)!, "content");
        FolderCopy.Copy(source, content);
        Directory.CreateDirectory(Path.Combine(content, "bundles"));
        File.Copy(Path.Combine(world.Versions, "1", filename), Path.Combine(content, "bundles", filename));
        return content;
    }
}
