using EngineCore;
using EngineCore.AndroidBridge;
using EngineCore.Scripting;

/// <summary>A self-contained bridge to the Login with Amazon SDK: authorise the "profile" scope and fetch the access
/// token, reported through static events.</summary>
/// <remarks>The events are raised on the SDK's thread, not on the main thread. The SDK's manager is made at the first
/// call that needs it, so a bridge used before the activity exists fails with a clear error and works once it does;
/// destroying a component of this class releases the manager.</remarks>
[LuaNoBinding]
public class LoginWithAmazonAuthManager : ScriptComponent
{
    /// <summary>The SDK's authorization manager class.</summary>
    public static readonly string MANAGER_CLASS_NAME = "com.amazon.identity.auth.device.authorization.api.AmazonAuthorizationManager";

    /// <summary>The SDK's listener interface.</summary>
    public static readonly string PROXY_CLASS_NAME = "com.amazon.identity.auth.device.authorization.api.AuthorizationListener";

    /// <summary>The SDK's bundle key enumeration.</summary>
    public static readonly string CONSTANT_CLASS_NAME = "com.amazon.identity.auth.device.authorization.api.AuthzConstants$BUNDLE_KEY";

    /// <summary>The scopes every authorisation asks for.</summary>
    public static readonly IReadOnlyList<string> APP_AUTH_SCOPES = ["profile"];

    private static readonly object s_lock = new();
    private static AndroidObject? JavaObject;
    private static volatile bool authed;

    /// <summary>Raised on the SDK's thread when an authorisation succeeded.</summary>
    public static event Action? LoginOnSuccess;

    /// <summary>Raised on the SDK's thread with the error text of a failed authorisation.</summary>
    public static event Action<string?>? LoginOnFailure;

    /// <summary>Raised on the SDK's thread when the player cancelled an authorisation.</summary>
    public static event Action? LoginOnCancel;

    /// <summary>Raised on the SDK's thread with the access token.</summary>
    public static event Action<string>? GetTokenOnSuccess;

    /// <summary>Raised on the SDK's thread with the error text of a failed token request.</summary>
    public static event Action<string?>? GetTokenOnFailure;

    /// <summary>Raised on the SDK's thread when a token request was cancelled.</summary>
    public static event Action? GetTokenOnCancel;

    /// <summary>Asks the SDK to authorise <see cref="APP_AUTH_SCOPES"/>.</summary>
    /// <exception cref="InvalidOperationException">There is no current activity, or the runtime has no SDK manager.</exception>
    public static void Authorize()
    {
        var manager = Manager();
        using var bundles = new AndroidClass(AndroidBundle.JavaClassName);
        using var empty = bundles.GetStatic<AndroidObject>("EMPTY");
        var listener = new AuthListener();
        if (listener.Interface is null) Log("AuthListener raw object is null");
        manager.Call("authorize", APP_AUTH_SCOPES.ToArray(), empty, listener);
        listener.Interface?.Dispose();
    }

    /// <summary>Asks the SDK for the access token; before a successful authorisation it only logs an error.</summary>
    public static void GetToken()
    {
        if (!authed)
        {
            EngineLog.Error("Cannot call GetToken before a successful Authorize call!");
            return;
        }
        Manager().Call("getToken", APP_AUTH_SCOPES.ToArray(), new GetTokenListener());
    }

    /// <summary>Whether an authorisation has succeeded in this process.</summary>
    public static bool IsAuthed() => authed;

    /// <summary>Writes the message to the engine's log, then each argument on a line of its own.</summary>
    public static void Log(string message, params object?[] args)
    {
        EngineLog.Info($"LoginWithAmazonAuthManager: {message}");
        foreach (var arg in args) EngineLog.Info(arg?.ToString() ?? "null");
    }

    /// <summary>Destruction step: releases the SDK's manager.</summary>
    public override void OnDestroy()
    {
        lock (s_lock)
        {
            JavaObject?.Dispose();
            JavaObject = null;
        }
    }

    /// <summary>Forgets the manager, the sign-in and every handler, as a new process would.</summary>
    internal static void ResetProcessState()
    {
        lock (s_lock) JavaObject = null;
        authed = false;
        LoginOnSuccess = null;
        LoginOnFailure = null;
        LoginOnCancel = null;
        GetTokenOnSuccess = null;
        GetTokenOnFailure = null;
        GetTokenOnCancel = null;
    }

    private static AndroidObject Manager()
    {
        var manager = Volatile.Read(ref JavaObject);
        if (manager is not null) return manager;
        lock (s_lock)
        {
            if (JavaObject is not null) return JavaObject;
            using (var player = new AndroidClass(AndroidRuntime.PlayerClassName))
            {
                using var activity = player.GetStatic<AndroidObject?>("currentActivity")
                    ?? throw new InvalidOperationException("Could not get currentActivity to use");
                try
                {
                    Volatile.Write(ref JavaObject, new AndroidObject(MANAGER_CLASS_NAME, activity, null));
                }
                catch (AndroidRuntimeException ex) when (ex.JavaClassName == "java.lang.ClassNotFoundException")
                {
                    Log("No java class " + MANAGER_CLASS_NAME + " present, can't use LoginWithAmazonAuthManager");
                    throw new InvalidOperationException($"LoginWithAmazonAuthManager: the runtime has no class {MANAGER_CLASS_NAME}.", ex);
                }
            }
            return JavaObject!;
        }
    }

    // The SDK's listener for an authorisation; the method names must match the interface exactly.
    private sealed class AuthListener : AndroidProxy
    {
        public AuthListener() : base(PROXY_CLASS_NAME) => Log("Starting AuthListener");

        public void onSuccess(AndroidObject? bundle)
        {
            Log("AuthListener onSuccess");
            authed = true;
            LoginOnSuccess?.Invoke();
        }

        public void onError(AndroidObject? error)
        {
            var text = error?.Call<string?>("toString");
            using var type = error?.Call<AndroidObject?>("getType");
            Log("AuthListener onError", type?.Call<string?>("toString"), text);
            LoginOnFailure?.Invoke(text);
        }

        public void onCancel(AndroidObject? cause)
        {
            Log("AuthListener onCancel");
            LoginOnCancel?.Invoke();
        }
    }

    // The SDK's listener for a token request; the method names must match the interface exactly.
    private sealed class GetTokenListener : AndroidProxy
    {
        public GetTokenListener() : base(PROXY_CLASS_NAME) => Log("Starting GetTokenListener");

        public void onSuccess(AndroidObject? bundle)
        {
            Log("GetTokenListener onSuccess");
            using var keys = new AndroidClass(CONSTANT_CLASS_NAME);
            using var tokenKey = keys.CallStatic<AndroidObject?>("valueOf", "TOKEN");
            var key = tokenKey?.Get<string?>("val");
            if (key is null)
            {
                Log("GetTokenListener onSuccess could not get azm constant value!");
                return;
            }
            var token = bundle?.Call<string?>("getString", key);
            if (token is null)
            {
                Log("GetTokenListener onSuccess returned an empty token!");
                return;
            }
            GetTokenOnSuccess?.Invoke(token);
        }

        public void onError(AndroidObject? error)
        {
            Log("GetTokenListener onError");
            GetTokenOnFailure?.Invoke(error?.Call<string?>("toString"));
        }

        public void onCancel(AndroidObject? cause)
        {
            Log("GetTokenListener onCancel");
            GetTokenOnCancel?.Invoke();
        }
    }
}
