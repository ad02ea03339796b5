using System.Diagnostics;
using Orvex.Testing;

namespace EngineCore.Tests;

/// <summary>The preference store while another process holds <c>BEGIN EXCLUSIVE</c> on its file: no call waits for
/// the lock, the run's values are kept in memory and written once it is free, and the end of the run waits for it only
/// a few seconds before one line names what was not kept.</summary>
public sealed class LockedStoreTests : IDisposable
{
    private const string SavedId = "0123456789abcdef0123456789abcdef";

    // Far below the 30 s that SQLite's busy wait once held each call for.
    private static readonly TimeSpan NoWait = TimeSpan.FromSeconds(2);

    private readonly ScratchFolder _folder = new();

    private string StorePath => _folder.File(Preferences.FileName);

    public void Dispose()
    {
        Preferences.Close();
        _folder.Dispose();
    }

    [ForeignLockFact]
    public void A_locked_store_keeps_the_runs_values_readable_and_writes_them_once_it_is_free()
    {
        SaveId();
        using var held = ForeignLock.Hold(StorePath);
        using var log = new LogCapture();

        var calls = Stopwatch.StartNew();
        Preferences.Open(_folder.Path);
        Preferences.SetInt("during", 7);
        Preferences.SetString("LangSaveFile", "de");
        Preferences.DeleteKey("framerowk.client_mark");
        Preferences.Save();
        Preferences.Pump();
        Assert.True(calls.Elapsed < NoWait, $"the calls took {calls.Elapsed}");

        Assert.Equal(SavedId, Preferences.GetString("framerowk.unique_id"));
        Assert.Equal(7, Preferences.GetInt("during"));
        Assert.Equal("de", Preferences.GetString("LangSaveFile"));
        Assert.False(Preferences.HasKey("framerowk.client_mark"));
        Assert.False(StoreFile.Rows(StorePath).ContainsKey("during"));
        var locked = Assert.Single(log.Lines(), l => l.Contains("locked by another process"));
        Assert.Contains(StorePath, locked);

        held.Release();
        Assert.True(StoreFile.PumpUntilStored(StorePath, "during"));

        var rows = StoreFile.Rows(StorePath);
        Assert.Equal("de", rows["LangSaveFile"]);
        Assert.False(rows.ContainsKey("framerowk.client_mark"));
        Assert.Single(log.Lines(), l => l.Contains("locked by another process"));
        Assert.Single(log.Lines(), l => l.Contains($"Preferences store {StorePath} is free again"));
        Assert.DoesNotContain(log.Lines(), l => l.Contains("[ERROR]"));
    }

    [ForeignLockFact]
    public void A_fresh_store_another_process_holds_starts_in_memory_and_is_made_once_it_is_free()
    {
        using var held = ForeignLock.Hold(StorePath);
        using var log = new LogCapture();

        var calls = Stopwatch.StartNew();
        Preferences.Open(_folder.Path);
        Preferences.SetString("framerowk.unique_id", SavedId);
        Assert.True(calls.Elapsed < NoWait, $"the calls took {calls.Elapsed}");
        Assert.Equal(SavedId, Preferences.GetString("framerowk.unique_id"));
        Assert.Single(log.Lines(), l => l.Contains("locked by another process"));

        held.Release();
        Assert.True(StoreFile.PumpUntilStored(StorePath, "framerowk.unique_id"));
        Preferences.Close();
        Preferences.Open(_folder.Path);
        Assert.Equal(SavedId, Preferences.GetString("framerowk.unique_id"));
        Assert.DoesNotContain(log.Lines(), l => l.Contains("[ERROR]"));
    }

    [ForeignLockFact]
    public void Values_set_from_several_threads_while_the_lock_comes_and_goes_all_reach_the_file()
    {
        SaveId();
        Preferences.Open(_folder.Path);
        var held = ForeignLock.Hold(StorePath);
        using var halfway = new CountdownEvent(4);
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
            {
                Preferences.SetInt($"t{t}.{i}", i);
                if (i == 100) halfway.Signal();
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The lock goes while the threads write, and the main thread's pump tries the file again meanwhile.
        halfway.Wait();
        held.Release();
        held.Dispose();
        while (threads.Any(t => t.IsAlive)) Preferences.Pump();
        threads.ForEach(t => t.Join());
        Assert.True(StoreFile.PumpUntilStored(StorePath, "t3.199") && StoreFile.PumpUntilStored(StorePath, "t0.199"));
        Preferences.Close();

        var rows = StoreFile.Rows(StorePath);
        for (var t = 0; t < 4; t++)
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal((long)i, rows[$"t{t}.{i}"]);
        }
    }

    // Two games on one data folder: the neighbour's commits hold the lock for moments, which the run's writes either wait
    // out or keep for the next attempt; neither side loses a value.
    [Fact]
    public void A_neighbour_writing_the_same_file_all_the_while_loses_none_of_the_runs_values()
    {
        SaveId();
        Preferences.Open(_folder.Path);
        using var stop = new ManualResetEventSlim();
        var neighbourWrites = 0;
        var neighbour = new Thread(() =>
        {
            using var store = PreferenceStore.Open(StorePath, new Dictionary<string, PreferenceValue>());
            for (; !stop.IsSet; neighbourWrites++) store.Upsert($"neighbour.{neighbourWrites}", PreferenceKind.Int, neighbourWrites);
        });
        neighbour.Start();
        for (var i = 0; i < 300; i++)
        {
            Preferences.SetInt($"run.{i}", i);
            if (i % 50 == 0) Preferences.Save();
            Preferences.Pump();
        }
        stop.Set();
        neighbour.Join();
        Assert.True(StoreFile.PumpUntilStored(StorePath, "run.299"));
        Preferences.Close();

        var rows = StoreFile.Rows(StorePath);
        Assert.All(Enumerable.Range(0, 300), i => Assert.Equal((long)i, rows[$"run.{i}"]));
        Assert.All(Enumerable.Range(0, neighbourWrites), i => Assert.Equal((long)i, rows[$"neighbour.{i}"]));
    }

    public static TheoryData<int?> ReleasedDuringTheEnd => new() { null, 500 };

    [ForeignLockTheory]
    [MemberData(nameof(ReleasedDuringTheEnd))]
    public void The_end_of_the_run_waits_a_few_seconds_for_a_lock_then_names_in_one_line_what_was_not_kept(int? releasedAfterMilliseconds)
    {
        SaveId();
        using var held = ForeignLock.Hold(StorePath);
        using var log = new LogCapture();
        Preferences.Open(_folder.Path);
        Preferences.SetInt("during", 7);
        Preferences.SetString("LangSaveFile", "de");
        Preferences.DeleteKey("framerowk.unique_id");
        using var release = releasedAfterMilliseconds is { } after ? new Timer(_ => held.Release(), null, after, Timeout.Infinite) : null;

        var close = Stopwatch.StartNew();
        Preferences.Close();
        close.Stop();
        held.Release();

        // A few seconds at most, never SQLite's 30 s wait.
        Assert.True(close.Elapsed < TimeSpan.FromSeconds(PreferenceWriter.CloseWaitMilliseconds / 1000 + 2), $"closing took {close.Elapsed}");
        var rows = StoreFile.Rows(StorePath);
        if (releasedAfterMilliseconds is null)
        {
            var line = Assert.Single(log.Lines(), l => l.Contains("[ERROR]"));
            Assert.Contains($"Preferences store {StorePath} is still locked by another process", line);
            Assert.Contains("these changes of this run were not kept: set 'LangSaveFile', set 'during', removed 'framerowk.unique_id'", line);
            Assert.Equal(SavedId, rows["framerowk.unique_id"]);
            Assert.False(rows.ContainsKey("during"));
        }
        else
        {
            Assert.DoesNotContain(log.Lines(), l => l.Contains("[ERROR]"));
            Assert.Equal(7L, rows["during"]);
            Assert.False(rows.ContainsKey("framerowk.unique_id"));
        }
    }

    private void SaveId()
    {
        Preferences.Open(_folder.Path);
        Preferences.SetString("framerowk.unique_id", SavedId);
        Preferences.SetString("framerowk.client_mark", "abcdefgh");
        Preferences.Close();
    }
}
