using System.Collections.Concurrent;

namespace EngineCore;

/// <summary>Turns an asset file's bytes into an engine object, chosen by the file's extension.</summary>
/// <remarks>Every extension without a registered decoder becomes a <see cref="TextAsset"/>. Thread-safe.</remarks>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<string, Func<string, byte[], Object>> s_factories =
        new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes <paramref name="factory"/> (object name, bytes → object) the decoder for an extension such as ".png".</summary>
    public static void Register(string extension, Func<string, byte[], Object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        s_factories[NormaliseExtension(extension)] = factory;
    }

    /// <summary>Decodes the asset file named <paramref name="fileName"/>; the object is named after it without its extension.</summary>
    internal static Object Decode(string fileName, byte[] bytes)
    {
        var objectName = Path.GetFileNameWithoutExtension(fileName);
        var extension = Path.GetExtension(fileName);
        if (extension.Length == 0 || !s_factories.TryGetValue(extension, out var factory))
        {
            return new TextAsset(objectName, bytes);
        }
        return factory(objectName, bytes)
            ?? throw new InvalidOperationException($"The decoder for '{extension}' returned no object for asset '{fileName}'.");
    }

    /// <summary>Forgets every registered decoder (tests).</summary>
    internal static void Reset() => s_factories.Clear();

    private static string NormaliseExtension(string extension)
    {
        ArgumentNullException.ThrowIfNull(extension);
        var trimmed = extension.Trim();
        if (trimmed.Length < 2 || trimmed[0] != '.' || trimmed.IndexOfAny(['/', '\\'], 1) >= 0)
        {
            throw new ArgumentException($"'{extension}' is not a file extension such as \".png\".", nameof(extension));
        }
        return trimmed;
    }
}
