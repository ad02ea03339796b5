using BundleKit;
using EngineCore;

namespace Orvex.Tests.Lua.Support;

/// <summary>Packs content folders into real bundles with the bundle tool, as the game's content is made.</summary>
internal sealed class ContentPacker
{
    /// <summary>The key and vector the framework deciphers bundles with unless configured otherwise.</summary>
    public const string BundleKey = "Gv3KdY9rHw6FjUen";
    public const string BundleIv = "Tq8WmzR4cXb7NpLs";

    private readonly string _work;

    public ContentPacker(string workFolder) => _work = workFolder;

    /// <summary>The folder the tool writes the bundle files and "manifest.json" to.</summary>
    public string Output => Path.Combine(_work, "out");

    /// <summary>Writes a content file below the work folder.</summary>
    public ContentPacker File(string relative, string text) => File(relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Writes a content file below the work folder.</summary>
    public ContentPacker File(string relative, byte[] bytes)
    {
        var path = Path.Combine(_work, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Runs the tool's "pack" on a build file of the given bundle entries and returns the manifest it wrote.</summary>
    public BundleManifest Pack(string version, string bundlesJson, params string[] extraArguments) =>
        PackWith(BundleKey, BundleIv, version, bundlesJson, extraArguments);

    /// <summary>As <see cref="Pack"/>, enciphering with the given key and vector.</summary>
    public BundleManifest PackWith(string key, string iv, string version, string bundlesJson, params string[] extraArguments)
    {
        File("build.json", $$"""{ "version": "{{version}}", "bundles": [ {{bundlesJson}} ] }""");
        var output = new StringWriter();
        var error = new StringWriter();
        var code = BundleTool.Program.Run(
            ["pack", "--build", Path.Combine(_work, "build.json"), "--output", Output, "--key", key, "--iv", iv, .. extraArguments],
            output, error);
        Assert.True(code == 0, $"bundle tool failed: {error}");
        return new ManifestLoader().Load(Path.Combine(Output, BundleFolders.ManifestFilename));
    }

    /// <summary>Copies a packed bundle's file into a folder (made when missing) and returns its path.</summary>
    public string CopyBundle(BundleInfo record, string folder)
    {
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, record.Filename);
        System.IO.File.Copy(Path.Combine(Output, record.Filename), target, overwrite: true);
        return target;
    }

    /// <summary>Copies the manifest into a folder as "manifest.json".</summary>
    public void CopyManifest(string folder)
    {
        Directory.CreateDirectory(folder);
        System.IO.File.Copy(Path.Combine(Output, BundleFolders.ManifestFilename), Path.Combine(folder, BundleFolders.ManifestFilename), overwrite: true);
    }

    /// <summary>The folder that plays the install-time asset pack "bundles".</summary>
    public static string AssetPackFolder => Path.Combine(Application.ContentPath, "assetpacks", "bundles");
}
