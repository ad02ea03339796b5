/*
 * Starts whole games on a temporary folder and judges them by the log files they leave and by
 * their console output. The tests on _folder save a Lua chunk there with Write, pass it to
 * GameProcess or GameRun along with DataDir, and read the files after the game has exited. The
 * pause test plays a UI script in a GameWorld instead and looks in that world's data folder. xUnit
 * makes a new instance for each test case, so no two cases share _folder, and Dispose removes it
 * afterwards.
 */
using System.Text;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The data folder's log file as games meet it: shared by two games on one folder, kept within its bound
/// however long a start finds it, and made again (with the event folder) after the data folder was removed.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// Given to each wait separately, so the two-game test can take up to twice this long.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(1);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "orvex-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Not created by the constructor: a test that needs something in it before the game starts has
    /// to make it first.
    /// </summary>
    private string DataDir => Path.Combine(_folder, "data");

    private string LogPath => Path.Combine(DataDir, "logs", "orvex.log");

    [Fact]
    public void Two_games_on_one_data_folder_both_keep_their_lines_in_order_across_a_roll()
    {
        // Each game waits until the other has started (and so opened the log) before it writes its lines; together
        // they write more than the log file holds, so one of them rolls it while the other writes.
        var chunk = Write("lines.lua", """
            local me, other, count = arg[1], arg[2], tonumber(arg[3])
            local folder = arg[4]
            io.open(folder .. "/" .. me .. ".ready", "w"):close()
            async(function()
              while not io.open(folder .. "/" .. other .. ".ready") do coroutine.yield() end
              for i = 1, count do
                CS.EngineCore.EngineLog.Info(me .. " line " .. i)
                if i % 1000 == 0 then coroutine.yield() end
              end
            end)
            """);
        const int count = 25_000;
        // The names are swapped between the two games, so each looks for the ready file the other
        // makes. Both must be started before either is waited for, or the first would wait for a
        // file nobody writes.
        using var first = GameProcess.Start(["--data-dir", DataDir, "--lua", chunk, "A", "B", $"{count}", _folder]);
        using var second = GameProcess.Start(["--data-dir", DataDir, "--lua", chunk, "B", "A", $"{count}", _folder]);
        Assert.True(first.WaitForExit(Patience) == 0, first.Output);
        Assert.True(second.WaitForExit(Patience) == 0, second.Output);

        var rolled = Path.Combine(DataDir, "logs", "orvex.1.log");
        // The current file has to stay within 2 MiB. The rolled one must have reached that bound,
        // and its 64 KiB of slack leaves room for lines written past it around the roll.
        Assert.InRange(new FileInfo(LogPath).Length, 1, 2L * 1024 * 1024);
        Assert.InRange(new FileInfo(rolled).Length, 2L * 1024 * 1024, 2L * 1024 * 1024 + 64 * 1024);
        // The rolled file holds the older lines, so it goes first; the order check below depends
        // on it.
        string[] lines = [.. File.ReadAllLines(rolled), .. File.ReadAllLines(LogPath)];
        Assert.Equal(2, lines.Count(l => l.Contains("Engine started")));
        Assert.Equal(2, lines.Count(l => l.EndsWith("Engine stopped.")));
        foreach (var me in new[] { "A", "B" })
        {
            // Picks out one game's numbers in file order. Comparing them with 1 to 25,000 finds a
            // lost, doubled or misplaced line, while the two games' lines may interleave freely.
            var mine = lines.Select(l => Regex.Match(l, $@"\[INFO\] Engine: {me} line (\d+)$"))
                .Where(m => m.Success).Select(m => int.Parse(m.Groups[1].Value)).ToArray();
            Assert.Equal(Enumerable.Range(1, count), mine);
        }
        // A line torn or overwritten by the other game would lack this head.
        Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[[A-Z]+\] ", l));
    }

    [Fact]
    public void A_log_tens_of_megabytes_long_is_cut_to_its_newest_lines_at_the_start()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        // At 89 bytes for a line with a six-digit number, this makes about 35.5 million bytes,
        // above the 30 MiB (31,457,280) checked below.
        const int oldLines = 400_000;
        // The block closes the writer, and so flushes it, before the length is read and the game
        // opens the file.
        using (var old = new StreamWriter(LogPath, false, new UTF8Encoding(false)))
        {
            for (var i = 1; i <= oldLines; i++) old.WriteLine($"2026-01-01 00:00:00.000 [INFO] Engine: an old line, number {i}, from a start long ago");
        }
        Assert.True(new FileInfo(LogPath).Length > 30L * 1024 * 1024);

        var run = GameRun.Start(["--data-dir", DataDir, "--lua", Write("hi.lua", "CS.EngineCore.EngineLog.Info('this start')")]);

        Assert.True(run.ExitCode == 0, run.Output);
        var logs = Path.GetDirectoryName(LogPath)!;
        // Counts whatever files the folder holds, so old lines moved to a further file would break
        // the bound too: 4 MiB is two files of 2 MiB.
        var total = Directory.GetFiles(logs).Sum(f => new FileInfo(f).Length);
        Assert.InRange(total, 1, 4L * 1024 * 1024);
        var current = File.ReadAllLines(LogPath);
        Assert.Contains(current, l => l.EndsWith("Engine: this start"));
        Assert.DoesNotContain(current, l => l.Contains("an old line"));
        var rolled = File.ReadAllLines(Path.Combine(logs, "orvex.1.log"));
        // The last line written must survive, which shows that the cut drops the oldest lines and
        // not the newest.
        Assert.EndsWith($"number {oldLines}, from a start long ago", rolled[^1]);
        // The first kept line matters most here: a cut in the middle of a line would leave it
        // without its timestamp.
        Assert.All(rolled, l => Assert.StartsWith("2026-01-01 00:00:00.000 [INFO] Engine: an old line, number ", l));
    }

    [Fact]
    public void After_the_data_folder_is_removed_the_log_and_the_event_folder_are_made_again()
    {
        // The chunk lies in _folder, beside the data folder and not in it, so the removal leaves
        // it alone. An event is saved before the removal as well, so that both the log and the
        // event folder have been used when they vanish.
        var chunk = Write("remove.lua", """
            local events = CS.Orvex.Framework.Platforms.EventService.Instance
            CS.EngineCore.EngineLog.Info("before the removal")
            events:trackEvent("before_removal")
            events:SaveEvents()
            assert(os.execute("rm -rf '" .. arg[1] .. "'"))
            CS.EngineCore.EngineLog.Info("after the removal")
            events:trackEvent("after_removal")
            events:SaveEvents()
            CS.EngineCore.EngineLog.Info("the last line")
            """);

        var run = GameRun.Start(["--data-dir", DataDir, "--lua", chunk, DataDir]);

        Assert.True(run.ExitCode == 0, run.Output);
        var log = File.ReadAllText(LogPath);
        // Shows that the removal really happened: the file read here is a new one, without the
        // earlier line.
        Assert.DoesNotContain("before the removal", log);
        Assert.Contains("after the removal", log);
        Assert.Contains("the last line", log);
        Assert.Contains("Engine stopped.", log);
        // The notice must come once, although several lines are logged after the removal. The path
        // is escaped because its dots would otherwise match any character.
        Assert.Single(Regex.Matches(run.Output, Regex.Escape($"the log file {LogPath} was removed while the game ran; it is made again")));
        var events = Path.Combine(DataDir, "com.orvex.game");
        Assert.Single(Regex.Matches(run.Output, Regex.Escape($"the storage folder {events}/ was removed while the game ran; it is made again")));
        var saved = File.ReadAllText(Path.Combine(events, "quz305_event.bytes"));
        Assert.Contains("\"after_removal\"", saved);
        Assert.DoesNotContain("Error", run.Output);
    }

    [Fact]
    public async Task In_the_game_a_pause_after_the_data_folder_was_removed_saves_its_events_and_the_log_goes_on()
    {
        await using var world = await GameWorld.StartAsync();
        // The chunk tracks an event but does not call SaveEvents, which leaves the save to the
        // pause.
        var remove = world.WriteFile("remove.lua", $$"""
            assert(os.execute("rm -rf '{{world.DataDir}}'"))
            CS.Orvex.Framework.Platforms.EventService.Instance:trackEvent("after_removal")
            CS.EngineCore.EngineLog.Warning("the game goes on")
            """);

        var events = Path.Combine(world.DataDir, "com.orvex.game");
        var saved = Path.Combine(events, "quz305_event.bytes");

        // The pause reaches the game a frame later; it runs until the pause's save is there (a save that never comes
        // is given a few seconds, not the script's own half minute).
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // The last wait names a text that is not expected to appear. It only holds the script open
        // after the pause, until the callback ends the run.
        var run = world.Play([
            "wait page state=soft",
            "click UpdatePrompt/btn_confirm",
            "wait page model=updating",
            "wait text Taps: 0",
            "lua " + remove,
            "pause",
            "wait text never shown",
        ], () => File.Exists(saved) || patience.Elapsed > TimeSpan.FromSeconds(10));

        Assert.True(run.ExitCode == 0, run.Output);
        var logPath = Path.Combine(world.DataDir, "logs", "orvex.log");
        var log = File.ReadAllText(logPath);
        // Element 1 is what follows the first engine warning, so the removal notice must come
        // before the chunk's own warning.
        Assert.StartsWith("the log file", log.Split("[WARNING] Engine: ")[1]);
        Assert.Contains("the game goes on", log);
        // The game is stopped once the save is there, so its console may lag; its log file is written line by line.
        Assert.Single(Regex.Matches(log, Regex.Escape($"the log file {logPath} was removed while the game ran")));
        Assert.Single(Regex.Matches(log, Regex.Escape($"the storage folder {events}/ was removed while the game ran")));
        Assert.Contains("\"after_removal\"", File.ReadAllText(saved));
        Assert.DoesNotContain("SIO saveFile", log);
    }

    /// <summary>
    /// The first value selects the setup in the test below, the second is the expected message with
    /// {0} standing for the log path.
    /// </summary>
    public static TheoryData<string, string> UnusableLogFolders => new()
    {
        { "a file", "cannot open log file {0}: " },
        { "read-only", "cannot open log file {0}: read-only file system" },
        { "full", "log file {0} closed after a write failure: no space left on device" },
    };

    [MountTheory]
    [MemberData(nameof(UnusableLogFolders))]
    public void A_log_folder_that_cannot_be_written_leaves_one_clear_line_and_the_game_runs(string what, string expected)
    {
        var logs = Path.Combine(DataDir, "logs");
        Directory.CreateDirectory(DataDir);
        if (what == "a file") File.WriteAllText(logs, "a file where the logs folder should be");
        // The mount is disposed when the method returns, before Dispose deletes the folder around
        // it. The "a file" case mounts nothing, and using accepts the null.
        using var mounted = what switch
        {
            "read-only" => MountedFolder.ReadOnly(Path.Combine(_folder, "logs-source"), logs),
            "full" => MountedFolder.Tmpfs(logs, 64 * 1024),
            _ => null,
        };
        if (what == "full") mounted!.FillLeaving(0);

        var run = GameRun.Start(["--data-dir", DataDir, "--lua", Write("hi.lua", "print('the chunk ran')")]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("the chunk ran", run.Output);
        // Fails on a second match too, so the trouble may not be reported again for later log
        // lines.
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains("log file"));
        Assert.Contains(string.Format(expected, LogPath), line);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted must not turn a passed test into a failed one; a folder
        // already gone raises an IOException as well.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writing the same name again replaces the earlier text.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}
