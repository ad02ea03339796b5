using System.Text.Json;
using AppKit;
using EngineCore;
using Orvex.Framework.Platforms;
using Orvex.Framework.Services;
using Sdks.CloudServices;
using Sdks.Messaging;
using Sdks.SocialNetwork;

namespace Orvex.Framework;

/// <summary>The platform services the launcher starts: online services, deep links, attribution, notifications, the
/// messaging dependency check with the crash keys, and the social SDK with its app links; also the language page's
/// confirmation event. Nothing here waits for a service.</summary>
/// <remarks>One per launcher. The creation step runs the first two groups, the start step the checks and the social
/// SDK. Two completions arrive on worker threads: the online services' start only logs, and the messaging check reads
/// only the attribution id and the install id.</remarks>
internal sealed class LauncherServices
{
    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>Online services and deep links: the first service group of the creation step.</summary>
    internal void StartOnlineServices()
    {
        InitCloudServices(OnCloudServiceSuccess, OnCloudServiceError);
        // Every launcher subscribes; its destruction step unsubscribes.
        Application.DeepLinkActivated += onDeepLinkActivated;
        if (!string.IsNullOrEmpty(Application.AbsoluteURL)) onDeepLinkActivated(Application.AbsoluteURL);
        else FrameworkEnvironment.Environment.DeeplinkURL = "";
    }

    /// <summary>Unsubscribes the deep-link handler; the launcher's destruction step.</summary>
    internal void StopDeepLinks() => Application.DeepLinkActivated -= onDeepLinkActivated;

    /// <summary>Attribution with the scene's token, the cached attribution id and local notifications: the second group.</summary>
    internal void StartAttribution(string adjustToken)
    {
        if (string.IsNullOrEmpty(adjustToken)) logger.Error("Ajust Token is empty");
        AdjustService.Instance.Init(adjustToken);
        PlatformMgr.GetAdjustId();
        LocalNotificationService.Instance.Initialize();
    }

    /// <summary>The online-services state and the messaging dependency check of the start step.</summary>
    internal void CheckStartServices()
    {
        CheckCloudServices();
        CheckFirebaseServices();
    }

    /// <summary>The social SDK's start at the head of the framework start, with its two app-link queries.</summary>
    internal void StartSocialSdk()
    {
        FacebookService.Instance.Init(() =>
        {
            FacebookService.Instance.GetAppLink(link => OnAppLink(link, "fbapplink"));
            FacebookService.Instance.GetDeferredAppLink(link => OnAppLink(link, "fbdeferredapplink"));
        });
    }

    /// <summary>The language page's confirmation event.</summary>
    internal void TrackSelectLanguage()
    {
        var args = new Dictionary<string, string>
        {
            ["type"] = "launcher",
            ["platform"] = "android",
            ["client_version"] = FrameworkEnvironment.Environment.Version ?? "",
            ["framework_version"] = Framework.Version,
            ["client_mark"] = FrameworkEnvironment.ClientMark,
            ["unique_id"] = FrameworkEnvironment.UniqueId,
        };
        EventService.Instance.trackEvent("select_language", null, args, aImmediately: true);
    }

    private void onDeepLinkActivated(string url)
    {
        FrameworkEnvironment.Environment.DeeplinkURL = url;
        logger.WarnFormat("OnDeepLinkActivated: {0}", url);
        EventService.Instance.trackEvent("deeplink", null, new Dictionary<string, string> { ["type"] = "deeplink", ["url"] = url });
    }

    private void InitCloudServices(Action onSuccess, Action<string> onError)
    {
        try
        {
            var options = new InitializationOptions().SetEnvironmentName(FrameworkLauncher.k_Environment);
            // Whatever the start's outcome, the worker's completion counts as started.
            CloudServicesCore.InitializeAsync(options).ContinueWith(_ => onSuccess(), TaskScheduler.Default);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            onError(ex.Message);
        }
    }

    private void OnCloudServiceSuccess() => logger.Info("Online services started");

    private void OnCloudServiceError(string message)
    {
        logger.ErrorFormat("Online services failed to start: {0}", message);
        EventService.Instance.trackEvent("on_cloud_service_error", null,
            new Dictionary<string, string> { ["type"] = "cloud_services", ["error"] = message });
    }

    private void CheckCloudServices()
    {
        if (CloudServicesCore.State == ServicesInitializationState.Uninitialized)
            logger.Error("Online services are not initialised");
    }

    private void CheckFirebaseServices()
    {
        MessagingApp.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            // A worker thread: the attribution id and the install id are both safe to read here.
            var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                logger.WarnFormat("Messaging dependencies are not available: {0}", status);
                return;
            }
            _ = MessagingApp.DefaultInstance;
            logger.Info("Messaging dependencies are all ready");
            CrashReporter.SetCustomKey("adjust_id", PlatformMgr.GetAdjustId());
            CrashReporter.SetCustomKey("unique_id", FrameworkEnvironment.UniqueId);
        }, TaskScheduler.Default);
    }

    // Called on the SDK's thread; the event service is main thread only, so the report moves there.
    private static void OnAppLink(SocialAppLinkResult? link, string eventName) =>
        AppKit.Executors.RunOnMainThread(() => ReportAppLink(link, eventName));

    internal static string ExtrasJson(IDictionary<string, object> extras)
    {
        try
        {
            return JsonSerializer.Serialize(extras, LauncherJson.Default.IDictionaryStringObject);
        }
        catch (NotSupportedException)
        {
            // A value of a type the compiled context lacks: the general serializer writes it the same way.
            return JsonSerializer.Serialize(extras);
        }
    }

    private static void ReportAppLink(SocialAppLinkResult? link, string eventName)
    {
        if (link is null)
        {
            logger.WarnFormat("{0}: no app link", eventName);
            EventService.Instance.trackEvent(eventName + "_null", aImmediately: true);
            return;
        }
        var args = new Dictionary<string, string>
        {
            ["type"] = "facebook",
            ["url"] = link.Url ?? "",
            ["targetUrl"] = link.TargetUrl ?? "",
            ["ref"] = link.Ref ?? "",
            ["extras"] = link.Extras is null ? "{}" : ExtrasJson(link.Extras),
        };
        logger.Warn(JsonSerializer.Serialize(args, LauncherJson.Default.DictionaryStringString));
        EventService.Instance.trackEvent(eventName, null, args, aImmediately: true);
    }
}
