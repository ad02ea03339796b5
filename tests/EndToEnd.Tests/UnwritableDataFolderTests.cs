using EndToEnd.Tests.Support;
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>The game on a data folder it cannot write: it starts, keeps this run's settings in memory, and one line
/// says where and why; nothing in the folder is taken for damage.</summary>
public sealed class UnwritableDataFolderTests
{
    private const string NotKept = "will not be kept";

    private static readonly string[] AcceptAndPlay =
    [
        "wait page state=soft",
        "click UpdatePrompt/btn_confirm",
        "wait page model=updating",
        "wait text Taps: 0",
        "quit",
    ];

    public static TheoryData<string> GoodFolders => new()
    {
        "read-only",
        "full",
        "a folder where preferences.db should be",
    };

    [MountTheory]
    [MemberData(nameof(GoodFolders))]
    public async Task A_good_folder_that_cannot_be_written_still_reaches_the_game_with_one_line(string what)
    {
        await using var world = await GameWorld.StartAsync();
        var beside = Path.GetDirectoryName(world.DataDir)!;
        using var disk = what == "full" ? MountedFolder.Tmpfs(Path.Combine(beside, "disk"), 16 * 1024 * 1024) : null;
        var good = disk?.Path ?? world.DataDir;
        var first = world.Play(AcceptAndPlay, "--data-dir", good);
        Assert.True(first.ExitCode == 0, first.Output);
        var uniqueId = SavedUniqueId(good);

        using var readOnly = what == "read-only" ? MountedFolder.ReadOnly(good, Path.Combine(beside, "read-only")) : null;
        var folder = readOnly?.Path ?? good;
        string expected;
        switch (what)
        {
            case "read-only":
                expected = $"cannot write the data folder {folder}: read-only file system";
                break;
            case "full":
                disk!.FillLeaving(0);
                expected = $"cannot write the data folder {folder}: no space left on device";
                break;
            default:
                foreach (var file in Directory.GetFiles(folder, "preferences.db*")) File.Delete(file);
                Directory.CreateDirectory(Path.Combine(folder, "preferences.db"));
                expected = $"cannot open the preferences store {Path.Combine(folder, "preferences.db")}: a folder stands in its place";
                break;
        }
        var started = GameStarts(world);

        // A pause saves the events; where that cannot be written, one line says so and the game goes on.
        var run = world.Play(["wait text Taps: 0", "pause"], () => GameStarts(world) > started, "--data-dir", folder);

        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains(NotKept));
        Assert.Contains(expected, line);
        Assert.DoesNotContain("IOException", run.Output);
        var saves = run.Output.Split('\n').Count(l => l.Contains("SIO saveFile[quz305_event.bytes] Error: "));
        Assert.Equal(what == "a folder where preferences.db should be" ? 0 : 1, saves);
        Assert.Empty(Directory.GetFileSystemEntries(folder, "*.damaged-*"));
        var game = world.Server.Events.ReadEvents().Last(e => e.Name == "sample_game_start");
        if (what == "a folder where preferences.db should be")
        {
            Assert.True(Directory.Exists(Path.Combine(folder, "preferences.db")));
            Assert.NotEqual(uniqueId, game.UniqueId);
        }
        else
        {
            // The saved settings are read even though nothing can be written: the install keeps its identity.
            Assert.Equal(uniqueId, game.UniqueId);
        }
    }

    [MountFact]
    public async Task A_first_start_on_a_nearly_full_disk_reaches_the_update_prompt_and_tells_the_failed_write_once()
    {
        await using var world = await GameWorld.StartAsync();
        using var disk = MountedFolder.Tmpfs(Path.Combine(Path.GetDirectoryName(world.DataDir)!, "disk"), 256 * 1024);
        disk.FillLeaving(32 * 1024);

        var run = world.Play(["wait page state=soft", "quit"], "--data-dir", disk.Path);

        Assert.True(run.ExitCode == 0, run.Output);
        var line = Assert.Single(run.Output.Split('\n'), l => l.Contains(NotKept));
        Assert.Contains($"cannot write the data folder {disk.Path}: no space left on device", line);
        Assert.Single(world.Server.Journal.Of(Orvex.DevServer.DevServerRoute.UpdateCheck));
    }

    [MountFact]
    public async Task The_embedded_server_keeps_its_events_in_memory_on_a_read_only_folder()
    {
        await using var world = await GameWorld.StartAsync();
        var accept = world.WriteFile("accept.txt", string.Join('\n', AcceptAndPlay));
        var play = world.WriteFile("play.txt", "wait text Taps: 0\nquit\n");
        var first = GameRun.Start(["--data-dir", world.DataDir, "--ui-script", accept]);
        Assert.True(first.ExitCode == 0, first.Output);
        using var readOnly = MountedFolder.ReadOnly(world.DataDir, Path.Combine(Path.GetDirectoryName(world.DataDir)!, "read-only"));

        var run = GameRun.Start(["--data-dir", readOnly.Path, "--ui-script", play]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains($"cannot keep the development server's events in {Path.Combine(readOnly.Path, "devserver", "events.db")}", run.Output);
        Assert.Contains("it keeps the events of this run in memory", run.Output);
    }

    [MountFact]
    public async Task A_data_folder_that_cannot_be_made_ends_the_start_with_one_line_and_code_1()
    {
        await using var world = await GameWorld.StartAsync();
        using var readOnly = MountedFolder.ReadOnly(world.DataDir, Path.Combine(Path.GetDirectoryName(world.DataDir)!, "read-only"));
        var folder = Path.Combine(readOnly.Path, "game");

        var run = world.Play(["wait page state=soft", "quit"], "--data-dir", folder);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal($"The game cannot start: cannot make the data folder {folder}: read-only file system", run.Output.Trim());
    }

    private static int GameStarts(GameWorld world) => world.Server.Events.ReadEvents().Count(e => e.Name == "sample_game_start");

    private static string SavedUniqueId(string folder)
    {
        // Immutable: read without leaving the log's shared index beside the file, which would change what the game finds.
        using var connection = new SqliteConnection($"Data Source=file:{Path.Combine(folder, "preferences.db")}?immutable=1;Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = 'framerowk.unique_id';";
        return Assert.IsType<string>(command.ExecuteScalar());
    }
}
