using EngineCore;

namespace Sdks;

/// <summary>The names of the stand-ins' operations, as profiles and the call journal use them.</summary>
public static class SdkOperations
{
    public const string AttributionStart = "attribution.start";
    public const string AttributionTrackEvent = "attribution.trackEvent";
    public const string AdMediationInitialize = "adMediation.initialize";
    public const string AdMediationLoad = "adMediation.load";
    public const string AdMediationShow = "adMediation.show";
    public const string ConsentUpdate = "consent.update";
    public const string ConsentForm = "consent.form";
    public const string SocialInit = "socialNetwork.init";
    public const string SocialLogin = "socialNetwork.login";
    public const string SocialGraphRequest = "socialNetwork.graphRequest";
    public const string SocialAppLink = "socialNetwork.appLink";
    public const string SocialDeferredAppLink = "socialNetwork.deferredAppLink";
    public const string SocialShare = "socialNetwork.share";
    public const string MessagingDependencies = "messaging.dependencies";
    public const string MessagingToken = "messaging.token";
    public const string MessagingPermission = "messaging.permission";
    public const string MessagingMessage = "messaging.message";
    public const string StoreSignInAuthenticate = "storeSignIn.authenticate";
    public const string AmazonPluginAuthorize = "amazonLogin.pluginAuthorize";
    public const string AmazonPluginSignOut = "amazonLogin.pluginSignOut";
    public const string AmazonSdkAuthorize = "amazonLogin.sdkAuthorize";
    public const string AmazonSdkGetToken = "amazonLogin.sdkGetToken";
    public const string CloudServicesInitialize = "cloudServices.initialize";
    public const string AssetDeliveryRetrieve = "assetDelivery.retrieve";

    [ProcessConstant("a fixed table of outcomes")]
    private static readonly SdkOutcome[] s_plain = [SdkOutcome.Success, SdkOutcome.Error];
    [ProcessConstant("a fixed table of outcomes")]
    private static readonly SdkOutcome[] s_interactive = [SdkOutcome.Success, SdkOutcome.Cancel, SdkOutcome.Error];
    [ProcessConstant("a fixed table of outcomes")]
    private static readonly SdkOutcome[] s_fill = [SdkOutcome.Success, SdkOutcome.NoFill, SdkOutcome.Error];

    [ProcessConstant("a fixed table of operation defaults")]
    internal static IReadOnlyDictionary<string, OperationDefaults> All { get; } = new[]
    {
        Defaults(AttributionStart, s_plain, CallbackThread.Worker, "The attribution servers could not be reached.", 1),
        Defaults(AttributionTrackEvent, s_plain, CallbackThread.Worker, "The event could not be sent.", 1),
        Defaults(AdMediationInitialize, [SdkOutcome.Success], CallbackThread.Worker, "", 0),
        Defaults(AdMediationLoad, s_fill, CallbackThread.Worker, "The ad request failed: the network is unreachable.", -1009),
        Defaults(AdMediationShow, s_interactive, CallbackThread.Worker, "The ad could not be displayed.", -23),
        Defaults(ConsentUpdate, [SdkOutcome.Success, SdkOutcome.ConsentRequired, SdkOutcome.Error], CallbackThread.Worker,
            "The consent information could not be updated: no internet connection.", 2),
        Defaults(ConsentForm, s_interactive, CallbackThread.Worker, "The consent form could not be loaded.", 3),
        Defaults(SocialInit, [SdkOutcome.Success], CallbackThread.Worker, "", 0),
        Defaults(SocialLogin, s_interactive, CallbackThread.Worker, "The sign-in with the social network failed.", 1),
        Defaults(SocialGraphRequest, s_interactive, CallbackThread.Worker, "(#200) The graph request failed.", 200),
        Defaults(SocialAppLink, s_fill, CallbackThread.Worker, "The app link could not be fetched.", 1),
        Defaults(SocialDeferredAppLink, s_fill, CallbackThread.Worker, "The deferred app link could not be fetched.", 1),
        Defaults(SocialShare, s_interactive, CallbackThread.Worker, "The link could not be shared.", 1),
        Defaults(MessagingDependencies, s_plain, CallbackThread.Worker, "UnavailableOther", 0),
        Defaults(MessagingToken, s_plain, CallbackThread.Worker, "The registration token could not be fetched.", 1),
        Defaults(MessagingPermission, s_interactive, CallbackThread.Worker, "The permission request failed.", 1),
        Defaults(MessagingMessage, [SdkOutcome.Success], CallbackThread.Worker, "", 0),
        Defaults(StoreSignInAuthenticate, s_interactive, CallbackThread.Worker, "Sign-in failed: the store service is unavailable.", 8),
        Defaults(AmazonPluginAuthorize, s_interactive, CallbackThread.Worker, "Authorization failed: the service is unavailable.", 1),
        Defaults(AmazonPluginSignOut, s_plain, CallbackThread.Worker, "Sign-out failed: the service is unavailable.", 1),
        Defaults(AmazonSdkAuthorize, s_interactive, CallbackThread.Worker, "Authorization failed: the service is unavailable.", 1),
        Defaults(AmazonSdkGetToken, s_interactive, CallbackThread.Worker, "The access token could not be fetched.", 1),
        Defaults(CloudServicesInitialize, s_plain, CallbackThread.Worker, "The cloud services could not be started.", 1),
        Defaults(AssetDeliveryRetrieve, s_plain, CallbackThread.Caller, "The asset pack could not be retrieved.", -2),
    }.ToDictionary(s => s.Name, StringComparer.Ordinal);

    private static OperationDefaults Defaults(string name, SdkOutcome[] outcomes, CallbackThread thread, string error, int code) =>
        new(name, outcomes, thread, error, code);
}
