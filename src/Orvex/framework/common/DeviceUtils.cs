namespace Orvex.Framework.Commmon;

/// <summary>The scripts' one place for questions about the device and the clock.</summary>
/// <remarks>Device questions run on the main thread and go to the Android device plug-in; <see cref="TimeNow"/> reads only
/// the clock and may be called from any thread.</remarks>
public class DeviceUtils
{
    private const string UNSUPPORTED_PLATFORM = "Error calling DeviceUtils.{0}: unsupported platform";

    private const string FirstVersion = "4.0.1-alpha.0";

    private static readonly long s_epochTicks = DateTime.UnixEpoch.Ticks;

    /// <summary>The version of the device utilities; scripts may replace it.</summary>
    public static string VERSION = FirstVersion;

    /// <summary>Forgets a version the scripts set, as a new process would start; tests use it between engines.</summary>
    internal static void ResetProcessState() => VERSION = FirstVersion;

    /// <summary>The current Unix time in whole seconds (UTC), rounded to the nearest second with exact halves to even.</summary>
    public static long TimeNow() => UnixSecondsAt(DateTime.UtcNow);

    /// <summary>Bytes of memory available to the system, or -1 when the device cannot say.</summary>
    public static long GetAvailableMemory() => DeviceUtilsAndroid.GetAvailableMemory();

    /// <summary>The network adapter's hardware address, which this platform never reveals: always empty.</summary>
    public static string GetMacAddress() => "";

    /// <summary>The vendor identifier of another platform: on this one, the unsupported-platform text.</summary>
    public static string GetIdentifierForVendor() => string.Format(UNSUPPORTED_PLATFORM, "GetIdentifierForVendor()");

    /// <summary>The advertising identifier of another platform: on this one, the unsupported-platform text.</summary>
    public static string GetAdvertisingIdentifier() => string.Format(UNSUPPORTED_PLATFORM, "GetAdvertisingIdentifier()");

    /// <summary>The device's Android id.</summary>
    public static string? GetAndroidId() => DeviceUtilsAndroid.GetAndroidId();

    /// <summary>The store's advertising id.</summary>
    public static string? GetPlayAdId() => DeviceUtilsAndroid.GetPlayAdId();

    /// <summary>The device's model name.</summary>
    public static string? GetModelName() => DeviceUtilsAndroid.GetModelName();

    /// <summary>The device's maker.</summary>
    public static string? GetManufacturer() => DeviceUtilsAndroid.GetManufacturer();

    /// <summary>The operating system's name.</summary>
    public static string? GetSystemName() => DeviceUtilsAndroid.GetSystemName();

    /// <summary>The operating system's version text.</summary>
    public static string? GetSystemVersion() => DeviceUtilsAndroid.GetSystemVersion();

    /// <summary>The platform's interface level, as text.</summary>
    public static string? GetAndroidApiLevel() => DeviceUtilsAndroid.GetAndroidApiLevel();

    /// <summary>The app's display name.</summary>
    public static string? GetAppName() => DeviceUtilsAndroid.GetAppName();

    /// <summary>The app's version text.</summary>
    public static string? GetAppVersion() => DeviceUtilsAndroid.GetAppVersion();

    /// <summary>The app's language.</summary>
    public static string? GetAppLanguage() => DeviceUtilsAndroid.GetAppLanguage();

    /// <summary>The mobile network's carrier name.</summary>
    public static string? GetNetworkCarrierName() => DeviceUtilsAndroid.GetNetworkCarrierName();

    /// <summary>The screen's brightness.</summary>
    public static int GetScreenBrightness() => DeviceUtilsAndroid.GetScreenBrightness();

    /// <summary>Sets the screen's brightness; true when the device took it.</summary>
    public static bool SetScreenBrightness(int brightness) => DeviceUtilsAndroid.SetScreenBrightness(brightness);

    // Whole 100 ns ticks keep the rounding exact: seconds as a double lose the last digits of today's tick counts.
    internal static long UnixSecondsAt(DateTime utc)
    {
        var ticks = utc.Ticks - s_epochTicks;
        var seconds = Math.DivRem(ticks, TimeSpan.TicksPerSecond, out var rest);
        if (rest < 0)
        {
            seconds--;
            rest += TimeSpan.TicksPerSecond;
        }
        const long half = TimeSpan.TicksPerSecond / 2;
        if (rest > half || (rest == half && (seconds & 1) != 0)) seconds++;
        return seconds;
    }
}
