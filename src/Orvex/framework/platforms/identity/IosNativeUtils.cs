using EngineCore.Scripting;

/// <summary>The native iOS plug-in's entry points, which have no behaviour on this platform.</summary>
[LuaNoBinding]
public static class IosNativeUtils
{
    /// <summary>Does nothing here.</summary>
    public static void FetchGamecenterVerifyData(string gameObjectName, string eventName)
    {
        _ = gameObjectName;
        _ = eventName;
    }

    /// <summary>The device's country code: none on this platform.</summary>
    public static string GetCountryCode() => "";

    /// <summary>The device's language code: none on this platform.</summary>
    public static string GetLanguageCode() => "";
}
