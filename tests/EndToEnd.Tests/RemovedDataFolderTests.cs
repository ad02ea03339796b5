using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The data folder removed (rm -rf) while the game runs: the preferences store makes it again with what the run
/// holds, says so once, and a value set after the removal is there at the next start.</summary>
public sealed class RemovedDataFolderTests
{
    private static readonly string[] AcceptAndPlay =
        ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait page model=updating", "wait text Taps: 0", "quit"];

    private const string SetAfter = """
        local preferences = CS.AppKit.AppPreferences.Global
        preferences:SetInt("after_removal", 5)
        preferences:Save()
        """;

    // Prints the install identity and the value set after the removal.
    private const string Check = """
        local preferences = CS.AppKit.AppPreferences.Global
        print("probe: " .. preferences:GetString("framerowk.unique_id", "none") .. " " .. preferences:GetInt("after_removal", 0))
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_value_set_after_the_data_folder_was_removed_is_there_at_the_next_start(bool restart)
    {
        await using var world = await GameWorld.StartAsync();
        var first = world.Play(AcceptAndPlay);
        Assert.True(first.ExitCode == 0, first.Output);
        var uniqueId = SavedUniqueId(Path.Combine(world.DataDir, "preferences.db"));
        var remove = world.WriteFile("remove.lua", $$"""
            os.execute("rm -rf '{{world.DataDir}}'")
            if {{(restart ? "true" : "false")}} then
                -- The next "wait text Taps: 0" must only match the game the restart brings back.
                CS.UiKit.GRoot.Instance:GetChild("TapGame"):GetChild("text_score").Text = "old game"
                CS.Orvex.Framework.FrameworkEnvironment.Environment:Restart()
            end
            """);
        var setAfter = world.WriteFile("set-after.lua", SetAfter);
        // After a restart the bundles are gone with the folder: the update prompt comes again.
        string[] again = restart ? ["wait page state=soft", "click UpdatePrompt/btn_confirm", "wait text Taps: 0"] : [];

        var run = world.Play(["wait text Taps: 0", "lua " + remove, .. again, "lua " + setAfter, "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        var store = Path.Combine(world.DataDir, "preferences.db");
        var warning = Assert.Single(run.Output.Split('\n'), l => l.Contains("Preferences store") && l.Contains("removed while the game ran"));
        Assert.Contains($"Preferences store {store} was removed while the game ran; it is made again with the", warning);
        var next = GameRun.Start(["--data-dir", world.DataDir, "--lua", world.WriteFile("check.lua", Check)]);
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Contains($"probe: {uniqueId} 5", next.Output);
    }

    private static string SavedUniqueId(string store)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM preferences WHERE key = 'framerowk.unique_id';";
        return Assert.IsType<string>(command.ExecuteScalar());
    }
}
