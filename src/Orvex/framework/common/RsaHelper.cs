using System.Security.Cryptography;
using System.Text;

namespace Orvex.Framework.Commmon;

/// <summary>RSA key pairs as XML and encryption of short texts to Base64 and back.</summary>
public class RsaHelper
{
    private const int KeySize = 1024;

    /// <summary>Makes a new 1024-bit key pair: "publicKey" holds the public key's XML, "privateKey" the full key's.</summary>
    /// <remarks>The length argument is accepted and ignored; every key is 1024 bits.</remarks>
    public static Dictionary<string, string> createKeysWithXml(int aKeyLength)
    {
        using var rsa = RSA.Create(KeySize);
        return new Dictionary<string, string>
        {
            ["publicKey"] = rsa.ToXmlString(false),
            ["privateKey"] = rsa.ToXmlString(true),
        };
    }

    /// <summary>Encrypts the text's UTF-8 bytes with the key (public or full XML) and PKCS#1 v1.5 padding, as Base64.</summary>
    /// <exception cref="CryptographicException">The key is no RSA key XML, or the text is longer than the key allows.</exception>
    public static string b64Encrypt(string aData, string aKey)
    {
        ArgumentNullException.ThrowIfNull(aData);
        using var rsa = LoadKey(aKey, nameof(b64Encrypt));
        var bytes = Encoding.UTF8.GetBytes(aData);
        var limit = rsa.KeySize / 8 - 11;
        if (bytes.Length > limit)
            throw new CryptographicException($"RsaHelper.b64Encrypt: the text is {bytes.Length} bytes, more than the {limit} a {rsa.KeySize}-bit key can encrypt.");
        return Convert.ToBase64String(rsa.Encrypt(bytes, RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>Decrypts Base64 made by <see cref="b64Encrypt"/> with the full key's XML, as UTF-8 text.</summary>
    /// <exception cref="CryptographicException">The key is no full RSA key XML, or the data does not decrypt with it.</exception>
    /// <exception cref="FormatException">The data is not Base64.</exception>
    public static string b64Decrypt(string aData, string aKey)
    {
        ArgumentNullException.ThrowIfNull(aData);
        using var rsa = LoadKey(aKey, nameof(b64Decrypt));
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(aData);
        }
        catch (FormatException ex)
        {
            throw new FormatException("RsaHelper.b64Decrypt: the data is not Base64.", ex);
        }
        try
        {
            return Encoding.UTF8.GetString(rsa.Decrypt(cipher, RSAEncryptionPadding.Pkcs1));
        }
        catch (CryptographicException ex)
        {
            throw new CryptographicException($"RsaHelper.b64Decrypt: the data does not decrypt with this key: {ex.Message}", ex);
        }
    }

    private static RSA LoadKey(string xml, string operation)
    {
        ArgumentNullException.ThrowIfNull(xml);
        var rsa = RSA.Create();
        try
        {
            rsa.FromXmlString(xml);
            return rsa;
        }
        catch (Exception ex) when (ex is CryptographicException or FormatException or System.Xml.XmlException)
        {
            rsa.Dispose();
            throw new CryptographicException($"RsaHelper.{operation}: the key is not an RSA key in XML form: {ex.Message}", ex);
        }
    }
}
