namespace EngineCore.Tests;

/// <summary>The data folder removed (rm -rf) while the store has its file open: the store notices, makes the folder
/// and a new file again with every value the run holds, and says so once.</summary>
public sealed class RemovedStoreTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    private string Data => _folder.File("data");

    private string StorePath => Path.Combine(Data, Preferences.FileName);

    public void Dispose()
    {
        Preferences.Close();
        _folder.Dispose();
    }

    public static TheoryData<string> Noticed => new() { "the next set", "the next save", "the engine's pump" };

    [Theory]
    [MemberData(nameof(Noticed))]
    public void A_store_removed_with_its_folder_is_made_again_with_every_value_and_one_warning(string by)
    {
        Preferences.Open(Data);
        Preferences.SetString("framerowk.unique_id", "0123abcd");
        Preferences.SetFloat("volume", 0.5f);
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        using var log = new LogCapture();

        Directory.Delete(Data, recursive: true);
        switch (by)
        {
            case "the next set":
                Preferences.SetInt("after", 2);
                break;
            case "the next save":
                Preferences.Save();
                break;
            default:
                Assert.True(StoreFile.PumpUntilStored(StorePath, "framerowk.unique_id"));
                break;
        }

        var rows = StoreFile.Rows(StorePath);
        Assert.Equal("0123abcd", rows["framerowk.unique_id"]);
        Assert.Equal(0.5, rows["volume"]);
        Assert.False(rows.ContainsKey("gone"));
        var warning = Assert.Single(log.Lines(), l => l.Contains("removed while the game ran"));
        Assert.Contains($"Preferences store {StorePath} was removed while the game ran; it is made again with the", warning);
        Assert.DoesNotContain(log.Lines(), l => l.Contains("[ERROR]"));

        Preferences.SetInt("later", 3);
        Preferences.Save();
        Preferences.Close();
        Preferences.Open(Data);
        Assert.Equal("0123abcd", Preferences.GetString("framerowk.unique_id"));
        Assert.Equal(3, Preferences.GetInt("later"));
        Assert.Equal(by == "the next set" ? 2 : 0, Preferences.GetInt("after"));
        Assert.Single(log.Lines(), l => l.Contains("removed while the game ran"));
    }

    // A second game on the folder made the store again first: the file at the path is another one, so the writes go
    // there, over what it holds, and the run reads what the other game wrote.
    [Fact]
    public void A_store_whose_file_another_game_made_again_writes_into_that_file()
    {
        Preferences.Open(Data);
        Preferences.SetString("framerowk.unique_id", "0123abcd");
        Directory.Move(Data, _folder.File("moved away"));
        Directory.CreateDirectory(Data);
        using (var other = PreferenceStore.Open(StorePath, new Dictionary<string, PreferenceValue>()))
        {
            other.Upsert("other game", PreferenceKind.Int, 1);
        }

        Preferences.SetInt("after", 2);

        var rows = StoreFile.Rows(StorePath);
        Assert.Equal("0123abcd", rows["framerowk.unique_id"]);
        Assert.Equal(2L, rows["after"]);
        Assert.Equal(1L, rows["other game"]);
        Assert.Equal(1, Preferences.GetInt("other game"));
    }
}
