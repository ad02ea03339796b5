
namespace EngineCore.AndroidBridge;

/// <summary>The activity manager: fills a memory record with this machine's memory figures.</summary>
internal sealed class ActivityManagerObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.app.ActivityManager";

    public ActivityManagerObject() : base(JavaClassName)
    {
        DefineMethod("getMemoryInfo", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "getMemoryInfo");
            var info = AndroidArguments.Get<MemoryInfoObject>(args, 0, ClassName, "getMemoryInfo")
                ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{ClassName}.getMemoryInfo: the memory record is null");
            info.Fill(DesktopFacts.Machine.Memory());
            return null;
        });
    }
}
