using System.Text.RegularExpressions;
using AppKit;
using Orvex.Framework.Commmon;
using EngineCore;

namespace Orvex.Framework;

/// <summary>Who this installation is: the install identity and the install mark, each made once per installation and
/// kept in the preferences.</summary>
/// <remarks>Also read on a worker thread: each value is published with a volatile write and made under the
/// environment's class lock, with a test before it and again inside.</remarks>
internal sealed class InstallIdentity
{
    private const string UniqueIdPreferenceKey = "framerowk.unique_id";
    private const string ClientMarkPreferenceKey = "framerowk.client_mark";

    [ProcessConstant("a fixed pattern")]
    private static readonly Regex s_tokenData = new("^([a-zA-Z0-9_]+)-(.+)$", RegexOptions.CultureInvariant);

    private string? _uniqueId;
    private string? _clientMark;

    /// <summary>32 lower-case hexadecimal digits.</summary>
    internal string UniqueId => EnvironmentLock.GetOrMake(ref _uniqueId, UniqueIdPreferenceKey,
        static key => SavedOrMade(key, static () => Guid.NewGuid().ToString("D").Replace("-", "", StringComparison.Ordinal)))!;

    /// <summary>8 random characters.</summary>
    internal string ClientMark => EnvironmentLock.GetOrMake(ref _clientMark, ClientMarkPreferenceKey,
        static key => SavedOrMade(key, static () => Utils.getRandonString(8)))!;

    /// <summary>Splits "identifier-token" at the first "-"; both null when the text has no such form.</summary>
    internal static void ParseTokenData(string? userData, out string? userID, out string? token)
    {
        userID = null;
        token = null;
        if (userData is null) return;
        var match = s_tokenData.Match(userData);
        if (!match.Success) return;
        userID = match.Groups[1].Value;
        token = match.Groups[2].Value;
    }

    /// <summary>Forgets both cached values (the preferences keep them), as a new process would start.</summary>
    internal void Reset()
    {
        Volatile.Write(ref _uniqueId, null);
        Volatile.Write(ref _clientMark, null);
    }

    // A value already saved is used unchanged, whatever its form.
    private static string SavedOrMade(string preferenceKey, Func<string> make)
    {
        var value = AppPreferences.Global.GetString(preferenceKey);
        if (string.IsNullOrEmpty(value))
        {
            value = make();
            AppPreferences.Global.SetString(preferenceKey, value);
            AppPreferences.Global.Save();
        }
        return value;
    }
}
