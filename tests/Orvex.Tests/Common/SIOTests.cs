using System.Text;
using EngineCore;
using Orvex.Framework.Platforms;
using Orvex.Tests.Support;

namespace Orvex.Tests.Common;

public sealed class SIOTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly SIO _sio = SSingle<SIO>.Instance;

    public SIOTests() => _sio.ForgetFolder();

    public void Dispose()
    {
        _sio.ForgetFolder();
        _t.Dispose();
    }

    private static string Folder(string tag) => Application.PersistentDataPath + "/" + tag + "/";

    [Fact]
    public void The_first_use_without_a_tag_selects_and_makes_the_folder_of_the_application_identifier()
    {
        Assert.Equal(Application.Identifier, _sio.DEFAULT_TAG);

        var path = _sio.getPath("a.bytes");

        Assert.Equal(Application.PersistentDataPath + "/" + Application.Identifier + "/a.bytes", path);
        Assert.True(Directory.Exists(Folder(Application.Identifier)));
    }

    [Fact]
    public void Files_belong_to_the_folder_of_the_tag_that_was_current()
    {
        _sio.setTag("x");
        _sio.saveFile("f", [1, 2, 3]);
        _sio.setTag("y");

        Assert.Null(_sio.loadFile("f"));
        Assert.True(File.Exists(Folder("x") + "f"));
        Assert.False(_sio.deleteFile("f"));
        Assert.True(_sio.deleteServerPathFile("x", "f"));
        Assert.False(_sio.deleteServerPathFile("x", "f"));
        Assert.Equal(Folder("y") + "g", _sio.getPath("g"));
    }

    [Fact]
    public void Bytes_and_text_come_back_as_saved_and_an_empty_file_reads_as_null()
    {
        _sio.saveJsonFile("save.json", """{"name":"ÆØÅ"}""");
        _sio.saveFile("empty", []);

        Assert.Equal("""{"name":"ÆØÅ"}""", _sio.loadJsonFile("save.json"));
        Assert.Equal(Encoding.UTF8.GetBytes("""{"name":"ÆØÅ"}"""), File.ReadAllBytes(_sio.getPath("save.json")));
        Assert.True(File.Exists(_sio.getPath("empty")));
        Assert.Null(_sio.loadFile("empty"));
        Assert.Null(_sio.loadJsonFile("empty"));
        Assert.Null(_sio.loadTextureFile("empty"));
        Assert.Null(_sio.loadJsonFile("missing"));
        Assert.True(_sio.deleteFile("empty"));
        Assert.False(File.Exists(_sio.getPath("empty")));
    }

    [Fact]
    public void A_texture_is_stored_as_PNG_and_read_back_at_its_size()
    {
        var texture = new Texture2D(64, 32, TextureFormat.RGBA32);
        texture.SetPixel32(5, 7, new Color32(200, 10, 20, 255));

        _sio.saveTextureFile("shot.png", texture);
        var loaded = _sio.loadTextureFile("shot.png")!;
        File.WriteAllBytes(_sio.getPath("junk.png"), [1, 2, 3]);
        var junk = _sio.loadTextureFile("junk.png")!;

        Assert.Equal((64, 32), (loaded.Width, loaded.Height));
        Assert.Equal(new Color32(200, 10, 20, 255), loaded.GetPixel32(5, 7));
        Assert.Equal((16, 16), (junk.Width, junk.Height));
    }

    [Fact]
    public void A_save_that_fails_raises_and_leaves_the_old_file_and_no_temporary_file()
    {
        _sio.saveFile("kept", [9]);
        Directory.CreateDirectory(_sio.getPath("a-folder"));

        Assert.Throws<ArgumentNullException>(() => _sio.saveFile("kept", null!));
        Assert.Throws<ArgumentNullException>(() => _sio.saveJsonFile("kept", null!));
        Assert.Throws<ArgumentNullException>(() => _sio.saveTextureFile("kept", null!));
        Assert.Throws<DirectoryNotFoundException>(() => _sio.saveFile("no-such/sub.bytes", [1]));
        var folder = Assert.Throws<IOException>(() => _sio.saveFile("a-folder", [1]));
        Assert.Contains("a-folder", folder.Message);

        Assert.Equal([9], _sio.loadFile("kept")!);
        Assert.Equal(["a-folder", "kept"], Directory.EnumerateFileSystemEntries(Folder(_sio.DEFAULT_TAG)).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("../../../../tmp/x")]
    [InlineData("../other-tag/f")]
    [InlineData("maps/../../f")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_leads_outside_the_folder_is_refused_naming_it(string name)
    {
        var outside = Path.GetFullPath(Folder(_sio.DEFAULT_TAG) + name);

        var save = Assert.Throws<ArgumentException>(() => _sio.saveFile(name, [1]));
        Assert.Contains($"\"{name}\"", save.Message);
        Assert.Throws<ArgumentException>(() => _sio.loadFile(name));
        Assert.Throws<ArgumentException>(() => _sio.deleteFile(name));
        Assert.Throws<ArgumentException>(() => _sio.getPath(name));
        Assert.Throws<ArgumentException>(() => _sio.deleteServerPathFile("x", name));
        Assert.False(File.Exists(outside) && outside.StartsWith(Application.PersistentDataPath, StringComparison.Ordinal) && name.Length > 0);
    }

    [Fact]
    public void A_script_that_saves_outside_the_folder_gets_an_error_naming_the_name()
    {
        using var lua = new LuaKit.LuaEnv();
        var results = lua.DoString("""
            local ok, err = pcall(function() CS.Orvex.Framework.Platforms.SIO.Instance:saveFile("../../../../tmp/x", "data") end)
            local okQuz, errQuz = pcall(function() CS.Orvex.Quz305.SIO.saveFile("../../../../tmp/x", "data") end)
            return ok, tostring(err), okQuz, tostring(errQuz)
            """, "sio_outside_test");

        Assert.Equal(false, results[0]);
        Assert.Contains("\"../../../../tmp/x\" leads outside the storage folder", (string)results[1]!);
        Assert.Equal(false, results[2]);
        Assert.Contains("\"../../../../tmp/x\" leads outside the storage folder", (string)results[3]!);
    }

    [Fact]
    public void Names_with_sub_folders_that_stay_inside_and_tags_inside_the_data_path_are_kept()
    {
        Directory.CreateDirectory(_sio.getPath("maps"));
        _sio.saveFile("maps/../maps/a.bytes", [1]);
        Assert.Equal([1], _sio.loadFile("maps/a.bytes")!);

        var escaped = "../escaped-" + Guid.NewGuid().ToString("N");
        Assert.Throws<ArgumentException>(() => _sio.setTag(escaped));
        Assert.Throws<ArgumentException>(() => _sio.deleteServerPathFile("../../x", "f"));
        Assert.False(Directory.Exists(Path.GetFullPath(Application.PersistentDataPath + "/" + escaped)));
        _sio.setTag("nested/tag");
        Assert.Equal(Folder("nested/tag") + "f", _sio.getPath("f"));
    }

    [Fact]
    public void A_symbolic_link_inside_the_folder_does_not_let_a_name_or_tag_lead_outside()
    {
        var outside = Directory.CreateTempSubdirectory("orvex-outside-");
        try
        {
            _sio.setTag(_sio.DEFAULT_TAG);
            var folder = Folder(_sio.DEFAULT_TAG).TrimEnd('/');
            Directory.CreateDirectory(folder + "/kept");
            Directory.CreateSymbolicLink(folder + "/out", outside.FullName);
            Directory.CreateSymbolicLink(Application.PersistentDataPath + "/outtag", outside.FullName);
            File.CreateSymbolicLink(folder + "/file.bytes", Path.Combine(outside.FullName, "file.bytes"));
            File.CreateSymbolicLink(folder + "/dangling.bytes", Path.Combine(outside.FullName, "new.bytes"));
            // Relative, and through a link that stays inside before one that leads out.
            Directory.CreateSymbolicLink(folder + "/up", "../..");
            Directory.CreateSymbolicLink(folder + "/inner", "kept");

            foreach (var name in new[] { "out/x.bytes", "file.bytes", "dangling.bytes", "up/x.bytes", "inner/../out/x.bytes" })
            {
                Assert.Throws<ArgumentException>(() => _sio.saveFile(name, [1]));
                Assert.Throws<ArgumentException>(() => Orvex.Quz305.SIO.saveFile(folder + "/" + name, [1]));
            }
            Assert.Throws<ArgumentException>(() => _sio.setTag("outtag"));
            // A link at a save's temporary name is replaced, never written through.
            File.CreateSymbolicLink(folder + "/safe.bytes" + SIOFiles.TemporarySuffix, Path.Combine(outside.FullName, "leak.bytes"));
            _sio.saveFile("safe.bytes", [3]);
            Assert.Equal([3], File.ReadAllBytes(folder + "/safe.bytes"));
            Assert.Empty(outside.EnumerateFileSystemInfos());

            _sio.saveFile("inner/x.bytes", [7]);
            Assert.Equal([7], File.ReadAllBytes(folder + "/kept/x.bytes"));
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_interrupted_save_leaves_one_temporary_file_per_target_which_the_next_save_clears()
    {
        var folder = Folder(_sio.DEFAULT_TAG);
        _sio.saveFile("events.bytes", [1]);
        // What a kill during a save leaves: the target's own temporary file, and random ones of earlier versions.
        File.WriteAllBytes(folder + "events.bytes" + ".saving", [9, 9]);
        File.WriteAllBytes(folder + "events.bytes.1a2b3c4d.tmp", [9]);
        File.WriteAllBytes(folder + "events.bytes.0000ffff.tmp", [9]);
        File.WriteAllBytes(folder + "other.bytes.1a2b3c4d.tmp", [9]);
        File.WriteAllBytes(folder + "events.bytes.notmine.tmp", [9]);

        _sio.saveFile("events.bytes", [2]);

        Assert.Equal([2], _sio.loadFile("events.bytes")!);
        Assert.Equal(["events.bytes", "events.bytes.notmine.tmp", "other.bytes.1a2b3c4d.tmp"],
            Directory.EnumerateFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task A_reader_during_saves_always_sees_a_whole_file_the_old_or_the_new()
    {
        var a = Enumerable.Repeat((byte)'a', 1 << 20).ToArray();
        var b = Enumerable.Repeat((byte)'b', 1 << 18).ToArray();
        _sio.saveFile("events.bytes", a);
        var path = _sio.getPath("events.bytes");
        using var stop = new CancellationTokenSource();
        var torn = 0;
        var reads = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                byte[] seen;
                try
                {
                    seen = File.ReadAllBytes(path);
                }
                catch (IOException)
                {
                    continue;
                }
                reads++;
                var whole = (seen.Length == a.Length && seen.AsSpan().IndexOfAnyExcept((byte)'a') < 0)
                    || (seen.Length == b.Length && seen.AsSpan().IndexOfAnyExcept((byte)'b') < 0);
                if (!whole) torn++;
            }
        });

        for (var i = 0; i < 40; i++) _sio.saveFile("events.bytes", i % 2 == 0 ? b : a);
        stop.Cancel();
        await reader;

        Assert.True(reads > 0);
        Assert.Equal(0, torn);
    }
}
