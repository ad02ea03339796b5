using Microsoft.Data.Sqlite;

namespace EngineCore.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public PreferencesTests() => Preferences.Open(_folder.Path);

    public void Dispose()
    {
        Preferences.Close();
        _folder.Dispose();
    }

    private void Restart()
    {
        Preferences.Close();
        Preferences.Open(_folder.Path);
    }

    [Fact]
    public void Values_and_their_types_survive_a_restart()
    {
        Preferences.SetString("framerowk.unique_id", "0123abcd");
        Preferences.SetString("", "empty key");
        Preferences.SetString("x'); DROP TABLE preferences; --", "quoted ' \" key");
        Preferences.SetString("ünï", "文字 ✓");
        Preferences.SetInt("tester", 1);
        Preferences.SetInt("min", int.MinValue);
        Preferences.SetFloat("volume", 0.1f);
        Preferences.SetFloat("far", float.PositiveInfinity);
        Preferences.SetFloat("tiny", float.Epsilon);

        Restart();

        Assert.Equal("0123abcd", Preferences.GetString("framerowk.unique_id"));
        Assert.Equal("empty key", Preferences.GetString(""));
        Assert.Equal("quoted ' \" key", Preferences.GetString("x'); DROP TABLE preferences; --"));
        Assert.Equal("文字 ✓", Preferences.GetString("ünï"));
        Assert.Equal(1, Preferences.GetInt("tester"));
        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("far"));
        Assert.Equal(float.Epsilon, Preferences.GetFloat("tiny"));
    }

    [Fact]
    public void A_value_is_in_the_file_once_set_without_save_or_close()
    {
        Preferences.SetString("curr_version", "42");
        Preferences.SetInt("tester_select_env", 3);

        // What a killed process leaves behind: the database and its write-ahead log, as they are now.
        using var crashed = new ScratchFolder();
        foreach (var suffix in new[] { "", "-wal" })
        {
            var file = _folder.File(Preferences.FileName + suffix);
            if (File.Exists(file))
            {
                using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var copy = File.Create(crashed.File(Preferences.FileName + suffix));
                source.CopyTo(copy);
            }
        }
        Preferences.Open(crashed.Path);

        Assert.Equal("42", Preferences.GetString("curr_version"));
        Assert.Equal(3, Preferences.GetInt("tester_select_env"));
    }

    [Fact]
    public void A_key_holds_one_type_and_other_types_read_as_the_default()
    {
        Preferences.SetInt("k", 5);
        Assert.Equal("dflt", Preferences.GetString("k", "dflt"));
        Assert.Equal(1.5f, Preferences.GetFloat("k", 1.5f));
        Assert.Equal(5, Preferences.GetInt("k"));

        Preferences.SetString("k", "now text");
        Restart();
        Assert.Equal(7, Preferences.GetInt("k", 7));
        Assert.Equal("now text", Preferences.GetString("k"));
        Assert.True(Preferences.HasKey("k"));

        Assert.Equal("", Preferences.GetString("absent"));
        Assert.Equal(0, Preferences.GetInt("absent"));
        Assert.Equal(0f, Preferences.GetFloat("absent"));
        Assert.False(Preferences.HasKey("absent"));
    }

    [Fact]
    public void Deleted_keys_stay_deleted_after_a_restart()
    {
        Preferences.SetString("a", "1");
        Preferences.SetString("b", "2");
        Preferences.DeleteKey("a");
        Preferences.DeleteKey("never set");
        Restart();
        Assert.False(Preferences.HasKey("a"));
        Assert.Equal("2", Preferences.GetString("b"));

        Preferences.DeleteAll();
        Preferences.Save();
        Restart();
        Assert.False(Preferences.HasKey("b"));
    }

    [Fact]
    public void Bad_arguments_and_use_while_closed_are_refused_clearly()
    {
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString(null!, "v"));
        Assert.Throws<ArgumentNullException>(() => Preferences.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => Preferences.GetInt(null!));
        Assert.Throws<ArgumentException>(() => Preferences.SetFloat("k", float.NaN));
        Assert.False(Preferences.HasKey("k"));

        Preferences.Close();
        var error = Assert.Throws<InvalidOperationException>(() => Preferences.GetString("k"));
        Assert.Contains("Preferences.Open", error.Message);
        Assert.Throws<InvalidOperationException>(() => Preferences.SetInt("k", 1));
        Assert.Throws<InvalidOperationException>(() => Preferences.Save());
    }

    public static TheoryData<string, Action<string>> DamagedStores => new()
    {
        { "garbage bytes", path => File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11))]) },
        { "another program's database", path => WithConnection(path, "CREATE TABLE settings (name TEXT, v BLOB);") },
        { "our table in another form", path => WithConnection(path,
            "CREATE TABLE preferences (key TEXT, kind INTEGER, value); PRAGMA user_version = 1;") },
        { "a newer schema version", path => WithConnection(path, "CREATE TABLE t (x); PRAGMA user_version = 9;") },
        { "a store cut in half", path => CutInHalf(path) },
    };

    private static void CutInHalf(string path)
    {
        Preferences.Open(Path.GetDirectoryName(path)!);
        for (var i = 0; i < 2000; i++) Preferences.SetString($"key {i}", new string((char)('a' + i % 26), 100));
        Preferences.Close();
        using var file = new FileStream(path, FileMode.Open);
        file.SetLength(file.Length / 2);
    }

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_reported_moved_aside_and_replaced(string what, Action<string> damage)
    {
        Preferences.Close();
        var path = _folder.File(Preferences.FileName);
        File.Delete(path);
        damage(path);
        var original = File.ReadAllBytes(path);

        using (var log = new LogCapture())
        {
            Preferences.Open(_folder.Path);
            var error = Assert.Single(log.Lines(), l => l.Contains("[ERROR]"));
            Assert.Contains(path, error);
            Assert.Contains("damaged", error);
        }

        var moved = Assert.Single(Directory.GetFiles(_folder.Path, Preferences.FileName + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{8}T\d{9}Z$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.False(Preferences.HasKey("anything"), what);

        Preferences.SetString("fresh", "yes");
        Restart();
        Assert.Equal("yes", Preferences.GetString("fresh"));
    }

    [Fact]
    public void Writes_from_several_threads_all_reach_the_file()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                Preferences.SetInt($"t{t}.{i}", i);
                Assert.Equal(i, Preferences.GetInt($"t{t}.{i}", -1));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Restart();
        for (var t = 0; t < 4; t++)
        for (var i = 0; i < 100; i++)
        {
            Assert.Equal(i, Preferences.GetInt($"t{t}.{i}", -1));
        }
    }

    private static void WithConnection(string path, string sql)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
