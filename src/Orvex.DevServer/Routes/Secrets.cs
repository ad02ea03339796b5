using System.Security.Cryptography;
using System.Text;

namespace Orvex.DevServer.Routes;

/// <summary>Compares secrets and signatures without leaking by timing how much of them matched.</summary>
internal static class Secrets
{
    /// <summary>True when the text sent equals the expected one.</summary>
    public static bool Matches(string? sent, string expected) =>
        sent is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(sent), Encoding.UTF8.GetBytes(expected));
}
