using System.Text;

namespace EngineCore;

/// <summary>Decodes content bytes as UTF-8 text the way every loader of the engine does.</summary>
internal static class TextDecoding
{
    /// <summary>UTF-8 text of the bytes, with a leading byte-order mark dropped.</summary>
    public static string Utf8(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom)) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }
}
