using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Support;
using Microsoft.Data.Sqlite;
using Orvex.Testing;

namespace EndToEnd.Tests;

/// <summary>The game on a good data folder whose preferences store another process holds with <c>BEGIN EXCLUSIVE</c>:
/// it starts and plays on, a value set meanwhile reads back and is written once the lock goes, and a quit with a value
/// still held back ends in seconds with one line naming it.</summary>
public sealed partial class LockedPreferencesTests
{
    // Far below the 30 s that SQLite's busy wait once held the start, a set and the quit for.
    private static readonly TimeSpan Seconds = TimeSpan.FromSeconds(15);

    private static readonly string[] AcceptAndPlay =
        ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait page model=updating", "wait text Taps: 0", "quit"];

    // Sets a value, then counts 30 frames' real time and shows "frames done" for the UI script to wait for.
    private const string SetAndCountFrames = """
        io.stdout:setvbuf('line')
        local Time = CS.EngineCore.Time
        local preferences = CS.AppKit.AppPreferences.Global
        local before = Time.RealtimeSinceStartup
        preferences:SetInt("during", 7)
        preferences:Save()
        print(string.format("probe: the set took %.3f s and reads %d", Time.RealtimeSinceStartup - before, preferences:GetInt("during", 0)))
        async(function()
            local first, last, longest = Time.FrameCount, Time.RealtimeSinceStartup, 0
            while Time.FrameCount < first + 30 do
                coroutine.yield()
                longest = math.max(longest, Time.RealtimeSinceStartup - last)
                last = Time.RealtimeSinceStartup
            end
            print(string.format("probe: 30 more frames, the longest %.3f s", longest))
            CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score").Text = "frames done"
        end)
        """;

    [ForeignLockFact]
    public async Task A_game_on_a_locked_store_starts_plays_on_and_ends_in_seconds_naming_the_value_not_kept()
    {
        await using var world = await GoodFolder();
        var store = StorePath(world);
        using var held = ForeignLock.Hold(store);
        var chunk = world.WriteFile("set.lua", SetAndCountFrames);

        var clock = Stopwatch.StartNew();
        using var game = GameProcess.Start(world.PlayArgs(["wait text Taps: 0", "lua " + chunk, "wait text frames done", "quit"]));
        Assert.True(game.WaitForLine("Engine started", Seconds), game.Output);
        Assert.True(game.WaitForLine("probe: 30 more frames", TimeSpan.FromMinutes(2)), game.Output);
        var framesDone = clock.Elapsed;
        Assert.True(game.WaitForExit(Seconds) == 0, game.Output);
        var quit = clock.Elapsed - framesDone;

        var output = game.Output;
        var set = SetProbe().Match(output);
        Assert.True(set.Success, output);
        Assert.True(double.Parse(set.Groups["took"].Value, CultureInfo.InvariantCulture) < 1, output);
        Assert.Equal("7", set.Groups["reads"].Value);
        Assert.True(double.Parse(FramesProbe().Match(output).Groups["longest"].Value, CultureInfo.InvariantCulture) < 1, output);
        Assert.True(quit < TimeSpan.FromSeconds(10), $"the quit took {quit}\n{output}");
        Assert.Single(output.Split('\n'), l => l.Contains($"Preferences store {store} is locked by another process"));
        var notKept = Assert.Single(output.Split('\n'), l => l.Contains("were not kept"));
        Assert.Contains($"Preferences store {store} is still locked by another process", notKept);
        Assert.Contains("set 'during'", notKept);
        held.Release();
        Assert.Null(StoredInt(store, "during"));
    }

    [ForeignLockFact]
    public async Task A_value_set_under_a_lock_is_written_within_the_run_once_the_lock_goes()
    {
        await using var world = await GoodFolder();
        var store = StorePath(world);
        var held = ForeignLock.Hold(store);
        var chunk = world.WriteFile("set.lua", SetAndCountFrames);
        var stop = Path.Combine(Path.GetDirectoryName(world.DataDir)!, "stop");
        // Plays on until the test makes the stop file, then shows "stopping".
        var untilStopped = world.WriteFile("until-stopped.lua", $$"""
            async(function()
                while true do
                    local f = io.open("{{stop}}")
                    if f then f:close() break end
                    coroutine.yield()
                end
                CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score").Text = "stopping"
            end)
            """);

        using var game = GameProcess.Start(world.PlayArgs(
            ["wait text Taps: 0", "lua " + chunk, "wait text frames done", "lua " + untilStopped, "wait text stopping", "quit"]));
        Assert.True(game.WaitForLine("probe: 30 more frames", TimeSpan.FromMinutes(2)), game.Output);
        held.Release();
        held.Dispose();
        Assert.True(game.WaitForLine($"Preferences store {store} is free again", Seconds), game.Output);
        Assert.Equal(7, StoredInt(store, "during"));
        File.WriteAllText(stop, "");
        Assert.True(game.WaitForExit(Seconds) == 0, game.Output);

        Assert.Single(game.Output.Split('\n'), l => l.Contains("is locked by another process"));
        Assert.DoesNotContain("were not kept", game.Output);
    }

    // A world whose data folder a first start filled: bundles downloaded, a store in WAL mode.
    private static async Task<GameWorld> GoodFolder()
    {
        var world = await GameWorld.StartAsync();
        try
        {
            var first = world.Play(AcceptAndPlay);
            Assert.True(first.ExitCode == 0, first.Output);
            return world;
        }
        catch
        {
            await world.DisposeAsync();
            throw;
        }
    }

    private static string StorePath(GameWorld world) => Path.Combine(world.DataDir, "preferences.db");

    // The stored int, read as another program would; null when the key is absent.
    private static int? StoredInt(string store, string key)
    {
        using var connection = new SqliteConnection($"Data Source={store};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() is long value ? (int)value : null;
    }

    [GeneratedRegex(@"probe: the set took (?<took>[0-9.]+) s and reads (?<reads>-?\d+)")]
    private static partial Regex SetProbe();

    [GeneratedRegex(@"probe: 30 more frames, the longest (?<longest>[0-9.]+) s")]
    private static partial Regex FramesProbe();
}
