using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvex.BundleTool;

/// <summary>The build file: the content version and, for each bundle, the folder it packs and its record fields.</summary>
internal sealed class BuildFile
{
    [JsonPropertyName("version")]
    public string Version { get; set; } = string.Empty;

    [JsonPropertyName("defaultVariant")]
    public string DefaultVariant { get; set; } = string.Empty;

    [JsonPropertyName("activeVariants")]
    public string[] ActiveVariants { get; set; } = [];

    [JsonPropertyName("bundles"), JsonRequired]
    public List<BuildBundle> Bundles { get; set; } = [];

    /// <summary>Reads and checks a build file; every error names the file and the bundle.</summary>
    public static BuildFile Read(string path)
    {
        if (!File.Exists(path)) throw new PackException($"{path}: the build file does not exist.");
        var text = File.ReadAllText(path);
        BuildFile? file;
        try
        {
            file = JsonSerializer.Deserialize(text, BuildFileJson.Default.BuildFile);
        }
        catch (JsonException ex)
        {
            throw new PackException($"{path}: not a valid build file: {JsonErrors.Describe(ex, text, BuildFileJson.Default.Options)}", ex);
        }
        if (file is null) throw new PackException($"{path}: the build file is empty (null).");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < file.Bundles.Count; i++)
        {
            var bundle = file.Bundles[i] ?? throw new PackException($"{path}: bundles[{i}] is null.");
            if (string.IsNullOrWhiteSpace(bundle.Name)) throw new PackException($"{path}: bundles[{i}] has no \"name\".");
            if (string.IsNullOrWhiteSpace(bundle.Folder)) throw new PackException($"{path}: bundle '{bundle.Name}' has no \"folder\".");
            if (!names.Add(bundle.Name)) throw new PackException($"{path}: the bundle name '{bundle.Name}' is given twice (names compare ignoring case).");
            bundle.Dependencies ??= [];
        }
        foreach (var bundle in file.Bundles)
        {
            foreach (var dependency in bundle.Dependencies)
            {
                if (!names.Contains(dependency)) throw new PackException($"{path}: bundle '{bundle.Name}' depends on '{dependency}', which the build file does not define.");
            }
        }
        CheckCycles(file, path);
        return file;
    }

    private static void CheckCycles(BuildFile file, string path)
    {
        var byName = file.Bundles.ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);
        var done = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        void Visit(BuildBundle bundle, List<string> chain)
        {
            if (done.Contains(bundle.Name)) return;
            if (chain.Contains(bundle.Name, StringComparer.OrdinalIgnoreCase))
            {
                throw new PackException($"{path}: bundle dependencies form a cycle: {string.Join(" -> ", chain)} -> {bundle.Name}.");
            }
            chain.Add(bundle.Name);
            foreach (var dependency in bundle.Dependencies) Visit(byName[dependency], chain);
            chain.RemoveAt(chain.Count - 1);
            done.Add(bundle.Name);
        }
        foreach (var bundle in file.Bundles) Visit(bundle, []);
    }
}
