using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Orvex.DevServer.Routes;

/// <summary>The signature of an event upload: the MD5 hex of the MD5 hex of install id, time stamp and signing key.</summary>
internal static class EventSignature
{
    /// <summary>The signature a client must send for an upload of this install id and time stamp.</summary>
    public static string Compute(string uniqueId, long timestamp, string signKey)
    {
        var first = Md5Hex(uniqueId + timestamp.ToString(CultureInfo.InvariantCulture) + signKey);
        return Md5Hex(first);
    }

    private static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
