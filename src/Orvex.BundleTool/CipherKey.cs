using System.Text;

namespace Orvex.BundleTool;

/// <summary>Reads a 16-byte key or initialisation vector given as 16 ASCII characters or 32 hexadecimal digits.</summary>
internal static class CipherKey
{
    public static byte[] Parse(string text, string option)
    {
        if (text.Length == 16 && text.All(c => c is > ' ' and < (char)127)) return Encoding.ASCII.GetBytes(text);
        if (text.Length == 32)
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
        throw new PackException($"{option} must be 16 ASCII characters or 32 hexadecimal digits (got {text.Length} characters).");
    }
}
