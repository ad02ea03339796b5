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
