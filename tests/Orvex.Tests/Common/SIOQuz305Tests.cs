using EngineCore;
using Orvex.Tests.Support;
using Store = Orvex.Quz305.SIO;

namespace Orvex.Tests.Common;

public sealed class SIOQuz305Tests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Files_saved_at_their_path_come_back_by_name_and_delete_once()
    {
        var folder = Application.PersistentDataPath + "/Quz305/";

        Assert.Equal(folder, Store.getPathBase());
        Assert.True(Directory.Exists(folder));
        Assert.Equal(folder + "map.bytes", Store.getPath("map.bytes"));
        Assert.Null(Store.loadFile("map.bytes"));

        Store.saveFile(Store.getPath("map.bytes"), [4, 5, 6]);
        Store.saveFile(Store.getPath("empty.bytes"), []);

        Assert.Equal([4, 5, 6], Store.loadFile("map.bytes")!);
        Assert.Empty(Store.loadFile("empty.bytes")!);
        Assert.True(Store.deleteFile("map.bytes"));
        Assert.False(Store.deleteFile("map.bytes"));
    }

    [Theory]
    [InlineData("../../../../tmp/x")]
    [InlineData("../escaped")]
    public void A_name_or_path_outside_the_folder_is_refused_naming_it(string name)
    {
        var save = Assert.Throws<ArgumentException>(() => Store.saveFile(name, [1]));
        Assert.Contains($"\"{name}\"", save.Message);
        Assert.Throws<ArgumentException>(() => Store.saveFile(Store.getPathBase() + name, [1]));
        Assert.Throws<ArgumentException>(() => Store.loadFile(name));
        Assert.Throws<ArgumentException>(() => Store.deleteFile(name));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Application.PersistentDataPath, "escaped", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_relative_name_is_saved_in_the_folder_and_a_full_path_elsewhere_refused()
    {
        Store.saveFile("plain.bytes", [7]);
        var elsewhere = Path.Combine(Application.PersistentDataPath, "elsewhere.bytes");
        Assert.Contains(elsewhere, Assert.Throws<ArgumentException>(() => Store.saveFile(elsewhere, [1])).Message);
        Assert.False(File.Exists(elsewhere));

        Assert.Equal([7], Store.loadFile("plain.bytes")!);
        Assert.True(File.Exists(Store.getPath("plain.bytes")));
    }

    [Fact]
    public void A_save_that_fails_raises_and_leaves_the_old_file()
    {
        var path = Store.getPath("kept.bytes");
        Store.saveFile(path, [1]);

        Assert.Throws<ArgumentNullException>(() => Store.saveFile(path, null!));
        Assert.Throws<DirectoryNotFoundException>(() => Store.saveFile(Store.getPath("no-such/x.bytes"), [2]));

        Assert.Equal([1], Store.loadFile("kept.bytes")!);
        Assert.Single(Directory.EnumerateFiles(Store.getPathBase()));
    }
}
