using System.Security.Cryptography;

namespace Sdks;

/// <summary>Makes the ids and tokens that stand-ins hand out: random, of the shapes real services use.</summary>
internal static class Tokens
{
    /// <summary>Lower-case hexadecimal of <paramref name="bytes"/> random bytes.</summary>
    public static string Hex(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>URL-safe Base64 of <paramref name="bytes"/> random bytes, without padding.</summary>
    public static string UrlSafe(int bytes) =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>A token in three dot-separated parts, the shape of signed identity tokens.</summary>
    public static string Signed() => $"{UrlSafe(24)}.{UrlSafe(96)}.{UrlSafe(48)}";
}
