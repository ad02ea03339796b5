using System.Security.Cryptography;
using System.Text.Json;
using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>Two game processes, headless, on one data folder, downloading the same bundles at the same time.</summary>
public sealed class SharedBundleFolderTests
{
    [Fact]
    public async Task Two_games_downloading_into_one_folder_write_their_own_parts_and_both_start_on_the_manifests_files()
    {
        await using var world = await GameWorld.StartAsync();
        // The first two answers wait, so the two games' downloads of the first bundle overlap even when one game
        // starts a few seconds after the other.
        world.Server.Faults.Set(DevServerRoute.Bundles, Fault.Delayed(TimeSpan.FromSeconds(5), times: 2));
        string[] script = ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "quit"];
        using var first = GameProcess.Start(world.PlayArgs(script));
        using var second = GameProcess.Start(world.PlayArgs(script));

        var exits = (first.WaitForExit(TimeSpan.FromSeconds(90)), second.WaitForExit(TimeSpan.FromSeconds(90)));

        var outputs = first.Output + "\n---- the second game ----\n" + second.Output;
        Assert.True(exits == (0, 0), outputs);
        Assert.True(world.Server.Journal.PeakInFlight(DevServerRoute.Bundles) >= 2, "the two games' downloads did not overlap\n" + outputs);
        Assert.DoesNotContain("Download Error", outputs);
        var bundles = Path.Combine(world.DataDir, "bundles");
        Assert.Empty(Directory.GetFiles(bundles, "*.tmp"));
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(world.Versions, "1", "manifest.json")));
        foreach (var record in manifest.RootElement.GetProperty("bundleInfos").EnumerateArray())
        {
            var file = Path.Combine(bundles, record.GetProperty("filename").GetString()!);
            Assert.Equal(record.GetProperty("md5").GetString(), Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))));
        }
    }
}
