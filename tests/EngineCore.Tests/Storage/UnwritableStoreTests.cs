using EndToEnd.Tests.Support;

namespace EngineCore.Tests;

/// <summary>The preference store on a data folder that takes no write: read-only, full, or a folder where the file
/// should be. The run goes on in memory with one line, and nothing in the folder is moved, deleted or written.</summary>
public sealed class UnwritableStoreTests : IDisposable
{
    private const string NotKept = "settings of this run will not be kept";
    private const string SavedId = "0123456789abcdef0123456789abcdef";

    private readonly ScratchFolder _folder = new();

    public void Dispose()
    {
        Preferences.Close();
        _folder.Dispose();
    }

    public static TheoryData<string> Folders => new()
    {
        "read-only",
        "read-only, left by a killed run",
        "full",
        "a folder where the store should be",
        "read-only, with a damaged store",
    };

    [MountTheory]
    [MemberData(nameof(Folders))]
    public void A_store_that_cannot_be_written_is_read_kept_in_memory_and_told_once(string what)
    {
        using var situation = Make(what);
        var before = Snapshot(situation.Folder);

        using (var log = new LogCapture())
        {
            Preferences.Open(situation.Folder);

            var line = Assert.Single(log.Lines(), l => l.Contains("[ERROR]"));
            Assert.Contains(situation.Line, line);
            Assert.Contains(NotKept, line);
            Assert.Equal(situation.KeepsSaved ? SavedId : "", Preferences.GetString("framerowk.unique_id"));

            Preferences.SetString("LangSaveFile", "de");
            Preferences.SetInt("tester", 1);
            Preferences.DeleteKey("framerowk.unique_id");
            Preferences.Save();
            Assert.Equal("de", Preferences.GetString("LangSaveFile"));
            Assert.Equal(1, Preferences.GetInt("tester"));
            Assert.False(Preferences.HasKey("framerowk.unique_id"));
            Preferences.Close();
            Assert.Single(log.Lines(), l => l.Contains("[ERROR]"));
        }

        // SQLite may leave its empty log and index beside the store after a refused open; all else is as it was.
        var after = Snapshot(situation.Folder);
        Assert.All(before, entry => Assert.Equal(entry, after.GetValueOrDefault(entry.Key) is { } hash ? new(entry.Key, hash) : default));
        Assert.All(after.Keys.Except(before.Keys), added => Assert.Contains(added, new[] { Preferences.FileName + "-wal", Preferences.FileName + "-shm" }));
        Assert.Empty(Directory.GetFiles(situation.Folder, "*.damaged-*"));
    }

    [MountFact]
    public void Writes_the_disk_refuses_are_told_once_and_the_run_keeps_them_in_memory()
    {
        using var disk = MountedFolder.Tmpfs(_folder.File("disk"), 1024 * 1024);
        Preferences.Open(disk.Path);
        Preferences.SetString("framerowk.unique_id", SavedId);
        var filler = disk.FillLeaving(0);

        using (var log = new LogCapture())
        {
            for (var i = 0; i < 50; i++) Preferences.SetString($"key {i}", new string((char)('a' + i % 26), 500));
            Preferences.DeleteKey("key 0");
            Preferences.Save();

            var line = Assert.Single(log.Lines(), l => l.Contains("[ERROR]"));
            Assert.Contains($"cannot write the data folder {disk.Path}: no space left on device", line);
            Assert.Contains("(writing preference 'key ", line);
            Assert.False(Preferences.HasKey("key 0"));
            Assert.Equal(new string('x', 500), Preferences.GetString("key 49"));
            Preferences.Close();
        }

        File.Delete(filler);
        Preferences.Open(disk.Path);
        Assert.Equal(SavedId, Preferences.GetString("framerowk.unique_id"));
        Assert.False(Preferences.HasKey("key 49"));
        Preferences.SetString("after", "space freed");
        Preferences.Close();
        Preferences.Open(disk.Path);
        Assert.Equal("space freed", Preferences.GetString("after"));
    }

    private sealed record Situation(string Folder, string Line, bool KeepsSaved, MountedFolder? Mount) : IDisposable
    {
        public void Dispose() => Mount?.Dispose();
    }

    private Situation Make(string what)
    {
        var data = _folder.File("data");
        var mountPoint = _folder.File("mounted");
        switch (what)
        {
            case "read-only":
                Save(data);
                return ReadOnly(data, mountPoint, keepsSaved: true);
            case "read-only, left by a killed run":
                // The rows are still in the write-ahead log beside its shared index, as a kill leaves them.
                Preferences.Open(_folder.Path);
                Preferences.SetString("framerowk.unique_id", SavedId);
                Directory.CreateDirectory(data);
                foreach (var suffix in new[] { "", "-wal", "-shm" })
                {
                    using var source = new FileStream(_folder.File(Preferences.FileName + suffix), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    using var copy = File.Create(Path.Combine(data, Preferences.FileName + suffix));
                    source.CopyTo(copy);
                }
                Preferences.Close();
                Assert.NotEqual(0, new FileInfo(Path.Combine(data, Preferences.FileName + "-wal")).Length);
                return ReadOnly(data, mountPoint, keepsSaved: true);
            case "full":
                var disk = MountedFolder.Tmpfs(mountPoint, 1024 * 1024);
                Save(disk.Path);
                disk.FillLeaving(0);
                return new Situation(disk.Path, $"cannot write the data folder {disk.Path}: no space left on device", true, disk);
            case "a folder where the store should be":
                Directory.CreateDirectory(Path.Combine(data, Preferences.FileName));
                return new Situation(data, $"cannot open the preferences store {Path.Combine(data, Preferences.FileName)}: a folder stands in its place", false, null);
            case "read-only, with a damaged store":
                Directory.CreateDirectory(data);
                File.WriteAllBytes(Path.Combine(data, Preferences.FileName), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11))]);
                var situation = ReadOnly(data, mountPoint, keepsSaved: false);
                return situation with { Line = $"{situation.Line}; {NotKept} (its saved settings cannot be read either: " };
            default:
                throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    private static Situation ReadOnly(string source, string mountPoint, bool keepsSaved)
    {
        var mount = MountedFolder.ReadOnly(source, mountPoint);
        return new Situation(mount.Path, $"cannot write the data folder {mount.Path}: read-only file system", keepsSaved, mount);
    }

    private static void Save(string folder)
    {
        Preferences.Open(folder);
        Preferences.SetString("framerowk.unique_id", SavedId);
        Preferences.Close();
    }

    // Every file and folder below, with the files' bytes.
    private static SortedDictionary<string, string> Snapshot(string folder) =>
        new(Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(folder, p),
            p => File.Exists(p) ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p))) : "folder"),
            StringComparer.Ordinal);
}
