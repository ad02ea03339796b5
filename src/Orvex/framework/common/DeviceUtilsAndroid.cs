using EngineCore.AndroidBridge;
using EngineCore.Scripting;

namespace Orvex;

/// <summary>Answers device questions through the device-utilities plug-in's bridge class over the Android runtime bridge.</summary>
/// <remarks>Main thread (the callers are scripts). Nothing is cached: every query makes fresh handles and reads the
/// current activity again. Failures on the Android side reach the caller, except in <see cref="GetAvailableMemory"/>.</remarks>
[LuaNoBinding]
public class DeviceUtilsAndroid
{
    /// <summary>The plug-in's bridge class, whose static methods answer by name.</summary>
    public const string BridgeClassName = "com.brightvane.sdk.device.DeviceUtilsBridge";

    private const string MemoryInfoClassName = "android.app.ActivityManager$MemoryInfo";

    /// <summary>Bytes of memory available to the system, from the activity manager's memory record; -1 when any step fails.</summary>
    public static long GetAvailableMemory()
    {
        try
        {
            using var activity = CurrentActivity();
            using var activityManager = activity.Call<AndroidObject>("getSystemService", "activity")
                ?? throw new InvalidOperationException("The activity offers no \"activity\" system service.");
            using var memoryInfo = new AndroidObject(MemoryInfoClassName);
            activityManager.Call("getMemoryInfo", memoryInfo);
            return memoryInfo.Get<long>("availMem");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return -1;
        }
    }

    /// <summary>The device's Android id, as the plug-in reports it for this app.</summary>
    public static string? GetAndroidId() => CallWithApplication<string?>("getAndroidId");

    /// <summary>The store's advertising id, as the plug-in reports it.</summary>
    public static string? GetPlayAdId() => CallWithApplication<string?>("getPlayAdId");

    /// <summary>The device's model name.</summary>
    public static string? GetModelName() => ResolveAndCallApi<string?>("getModelName");

    /// <summary>The device's maker.</summary>
    public static string? GetManufacturer() => ResolveAndCallApi<string?>("getManufacturer");

    /// <summary>The operating system's name.</summary>
    public static string? GetSystemName() => ResolveAndCallApi<string?>("getSystemName");

    /// <summary>The operating system's version text.</summary>
    public static string? GetSystemVersion() => ResolveAndCallApi<string?>("getSystemVersion");

    /// <summary>The platform's interface level, as text.</summary>
    public static string? GetAndroidApiLevel() => ResolveAndCallApi<string?>("getApiLevel");

    /// <summary>The app's display name.</summary>
    public static string? GetAppName() => CallWithApplication<string?>("getAppName");

    /// <summary>The app's version text.</summary>
    public static string? GetAppVersion() => CallWithApplication<string?>("getAppVersion");

    /// <summary>The app's language, as the plug-in reports it.</summary>
    public static string? GetAppLanguage() => ResolveAndCallApi<string?>("getAppLanguage");

    /// <summary>The mobile network's carrier name.</summary>
    public static string? GetNetworkCarrierName() => CallWithApplication<string?>("getNetworkCarrierName");

    /// <summary>The screen's brightness on the plug-in's scale.</summary>
    public static int GetScreenBrightness() => CallWithApplication<int>("getScreenBrightness");

    /// <summary>Sets the screen's brightness on the plug-in's scale; the plug-in's answer says whether it took it.</summary>
    public static bool SetScreenBrightness(int brightness)
    {
        using var application = AndroidApplication();
        return ResolveAndCallApi<bool>("setScreenBrightness", application, brightness);
    }

    private static T CallWithApplication<T>(string api)
    {
        using var application = AndroidApplication();
        return ResolveAndCallApi<T>(api, application);
    }

    // One generic call over the result kind: a fresh handle on the bridge class, a static call by name.
    private static T ResolveAndCallApi<T>(string api, params object?[]? args)
    {
        using var bridge = new AndroidClass(BridgeClassName);
        return bridge.CallStatic<T>(api, args ?? []);
    }

    private static AndroidObject AndroidApplication()
    {
        using var activity = CurrentActivity();
        return activity.Call<AndroidObject>("getApplication")
            ?? throw new InvalidOperationException("The current activity has no application object.");
    }

    private static AndroidObject CurrentActivity()
    {
        using var player = new AndroidClass(AndroidRuntime.PlayerClassName);
        return player.GetStatic<AndroidObject>("currentActivity")
            ?? throw new InvalidOperationException($"The engine's player class {AndroidRuntime.PlayerClassName} reports no current activity.");
    }
}
