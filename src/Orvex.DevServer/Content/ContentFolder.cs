using System.Text.Json;
using System.Text.RegularExpressions;
using BundleKit;

namespace Orvex.DevServer.Content;

/// <summary>Reads the versions folder: "versions.json" beside one folder per content version.</summary>
/// <remarks>Files are read afresh on every request, so edits take effect while the server runs.</remarks>
internal sealed partial class ContentFolder
{
    /// <summary>The file that names the current version.</summary>
    public const string VersionsFileName = "versions.json";

    /// <summary>The answer settings file inside a version folder.</summary>
    public const string VersionFileName = "version.json";

    private static readonly JsonSerializerOptions s_json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    private readonly ManifestLoader _manifests = new();

    public ContentFolder(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>The versions folder's full path.</summary>
    public string Root { get; }

    /// <summary>True when a text may name a version folder: letters, digits, ".", "_" and "-", starting with a letter or digit.</summary>
    public static bool IsVersionName(string? name) => name is not null && VersionName().IsMatch(name);

    /// <summary>Reads "versions.json".</summary>
    /// <exception cref="DevServerContentException">The file is missing, not valid, or names no version folder.</exception>
    public VersionsFile ReadVersions()
    {
        var path = Path.Combine(Root, VersionsFileName);
        if (!File.Exists(path)) throw new DevServerContentException($"{path}: the versions file is missing (the content folder must hold \"{VersionsFileName}\").");
        var file = ReadJson<VersionsFile>(path);
        if (!IsVersionName(file.Current))
            throw new DevServerContentException($"{path}: \"current\" must name a version folder (letters, digits, '.', '_' and '-'), found '{file.Current}'.");
        if (!Directory.Exists(Path.Combine(Root, file.Current!)))
            throw new DevServerContentException($"{path}: \"current\" names the version '{file.Current}', but {Path.Combine(Root, file.Current!)} is not a folder.");
        return file;
    }

    /// <summary>Reads the current version's folder.</summary>
    public ContentVersion ReadCurrent()
    {
        var current = ReadVersions().Current!;
        return FindVersion(current) ?? throw new DevServerContentException($"{Path.Combine(Root, current)}: the current version's folder is gone.");
    }

    /// <summary>Reads a version folder, or gives null when no folder of that name exists (or the name could not be one).</summary>
    /// <exception cref="DevServerContentException">The folder exists but its files are not valid.</exception>
    public ContentVersion? FindVersion(string name)
    {
        if (!IsVersionName(name)) return null;
        var folder = Path.Combine(Root, name);
        if (!Directory.Exists(folder)) return null;

        var settingsPath = Path.Combine(folder, VersionFileName);
        var settings = File.Exists(settingsPath) ? ReadJson<VersionFile>(settingsPath) : new VersionFile();
        Check(settings, settingsPath);

        var manifestPath = Path.Combine(folder, BundleFolders.ManifestFilename);
        BundleManifest? manifest = null;
        if (File.Exists(manifestPath))
        {
            try
            {
                manifest = _manifests.Load(manifestPath);
            }
            catch (BundleException ex)
            {
                throw new DevServerContentException(ex.Message, ex);
            }
            if (!string.Equals(manifest.Version, name, StringComparison.Ordinal))
                throw new DevServerContentException($"{manifestPath}: the manifest's version is '{manifest.Version}', but its folder is the version '{name}'.");
            foreach (var info in manifest.BundleInfos.Where(b => !BundleFolders.IsSafeFilename(b.Filename)))
                throw new DevServerContentException($"{manifestPath}: {info} has a file name that is not a bare file name.");
        }
        return new ContentVersion(name, folder, settings, manifest);
    }

    private static void Check(VersionFile settings, string path)
    {
        settings.Testers ??= [];
        settings.Mirrors ??= [];
        settings.Env ??= string.Empty;
        for (var i = 0; i < settings.Mirrors.Length; i++)
        {
            var sample = settings.Mirrors[i]?.Replace(ContentVersion.BasePlaceholder, "http://127.0.0.1:1", StringComparison.Ordinal);
            if (!Uri.TryCreate(sample, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new DevServerContentException($"{path}: mirror {i} ('{settings.Mirrors[i]}') is not an http or https address (\"{ContentVersion.BasePlaceholder}\" stands for this server).");
        }
        if (settings.ForceUpdate is { } rule) rule.Url ??= string.Empty;
    }

    private static T ReadJson<T>(string path) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), s_json)
                ?? throw new DevServerContentException($"{path}: the file holds null, not an object.");
        }
        catch (JsonException ex)
        {
            throw new DevServerContentException($"{path}: not valid ({(ex.LineNumber is { } line ? $"line {line + 1}: " : "")}{ex.Message}).", ex);
        }
        catch (IOException ex)
        {
            throw new DevServerContentException($"{path}: cannot read the file ({ex.Message}).", ex);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]{0,63}$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionName();
}
