namespace Orvex.BundleTool;

/// <summary>Reads the 32-byte key of tagged Lua chunks, given as 64 hexadecimal digits.</summary>
internal static class ChunkKey
{
    public static byte[] Parse(string text, string option)
    {
        if (text.Length == 64)
        {
            try
            {
                return Convert.FromHexString(text);
            }
            catch (FormatException)
            {
                // Reported below, without echoing the secret.
            }
        }
        throw new PackException($"{option} must be 64 hexadecimal digits (got {text.Length} characters).");
    }
}
