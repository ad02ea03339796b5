using System.Text;
using CsvHelper;
using EngineCore;

namespace AppKit;

/// <summary>Localized texts from every CSV file of a resource folder ("Localization"): a key column, then one column per culture.</summary>
/// <remarks>Layout: a header row whose first cell is "key" and whose other cells are culture names ("en", "zh-CN")
/// or "default"; then one row per text. Fields follow RFC 4180, so quoted fields may hold commas, doubled quotes and
/// line breaks. A culture reads its own column, else its language's column ("zh" for "zh-CN"), else "default"; an
/// empty cell counts as missing and falls through the same way. Files are read in name order; a key may occur once
/// across them. Files are read anew on every <see cref="Load"/>.</remarks>
public sealed class CsvDataProvider : IDataProvider
{
    /// <summary>The name of the first header cell.</summary>
    public const string KeyColumn = "key";

    /// <summary>The column read when a culture has no column of its own.</summary>
    public const string DefaultColumn = "default";

    /// <summary>Makes the source over a folder below the content's "Resources/" folder.</summary>
    public CsvDataProvider(string resourceFolder)
    {
        ArgumentNullException.ThrowIfNull(resourceFolder);
        ResourceFolder = resourceFolder;
    }

    /// <summary>The folder below "Resources/" whose CSV files are read.</summary>
    public string ResourceFolder { get; }

    /// <inheritdoc/>
    public IReadOnlyDictionary<string, string> Load(Culture culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var origins = new Dictionary<string, string>(StringComparer.Ordinal);
        var folder = FolderPath();
        if (!Directory.Exists(folder)) return texts;
        foreach (var file in Directory.GetFiles(folder, "*.csv").Order(StringComparer.Ordinal))
        {
            var name = ResourceFolder.TrimEnd('/') + "/" + Path.GetFileName(file);
            ReadFile(File.ReadAllBytes(file), name, culture, texts, origins);
        }
        return texts;
    }

    /// <summary>Reads one CSV text into <paramref name="texts"/>; <paramref name="origins"/> remembers where each key came from.</summary>
    internal static void ReadFile(byte[] bytes, string name, Culture culture, Dictionary<string, string> texts, Dictionary<string, string> origins)
    {
        var options = new CsvReaderOptions
        {
            Separator = ',',
            HasHeader = true,
            TrackLineNumbers = true,
            MalformedData = CsvMalformedDataHandling.Throw,
            Encoding = Encoding.UTF8,
        };
        using var reader = CsvReader.Create(bytes, options);
        string[] headers;
        try
        {
            headers = reader.Headers.Select(h => h.Trim()).ToArray();
        }
        catch (CsvFormatException ex)
        {
            throw new TextFormatException(name, (int)Math.Max(1, ex.LineNumber), ex.Message);
        }
        if (headers.Length == 0) return;
        if (!headers[0].Equals(KeyColumn, StringComparison.OrdinalIgnoreCase))
        {
            throw new TextFormatException(name, 1, $"the first header cell must be \"{KeyColumn}\", not \"{headers[0]}\".");
        }
        for (var i = 1; i < headers.Length; i++)
        {
            if (headers[i].Length == 0) throw new TextFormatException(name, 1, $"header cell {i + 1} is empty; name the culture of that column.");
            var twin = Array.FindIndex(headers, 1, i - 1, h => h.Equals(headers[i], StringComparison.OrdinalIgnoreCase));
            if (twin >= 0) throw new TextFormatException(name, 1, $"the column \"{headers[i]}\" appears twice.");
        }
        var columns = ColumnChain(headers, culture);
        try
        {
            while (reader.Read())
            {
                var line = (int)reader.LineNumber;
                if (reader.FieldCount > headers.Length)
                {
                    throw new TextFormatException(name, line, $"the row has {reader.FieldCount} cells but the header names only {headers.Length} columns.");
                }
                var key = reader.GetString(0).Trim();
                if (key.Length == 0)
                {
                    if (Enumerable.Range(1, reader.FieldCount - 1).All(reader.IsEmpty)) continue;
                    throw new TextFormatException(name, line, "the row has texts but no key.");
                }
                if (origins.TryGetValue(key, out var earlier))
                {
                    throw new TextFormatException(name, line, $"the key '{key}' is already defined at {earlier}.");
                }
                origins[key] = $"{name} line {line}";
                foreach (var column in columns)
                {
                    if (column < reader.FieldCount && !reader.IsEmpty(column))
                    {
                        texts[key] = reader.GetString(column);
                        break;
                    }
                }
            }
        }
        catch (CsvFormatException ex)
        {
            throw new TextFormatException(name, (int)Math.Max(1, ex.LineNumber), ex.Message);
        }
    }

    // The culture's own column, then its language's, then "default": the first that exists in this file.
    private static int[] ColumnChain(string[] headers, Culture culture) =>
        culture.ColumnNames().Append(DefaultColumn)
            .Select(n => Array.FindIndex(headers, 1, h => h.Equals(n, StringComparison.OrdinalIgnoreCase)))
            .Where(i => i > 0)
            .Distinct()
            .ToArray();

    private string FolderPath()
    {
        if (string.IsNullOrEmpty(Application.ContentPath))
        {
            throw new InvalidOperationException("The content folder is not set: the engine must be running before localized texts are read.");
        }
        var root = Path.GetFullPath(Path.Combine(Application.ContentPath, Resources.FolderName));
        var folder = Path.GetFullPath(Path.Combine(root, ResourceFolder.Replace('\\', '/')));
        if (!folder.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"The localization folder \"{ResourceFolder}\" lies outside the resources folder.");
        }
        return folder;
    }
}
