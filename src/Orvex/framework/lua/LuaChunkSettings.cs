using LuaKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>The key of tagged Lua chunks: a secret setting read through the layered configuration, handed to the
/// Lua runtime's chunk decoder. Its value is never shown in errors or logs.</summary>
internal static class LuaChunkSettings
{
    /// <summary>The setting's name: 64 hexadecimal digits; unset, the decoder keeps its own default key.</summary>
    internal const string ChunkKeySetting = "orvex.lua.chunk_key";

    /// <summary>Hands a configured chunk key to the decoder; without one the decoder keeps its default key.</summary>
    /// <exception cref="InvalidOperationException">The value is not 64 hexadecimal digits; the message names the setting only.</exception>
    internal static void Apply()
    {
        var text = FrameworkSettings.GetSecret(ChunkKeySetting);
        if (string.IsNullOrEmpty(text)) return;
        byte[] key;
        try
        {
            key = text.Length == 64 ? Convert.FromHexString(text) : throw new FormatException();
        }
        catch (FormatException)
        {
            throw new InvalidOperationException($"The setting \"{ChunkKeySetting}\" must be 64 hexadecimal digits (the configured value has {text.Length} characters).");
        }
        LuaChunkCodec.SetKey(key);
    }
}
