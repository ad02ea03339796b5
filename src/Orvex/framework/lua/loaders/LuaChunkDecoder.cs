using LuaKit;

namespace Orvex.Framework.LuaBridge.Loaders;

/// <summary>The chunk decoding step: a chunk tagged 0x1D 'L' 'J' goes through the Lua runtime's chunk decoder, any other
/// text passes unchanged.</summary>
internal static class LuaChunkDecoder
{
    private const int MinimumTaggedLength = 6;

    /// <summary>The bytes to hand to Lua: <paramref name="bytes"/> itself when untagged or shorter than six bytes, else
    /// the decoded chunk, or null when the decoder made nothing of it.</summary>
    public static byte[]? Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < MinimumTaggedLength || !LuaChunkCodec.IsTagged(bytes)) return bytes;
        var input = bytes[3..];
        var output = new byte[input.Length];
        LuaChunkCodec.Decrypt(input, input.Length, output, out var decoded);
        // The decoder may never write past the buffer it was given; a larger count would be a lie.
        if (decoded < 1 || decoded > output.Length) return null;
        return output[..decoded];
    }
}
