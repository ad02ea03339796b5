using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The sample game's scene object with a script component, played headless through the whole launcher road.</summary>
public sealed class SampleSceneTests
{
    [Fact]
    public async Task The_playground_gate_counts_the_balls_contacts_each_time_the_button_throws_it()
    {
        await using var world = await GameWorld.StartAsync();

        var run = world.Play(
        [
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait text Contacts: 0",
            "click Playground/throw",
            "wait text Contacts: 1",
            "click Playground/throw",
            "wait text Contacts: 2",
            "quit",
        ]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("[ERROR]", run.Output);
    }
}
