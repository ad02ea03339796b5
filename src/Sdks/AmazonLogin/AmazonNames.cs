namespace Sdks.AmazonLogin;

/// <summary>The Android runtime names of the Amazon sign-in plug-in and of the Login with Amazon SDK that the stand-ins play.</summary>
public static class AmazonNames
{
    /// <summary>The game's sign-in plug-in class.</summary>
    public const string PluginAuth = "com.orvexplay.amazonplugin.Auth";

    /// <summary>The plug-in's sign-in callback interface: OnSuccess(token, userId, name, email), OnError(msg), OnCancel().</summary>
    public const string PluginAuthCallback = "com.orvexplay.amazonplugin.AuthCallback";

    /// <summary>The plug-in's sign-out callback interface: OnSuccess(), OnError(msg).</summary>
    public const string PluginSignOutCallback = "com.orvexplay.amazonplugin.SignOutCallback";

    /// <summary>The SDK's authorization manager class.</summary>
    public const string Manager = "com.amazon.identity.auth.device.authorization.api.AmazonAuthorizationManager";

    /// <summary>The SDK's listener interface: onSuccess(bundle), onError(error), onCancel(cause).</summary>
    public const string Listener = "com.amazon.identity.auth.device.authorization.api.AuthorizationListener";

    /// <summary>The SDK's bundle key enumeration; valueOf("TOKEN") has the token's key in its field "val".</summary>
    public const string BundleKey = "com.amazon.identity.auth.device.authorization.api.AuthzConstants$BUNDLE_KEY";

    /// <summary>The SDK's error class: getType() and toString().</summary>
    public const string AuthError = "com.amazon.identity.auth.device.AuthError";

    /// <summary>The SDK's error type enumeration, whose toString() and name() give the type's name.</summary>
    public const string AuthErrorType = "com.amazon.identity.auth.device.AuthError$ERROR_TYPE";

    /// <summary>The bundle key under which getToken's answer carries the token.</summary>
    public const string TokenBundleKey = "token";
}
