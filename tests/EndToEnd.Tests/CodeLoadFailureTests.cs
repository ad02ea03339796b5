using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>A code bundle that does not load for a reason other than damage: the start ends on the start-failure page,
/// which names the bundle and the cause, instead of a full progress bar that never goes on.</summary>
public sealed class CodeLoadFailureTests
{
    [Theory]
    // Not a base bundle, so the content check never fetches it: it lies in none of its places.
    [InlineData("\"baseRes\": true", "\"baseRes\": false", "is neither in")]
    // It needs a bundle the manifest does not list.
    [InlineData("\"dependencies\": []", "\"dependencies\": [\"lua_tools\"]", "its dependency 'lua_tools' failed to load")]
    public async Task A_code_bundle_that_does_not_load_ends_the_start_on_the_failure_page_with_the_bundle_and_the_cause(string record, string changed, string cause)
    {
        await using var world = await GameWorld.StartAsync();
        var manifest = Path.Combine(world.Versions, "1", "manifest.json");
        var text = File.ReadAllText(manifest);
        // The code bundle's record is the manifest's first.
        Assert.StartsWith("lua_scripts", text[(text.IndexOf("\"name\": \"", StringComparison.Ordinal) + 9)..]);
        File.WriteAllText(manifest, new Regex(Regex.Escape(record)).Replace(text, changed, 1));

        var run = world.Play([
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait page model=error",
            "wait text The code bundle 'lua_scripts' did not load: Bundle 'lua_scripts'",
            "wait text " + cause,
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Output);
        var log = world.LogText();
        Assert.Contains(log.Split('\n'), l => l.Contains("[ERROR] FrameworkEnvironment: Load Code Error:Bundle 'lua_scripts'") && l.Contains(cause));
        Assert.DoesNotContain("was damaged and is removed", log);
    }
}
