using System.Text.RegularExpressions;
using AppKit.Tests.Support;

namespace AppKit.Tests.Logging;

public sealed partial class LogManagerTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LogLevel _level = LogManager.DefaultLevel;

    public void Dispose()
    {
        LogManager.DefaultLevel = _level;
        _engine.Dispose();
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(DEBUG|INFO|WARNING|ERROR)\] ([^:]+): (.*)$")]
    private static partial Regex LinePattern();

    private string[] Lines(string name) =>
        _engine.LogLines().Where(l => l.Contains($"] {name}: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Lines_carry_time_level_name_and_message_in_the_engine_format()
    {
        LogManager.DefaultLevel = LogLevel.Debug;
        var log = LogManager.GetLogger("FrameworkLauncher");

        log.Debug("----------------------------------- InitFramework -----------------------------------");
        log.InfoFormat("CheckVersion Retry: {0}", 3);
        log.Warn("careful");
        log.ErrorFormat("Download Error: tag={0}, url={1}", "bundles", "http://127.0.0.1/x");

        var lines = Lines("FrameworkLauncher");
        Assert.Equal(4, lines.Length);
        var parsed = lines.Select(l => LinePattern().Match(l)).ToArray();
        Assert.All(parsed, m => Assert.True(m.Success));
        Assert.Equal(["DEBUG", "INFO", "WARNING", "ERROR"], parsed.Select(m => m.Groups[1].Value));
        Assert.Equal("CheckVersion Retry: 3", parsed[1].Groups[3].Value);
        Assert.Equal("Download Error: tag=bundles, url=http://127.0.0.1/x", parsed[3].Groups[3].Value);
    }

    [Fact]
    public void Changing_the_default_level_reaches_loggers_made_before()
    {
        var log = LogManager.GetLogger("SHttp");
        Assert.Same(log, LogManager.GetLogger("SHttp"));

        LogManager.DefaultLevel = LogLevel.Warning;
        Assert.False(log.IsDebugEnabled);
        Assert.False(log.IsInfoEnabled);
        Assert.True(log.IsWarnEnabled);
        log.Debug("hidden");
        log.Warn("shown");

        LogManager.DefaultLevel = LogLevel.Debug;
        Assert.True(log.IsDebugEnabled);
        log.Debug("now shown");

        Assert.Equal(LogLevel.Debug, LogManager.DefaultLevel);
        Assert.Equal(["shown", "now shown"], Lines("SHttp").Select(l => l[(l.IndexOf("SHttp: ", StringComparison.Ordinal) + 7)..]));
    }

    [Fact]
    public void A_format_that_does_not_fit_is_written_rather_than_thrown()
    {
        LogManager.DefaultLevel = LogLevel.Debug;
        var log = LogManager.GetLogger("EventService");

        log.ErrorFormat("needs {0} and {1}", "one");
        log.Error("failed", new InvalidOperationException("boom"));

        var all = string.Join("\n", _engine.LogLines());
        Assert.Contains("EventService: needs {0} and {1} (the format does not fit its 1 arguments: one)", all);
        Assert.Contains("System.InvalidOperationException: boom", all);
    }
}
