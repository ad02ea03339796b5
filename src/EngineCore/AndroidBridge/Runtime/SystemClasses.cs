namespace EngineCore.AndroidBridge;

/// <summary>The runtime classes every app sees: the engine's player class, the bundle class, the classes made by name,
/// the secure settings, pending intents, the clock and the process.</summary>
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
            .StaticField("ACTIVITY_SERVICE", () => EngineActivity.ActivityService)
            .StaticField("TELEPHONY_SERVICE", () => TelephonyManagerObject.ServiceName)
            .StaticField("ALARM_SERVICE", () => AlarmManagerObject.ServiceName);
        yield return SecureSettings();
        yield return new AndroidClassDefinition(PendingIntentObject.JavaClassName)
            .StaticMethod("getActivity", args =>
            {
                const string member = "getActivity";
                AndroidArguments.ExpectCount(args, 4, PendingIntentObject.JavaClassName, member);
                AndroidArguments.Get<AndroidRuntimeObject>(args, 0, PendingIntentObject.JavaClassName, member);
                var requestCode = AndroidArguments.Get<int>(args, 1, PendingIntentObject.JavaClassName, member);
                var intent = AndroidArguments.Get<IntentObject>(args, 2, PendingIntentObject.JavaClassName, member)
                    ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{PendingIntentObject.JavaClassName}.{member}: the intent is null");
                var flags = AndroidArguments.Get<int>(args, 3, PendingIntentObject.JavaClassName, member);
                return new PendingIntentObject(intent, requestCode, flags);
            });
        yield return new AndroidClassDefinition("java.lang.System")
            .StaticMethod("currentTimeMillis", args =>
            {
                AndroidArguments.ExpectCount(args, 0, "java.lang.System", "currentTimeMillis");
                return DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            });
        yield return ProcessClass();
    }

    // The secure settings hold the device's Android id, which the device-utilities plug-in reports too.
    private static AndroidClassDefinition SecureSettings()
    {
        const string name = "android.provider.Settings$Secure";
        const string androidId = "android_id";
        return new AndroidClassDefinition(name)
            .StaticField("ANDROID_ID", () => androidId)
            .StaticMethod("getString", args =>
            {
                AndroidArguments.ExpectCount(args, 2, name, "getString");
                var resolver = AndroidArguments.Get<ContentResolverObject>(args, 0, name, "getString")
                    ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{name}.getString: the content resolver is null");
                var key = AndroidArguments.Get<string>(args, 1, name, "getString");
                return key == androidId ? DesktopFacts.Machine.AndroidId : null;
            });
    }

    // Ending this process stops the engine after the frame, which is how a desktop app ends.
    private static AndroidClassDefinition ProcessClass()
    {
        const string name = "android.os.Process";
        return new AndroidClassDefinition(name)
            .StaticMethod("myPid", args =>
            {
                AndroidArguments.ExpectCount(args, 0, name, "myPid");
                return Environment.ProcessId;
            })
            .StaticMethod("killProcess", args =>
            {
                AndroidArguments.ExpectCount(args, 1, name, "killProcess");
                var pid = AndroidArguments.Get<int>(args, 0, name, "killProcess");
                if (pid != Environment.ProcessId)
                    throw new AndroidRuntimeException("java.lang.SecurityException", $"{name}.killProcess: process {pid} is not this app's");
                Application.Quit();
                return null;
            });
    }
}
