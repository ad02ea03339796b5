using System.Security.Cryptography;
using System.Text;

namespace LuaKit;

/// <summary>The native chunk decoder hook for tagged Lua chunks (the three bytes 0x1D 'L' 'J' in front) and its encoder.</summary>
/// <remarks>The cipher is AES-256-GCM: after the tag come a 12-byte nonce, a 16-byte authentication tag and the
/// ciphertext, so a chunk decodes to 31 bytes fewer than its size and a damaged or foreign chunk decodes to nothing.
/// The nonce is derived from the key and the text, so equal input gives equal bytes. The key is a setting
/// (<see cref="SetKey"/>), by default derived from <see cref="DefaultKeyText"/>.</remarks>
public static class LuaChunkCodec
{
    /// <summary>The bytes that mark a chunk for the decoder.</summary>
    public static ReadOnlySpan<byte> Tag => new byte[] { 0x1D, 0x4C, 0x4A };

    /// <summary>The text the default key is derived from (SHA-256 of its UTF-8 bytes).</summary>
    public const string DefaultKeyText = "Orvex.LuaChunk.v1";

    private const int NonceSize = 12;
    private const int AuthSize = 16;
    private static byte[] s_key = DefaultKey();

    /// <summary>Replaces the 32-byte key that chunks are enciphered with.</summary>
    public static void SetKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 32) throw new ArgumentException("The Lua chunk key must be 32 bytes.", nameof(key));
        s_key = (byte[])key.Clone();
    }

    /// <summary>True when <paramref name="bytes"/> start with the tag.</summary>
    public static bool IsTagged(ReadOnlySpan<byte> bytes) => bytes.Length >= 3 && bytes[..3].SequenceEqual(Tag);

    /// <summary>The decoder hook: decodes the first <paramref name="count"/> bytes of <paramref name="input"/> (a chunk
    /// without its tag) into <paramref name="output"/>, writing at most <paramref name="count"/> bytes; <paramref name="decoded"/>
    /// gets the number written, below 1 when nothing was decoded.</summary>
    public static void Decrypt(byte[] input, int count, byte[] output, out int decoded)
    {
        decoded = 0;
        if (input is null || output is null || count < NonceSize + AuthSize || count > input.Length) return;
        int length = count - NonceSize - AuthSize;
        if (length > output.Length) return;
        try
        {
            using var aes = new AesGcm(s_key, AuthSize);
            aes.Decrypt(input.AsSpan(0, NonceSize), input.AsSpan(NonceSize + AuthSize, length), input.AsSpan(NonceSize, AuthSize), output.AsSpan(0, length));
            decoded = length;
        }
        catch (CryptographicException)
        {
            decoded = 0;
        }
    }

    /// <summary>Enciphers Lua source into a tagged chunk that <see cref="Decrypt"/> turns back into it.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> source)
    {
        var result = new byte[3 + NonceSize + AuthSize + source.Length];
        Tag.CopyTo(result);
        var nonce = result.AsSpan(3, NonceSize);
        HMACSHA256.HashData(s_key, source).AsSpan(0, NonceSize).CopyTo(nonce);
        using var aes = new AesGcm(s_key, AuthSize);
        aes.Encrypt(nonce, source, result.AsSpan(3 + NonceSize + AuthSize), result.AsSpan(3 + NonceSize, AuthSize));
        return result;
    }

    /// <summary>Puts the default key back.</summary>
    internal static void ResetKey() => s_key = DefaultKey();

    private static byte[] DefaultKey() => SHA256.HashData(Encoding.UTF8.GetBytes(DefaultKeyText));
}
