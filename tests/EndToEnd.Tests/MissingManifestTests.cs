using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A start with no content manifest at all, neither from the version check nor shipped in a readable state:
/// it ends on the start-failure page, which says which manifest is missing and why, with one error line in the log.</summary>
public sealed class MissingManifestTests
{
    [Theory]
    [InlineData(null, "does not exist.")]
    [InlineData("{ not json", "cannot be read: Manifest ")]
    public async Task Without_any_manifest_the_start_ends_on_the_failure_page_naming_the_manifests_and_the_cause(string? shipped, string cause)
    {
        await using var world = await GameWorld.StartAsync();
        // The server's answer then carries no manifest.
        File.Delete(Path.Combine(world.Versions, "1", "manifest.json"));
        var content = Path.Combine(Path.GetDirectoryName(world.Versions)!, "content");
        FolderCopy.Copy(Path.Combine(Path.GetDirectoryName(GameRun.GameAssembly)!, "content"), content);
        var manifest = Path.Combine(content, "bundles", "manifest.json");
        if (shipped is not null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(manifest)!);
            File.WriteAllText(manifest, shipped);
        }
        var why = $"no manifest is in force: the version check's answer carried none, and the shipped manifest {manifest} {cause}";

        var run = world.Play([
            "wait page model=error",
            "wait text The code bundle 'lua_scripts' did not load: " + why,
            "quit",
        ], "--content-dir", content);

        Assert.True(run.ExitCode == 0, run.Output);
        var log = world.LogText();
        var error = Assert.Single(log.Split('\n'), l => l.Contains("[ERROR]", StringComparison.Ordinal));
        Assert.Contains("Load Code Error:" + why, error);
        Assert.DoesNotContain("   at ", log);
    }
}
