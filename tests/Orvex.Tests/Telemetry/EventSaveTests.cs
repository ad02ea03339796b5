using System.Text.Json;
using EndToEnd.Tests.Support;
using Orvex.DevServer;
using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;

namespace Orvex.Tests.Telemetry;

/// <summary>The event save file: written at a pause, read back at the next start, rewritten after an upload answer while
/// events are queued and gone once none is, and never
/// left broken by a process killed during the save.</summary>
public sealed class EventSaveTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "orvex-events-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_pause_saves_queued_then_in_flight_events_before_the_SDK_pauses_and_the_next_answer_removes_the_file()
    {
        await using var server = await EventServer.StartAsync();
        using var game = new TelemetryGame(properties: server.Properties);
        _ = AdjustService.Instance;
        game.Events.Init();
        game.Events.trackEvent("C", aFlag: EventService.TRACK_SS);
        var gate = server.Hold();
        game.Events.UpdataEvents(true);
        game.Events.trackEvent("A", aFlag: EventService.TRACK_SS);
        game.Events.trackEvent("B", aFlag: EventService.TRACK_SS);

        game.Engine.Headless!.SimulatePause(true);
        game.Engine.Step();

        Assert.Equal(new[] { "A", "B", "C" }, SavedNames(game.SaveFile));
        var lines = game.LogLinesWith("");
        var saved = Array.FindIndex(lines, l => l.Contains("保存事件: ", StringComparison.Ordinal));
        var paused = Array.FindIndex(lines, l => l.Contains("attribution.pause", StringComparison.Ordinal));
        Assert.InRange(saved, 0, paused - 1);
        Assert.True(Sdks.Attribution.AttributionSdk.IsPaused);
        // Nothing left the queue or the batch.
        Assert.Equal(2, game.Queued.Length);
        Assert.Single(game.InFlight!);

        File.Delete(game.SaveFile);
        game.Engine.Headless.SimulatePause(false);
        game.Engine.Step();
        Assert.False(File.Exists(game.SaveFile));
        Assert.False(Sdks.Attribution.AttributionSdk.IsPaused);

        game.Events.SaveEvents();
        gate.SetResult();
        game.RunUntil(() => game.InFlight is null, "the answer");
        // The delivered batch leaves the file; the events still queued stay in it.
        Assert.Equal(new[] { "A", "B" }, SavedNames(game.SaveFile));

        game.Events.UpdataEvents(true);
        game.RunUntil(() => game.InFlight is null && game.Queued.Length == 0, "the last answer");
        Assert.False(File.Exists(game.SaveFile));
    }

    [Fact]
    public void A_save_that_fails_at_a_pause_is_logged_keeps_the_events_and_still_pauses_the_SDK()
    {
        using var game = new TelemetryGame();
        _ = AdjustService.Instance;
        game.Events.trackEvent("A", aFlag: EventService.TRACK_SS);
        Directory.CreateDirectory(game.SaveFile);

        game.Engine.Headless!.SimulatePause(true);
        game.Engine.Step();

        Assert.True(Sdks.Attribution.AttributionSdk.IsPaused);
        Assert.NotEmpty(game.LogLinesWith("a folder of that name is there"));
        Assert.Single(game.Queued);
    }

    [MountFact]
    public async Task A_storage_folder_that_refuses_writes_is_told_once_until_a_save_works_again_and_stops_nothing()
    {
        await using var server = await EventServer.StartAsync();
        using var game = new TelemetryGame(properties: server.Properties);
        _ = AdjustService.Instance;
        var folder = Path.GetDirectoryName(game.SaveFile)!;
        const string earlier = "{\"events\":[]}";
        File.WriteAllText(game.SaveFile, earlier);
        game.Events.Init();
        string[] Refusals() => game.LogLinesWith("SIO ").Where(l => l.Contains("File[quz305_event.bytes] Error: ", StringComparison.Ordinal)).ToArray();
        void Upload()
        {
            game.Events.UpdataEvents(true);
            game.RunUntil(() => game.InFlight is null, "the upload's answer");
        }

        using (MountedFolder.ReadOnly(folder, folder))
        {
            game.Events.trackEvent("A", aFlag: EventService.TRACK_SS);
            game.Engine.Headless!.SimulatePause(true);
            game.Engine.Step();
            game.Engine.Headless.SimulatePause(false);
            game.Engine.Step();
            // Two failed answers rewrite the file, the delivered one removes it: each is refused.
            server.Then(503, "");
            Upload();
            server.Then(503, "");
            Upload();
            Upload();

            Assert.Equal(3, server.Uploads.Count);
            Assert.Empty(game.Queued);
            Assert.Contains("read-only", Assert.Single(Refusals()), StringComparison.OrdinalIgnoreCase);
            Assert.Empty(game.LogLinesWith("System.IO.IOException"));
            Assert.Equal(earlier, File.ReadAllText(game.SaveFile));
        }

        // Writable again: a save works, so the next refusal is told again.
        game.Events.trackEvent("B", aFlag: EventService.TRACK_SS);
        game.Events.SaveEvents();
        Assert.Equal(new[] { "B" }, SavedNames(game.SaveFile));
        using (MountedFolder.ReadOnly(folder, folder))
        {
            game.Events.trackEvent("C", aFlag: EventService.TRACK_SS);
            game.Events.SaveEvents();
            game.Events.SaveEvents();
        }
        Assert.Equal(2, Refusals().Length);
        Assert.Equal(new[] { "B" }, SavedNames(game.SaveFile));
    }

    [Fact]
    public void A_save_with_no_events_writes_nothing_and_leaves_an_earlier_file_as_it_was()
    {
        using var game = new TelemetryGame();
        game.Events.SaveEvents();
        Assert.False(File.Exists(game.SaveFile));

        File.WriteAllText(game.SaveFile, "earlier");
        game.Events.SaveEvents();
        Assert.Equal("earlier", File.ReadAllText(game.SaveFile));
    }

    [Fact]
    public void Events_saved_at_a_pause_are_queued_again_at_the_next_start_behind_those_tracked_before_Init()
    {
        string[] savedUids;
        using (var first = new TelemetryGame(dataDir: _dataDir, clockSeconds: 5000))
        {
            first.Events.InitEnv("s-1", "p-1");
            first.Events.trackEvent("A", aArgs: new() { ["type"] = "shop", ["item"] = "gem" }, aFlag: EventService.TRACK_SS);
            first.Events.trackEvent("B", aFlag: EventService.TRACK_SS);
            first.Events.SaveEvents();
            savedUids = first.Queued!;
            // The run ends here without an answer, as a process killed in the background does.
        }

        using var next = new TelemetryGame(dataDir: _dataDir, clockSeconds: 9000);
        var record = CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize());
        next.Events.trackLauncherEvent("init_framework", 10);
        next.Events.Init();

        var queue = next.Events.event_cache!.events;
        Assert.Equal(new[] { "init_framework", "A", "B" }, queue.Select(e => e.name));
        Assert.Equal(savedUids, queue.Skip(1).Select(e => e.uid));
        Assert.Equal(("s-1", "p-1", 5000L), (queue[1].sid, queue[1].pid, queue[1].timestamp));
        Assert.Equal(new Dictionary<string, string> { ["type"] = "shop", ["item"] = "gem" }, queue[1].args);
        Assert.Equal(record, CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize()));
        Assert.NotEmpty(next.LogLinesWith("读取事件: "));
        // The file stays until an upload is answered, and a second Init does not queue its events twice.
        Assert.True(File.Exists(next.SaveFile));
        next.Events.Init();
        Assert.Equal(3, next.Events.event_cache.events.Count);
    }

    [Fact]
    public async Task Events_in_flight_when_a_paused_run_is_killed_go_out_again_at_the_next_start_and_are_stored_once()
    {
        await using var server = await GameServer.StartAsync();
        using (var first = new TelemetryGame(dataDir: _dataDir, properties: server.Properties))
        {
            _ = AdjustService.Instance;
            first.Events.Init();
            first.Events.trackEvent("A", aFlag: EventService.TRACK_SS);
            first.Events.trackEvent("B", aFlag: EventService.TRACK_SS);
            // The server stores the batch but its answer never arrives.
            server.Host.Faults.Set(DevServerRoute.EventPush, Fault.StalledBody(times: 1));
            first.Events.UpdataEvents(true);
            first.RunUntil(() => server.Host.Events.ReadEvents().Count == 2, "the server to store the batch");
            first.Events.trackEvent("C", aFlag: EventService.TRACK_SS);
            first.Engine.Headless!.SimulatePause(true);
            first.Engine.Step();
            Assert.NotNull(first.InFlight);
            // The run is killed in the background here.
        }

        using var next = new TelemetryGame(dataDir: _dataDir, properties: server.Properties);
        next.Events.Init();
        Assert.Equal(new[] { "C", "A", "B" }, next.Events.event_cache!.events.Select(e => e.name));
        next.Events.UpdataEvents(true);
        next.RunUntil(() => next.InFlight is null, "the upload of the saved events");

        Assert.Equal(new[] { "A", "B", "C" }, server.Host.Events.ReadEvents().Select(e => e.Name));
        Assert.Equal((3, 1), (server.Host.Events.ReadUploads()[^1].EventCount, server.Host.Events.ReadUploads()[^1].StoredCount));
        Assert.False(File.Exists(next.SaveFile));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"events\":[{\"uid\":\"1.0\",\"name\":\"a\",\"timestamp\":1},{\"name\":\"no uid\",\"timestamp\":2}]}")]
    [InlineData("{\"events\":[{\"uid\":\"1.0\",\"name\":\"a\",\"timestamp\":\"later\"}]}")]
    public void A_damaged_save_file_is_logged_queues_none_of_its_events_and_stays(string content)
    {
        using var game = new TelemetryGame();
        File.WriteAllText(game.SaveFile, content);
        game.Events.trackEvent("L", aFlag: EventService.TRACK_SS);

        game.Events.Init();

        Assert.Equal(new[] { "L" }, game.Events.event_cache!.events.Select(e => e.name));
        Assert.Single(game.LogLinesWith("SIO loadFile[quz305_event.bytes] Error: "));
        Assert.Equal(content, File.ReadAllText(game.SaveFile));
    }

    [Fact]
    public void A_process_killed_while_it_saves_leaves_a_whole_save_file_that_the_next_start_reads()
    {
        Directory.CreateDirectory(_dataDir);
        var seen = new HashSet<int>();
        foreach (var delayMs in new[] { 0, 40, 150 })
        {
            var ready = Path.Combine(_dataDir, SaveLoopChild.ReadyFile);
            File.Delete(ready);
            using var child = SaveLoopChild.Start(_dataDir);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(ready))
            {
                if (child.HasExited) Assert.Fail("the saving process ended: " + child.StandardError.ReadToEnd());
                Assert.True(DateTime.UtcNow < deadline, "the saving process never saved");
                Thread.Sleep(5);
            }
            // Saves follow one another without pause, so the kill lands in one of them or between two.
            Thread.Sleep(delayMs);
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            using var next = new TelemetryGame(dataDir: _dataDir);
            next.Events.Init();
            var events = next.Events.event_cache!.events;
            var generation = int.Parse(events[0].args["generation"]);
            Assert.Equal(SaveLoopChild.EventsOf(generation), events.Count);
            Assert.Equal(Enumerable.Range(0, events.Count).Select(i => $"{generation}.{i}"), events.Select(e => e.uid));
            Assert.Empty(next.LogLinesWith("SIO loadFile["));
            seen.Add(generation);
        }
        Assert.NotEmpty(seen);
    }

    private static string[] SavedNames(string path)
    {
        using var saved = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(new[] { "common_info", "events" }, saved.RootElement.EnumerateObject().Select(p => p.Name));
        return saved.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray();
    }
}
