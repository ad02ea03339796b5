using System.Security.Cryptography;
using System.Xml.Linq;
using Orvex.Framework.Commmon;

namespace Orvex.Tests.Common;

public sealed class RsaHelperTests
{
    [Fact]
    public void Key_pairs_are_1024_bit_xml_with_the_public_key_first()
    {
        var keys = RsaHelper.createKeysWithXml(4096);
        Assert.Equal(["publicKey", "privateKey"], keys.Keys);

        var publicKey = XElement.Parse(keys["publicKey"]);
        Assert.Equal("RSAKeyValue", publicKey.Name.LocalName);
        Assert.Equal(["Modulus", "Exponent"], publicKey.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(128, Convert.FromBase64String(publicKey.Element("Modulus")!.Value).Length);

        var fullKey = XElement.Parse(keys["privateKey"]);
        Assert.Equal(["Modulus", "Exponent", "P", "Q", "DP", "DQ", "InverseQ", "D"], fullKey.Elements().Select(e => e.Name.LocalName));
        Assert.Equal(publicKey.Element("Modulus")!.Value, fullKey.Element("Modulus")!.Value);
    }

    [Fact]
    public void Text_encrypted_with_the_public_key_decrypts_with_the_full_key()
    {
        var keys = RsaHelper.createKeysWithXml(1024);
        const string text = "Zoë's garden 花园 🌱";
        var cipher = RsaHelper.b64Encrypt(text, keys["publicKey"]);
        Assert.Equal(128, Convert.FromBase64String(cipher).Length);
        Assert.Equal(text, RsaHelper.b64Decrypt(cipher, keys["privateKey"]));
        // PKCS#1 v1.5 padding is random, so the same text encrypts differently each time.
        Assert.NotEqual(cipher, RsaHelper.b64Encrypt(text, keys["privateKey"]));
    }

    [Fact]
    public void Long_texts_bad_keys_and_bad_data_are_errors()
    {
        var keys = RsaHelper.createKeysWithXml(1024);
        Assert.Equal(new string('a', 117), RsaHelper.b64Decrypt(RsaHelper.b64Encrypt(new string('a', 117), keys["publicKey"]), keys["privateKey"]));
        var tooLong = Assert.Throws<CryptographicException>(() => RsaHelper.b64Encrypt(new string('a', 118), keys["publicKey"]));
        Assert.Contains("117", tooLong.Message);

        Assert.Throws<CryptographicException>(() => RsaHelper.b64Encrypt("x", "<NotAKey/>"));
        Assert.Throws<CryptographicException>(() => RsaHelper.b64Decrypt(RsaHelper.b64Encrypt("x", keys["publicKey"]), keys["publicKey"]));
        Assert.Throws<FormatException>(() => RsaHelper.b64Decrypt("not base64!", keys["privateKey"]));
    }
}
