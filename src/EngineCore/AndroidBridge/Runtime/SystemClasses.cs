namespace EngineCore.AndroidBridge;

/// <summary>The runtime classes every app sees: the engine's player class, the bundle class and the classes made by name.</summary>
internal static class SystemClasses
{
    public static IEnumerable<AndroidClassDefinition> Definitions()
    {
        yield return new AndroidClassDefinition(AndroidRuntime.PlayerClassName)
            .StaticField("currentActivity", () => AndroidRuntime.CurrentActivity);
        yield return new AndroidClassDefinition(MemoryInfoObject.JavaClassName)
            .Constructor(args =>
            {
                AndroidArguments.ExpectCount(args, 0, MemoryInfoObject.JavaClassName, "<init>");
                return new MemoryInfoObject();
            });
        var empty = AndroidBundle.Empty;
        yield return new AndroidClassDefinition(AndroidBundle.JavaClassName)
            .StaticField("EMPTY", () => empty)
            .Constructor(args =>
            {
                AndroidArguments.ExpectCount(args, 0, AndroidBundle.JavaClassName, "<init>");
                return new AndroidBundle(frozen: false);
            });
        yield return new AndroidClassDefinition("android.content.Context")
            .StaticField("ACTIVITY_SERVICE", () => EngineActivity.ActivityService);
    }
}
