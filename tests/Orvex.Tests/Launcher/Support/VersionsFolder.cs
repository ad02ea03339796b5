using BundleKit;

namespace Orvex.Tests.Launcher.Support;

/// <summary>A development server's versions folder made by the test: version "1" is current, with the answer rules
/// given as "version.json" text and, when bundles are given, a manifest that lists them as base bundles with their MD5.</summary>
internal sealed class VersionsFolder : IDisposable
{
    public VersionsFolder(string versionJson = "{}", params (string Name, byte[] Bytes)[] bundles)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvex-versions-" + Guid.NewGuid().ToString("N"));
        var folder = System.IO.Path.Combine(Path, "1");
        Directory.CreateDirectory(folder);
        File.WriteAllText(System.IO.Path.Combine(Path, "versions.json"), """{ "current": "1" }""");
        File.WriteAllText(System.IO.Path.Combine(folder, "version.json"), versionJson);
        if (bundles.Length == 0) return;
        var manifest = new BundleManifest
        {
            Version = "1",
            BundleInfos = bundles.Select(b => new BundleInfo
            {
                Name = b.Name, Filename = b.Name + ".bundle", FileSize = b.Bytes.Length, BaseRes = true,
                Md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(b.Bytes)),
            }).ToArray(),
        };
        foreach (var (name, bytes) in bundles) File.WriteAllBytes(System.IO.Path.Combine(folder, name + ".bundle"), bytes);
        new ManifestLoader().Save(manifest, System.IO.Path.Combine(folder, "manifest.json"));
    }

    public string Path { get; }

    /// <summary>Gives one install a tester code.</summary>
    public void WriteTesterCode(string uniqueId, string code) =>
        File.WriteAllText(System.IO.Path.Combine(Path, "versions.json"), $$"""{ "current": "1", "tester_codes": { "{{uniqueId}}": "{{code}}" } }""");

    /// <summary>Replaces the current version's answer rules; the server reads them on every request.</summary>
    public void WriteVersionJson(string text) => File.WriteAllText(System.IO.Path.Combine(Path, "1", "version.json"), text);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
