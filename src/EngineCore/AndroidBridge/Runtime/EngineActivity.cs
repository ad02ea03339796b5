using Microsoft.Extensions.Logging;

namespace EngineCore.AndroidBridge;

/// <summary>The engine's running activity: its application, system services, content resolver and package manager.</summary>
internal sealed class EngineActivity : AndroidRuntimeObject
{
    public const string JavaClassName = "com.orvex.engine.EngineActivity";
    public const string ActivityService = "activity";

    private readonly ApplicationObject _application = new();
    private readonly ActivityManagerObject _activityManager = new();
    private readonly PackageManagerObject _packageManager = new();
    private readonly TelephonyManagerObject _telephonyManager = new();
    private readonly AlarmManagerObject _alarmManager = new();
    private readonly ContentResolverObject _contentResolver = new();
    private static readonly ILogger s_log = EngineLog.Factory.CreateLogger("AndroidRuntime");

    public EngineActivity() : base(JavaClassName)
    {
        DefineMethod("getApplication", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getApplication"); return _application; });
        DefineMethod("getApplicationContext", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getApplicationContext"); return _application; });
        DefineMethod("getPackageName", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getPackageName"); return Application.Identifier; });
        DefineMethod("getPackageManager", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getPackageManager"); return _packageManager; });
        DefineMethod("getSystemService", args =>
        {
            AndroidArguments.ExpectCount(args, 1, ClassName, "getSystemService");
            var name = AndroidArguments.Get<string>(args, 0, ClassName, "getSystemService");
            // Android answers null for a service it does not offer.
            return name switch
            {
                ActivityService => _activityManager,
                TelephonyManagerObject.ServiceName => _telephonyManager,
                AlarmManagerObject.ServiceName => (object)_alarmManager,
                _ => null,
            };
        });
        DefineMethod("getContentResolver", args => { AndroidArguments.ExpectCount(args, 0, ClassName, "getContentResolver"); return _contentResolver; });
        // The engine keeps running until the process ends, as an activity's window does while its process lives.
        DefineMethod("finish", args =>
        {
            AndroidArguments.ExpectCount(args, 0, ClassName, "finish");
            s_log.LogInformation("stand-in: the activity was asked to finish");
            return null;
        });
    }
}
