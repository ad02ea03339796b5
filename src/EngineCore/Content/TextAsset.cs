namespace EngineCore;

/// <summary>An asset holding raw bytes, readable as UTF-8 text: scripts, JSON, tables, configuration.</summary>
public class TextAsset : Object
{
    private readonly byte[] _bytes;
    private string? _text;

    /// <summary>Makes a text asset named <paramref name="name"/> over the given bytes (kept, not copied).</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Name = name;
        _bytes = bytes;
    }

    /// <summary>The contents decoded as UTF-8, without a leading byte-order mark.</summary>
    public string Text => _text ??= TextDecoding.Utf8(_bytes);

    /// <summary>The raw contents; shared with the asset, so callers must not change them.</summary>
    public byte[] Bytes => _bytes;
}
