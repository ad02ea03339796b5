using EngineCore;
using EngineCore.AndroidBridge;
using Microsoft.Extensions.Logging;

namespace Sdks.DeviceUtilities;

/// <summary>The device-utilities plug-in's bridge class, played from this desktop's real facts and registered in the
/// Android runtime as the other plug-in stand-ins are.</summary>
/// <remarks>Static methods by name, as the plug-in offers them; those taking an application context check that one is passed.
/// Any thread. Setting the brightness changes only what this app reads back, never the machine's backlight.</remarks>
internal static class DeviceUtilitiesBridge
{
    /// <summary>The plug-in's bridge class.</summary>
    public const string ClassName = "com.brightvane.sdk.device.DeviceUtilsBridge";

    private const int NoOverride = -1;
    private static readonly ILogger s_log = EngineLog.Factory.CreateLogger("DeviceUtilsBridge");
    private static int s_brightnessOverride = NoOverride;
    private static volatile DesktopFacts s_facts = DesktopFacts.Machine;

    /// <summary>Where the facts are read from; tests point it at a folder laid out like the system's.</summary>
    internal static DesktopFacts Facts
    {
        get => s_facts;
        set => s_facts = value ?? DesktopFacts.Machine;
    }

    /// <summary>Registers the class in the Android runtime, with the brightness as the machine reports it.</summary>
    public static void Register()
    {
        Interlocked.Exchange(ref s_brightnessOverride, NoOverride);
        AndroidRuntime.Register(Definition());
    }

    private static AndroidClassDefinition Definition() => new AndroidClassDefinition(ClassName)
        .StaticMethod("getAndroidId", args => Answer("getAndroidId", args, withContext: true, () => Facts.AndroidId))
        .StaticMethod("getPlayAdId", args => Answer("getPlayAdId", args, withContext: true, () => Facts.AdvertisingId))
        .StaticMethod("getModelName", args => Answer("getModelName", args, withContext: false, () => Facts.Model))
        .StaticMethod("getManufacturer", args => Answer("getManufacturer", args, withContext: false, () => Facts.Manufacturer))
        .StaticMethod("getSystemName", args => Answer("getSystemName", args, withContext: false, () => Facts.SystemName))
        .StaticMethod("getSystemVersion", args => Answer("getSystemVersion", args, withContext: false, () => Facts.SystemVersion))
        .StaticMethod("getApiLevel", args => Answer("getApiLevel", args, withContext: false, () => Facts.ApiLevel))
        .StaticMethod("getAppName", args => Answer("getAppName", args, withContext: true, () => Application.ProductName))
        .StaticMethod("getAppVersion", args => Answer("getAppVersion", args, withContext: true, () => Application.Version))
        .StaticMethod("getAppLanguage", args => Answer("getAppLanguage", args, withContext: false, () => DesktopFacts.AppLanguage))
        // A desktop has no mobile network, so no carrier.
        .StaticMethod("getNetworkCarrierName", args => Answer("getNetworkCarrierName", args, withContext: true, () => ""))
        .StaticMethod("getScreenBrightness", args => Answer("getScreenBrightness", args, withContext: true, () =>
        {
            var set = Volatile.Read(ref s_brightnessOverride);
            return set == NoOverride ? Facts.ScreenBrightness : set;
        }))
        .StaticMethod("setScreenBrightness", SetScreenBrightness);

    private static object? Answer<T>(string method, object?[] args, bool withContext, Func<T> read)
    {
        if (withContext) ExpectContext(method, args, 1);
        else AndroidArguments.ExpectCount(args, 0, ClassName, method);
        var value = read();
        s_log.LogDebug("stand-in: {Method}() answered {Value}", method, value);
        return value;
    }

    private static object? SetScreenBrightness(object?[] args)
    {
        ExpectContext("setScreenBrightness", args, 2);
        var level = AndroidArguments.Get<int>(args, 1, ClassName, "setScreenBrightness");
        var accepted = level is >= 0 and <= DesktopFacts.MaxBrightness;
        if (accepted) Interlocked.Exchange(ref s_brightnessOverride, level);
        s_log.LogDebug("stand-in: setScreenBrightness({Level}) answered {Accepted}", level, accepted);
        return accepted;
    }

    private static void ExpectContext(string method, object?[] args, int count)
    {
        AndroidArguments.ExpectCount(args, count, ClassName, method);
        if (args[0] is not AndroidRuntimeObject)
            throw AndroidRuntimeException.NoSuchMethod(ClassName, method, "argument 1 must be an Android context");
    }

    /// <summary>Forgets the brightness set and the facts given, as a new process would start.</summary>
    internal static void ResetProcessState()
    {
        s_brightnessOverride = NoOverride;
        s_facts = DesktopFacts.Machine;
    }
}
