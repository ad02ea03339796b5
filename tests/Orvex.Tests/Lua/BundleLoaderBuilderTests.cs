/*
 * Checks which copy of a bundle the framework's loader builder opens, with which loader, and what
 * it does with a copy that is wrong. The constructor packs two real bundles, one plain and one
 * enciphered, but puts them nowhere; each test copies them into the storable folder, the read-only
 * folder or the asset pack. Some tests then call Create and look at the loader's address, and
 * others run a load through a BundleManager, stepping the engine until it is done. Several also
 * read the engine's log, whose wording is part of what is pinned.
 */
using BundleKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Lua.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Lua;

/// <summary>The framework's loader builder picks each bundle's folder and deciphers enciphered records, over real
/// bundles packed by the bundle tool.</summary>
public sealed class BundleLoaderBuilderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, which needs the engine's data folder for
    /// packing.
    /// </summary>
    private readonly TestEngine _engine = new();
    private readonly ContentPacker _packer;
    private readonly BundleManifest _manifest;

    public BundleLoaderBuilderTests()
    {
        _packer = new ContentPacker(Path.Combine(_engine.DataDir, "work"))
            .File("plain/greeting.txt", "plain text")
            .File("secret/greeting.txt", "enciphered text");
        _manifest = _packer.Pack("7", """
            { "name": "plain", "folder": "plain", "prefix": "Assets/Plain" },
            { "name": "secret", "folder": "secret", "prefix": "Assets/Secret", "encrypt": true }
            """);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Gives the manifest's own entry: a test that changes its size or MD5 thereby changes what a
    /// manager over _manifest sees.
    /// </summary>
    private BundleInfo Record(string name) => _manifest.GetBundleInfo(name)!;

    /// <summary>
    /// Makes a new builder at each call. A test that asks the builder about what it did, as with
    /// HasRemoved, has to keep one instance.
    /// </summary>
    private static FrameworkBundleLoaderBuilder Builder() => new(AbstractLoaderBuilder.ToBaseUri(BundleFolders.ReadOnlyDirectory));

    /// <summary>
    /// Runs a whole load with a manager of its own. Loading is spread over frames, so the engine is
    /// stepped until it is done. The text is read before the handle and then the manager are
    /// disposed, in reverse order of their declaration.
    /// </summary>
    private string LoadText(string bundle, string asset)
    {
        using var manager = new BundleManager(_manifest, Builder());
        var load = manager.LoadBundle(bundle);
        Frames.RunUntil(_engine.Engine, () => load.IsDone);
        Assert.Null(load.Exception);
        using var handle = load.Result!;
        return handle.AssetBundle.LoadText(asset)!;
    }

    private static string FolderOf(string place) => place switch
    {
        "storable" => BundleFolders.StorableDirectory,
        "readonly" => BundleFolders.ReadOnlyDirectory,
        _ => ContentPacker.AssetPackFolder,
    };

    /// <summary>
    /// Each row lists where copies exist and which one must win. The order is storable, read-only,
    /// pack: with copies in the last two, for instance, the read-only one is read.
    /// </summary>
    public static TheoryData<string[], string> Places => new()
    {
        { ["storable", "readonly", "pack"], "storable" },
        { ["readonly", "pack"], "readonly" },
        { ["pack"], "pack" },
        { ["storable"], "storable" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_bundle_is_read_from_the_storable_folder_then_the_read_only_folder_then_the_asset_pack(string[] presentIn, string expected)
    {
        var record = Record("plain");
        foreach (var place in presentIn) _packer.CopyBundle(record, FolderOf(place));

        // Create only chooses the loader, so its address can be checked; LoadText below then
        // proves that the chosen copy can really be read.
        var loader = Builder().Create(new BundleManager(_manifest, Builder()), record);

        Assert.Equal(UriIn(expected, record), loader.Uri.OriginalString);
        Assert.Equal("plain text", LoadText("plain", "Assets/Plain/greeting.txt"));
    }

    /// <summary>
    /// Files in the asset pack are addressed as entries inside an archive, with "!/" between the
    /// archive's path and the entry's. Files in the other two folders get an ordinary file URI.
    /// </summary>
    private static string UriIn(string place, BundleInfo record) => place == "pack"
        ? "jar:file://" + Path.GetFullPath(ContentPacker.AssetPackFolder) + "!/assets/assetpack/" + record.Filename
        : new Uri(Path.Combine(FolderOf(place), record.Filename)).AbsoluteUri;

    /// <summary>
    /// The columns are: where else a copy exists, whether the manifest's size is the wrong one, the
    /// place finally read (null when none is left), and the end of the log line.
    /// </summary>
    public static TheoryData<string[], bool, string?, string> WrongSizeDownloads => new()
    {
        { ["readonly", "pack"], false, "readonly", "it is removed and the shipped copy is used." },
        { ["pack"], false, "pack", "it is removed and the asset pack's copy is used." },
        { [], false, null, "it is removed and the next update check downloads it again." },
        // The manifest's size is the wrong one: the file is the one it lists.
        { ["readonly"], true, "storable", "but its MD5 is the manifest's: it is kept." },
    };

    // The content check counts a download only at the manifest's size; the loader must then read the copy it counted.
    [Theory]
    [MemberData(nameof(WrongSizeDownloads))]
    public void A_download_of_another_size_is_removed_and_the_next_place_read_unless_it_has_the_manifests_MD5(string[] others, bool manifestSizeWrong, string? expected, string outcome)
    {
        var record = Record("plain");
        var download = _packer.CopyBundle(record, BundleFolders.StorableDirectory);
        foreach (var place in others) _packer.CopyBundle(record, FolderOf(place));
        // Measured before anything is changed. Either way the file ends up 100 bytes longer than
        // the record says: a 1000-byte bundle becomes 1100 against 1000, or stays at 1000 against
        // a manifest size of 900.
        var size = new FileInfo(download).Length;
        if (manifestSizeWrong) record.FileSize = size - 100;
        else File.AppendAllBytes(download, new byte[100]);
        var manager = new BundleManager(_manifest, Builder());

        // With the download removed and no other copy, Create itself throws.
        if (expected is null) Assert.Throws<BundleException>(() => Builder().Create(manager, record));
        else Assert.Equal(UriIn(expected, record), Builder().Create(manager, record).Uri.OriginalString);

        // The download survives only where the manifest's size was wrong, because its MD5 still
        // matches there.
        Assert.Equal(manifestSizeWrong, File.Exists(download));
        var line = Assert.Single(_engine.LogLines(), l => l.Contains("FrameworkBundleLoaderBuilder: Load Bundle: bundle 'plain' at " + download, StringComparison.Ordinal));
        // The logged size is the one on disk: the measured size, plus 100 when bytes were
        // appended.
        Assert.Contains($"is {size + (manifestSizeWrong ? 0 : 100)} bytes, the manifest says {record.FileSize}", line);
        Assert.EndsWith(outcome, line);
    }

    [Fact]
    public void An_enciphered_record_gets_the_deciphering_loader_and_a_plain_one_the_file_loader()
    {
        _packer.CopyBundle(Record("plain"), BundleFolders.ReadOnlyDirectory);
        _packer.CopyBundle(Record("secret"), BundleFolders.ReadOnlyDirectory);
        var manager = new BundleManager(_manifest, Builder());

        Assert.IsType<FileAsyncBundleLoader>(Builder().Create(manager, Record("plain")));
        var secret = Assert.IsType<CryptographBundleLoader>(Builder().Create(manager, Record("secret")));
        // The decryptor is one shared object, the same that LuaBundleLoaderBuilder gives out, so
        // the check is for identity.
        Assert.Same(Orvex.Framework.LuaBridge.LuaBundleLoaderBuilder.GetDecryptor(), secret.Decryptor);
        Assert.Equal("enciphered text", LoadText("secret", "Assets/Secret/greeting.txt"));

        var lines = _engine.LogLines();
        Assert.Contains(lines, l => l.EndsWith($"FrameworkBundleLoaderBuilder: Load Bundle: plain From: {new Uri(BundleFolders.ReadOnlyDirectory)} With FileAsyncBundleLoader.", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith($"FrameworkBundleLoaderBuilder: Load Bundle: secret From: {new Uri(BundleFolders.ReadOnlyDirectory)} With CryptographBundleLoader.", StringComparison.Ordinal));
    }

    // With the manifest's MD5 the archive was damaged as it was packed: the mirror serves the same bytes, so removing
    // it would only download it again.
    [Theory]
    [InlineData("storable", false, "the file is removed and the next update check downloads it again.")]
    [InlineData("storable", true, "it has the manifest's MD5, so a new download would be the same file: it is kept.")]
    [InlineData("readonly", false, "it ships with the game, so it is left in place.")]
    [InlineData("pack", false, "it ships with the game, so it is left in place.")]
    public void A_damaged_bundle_is_logged_once_and_its_file_removed_only_when_it_is_a_download_unlike_the_manifests(string place, bool manifestsMd5, string outcome)
    {
        var record = Record("plain");
        _packer.CopyBundle(record, FolderOf(place));
        var file = Path.Combine(FolderOf(place), record.Filename);
        // The zip directory at the end of the file is spoilt, at the manifest's size (a file of another size is not
        // read at all).
        var bytes = File.ReadAllBytes(file);
        // A zip's closing record takes 22 bytes when it has no comment, so the last 30 bytes cover
        // it. XOR with 0xFF changes each byte it touches, whatever its value, and keeps the
        // length.
        for (var i = bytes.Length - 30; i < bytes.Length; i++) bytes[i] ^= 0xFF;
        File.WriteAllBytes(file, bytes);
        // The hash is taken after the damage, so the spoilt file is exactly what the manifest
        // describes. The record is shared with _manifest, so the manager's load sees the new MD5.
        if (manifestsMd5) record.Md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
        var builder = Builder();
        using var manager = new BundleManager(_manifest, builder);

        // Both loads must fail, the second either on the same damaged file or because the file is
        // gone, yet the log may hold only one damage line.
        for (var i = 0; i < 2; i++)
        {
            var load = manager.LoadBundle("plain");
            Frames.RunUntil(_engine.Engine, () => load.IsDone);
            Assert.NotNull(load.Exception);
        }

        // Only a download that differs from the manifest is removed, since only there can a new
        // download bring a better file.
        var removed = place == "storable" && !manifestsMd5;
        Assert.Equal(!removed, File.Exists(file));
        Assert.Equal(removed, builder.HasRemoved("plain"));
        var line = Assert.Single(_engine.LogLines(), l => l.Contains("[ERROR] FrameworkBundleLoaderBuilder: Bundle 'plain'", StringComparison.Ordinal));
        Assert.Contains("is damaged: not a readable zip archive", line);
        Assert.EndsWith(outcome, line);
    }

    [Fact]
    public void A_bundle_in_none_of_the_three_places_fails_its_load_with_an_error_naming_it()
    {
        // Create throws at once, while a load through the manager never throws to the caller: its
        // error is found in load.Exception.
        Assert.Throws<BundleException>(() => Builder().Create(new BundleManager(_manifest, Builder()), Record("plain")));

        using var manager = new BundleManager(_manifest, Builder());
        var load = manager.LoadBundle("plain");
        Frames.RunUntil(_engine.Engine, () => load.IsDone);
        Assert.Contains("Bundle 'plain'", load.Exception!.Message);
        Assert.Contains("asset pack", load.Exception.Message);
    }

    [Fact]
    public void The_asset_pack_is_asked_for_once_and_gives_an_address_only_for_files_it_holds()
    {
        _packer.CopyBundle(Record("plain"), ContentPacker.AssetPackFolder);

        // Comparing the property with itself shows that a second read returns the pack already
        // obtained.
        Assert.Same(FrameworkBundleUtil.PlayAssetPack, FrameworkBundleUtil.PlayAssetPack);
        Assert.True(FrameworkBundleUtil.ExistsInPlayAssetPack(Record("plain")));
        // "secret" is in the manifest but was not copied to the pack: the test for it gives false
        // and its path is empty, with no exception.
        Assert.False(FrameworkBundleUtil.ExistsInPlayAssetPack(Record("secret")));
        Assert.Equal("jar:file://" + Path.GetFullPath(ContentPacker.AssetPackFolder) + "!/assets/assetpack/", FrameworkBundleUtil.PlayAssetPackPath(Record("plain")));
        Assert.Equal("", FrameworkBundleUtil.PlayAssetPackPath(Record("secret")));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_record_whose_file_name_is_not_a_bare_name_is_refused_everywhere(string filename)
    {
        // The record is made by hand, as the packer gives its files proper names. A usable name is
        // a single, non-empty file name; the rows have a parent step, an absolute path and nothing
        // at all.
        var record = new BundleInfo { Name = "bad", Filename = filename };

        Assert.Throws<BundleException>(() => FrameworkBundleUtil.ExistsInPlayAssetPack(record));
        Assert.Throws<BundleException>(() => Builder().Create(new BundleManager(_manifest, Builder()), record));
    }
}
