namespace EngineCore.AndroidBridge;

/// <summary>The telephony service: a desktop app, like any ordinary app on a current phone, may not read the device id.</summary>
internal sealed class TelephonyManagerObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.telephony.TelephonyManager";
    public const string ServiceName = "phone";

    public TelephonyManagerObject() : base(JavaClassName)
    {
        // Since Android 10 only privileged apps get the hardware id; everyone else gets this failure.
        DefineMethod("getDeviceId", args =>
        {
            AndroidArguments.ExpectCount(args, 0, ClassName, "getDeviceId");
            throw new AndroidRuntimeException("java.lang.SecurityException",
                "getDeviceId: The calling app does not meet the requirements to access device identifiers.");
        });
    }
}
