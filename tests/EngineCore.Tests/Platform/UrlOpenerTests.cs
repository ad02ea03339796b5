namespace EngineCore.Tests;

public sealed class UrlOpenerTests
{
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.orvex.game", "https://play.example.com/store/apps/details?id=com.orvex.game")]
    [InlineData(" http://127.0.0.1:8080/a%20b ", "http://127.0.0.1:8080/a%20b")]
    [InlineData("mailto:support@example.com", "mailto:support@example.com")]
    [InlineData("market://details?id=com.orvex.game", "market://details?id=com.orvex.game")]
    [InlineData("itms-apps://apps.example.com/app/id1", "itms-apps://apps.example.com/app/id1")]
    public void Accepted_urls_are_only_logged_when_headless(string url, string logged)
    {
        using var log = new LogCapture();
        Assert.True(UrlOpener.Open(url, headless: true));
        Assert.Contains(log.Lines(), l => l.EndsWith("[INFO] Engine: open-url " + logged));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("data:text/html,hi")]
    [InlineData("ftp://example.com/x")]
    [InlineData("smb://host/share")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("www.example.com")]
    [InlineData("http://")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n--new-window")]
    [InlineData("")]
    [InlineData(null)]
    public void Other_urls_are_refused_with_a_warning(string? url)
    {
        using var log = new LogCapture();
        Assert.False(UrlOpener.Open(url!, headless: false));
        var line = Assert.Single(log.Lines());
        Assert.Contains("[WARNING] Engine: open-url refused", line);
    }
}
