using Microsoft.Extensions.Logging;

namespace EngineCore.Tests;

public sealed class EngineLogTests : IDisposable
{
    private const string LinePattern = @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(TRACE|DEBUG|INFO|WARNING|ERROR|CRITICAL)\] [^:]+: ";

    private readonly LogLevel _level = EngineLog.MinimumLevel;

    public void Dispose() => EngineLog.MinimumLevel = _level;

    [Fact]
    public void Every_logger_writes_one_line_format_with_exception_text_below()
    {
        var before = DateTime.UtcNow;
        string[] lines;
        using (var log = new LogCapture())
        {
            EngineLog.Info("engine started");
            EngineLog.Factory.CreateLogger("HttpKit").LogWarning("slow answer from {Host}", "127.0.0.1");
            EngineLog.Exception(new InvalidOperationException("boom"), "frame hook");
            lines = log.Lines();
        }

        Assert.Matches(LinePattern + "engine started$", lines[0]);
        Assert.EndsWith(" [INFO] Engine: engine started", lines[0]);
        Assert.EndsWith(" [WARNING] HttpKit: slow answer from 127.0.0.1", lines[1]);
        Assert.EndsWith(" [ERROR] Engine: frame hook", lines[2]);
        Assert.StartsWith("System.InvalidOperationException: boom", lines[3]);
        var stamp = DateTime.ParseExact(lines[0][..23], "yyyy-MM-dd HH:mm:ss.fff", null, System.Globalization.DateTimeStyles.AssumeUniversal).ToUniversalTime();
        Assert.InRange(stamp, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
    }

    [Fact]
    public void A_change_of_minimum_level_reaches_loggers_made_before_it()
    {
        using var log = new LogCapture();
        var kit = EngineLog.Factory.CreateLogger("BundleKit");
        EngineLog.MinimumLevel = LogLevel.Warning;
        kit.LogInformation("hidden info");
        EngineLog.Debug("hidden debug");
        kit.LogWarning("shown warning");
        EngineLog.MinimumLevel = LogLevel.Debug;
        kit.LogDebug("shown debug");
        Assert.False(kit.IsEnabled(LogLevel.Trace));

        var lines = log.Lines();
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[WARNING] BundleKit: shown warning", lines[0]);
        Assert.EndsWith("[DEBUG] BundleKit: shown debug", lines[1]);
    }

    [Fact]
    public void The_file_is_appended_to_and_nothing_is_written_after_shutdown()
    {
        using var folder = new ScratchFolder();
        EngineLog.Configure(folder.Path, console: false);
        EngineLog.Info("first run");
        EngineLog.Shutdown();
        EngineLog.Info("after shutdown, console only");
        EngineLog.Configure(folder.Path, console: false);
        EngineLog.Info("second run");
        EngineLog.Shutdown();

        var lines = File.ReadAllLines(folder.File("logs/orvex.log"));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first run", lines[0]);
        Assert.EndsWith("second run", lines[1]);
    }

    [Fact]
    public void A_full_log_file_rolls_over_to_one_rolled_file_keeping_the_newest_lines()
    {
        const long cap = 2 * 1024 * 1024;
        using var log = new LogCapture();
        var filler = new string('x', 200);
        // About 5.6 MB of lines: the file rolls twice, and the second roll replaces the first rolled file.
        const int count = 25_000;
        for (var i = 0; i < count; i++) EngineLog.Info($"{i} {filler}");

        var rolledPath = Path.Combine(Path.GetDirectoryName(log.FilePath)!, "orvex.1.log");
        Assert.InRange(new FileInfo(log.FilePath).Length, 1, cap - 1);
        Assert.InRange(new FileInfo(rolledPath).Length, cap, cap + 512);
        string[] lines = [.. File.ReadAllLines(rolledPath), .. log.Lines()];
        var numbers = lines.Select(l => int.Parse(l.Split(": ")[1].Split(' ')[0])).ToArray();
        Assert.Equal(Enumerable.Range(count - numbers.Length, numbers.Length), numbers);
        Assert.True(numbers.Length > 10_000, $"only {numbers.Length} lines kept");
    }

    [Fact]
    public void An_unusable_log_folder_leaves_logging_on_the_console_without_throwing()
    {
        using var folder = new ScratchFolder();
        File.WriteAllText(folder.File("logs"), "a file where the logs folder should be");
        EngineLog.Configure(folder.Path, console: false);
        EngineLog.Error("still fine");
        Assert.Null(EngineLog.LogFilePath);
        EngineLog.Shutdown();
    }

    [Fact]
    public void Lines_from_many_threads_arrive_whole()
    {
        using var log = new LogCapture();
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            var logger = EngineLog.Factory.CreateLogger($"Worker{t}");
            for (var i = 0; i < 200; i++) logger.LogInformation("line {Index} of worker {Thread}", i, t);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var lines = log.Lines();
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, line => Assert.Matches(LinePattern + @"line \d+ of worker \d$", line));
    }
}
