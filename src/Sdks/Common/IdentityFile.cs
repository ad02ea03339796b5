using System.Text.Json;
using EngineCore;

namespace Sdks;

/// <summary>The identity a stand-in keeps between launches (ids, the signed-in account, tokens), as a small JSON file of texts
/// in "sdk-stand-ins/" of the persistent data folder.</summary>
/// <remarks>Writes go to a temporary file that then replaces the old one, so a crash leaves the old or the new file whole.
/// On Unix the file is readable by its owner only. A damaged file reads as empty, with a warning naming it.</remarks>
internal sealed class IdentityFile
{
    /// <summary>The folder below the persistent data folder.</summary>
    public const string FolderName = "sdk-stand-ins";

    private readonly StandInLog _log;
    private readonly object _lock = new();

    public IdentityFile(string kind, StandInLog log)
    {
        _log = log;
        var data = Application.PersistentDataPath;
        FilePath = string.IsNullOrEmpty(data) ? null : System.IO.Path.Combine(data, FolderName, kind + ".json");
    }

    /// <summary>The file, or null when no engine gave a data folder (nothing is kept then).</summary>
    public string? FilePath { get; }

    public Dictionary<string, string> Read()
    {
        var empty = new Dictionary<string, string>(StringComparer.Ordinal);
        if (FilePath is null) return empty;
        lock (_lock)
        {
            try
            {
                if (!File.Exists(FilePath)) return empty;
                var values = JsonSerializer.Deserialize(File.ReadAllBytes(FilePath), StandInJson.Default.DictionaryStringString);
                return values is null ? empty : new Dictionary<string, string>(values, StringComparer.Ordinal);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                _log.Warning($"the kept identity in {FilePath} cannot be read ({ex.GetType().Name}); starting without it");
                return empty;
            }
        }
    }

    public void Write(IReadOnlyDictionary<string, string> values)
    {
        if (FilePath is null) return;
        lock (_lock)
        {
            var folder = System.IO.Path.GetDirectoryName(FilePath)!;
            var temp = System.IO.Path.Combine(folder, $".{System.IO.Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
            try
            {
                Directory.CreateDirectory(folder);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var stream = new FileStream(temp, options))
                {
                    JsonSerializer.Serialize(stream, values, StandInJson.Default.IReadOnlyDictionaryStringString);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                _log.Warning($"the identity cannot be kept in {FilePath}: {WriteRefusal.Describe(ex, folder)}");
            }
        }
    }

    public void Delete()
    {
        if (FilePath is null) return;
        lock (_lock) TryDelete(FilePath);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
