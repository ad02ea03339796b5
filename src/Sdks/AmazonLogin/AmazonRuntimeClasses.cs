using EngineCore.AndroidBridge;
using EngineCore;

namespace Sdks.AmazonLogin;

/// <summary>Registers the Android runtime classes of the Amazon sign-in plug-in and the Login with Amazon SDK stand-ins.</summary>
internal static class AmazonRuntimeClasses
{
    internal static readonly StandInLog Log = new("AmazonLogin");
    [ProcessConstant("per-engine state: a new engine gets a fresh one")]
    internal static readonly PerEngine<AmazonState> State = new(() => new AmazonState(Log));

    public static void Register()
    {
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.PluginAuthCallback, isInterface: true));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.PluginSignOutCallback, isInterface: true));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.PluginAuth).Constructor(args =>
        {
            AndroidArguments.ExpectCount(args, 1, AmazonNames.PluginAuth, "<init>");
            if (args[0] is not AndroidRuntimeObject)
                throw new AndroidRuntimeException("java.lang.NullPointerException", $"{AmazonNames.PluginAuth}: the activity is null");
            Log.Call("amazonLogin.plugin", "constructed with the activity");
            return new AmazonPluginAuth();
        }));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.Listener, isInterface: true));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.Manager).Constructor(args =>
        {
            AndroidArguments.ExpectCount(args, 2, AmazonNames.Manager, "<init>");
            if (args[0] is not AndroidRuntimeObject)
                throw new AndroidRuntimeException("java.lang.IllegalArgumentException", $"{AmazonNames.Manager}: the context is null");
            Log.Call("amazonLogin.sdk", "authorization manager constructed");
            return new AmazonAuthorizationManager();
        }));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.BundleKey).StaticMethod("valueOf", args =>
        {
            AndroidArguments.ExpectCount(args, 1, AmazonNames.BundleKey, "valueOf");
            var name = AndroidArguments.Get<string>(args, 0, AmazonNames.BundleKey, "valueOf");
            return name == "TOKEN"
                ? new AmazonEnumObject(AmazonNames.BundleKey, "TOKEN", AmazonNames.TokenBundleKey)
                : throw new AndroidRuntimeException("java.lang.IllegalArgumentException", $"No enum constant {AmazonNames.BundleKey}.{name}");
        }));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.AuthError));
        AndroidRuntime.Register(new AndroidClassDefinition(AmazonNames.AuthErrorType));
    }
}
