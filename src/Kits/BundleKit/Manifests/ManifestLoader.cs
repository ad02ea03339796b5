using System.Text;
using System.Text.Json;

namespace BundleKit;

/// <summary>Reads and writes manifest files: UTF-8 JSON with the member names of <see cref="BundleManifest"/> and <see cref="BundleInfo"/>.</summary>
/// <remarks>Missing members keep their defaults (empty texts and lists, 0, false); unknown members are ignored.</remarks>
public sealed class ManifestLoader
{
    /// <summary>Reads a manifest file.</summary>
    /// <exception cref="BundleException">The file cannot be read or is not a manifest; the message names the file.</exception>
    public BundleManifest Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleException($"Manifest {path}: cannot read the file ({ex.Message}).", ex);
        }
        return Parse(text, path);
    }

    /// <summary>Reads a manifest from its JSON text; <paramref name="source"/> names it in errors.</summary>
    public BundleManifest Parse(string json, string source = "(text)")
    {
        ArgumentNullException.ThrowIfNull(json);
        BundleManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize(json, ManifestJson.Default.BundleManifest);
        }
        catch (JsonException ex)
        {
            throw new BundleException($"Manifest {source}: not valid manifest JSON (line {ex.LineNumber + 1}: {ex.Message}).", ex);
        }
        if (manifest is null) throw new BundleException($"Manifest {source}: the document is null.");
        manifest.BundleInfos ??= [];
        manifest.ActiveVariants ??= [];
        for (var i = 0; i < manifest.BundleInfos.Length; i++)
        {
            var info = manifest.BundleInfos[i] ?? throw new BundleException($"Manifest {source}: bundle record {i} is null.");
            info.Dependencies ??= [];
            info.Assets ??= [];
            CheckTexts(info, i, source);
        }
        return manifest;
    }

    // The serializer takes null for a text; a record whose name, file or listed names are null cannot be used.
    private static void CheckTexts(BundleInfo info, int index, string source)
    {
        var record = info.Name is null ? $"bundle record {index}" : $"bundle record {index} ('{info.Name}')";
        if (info.Name is null) throw new BundleException($"Manifest {source}: {record}: \"name\" is null.");
        if (info.Filename is null) throw new BundleException($"Manifest {source}: {record}: \"filename\" is null.");
        if (Array.IndexOf(info.Assets, null) is >= 0 and var asset) throw new BundleException($"Manifest {source}: {record}: \"assets\"[{asset}] is null.");
        if (Array.IndexOf(info.Dependencies, null) is >= 0 and var dependency) throw new BundleException($"Manifest {source}: {record}: \"dependencies\"[{dependency}] is null.");
    }

    /// <summary>The manifest as indented JSON, record fields in their fixed order.</summary>
    public string ToJson(BundleManifest manifest)
    {
        ArgumentNullException.ThrowIfNull(manifest);
        return JsonSerializer.Serialize(manifest, ManifestJson.Default.BundleManifest);
    }

    /// <summary>Writes a manifest file, replacing an existing one only once the new text is on disk.</summary>
    public void Save(BundleManifest manifest, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, ToJson(manifest), new UTF8Encoding(false));
        File.Move(temporary, path, overwrite: true);
    }
}
