using EngineCore.AndroidBridge;

namespace Sdks.AmazonLogin;

/// <summary>The game's Amazon sign-in plug-in object: "setCallback", "authorize", "signOut" and "onResume", answering through
/// the two callback proxies on the runtime's (the worker) thread.</summary>
/// <remarks>Operations "amazonLogin.pluginAuthorize" (success, cancel, error; the account chooser shows unless a signed-in
/// account was kept) and "amazonLogin.pluginSignOut" (success, error). An empty account name or e-mail in the profile is
/// passed as null, as the plug-in does for an account without them.</remarks>
internal sealed class AmazonPluginAuth : AndroidRuntimeObject
{
    private static readonly StandInLog s_log = AmazonRuntimeClasses.Log;
    private volatile AndroidProxy? _auth;
    private volatile AndroidProxy? _signOut;

    public AmazonPluginAuth() : base(AmazonNames.PluginAuth)
    {
        DefineMethod("setCallback", SetCallback);
        DefineMethod("authorize", Authorize);
        DefineMethod("signOut", SignOut);
        DefineMethod("onResume", args =>
        {
            AndroidArguments.ExpectCount(args, 0, ClassName, "onResume");
            s_log.Call("amazonLogin.pluginOnResume");
            return null;
        });
    }

    private object? SetCallback(object?[] args)
    {
        AndroidArguments.ExpectCount(args, 2, ClassName, "setCallback");
        _auth = Proxy(args, 0, AmazonNames.PluginAuthCallback);
        _signOut = Proxy(args, 1, AmazonNames.PluginSignOutCallback);
        s_log.Call("amazonLogin.pluginSetCallback");
        return null;
    }

    private object? Authorize(object?[] args)
    {
        AndroidArguments.ExpectCount(args, 0, ClassName, "authorize");
        var listener = _auth ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{ClassName}.authorize: setCallback was not called");
        var state = AmazonRuntimeClasses.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.AmazonPluginAuthorize);
        s_log.Call("amazonLogin.pluginAuthorize");

        void Answer(string method, params object?[] values) => SdkDispatcher.Deliver(profile, SdkOperations.AmazonPluginAuthorize, () =>
        {
            s_log.Callback("amazonLogin.pluginAuthorize", method);
            listener.Invoke(method, values);
        });

        if (profile.Outcome == SdkOutcome.Error)
        {
            Answer("OnError", profile.Error ?? SdkProfile.Defaults(SdkOperations.AmazonPluginAuthorize, "authorize").DefaultError);
            return null;
        }
        (string UserId, string? Name, string? Email, string Token)? kept;
        lock (state.Lock) kept = state.PluginAccount;
        if (kept is { } account)
        {
            Answer("OnSuccess", account.Token, account.UserId, account.Name, account.Email);
            return null;
        }
        var offered = SdkAccount.FromProfile(StandIns.Profile);
        var answered = 0;
        StandIns.Screens.ShowAccountChooser(new AccountChooserScreen("Amazon", offered, profile.Outcome == SdkOutcome.Success, goOn =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            if (!goOn)
            {
                Answer("OnCancel");
                return;
            }
            var signedIn = ("amzn1.account." + Tokens.Hex(12).ToUpperInvariant(), NullIfEmpty(offered.Name), NullIfEmpty(offered.Email), Tokens.UrlSafe(64));
            lock (state.Lock) state.PluginAccount = signedIn;
            var keep = new Dictionary<string, string> { ["userId"] = signedIn.Item1, ["token"] = signedIn.Item4 };
            if (signedIn.Item2 is { } name) keep["name"] = name;
            if (signedIn.Item3 is { } email) keep["email"] = email;
            state.PluginIdentity.Write(keep);
            Answer("OnSuccess", signedIn.Item4, signedIn.Item1, signedIn.Item2, signedIn.Item3);
        }));
        return null;
    }

    private object? SignOut(object?[] args)
    {
        AndroidArguments.ExpectCount(args, 0, ClassName, "signOut");
        var listener = _signOut ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{ClassName}.signOut: setCallback was not called");
        var state = AmazonRuntimeClasses.State.Value;
        var profile = StandIns.Profile.For(SdkOperations.AmazonPluginSignOut);
        s_log.Call("amazonLogin.pluginSignOut");
        var failed = profile.Outcome == SdkOutcome.Error;
        if (!failed)
        {
            lock (state.Lock) state.PluginAccount = null;
            state.PluginIdentity.Delete();
        }
        SdkDispatcher.Deliver(profile, SdkOperations.AmazonPluginSignOut, () =>
        {
            s_log.Callback("amazonLogin.pluginSignOut", failed ? "OnError" : "OnSuccess");
            if (failed) listener.Invoke("OnError", profile.Error ?? SdkProfile.Defaults(SdkOperations.AmazonPluginSignOut, "signOut").DefaultError);
            else listener.Invoke("OnSuccess");
        });
        return null;
    }

    private AndroidProxy Proxy(object?[] args, int index, string interfaceName)
    {
        var proxy = AndroidArguments.Get<AndroidProxy>(args, index, ClassName, "setCallback")
            ?? throw new AndroidRuntimeException("java.lang.NullPointerException", $"{ClassName}.setCallback: callback {index + 1} is null");
        if (proxy.InterfaceName != interfaceName)
            throw AndroidRuntimeException.NoSuchMethod(ClassName, "setCallback", $"callback {index + 1} must implement {interfaceName}, not {proxy.InterfaceName}");
        return proxy;
    }

    private static string? NullIfEmpty(string text) => text.Length == 0 ? null : text;
}
