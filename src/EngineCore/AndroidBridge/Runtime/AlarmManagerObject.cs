using Microsoft.Extensions.Logging;

namespace EngineCore.AndroidBridge;

/// <summary>The alarm service: takes alarms and says in the log when each would start its intent.</summary>
/// <remarks>A desktop process that has ended is not started again by anyone, so an alarm only leaves a log line.</remarks>
internal sealed class AlarmManagerObject : AndroidRuntimeObject
{
    public const string JavaClassName = "android.app.AlarmManager";
    public const string ServiceName = "alarm";

    private static readonly ILogger s_log = EngineLog.Factory.CreateLogger("AndroidRuntime");

    public AlarmManagerObject() : base(JavaClassName)
    {
        DefineMethod("set", args =>
        {
            AndroidArguments.ExpectCount(args, 3, ClassName, "set");
            var type = AndroidArguments.Get<int>(args, 0, ClassName, "set");
            var at = AndroidArguments.Get<long>(args, 1, ClassName, "set");
            var operation = AndroidArguments.Get<PendingIntentObject>(args, 2, ClassName, "set")
                ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{ClassName}.set: the pending intent is null");
            s_log.LogInformation("stand-in: alarm of type {Type} set for {At} ms to start {Operation}; this desktop does not relaunch apps",
                type, at, operation);
            return null;
        });
    }
}
