using Sdks.AdMediation;
using Sdks.Consent;

namespace Orvex.Framework.Platforms;

// Start-up: the consent flow, then the SDK with or without the player's consent.
public partial class ApplovinService
{
    private Action<AdSdkConfiguration>? _sdkInitialized;

    /// <summary>Starts the consent flow and prepares the SDK with the key and the player's id; the test ids are not used.</summary>
    public void Init(string sdkKey, string adUnitId, string userId, string[]? testIds)
    {
        _ = testIds;
        retryAttempt = 0;
        _sdkInitialized ??= configuration => OnMain(() => OnSdkInitialized(configuration));
        AdMediationSdk.SdkInitialized -= _sdkInitialized;
        AdMediationSdk.SdkInitialized += _sdkInitialized;
        UserId = userId;
        AdUnitId = adUnitId;
        SdkKey = sdkKey;
        AdMediationSdk.SetVerboseLogging(false);
        AdMediationSdk.SetSdkKey(sdkKey);
        AdMediationSdk.SetUserId(userId);
        ConsentInformation.Update(new ConsentRequestParameters { TagForUnderAgeOfConsent = false },
            error => OnMain(() => OnConsentInfoUpdated(error)));
    }

    /// <summary>Forgets the player's stored consent answer.</summary>
    public void Reset() => ConsentInformation.Reset();

    /// <summary>SDK handler: the SDK is ready; queues the record, then subscribes the ad handlers and loads.</summary>
    public void OnSdkInitialized(AdSdkConfiguration? configuration)
    {
        _ = configuration;
        Append(new CallbackAction(CallbackActionType.onSdkInitialized));
        InitializeRewardedAds();
    }

    private void OnConsentInfoUpdated(ConsentFormError? consentError)
    {
        Track("on_consent_info_updated", null);
        if (consentError is not null)
        {
            logger.ErrorFormat("OnConsentInfoUpdated Error: {0}", consentError.Message);
            StartWithoutConsent(consentError, "1");
            return;
        }
        ConsentForm.LoadAndShowConsentFormIfRequired(formError => OnMain(() => OnConsentFormDismissed(formError)));
    }

    private void OnConsentFormDismissed(ConsentFormError? formError)
    {
        if (formError is not null)
        {
            logger.ErrorFormat("LoadAndShowConsentFormIfRequired Error: {0}", formError.Message);
            StartWithoutConsent(formError, "2");
            return;
        }
        logger.Info("LoadAndShowConsentFormIfRequired Success");
        var canRequestAds = ConsentInformation.CanRequestAds();
        AdMediationSdk.SetHasUserConsent(canRequestAds);
        AdMediationSdk.InitializeSdk();
        var args = EventArgs();
        args["can_request_ads"] = canRequestAds.ToString();
        AddConsentStatus(args);
        Track("applovin_init", args);
    }

    // A failed consent step never stops the flow: the SDK starts without consent and the failure is reported.
    private void StartWithoutConsent(ConsentFormError error, string step)
    {
        AdMediationSdk.SetHasUserConsent(false);
        AdMediationSdk.InitializeSdk();
        var args = EventArgs();
        args["can_request_ads"] = "false";
        args["error_msg"] = error.Message;
        args["error_code"] = error.ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        AddConsentStatus(args);
        args["t"] = step;
        Track("applovin_init", args);
    }

    private static void AddConsentStatus(Dictionary<string, string> args)
    {
        args["consent_status"] = ConsentInformation.ConsentStatus.ToString();
        args["privacy_options_requirement_status"] = ConsentInformation.PrivacyOptionsRequirementStatus.ToString();
    }
}
