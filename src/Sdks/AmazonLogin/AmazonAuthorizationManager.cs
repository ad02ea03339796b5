using EngineCore.AndroidBridge;

namespace Sdks.AmazonLogin;

/// <summary>The Login with Amazon SDK's authorization manager: "authorize"(scopes, options, listener) and
/// "getToken"(scopes, listener), answering the listener proxy on the runtime's (the worker) thread.</summary>
/// <remarks>Operations "amazonLogin.sdkAuthorize" (success, cancel, error; the account chooser shows unless the app was
/// authorised before) and "amazonLogin.sdkGetToken" (success: the token bundle, empty before an authorisation; cancel; error).</remarks>
internal sealed class AmazonAuthorizationManager : AndroidRuntimeObject
{
    private static readonly StandInLog s_log = AmazonRuntimeClasses.Log;

    public AmazonAuthorizationManager() : base(AmazonNames.Manager)
    {
        DefineMethod("authorize", Authorize);
        DefineMethod("getToken", GetToken);
    }

    private object? Authorize(object?[] args)
    {
        AndroidArguments.ExpectCount(args, 3, ClassName, "authorize");
        var scopes = Scopes(args, "authorize");
        AndroidArguments.Get<AndroidBundle>(args, 1, ClassName, "authorize");
        var listener = Listener(args, 2, "authorize");
        var state = AmazonRuntimeClasses.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.AmazonSdkAuthorize);
        s_log.Call("amazonLogin.sdkAuthorize", "scopes=" + string.Join(",", scopes));
        if (profile.Outcome == SdkOutcome.Error)
        {
            Answer(profile, SdkOperations.AmazonSdkAuthorize, listener, "onError",
                new AmazonAuthErrorObject("ERROR_NETWORK", profile.Error ?? SdkProfile.Defaults(SdkOperations.AmazonSdkAuthorize, "authorize").DefaultError));
            return null;
        }
        string? kept;
        lock (state.Lock) kept = state.SdkToken;
        if (kept is not null)
        {
            Answer(profile, SdkOperations.AmazonSdkAuthorize, listener, "onSuccess", new AndroidBundle());
            return null;
        }
        var answered = 0;
        StandIns.Screens.ShowAccountChooser(new AccountChooserScreen("Amazon", SdkAccount.FromProfile(StandIns.Profile), profile.Outcome == SdkOutcome.Success, goOn =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            if (!goOn)
            {
                Answer(profile, SdkOperations.AmazonSdkAuthorize, listener, "onCancel", new AndroidBundle());
                return;
            }
            var token = Tokens.UrlSafe(64);
            lock (state.Lock) state.SdkToken = token;
            state.SdkIdentity.Write(new Dictionary<string, string> { ["token"] = token });
            Answer(profile, SdkOperations.AmazonSdkAuthorize, listener, "onSuccess", new AndroidBundle());
        }));
        return null;
    }

    private object? GetToken(object?[] args)
    {
        AndroidArguments.ExpectCount(args, 2, ClassName, "getToken");
        var scopes = Scopes(args, "getToken");
        var listener = Listener(args, 1, "getToken");
        var state = AmazonRuntimeClasses.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.AmazonSdkGetToken);
        s_log.Call("amazonLogin.sdkGetToken", "scopes=" + string.Join(",", scopes));
        switch (profile.Outcome)
        {
            case SdkOutcome.Error:
                Answer(profile, SdkOperations.AmazonSdkGetToken, listener, "onError",
                    new AmazonAuthErrorObject("ERROR_NETWORK", profile.Error ?? SdkProfile.Defaults(SdkOperations.AmazonSdkGetToken, "getToken").DefaultError));
                break;
            case SdkOutcome.Cancel:
                Answer(profile, SdkOperations.AmazonSdkGetToken, listener, "onCancel", new AndroidBundle());
                break;
            default:
                var bundle = new AndroidBundle();
                string? token;
                lock (state.Lock) token = state.SdkToken;
                // Before an authorisation the SDK answers without a token.
                if (token is not null) bundle.Put(AmazonNames.TokenBundleKey, token);
                Answer(profile, SdkOperations.AmazonSdkGetToken, listener, "onSuccess", bundle);
                break;
        }
        return null;
    }

    private static void Answer(OperationProfile profile, string operation, AndroidProxy listener, string method, AndroidRuntimeObject argument) =>
        SdkDispatcher.Deliver(profile, operation, () =>
        {
            s_log.Callback(operation, method);
            listener.Invoke(method, argument);
        });

    private string[] Scopes(object?[] args, string method) =>
        AndroidArguments.Get<string[]>(args, 0, ClassName, method)
        ?? throw new AndroidRuntimeException("java.lang.IllegalArgumentException", $"{ClassName}.{method}: the scopes are null");

    private AndroidProxy Listener(object?[] args, int index, string method)
    {
        var proxy = AndroidArguments.Get<AndroidProxy>(args, index, ClassName, method)
            ?? throw new AndroidRuntimeException("java.lang.IllegalArgumentException", $"{ClassName}.{method}: the listener is null");
        if (proxy.InterfaceName != AmazonNames.Listener)
            throw AndroidRuntimeException.NoSuchMethod(ClassName, method, $"the listener must implement {AmazonNames.Listener}, not {proxy.InterfaceName}");
        return proxy;
    }
}
