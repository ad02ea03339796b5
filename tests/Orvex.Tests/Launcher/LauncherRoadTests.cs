using Orvex.Framework;
using Orvex.Tests.Launcher.Support;

namespace Orvex.Tests.Launcher;

public class LauncherRoadTests
{
    // An outcome a new step might end with before the road learns of it.
    private sealed record UnheardOf(string Why) : RoadOutcome;

    [Fact]
    public void An_outcome_the_road_has_no_case_for_is_an_error_that_names_it()
    {
        using var scene = new LauncherTestScene();

        var error = Assert.Throws<InvalidOperationException>(() => scene.Launcher.Road.Next(new UnheardOf("a new step")));

        Assert.Contains("UnheardOf", error.Message);
        Assert.Contains("a new step", error.Message);
    }
}
