using System.Text.RegularExpressions;

namespace Orvex.Framework;

/// <summary>The secret settings of the framework: their names in the layered configuration and their defaults.</summary>
/// <remarks>Internal, so the scripts' bindings never reach the values: the configuration the scripts see
/// (<see cref="FrameworkEnvironment.Config"/>) leaves them out, and they are read and set at run time only here. Error
/// messages name the setting, never its value, and nothing here logs.</remarks>
internal static partial class FrameworkSettings
{
    /// <summary>The "Secret" request header that tells the game server a request comes from the game's own client.</summary>
    internal const string ClientSecretSetting = "orvex.client.secret";

    /// <summary>The signing constant of event uploads, shared with the game server.</summary>
    internal const string EventSignKeySetting = "orvex.event.sign_key";

    /// <summary>The AES-128 key of enciphered content bundles.</summary>
    internal const string BundleKeySetting = "orvex.bundle.key";

    /// <summary>The AES-128 initialisation vector of enciphered content bundles.</summary>
    internal const string BundleIvSetting = "orvex.bundle.iv";

    internal const string DefaultClientSecret = "986b4cc771ffe9927df81bcc349518e0";
    internal const string DefaultEventSignKey = "C8EZ2kTwjgi1MGzfs4vftDt76cL0734G";
    internal const string DefaultBundleKey = "Gv3KdY9rHw6FjUen";
    internal const string DefaultBundleIv = "Tq8WmzR4cXb7NpLs";

    /// <summary>The client's "Secret" header value: 32 lower-case hexadecimal characters.</summary>
    internal static string ClientSecret => Read(ClientSecretSetting, DefaultClientSecret, LowerHex32(), "32 lower-case hexadecimal characters");

    /// <summary>The event signing key: 32 letters and digits.</summary>
    internal static string EventSignKey => Read(EventSignKeySetting, DefaultEventSignKey, Alphanumeric(32), "32 letters and digits");

    /// <summary>The bundle key: 16 letters and digits, used as their ASCII bytes.</summary>
    internal static string BundleKey => Read(BundleKeySetting, DefaultBundleKey, Alphanumeric(16), "16 letters and digits");

    /// <summary>The bundle initialisation vector: 16 letters and digits, used as their ASCII bytes.</summary>
    internal static string BundleIv => Read(BundleIvSetting, DefaultBundleIv, Alphanumeric(16), "16 letters and digits");

    /// <summary>Whether a configuration key names one of the framework's secrets.</summary>
    internal static bool IsSecret(string key) =>
        key is ClientSecretSetting or EventSignKeySetting or BundleKeySetting or BundleIvSetting or LuaBridge.LuaChunkSettings.ChunkKeySetting;

    /// <summary>The configured text of a secret setting; null when unset.</summary>
    internal static string? GetSecret(string setting) => FrameworkEnvironment.SecretConfig.GetString(setting);

    /// <summary>Sets a secret for the rest of the process, above the configuration files; scripts cannot.</summary>
    internal static void SetSecret(string setting, string value)
    {
        if (!IsSecret(setting)) throw new ArgumentException($"\"{setting}\" is not a secret setting of the framework.", nameof(setting));
        FrameworkEnvironment.SecretConfig.SetProperty(setting, value);
    }

    /// <summary>Writes a setting given from outside the scripts (the command line): a secret into these internal
    /// settings only, where no script reads it; any other key into the run-time layer of the configuration.</summary>
    internal static void Set(string key, string value)
    {
        if (IsSecret(key)) SetSecret(key, value);
        else FrameworkEnvironment.Config.SetProperty(key, value);
    }

    /// <summary>The configured value, or the default when the setting is unset or empty.</summary>
    /// <exception cref="InvalidOperationException">The configured value has the wrong form; the message names the setting only.</exception>
    private static string Read(string setting, string fallback, Regex form, string formText)
    {
        var value = GetSecret(setting);
        if (string.IsNullOrEmpty(value)) return fallback;
        if (!form.IsMatch(value))
            throw new InvalidOperationException($"The setting \"{setting}\" must be {formText} (the configured value has {value.Length} characters).");
        return value;
    }

    private static Regex Alphanumeric(int length) => length == 32 ? Alphanumeric32() : Alphanumeric16();

    [GeneratedRegex("^[0-9a-f]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex LowerHex32();

    [GeneratedRegex("^[A-Za-z0-9]{32}$", RegexOptions.CultureInvariant)]
    private static partial Regex Alphanumeric32();

    [GeneratedRegex("^[A-Za-z0-9]{16}$", RegexOptions.CultureInvariant)]
    private static partial Regex Alphanumeric16();
}
