namespace Orvex.Framework.XLua;

/// <summary>The bundle key and initialisation vector settings, read through the layered configuration.</summary>
internal static class LuaBundleSettings
{
    internal const string KeySetting = "orvex.bundle.key";
    internal const string IvSetting = "orvex.bundle.iv";
    internal const string DefaultKey = "Gv3KdY9rHw6FjUen";
    internal const string DefaultIv = "Tq8WmzR4cXb7NpLs";

    /// <summary>The setting's text, or <paramref name="fallback"/> when unset; it must be 16 ASCII characters.</summary>
    /// <exception cref="InvalidOperationException">The value is not 16 ASCII characters; the value itself is never shown.</exception>
    internal static string Read(string setting, string fallback)
    {
        var text = FrameworkEnvironment.Config.GetString(setting);
        if (string.IsNullOrEmpty(text)) return fallback;
        if (text.Length != 16 || text.Any(c => c > 127))
            throw new InvalidOperationException($"The setting \"{setting}\" must be 16 ASCII characters (it has {text.Length} characters).");
        return text;
    }
}
