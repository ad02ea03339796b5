namespace EngineCore.Tests.Backends;

public sealed class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData("example.org:0", "not a local X display")]
    [InlineData("localhost:10.0", "not a local X display")]
    [InlineData(":4242", "no socket at /tmp/.X11-unix/X4242")]
    public void A_missing_remote_or_dead_display_is_refused_with_the_reason(string? display, string reason)
    {
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            var why = DisplayProbe.WhyUnavailable();
            Assert.NotNull(why);
            Assert.Contains(reason, why);
            Assert.Contains("--headless", why);
            var ex = Assert.Throws<InvalidOperationException>(() => new EngineCore.Backends.Raylib.RaylibBackend());
            Assert.Contains(reason, ex.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }
}
