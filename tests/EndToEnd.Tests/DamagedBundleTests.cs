using EndToEnd.Tests.Support;
using Orvex.DevServer;

namespace EndToEnd.Tests;

/// <summary>A downloaded bundle damaged on the device after a good first start: the game logs it once, removes or
/// replaces the file and offers the download again, at once or at the next start, and the player gets back into the
/// game.</summary>
public sealed class DamagedBundleTests
{
    private const string Art = "sample_art";
    private const string Code = "lua_scripts";

    // The game and its playground scene, which the art bundle holds.
    private static readonly string[] IntoTheGame = ["wait text Taps: 0", "wait text Contacts: 0", "quit"];
    private static readonly string[] AcceptIntoTheGame = ["wait page state=soft", "click UpdatePrompt/btn_confirm", .. IntoTheGame];

    public enum Damage { HeadFlipped, CutToHalf, Emptied, MiddleFlipped, Grown }

    // What the one error line gives as the reason: the bundle archive's own check, or the content check's size test.
    public enum Reason { Index, Checksum, Size }

    [Theory]
    // The art bundle is only read when the game loads its scene: the prompt comes at the next start.
    [InlineData(Art, Damage.HeadFlipped, Reason.Index, false)]
    [InlineData(Art, Damage.CutToHalf, Reason.Size, true)]
    [InlineData(Code, Damage.HeadFlipped, Reason.Index, true)]
    [InlineData(Code, Damage.CutToHalf, Reason.Size, true)]
    [InlineData(Code, Damage.Emptied, Reason.Size, true)]
    // The middle of the file lies in a module the entry module requires; the archive's entry checksum finds it.
    [InlineData(Code, Damage.MiddleFlipped, Reason.Checksum, true)]
    // Still a readable archive: only the size tells.
    [InlineData(Code, Damage.Grown, Reason.Size, true)]
    public async Task A_damaged_download_is_logged_once_and_fetched_again_after_the_soft_prompt(string bundle, Damage damage, Reason reason, bool promptAtOnce)
    {
        await using var world = await GameWorld.StartAsync();
        var good = world.Play(AcceptIntoTheGame);
        Assert.True(good.ExitCode == 0, good.Output);
        var (filename, size, _) = ServedRecord.Of(world, bundle);
        var file = Path.Combine(world.DataDir, "bundles", filename);
        var whole = File.ReadAllBytes(file);
        var damagedSize = Spoil(file, damage);
        world.Server.Journal.Clear();
        var logStart = world.LogText().Length;

        if (!promptAtOnce)
        {
            // This start's game runs without the scene; the damaged file goes.
            var damaged = world.Play(["wait text Taps: 0"], () => !File.Exists(file) && world.LogText()[logStart..].Contains(" again"));
            Assert.True(damaged.ExitCode == 0, damaged.Output);
            Assert.False(File.Exists(file));
            Assert.Empty(world.Server.Journal.Of(DevServerRoute.Bundles));
        }
        var next = world.Play(AcceptIntoTheGame);

        Assert.True(next.ExitCode == 0, next.Output);
        var log = world.LogText()[logStart..];
        var line = Assert.Single(log.Split('\n'), l => l.Contains("[ERROR]") && l.Contains($"'{bundle}'") && l.Contains(" again"));
        Assert.Contains(reason switch
        {
            Reason.Index => "is damaged: the index is damaged",
            Reason.Checksum => "is damaged (checksum",
            _ => $"is {damagedSize} bytes, the manifest says {size}",
        }, line);
        Assert.DoesNotContain("Load Code Error", log);
        Assert.DoesNotContain("The Lua start failed", log);
        // Only the damaged bundle came again, and whole.
        var served = world.Server.Journal.Of(DevServerRoute.Bundles).Where(r => r.StatusCode is 200 or 206).Select(r => r.PathAndQuery);
        Assert.Equal(["/bundles/" + filename], served);
        Assert.Equal(whole, File.ReadAllBytes(file));
    }

    // Damages the file as a device might; returns its new size.
    private static long Spoil(string file, Damage damage)
    {
        var bytes = File.ReadAllBytes(file);
        static void Flip(byte[] b, int from) { for (var i = from; i < from + 16; i++) b[i] ^= 0xFF; }
        switch (damage)
        {
            case Damage.HeadFlipped: Flip(bytes, 0); break;
            case Damage.MiddleFlipped: Flip(bytes, bytes.Length / 2); break;
            case Damage.CutToHalf: bytes = bytes[..(bytes.Length / 2)]; break;
            case Damage.Emptied: bytes = []; break;
            case Damage.Grown: bytes = [.. bytes, .. new byte[100]]; break;
        }
        File.WriteAllBytes(file, bytes);
        return bytes.Length;
    }
}
