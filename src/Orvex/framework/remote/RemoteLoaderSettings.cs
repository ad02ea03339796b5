using System.Globalization;
using AppKit;

namespace Orvex.Framework;

/// <summary>Reads the remote loader's settings, each a positive whole number with a default.</summary>
/// <remarks>Main thread only, as the configuration is.</remarks>
internal static class RemoteLoaderSettings
{
    private const long Limit = 1L << 40;

    private static readonly ILog logger = LogManager.GetLogger("RemoteLoader");

    /// <summary>The setting's value; the default when it is unset, or (logged) not a positive whole number.</summary>
    public static long PositiveWholeNumber(string setting, long defaultValue, string unit)
    {
        var text = FrameworkEnvironment.Config.GetString(setting);
        if (string.IsNullOrEmpty(text)) return defaultValue;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value is > 0 and < Limit) return value;
        logger.WarnFormat("The setting \"{0}\" must be a positive whole number of {1}, found '{2}'; {3} is used.", setting, unit, text, defaultValue);
        return defaultValue;
    }
}
