namespace AppKit.Tests.Configuration;

public sealed class PropertiesConfigurationTests
{
    [Fact]
    public void Lines_are_trimmed_comments_skipped_and_the_value_keeps_later_equals_signs()
    {
        var text = "\uFEFF# a comment = not a key\r\n"
            + "   application.env =  dev  \r\n"
            + "\r\n"
            + "// another = comment\n"
            + "url = https://host/path?a=1&b=2\n"
            + "\t  spaced key\t=\tx = y\t\n";
        var config = PropertiesConfiguration.Parse(text, "application.properties");

        Assert.Equal("dev", config.GetString("application.env"));
        Assert.Equal("https://host/path?a=1&b=2", config.GetString("url"));
        Assert.Equal("x = y", config.GetString("spaced key"));
        Assert.Equal(["application.env", "url", "spaced key"], config.GetKeys());
        Assert.False(config.ContainsKey("# a comment"));
        Assert.Null(config.GetString("another"));
    }

    [Theory]
    [InlineData("a=1\nkey=\n", 2, "no value")]
    [InlineData("a=1\nkey =   \n", 2, "no value")]
    [InlineData("=value\n", 1, "no key")]
    [InlineData("  = value", 1, "no key")]
    [InlineData("a=1\n\njust text\n", 3, "no \"=\"")]
    [InlineData("a=1\nb=2\n a = 3\n", 3, "already set on line 1")]
    public void A_bad_line_or_a_duplicate_key_fails_the_read_with_its_line(string text, int line, string problem)
    {
        var ex = Assert.Throws<TextFormatException>(() => PropertiesConfiguration.Parse(text, "application.android.properties"));

        Assert.Equal(line, ex.LineNumber);
        Assert.Equal("application.android.properties", ex.SourceName);
        Assert.Contains($"application.android.properties line {line}", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_file_layer_is_read_only()
    {
        var config = PropertiesConfiguration.Parse("a=1", "app.properties");

        var ex = Assert.Throws<NotSupportedException>(() => config.SetProperty("a", "2"));
        Assert.Contains("app.properties", ex.Message);
    }
}
