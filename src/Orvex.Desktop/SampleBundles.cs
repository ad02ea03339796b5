using System.Reflection;
using EngineCore;

namespace Orvex.Desktop;

/// <summary>In a development checkout, rebuilds the sample's bundles into the versions folder that the embedded server
/// serves when the sample's sources changed after them, so an edited script is served on the next start.</summary>
/// <remarks>The sources' folder is the one the game was built from (recorded at build time); a game built elsewhere or
/// published without it rebuilds nothing. Only the output's copy is rebuilt: the committed versions folder changes
/// only through the bundle tool, as the README shows.</remarks>
public static class SampleBundles
{
    /// <summary>The content version of the sample's bundles.</summary>
    public const string ContentVersion = "1";

    // A checkout writes the sources just after the versions folder; that is not an edit.
    private static readonly TimeSpan s_checkoutSlack = TimeSpan.FromSeconds(2);

    /// <summary>The sample's sources folder recorded when the game was built, or null.</summary>
    public static string? SourcesFolder =>
        typeof(SampleBundles).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "SampleSources")?.Value;

    /// <summary>Packs the sample into <paramref name="versionsFolder"/>'s content version when its sources are newer than
    /// the manifest there; returns whether it did.</summary>
    /// <exception cref="InvalidOperationException">The bundle tool refused the sample; the message holds its error.</exception>
    public static bool RebuildIfStale(string versionsFolder)
    {
        var sources = SourcesFolder;
        var build = sources is null ? null : Path.Combine(sources, "build.json");
        if (build is null || !File.Exists(build)) return false;
        var output = Path.Combine(versionsFolder, ContentVersion);
        var manifest = Path.Combine(output, "manifest.json");
        var newest = Directory.EnumerateFiles(sources!, "*", SearchOption.AllDirectories).Max(File.GetLastWriteTimeUtc);
        if (File.Exists(manifest) && newest <= File.GetLastWriteTimeUtc(manifest) + s_checkoutSlack) return false;

        EngineLog.Info($"The sample's sources in {sources} changed after its bundles; rebuilding them into {output}.");
        var said = new StringWriter();
        var code = Orvex.BundleTool.Program.Run(["pack", "--build", build, "--output", output, "--content-version", ContentVersion], said, said);
        if (code != 0) throw new InvalidOperationException($"The sample's bundles could not be rebuilt from {build}: {said.ToString().Trim()}");
        return true;
    }
}
