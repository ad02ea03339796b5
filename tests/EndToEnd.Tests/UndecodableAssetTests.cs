using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>A sound bundle, served with its right MD5, holding an image the decoder cannot read: the script that loads
/// the image hears why, and the downloaded bundle stays for every later start.</summary>
public sealed class UndecodableAssetTests
{
    private const string Broken = "Assets/Art/broken.png";

    // Loads the image from a script and shows the outcome in the tap game's score, which the UI script waits for.
    private const string LoadBroken = """
        io.stdout:setvbuf('line')
        local resources = CS.Orvex.Framework.FrameworkEnvironment.Environment.resources
        local score = CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score")
        resources:LoadAssetAsyncForLua("Assets/Art/broken.png", nil,
          function(asset) print("probe: loaded " .. tostring(asset)) score.Text = "image loaded" end,
          function(message) print("probe: error " .. message) score.Text = "image failed" end)
        """;

    [Fact]
    public async Task An_image_that_will_not_decode_fails_its_own_load_and_the_verified_bundle_stays()
    {
        await using var world = await GameWorld.StartAsync();
        var build = BundleTool.CopySample(Path.Combine(Path.GetDirectoryName(world.Versions)!, "sample"));
        // A PNG signature, then bytes no decoder reads as an image.
        var junk = new byte[1024];
        new Random(39).NextBytes(junk);
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(build)!, "art", "broken.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. junk]);
        BundleTool.Pack(build, Path.Combine(world.Versions, "1"), "1");
        var art = ServedRecord.Of(world, "sample_art");
        Assert.Contains(Broken, art.Assets);
        var file = Path.Combine(world.DataDir, "bundles", art.Filename);
        var load = world.WriteFile("load_broken.lua", LoadBroken);

        var first = world.Play(["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0", "lua " + load, "wait text image failed", "quit"]);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.True(File.Exists(file), "the verified art bundle was removed\n" + world.LogText());
        Assert.DoesNotContain("is damaged", world.LogText());
        var error = Assert.Single(first.Output.Split('\n'), l => l.StartsWith("probe: error ", StringComparison.Ordinal));
        Assert.Contains($"asset '{Broken}'", error);
        Assert.Contains("cannot be decoded", error);
        Assert.Contains("The image 'broken'", error);

        // The next start asks for nothing and downloads nothing: the bundle is the one the manifest lists.
        var whole = File.ReadAllBytes(file);
        world.Server.Journal.Clear();
        var next = world.Play(["wait text Taps: 0", "wait text Contacts: 0", "lua " + load, "wait text image failed", "quit"]);

        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));
        Assert.Equal(whole, File.ReadAllBytes(file));
    }
}
